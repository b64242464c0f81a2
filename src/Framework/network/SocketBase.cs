using System.Net.Sockets;
using Engine;
using Framework.ByteToolkit;
using Framework.Utilities;

namespace Framework.Network;

/// <summary>
/// The transport contract a session talks to: connect, send the bytes of a buffer, report connection,
/// received bytes and errors, dispose. Connection and error events are raised once, on the main thread.
/// </summary>
public abstract class SocketBase
{
    private readonly CancellationTokenSource _disposal = new();
    private volatile bool _isDisposed;

    protected SocketBase(int socketId)
    {
        id = socketId;
        maxReceiveOneStep = Const.COMMON_BUFFER_LEN;
    }

    public int id { get; }

    /// <summary>The OS socket in use; a transport without one leaves it null.</summary>
    public Socket? socket { get; protected set; }

    /// <summary>Raised once on the main thread when the transport is connected, then cleared.</summary>
    public Action? onConnected { get; set; }

    /// <summary>Raised once on the main thread when the socket fails for good, then cleared.</summary>
    public Action<Exception?>? onError { get; set; }

    /// <summary>Invoked on the receiving thread with <see cref="receiveBuffer"/> whenever new bytes are in it.</summary>
    public Action<ByteBuffer>? onRead { get; set; }

    public bool isDisposed => _isDisposed;

    /// <summary>Cancelled by <see cref="Dispose"/>, so work that waits on the socket ends at once.</summary>
    internal CancellationToken disposal => _disposal.Token;

    /// <summary>The most bytes one read may take.</summary>
    public int maxReceiveOneStep { get; protected set; }

    /// <summary>Received bytes not yet consumed.</summary>
    public ByteBuffer receiveBuffer { get; protected set; } = null!;

    public virtual void Dispose()
    {
        Log.Info(string.Format("socket dispose id:{0}", id));
        try
        {
            if (_isDisposed) return;
            _isDisposed = true;
            try
            {
                OnDispose();
            }
            finally
            {
                _disposal.Cancel();
            }
        }
        catch (Exception e)
        {
            Log.Error(e.ToString());
        }
    }

    /// <exception cref="ArgumentOutOfRangeException">Below 1: a read of 0 bytes would look like the peer closing.</exception>
    public virtual void SetMaxReceiveOneStep(int max)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(max, 1);
        maxReceiveOneStep = max;
    }

    /// <summary>Starts an asynchronous connect of <see cref="socket"/>; its completion runs <see cref="OnConnect"/>.</summary>
    public virtual void Connect(string host, int port)
    {
        Log.Info(string.Format("socket id:{0} 连接 {1} 开始", id, host + ":" + port.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        socket!.BeginConnect(host, port, OnConnect, null);
    }

    /// <summary>Completion of the asynchronous connect that the base <see cref="Connect"/> starts.</summary>
    protected abstract void OnConnect(IAsyncResult completion);

    /// <summary>Sends (or keeps) the buffer's readable bytes and empties it; false when there were none.</summary>
    public abstract bool Send(ByteBuffer buffer);

    /// <summary>The error path: log, raise <see cref="onError"/> on the main thread, dispose.</summary>
    protected virtual void OnError(Exception e)
    {
        Log.Error(e.ToString());
        Utility.MainContext.Post(OnErrorCallback, e);
        Dispose();
    }

    protected abstract void OnDispose();

    /// <summary>
    /// Appends received bytes to <see cref="receiveBuffer"/> and hands it to <see cref="onRead"/>; an exception
    /// of the callback (a refused frame) takes the error path.
    /// </summary>
    protected void OnReceived(byte[] bytes, int length)
    {
        receiveBuffer.WriteFrom(bytes, 0, length);
        try
        {
            onRead?.Invoke(receiveBuffer);
        }
        catch (Exception e)
        {
            OnError(e);
        }
    }

    protected void OnConnectedCallback(object? arg)
    {
        var callback = onConnected;
        onConnected = null;
        callback?.Invoke();
    }

    protected void OnErrorCallback(object? arg)
    {
        var callback = onError;
        onError = null;
        callback?.Invoke(arg as Exception);
    }
}
