using System.Buffers;
using System.Net.WebSockets;
using System.Threading.Channels;

namespace Engine;

/// <summary>The state of a <see cref="WebSocketClient"/> as the main thread sees it.</summary>
public enum WebSocketClientState
{
    Connecting,
    Open,
    Closing,
    Closed,
}

/// <summary>
/// A WebSocket client whose events are raised on the main thread. The connection runs in the background
/// and hands every event to the main-thread context, so handlers run when the frame loop pumps it, in the
/// order the events happened: <see cref="OnOpen"/>, any number of <see cref="OnMessage"/>, and finally
/// <see cref="OnClose"/>, exactly once after <see cref="Connect"/>; <see cref="OnError"/> may come before it.
/// </summary>
/// <remarks>
/// What a peer sends is bounded: a message longer than <see cref="MaxMessageSize"/> is an error and closes
/// the connection with 1009, and the client stops reading while more than <see cref="MaxMessageSize"/>
/// received bytes wait for the main thread. Connections that end without a close handshake report
/// <see cref="AbnormalClosure"/>, a close frame without a status code <see cref="NoStatusReceived"/>. A close
/// is bounded by <see cref="CloseTimeout"/> from the moment it is asked for, sends still queued and a peer
/// that stopped reading included; a close during the connect cancels the connect at once. wss certificates
/// are checked by the platform's default validation.
/// </remarks>
public sealed class WebSocketClient : IDisposable
{
    public const int DefaultMaxMessageSize = 8 * 1024 * 1024;

    /// <summary>The status reported when the connection ended without a close handshake.</summary>
    public const int AbnormalClosure = 1006;

    /// <summary>The status reported for a close frame without a status code.</summary>
    public const int NoStatusReceived = 1005;

    /// <summary>The default of <see cref="CloseTimeout"/>.</summary>
    public static readonly TimeSpan DefaultCloseTimeout = TimeSpan.FromSeconds(5);

    private const int ReceiveChunk = 16 * 1024;

    private readonly ClientWebSocket _socket = new();
    private readonly CancellationTokenSource _abort = new();
    // Sends leave in call order through one loop: the socket allows one send at a time. Completing the
    // channel asks that loop to close the connection once what was queued before has gone out.
    private readonly Channel<byte[]> _outgoing = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
    private readonly SemaphoreSlim _delivered = new(0, 1);
    private MainThreadContext? _context;
    private long _undelivered;
    private int _closeRequested;
    private WebSocketCloseStatus _closeStatus;
    private string _closeReason = "";
    private volatile bool _waitingForDelivery;
    private volatile bool _opened;
    private ServerFrameWatch? _frames;
    private bool _disposed;

    /// <param name="url">A ws:// or wss:// address; a bad one is reported through <see cref="OnError"/> at connect.</param>
    /// <param name="subProtocols">Offered in the opening handshake in this order.</param>
    public WebSocketClient(string url, params string[] subProtocols)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(subProtocols);
        Url = url;
        SubProtocols = [.. subProtocols];
    }

    public string Url { get; }

    public IReadOnlyList<string> SubProtocols { get; }

    /// <summary>The sub-protocol the server chose; null until open or when it chose none.</summary>
    public string? SubProtocol { get; private set; }

    /// <summary>The longest message accepted, in bytes. Set before <see cref="Connect"/>.</summary>
    public int MaxMessageSize { get; set; } = DefaultMaxMessageSize;

    /// <summary>
    /// How long a close may take, from <see cref="Close"/> or the peer's close until the connection is
    /// dropped, whatever is still being sent. Set before <see cref="Close"/>.
    /// </summary>
    public TimeSpan CloseTimeout { get; set; } = DefaultCloseTimeout;

    public WebSocketClientState State { get; private set; } = WebSocketClientState.Connecting;

    public event Action? OnOpen;

    /// <summary>A whole message, text or binary, as its raw bytes.</summary>
    public event Action<byte[]>? OnMessage;

    /// <summary>The close status code and reason.</summary>
    public event Action<int, string>? OnClose;

    /// <summary>The exception (null when there is none) and a message.</summary>
    public event Action<Exception?, string>? OnError;

    /// <summary>True while the receiving side waits for the main thread to take the messages already received.</summary>
    internal bool IsWaitingForDelivery => _waitingForDelivery;

    /// <summary>Starts connecting (on the main thread) and returns at once.</summary>
    public void Connect()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_context != null) throw new InvalidOperationException("The client was already connected.");
        ArgumentOutOfRangeException.ThrowIfLessThan(MaxMessageSize, 1, nameof(MaxMessageSize));
        _context = MainThread.Context;
        _ = Task.Run(RunAsync);
    }

    /// <summary>
    /// Queues <paramref name="data"/> as one binary message; the array must not change afterwards. Messages
    /// sent while connecting go out once open. After <see cref="Close"/> or the close event, the message is
    /// refused through <see cref="OnError"/>.
    /// </summary>
    public void Send(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_context == null) throw new InvalidOperationException("The client is not connected yet.");
        if (State is WebSocketClientState.Closing or WebSocketClientState.Closed)
        {
            var refused = new InvalidOperationException("The WebSocket connection is closed.");
            Post(() => RaiseError(refused));
            return;
        }
        // Refused only when the connection is already ending in the background: its close event follows.
        _outgoing.Writer.TryWrite(data);
    }

    /// <summary>
    /// Starts a normal close (1000); the close event follows when the peer has answered, or after
    /// <see cref="CloseTimeout"/> at most. While connecting, the connect is cancelled and only the close
    /// event follows.
    /// </summary>
    public void Close()
    {
        if (_disposed || State is WebSocketClientState.Closing or WebSocketClientState.Closed) return;
        if (_context == null)
        {
            State = WebSocketClientState.Closed;
            return;
        }
        State = WebSocketClientState.Closing;
        RequestClose(WebSocketCloseStatus.NormalClosure, "");
    }

    /// <summary>Drops the connection at once; no event is raised afterwards.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        State = WebSocketClientState.Closed;
        _outgoing.Writer.TryComplete();
        _abort.Cancel();
        if (_context == null) _socket.Dispose();
    }

    private async Task RunAsync()
    {
        // The connection's own handler, so that its plain bytes pass the frame watch.
        using var handler = new SocketsHttpHandler
        {
            PlaintextStreamFilter = (context, _) => ValueTask.FromResult<Stream>(_frames = new ServerFrameWatch(context.PlaintextStream)),
        };
        using var invoker = new HttpMessageInvoker(handler);
        try
        {
            var uri = new Uri(Url, UriKind.Absolute);
            foreach (var protocol in SubProtocols) _socket.Options.AddSubProtocol(protocol);
            await _socket.ConnectAsync(uri, invoker, _abort.Token).ConfigureAwait(false);
            _opened = true;
        }
        catch (Exception e)
        {
            _outgoing.Writer.TryComplete();
            _socket.Dispose();
            // A connect cancelled by Close is no error of the connection.
            if (Volatile.Read(ref _closeRequested) == 0) Post(() => RaiseError(e));
            Post(() => RaiseClose(AbnormalClosure, e.Message));
            return;
        }

        string? chosen = _socket.SubProtocol;
        Post(() => RaiseOpen(chosen));
        var sending = SendLoopAsync();
        var (status, reason) = await ReceiveLoopAsync().ConfigureAwait(false);
        // A close the peer started is answered with its own status; a broken link just stops the sends.
        RequestClose(status >= 1000 && status != NoStatusReceived ? (WebSocketCloseStatus)status : WebSocketCloseStatus.Empty, "");
        await sending.ConfigureAwait(false);
        _socket.Dispose();
        Post(() => RaiseClose(status, reason));
    }

    private async Task SendLoopAsync()
    {
        try
        {
            await foreach (var data in _outgoing.Reader.ReadAllAsync(_abort.Token).ConfigureAwait(false))
                await _socket.SendAsync(data, WebSocketMessageType.Binary, true, _abort.Token).ConfigureAwait(false);
            if (_socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
            {
                await _socket.CloseOutputAsync(_closeStatus, _closeReason, _abort.Token).ConfigureAwait(false);
            }
        }
        catch (Exception)
        {
            // The link is broken: the receiving side reports it as an abnormal closure.
            _socket.Abort();
        }
    }

    /// <summary>Receives until the connection ends; returns the close status and reason.</summary>
    private async Task<(int Status, string Reason)> ReceiveLoopAsync()
    {
        var chunk = ArrayPool<byte>.Shared.Rent(ReceiveChunk);
        var message = new ArrayBufferWriter<byte>();
        bool discarding = false;
        try
        {
            while (true)
            {
                var result = await _socket.ReceiveAsync(chunk.AsMemory(), _abort.Token).ConfigureAwait(false);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    int status = _frames?.CloseWithoutStatus == true ? NoStatusReceived : (int?)_socket.CloseStatus ?? NoStatusReceived;
                    return (status, _socket.CloseStatusDescription ?? "");
                }
                if (discarding) continue;
                if (message.WrittenCount + result.Count > MaxMessageSize)
                {
                    var tooBig = new WebSocketException(WebSocketError.Faulted, $"A received message exceeds the limit of {MaxMessageSize} bytes.");
                    Post(() => RaiseError(tooBig));
                    RequestClose(WebSocketCloseStatus.MessageTooBig, "message too big");
                    discarding = true;
                    continue;
                }
                message.Write(chunk.AsSpan(0, result.Count));
                if (!result.EndOfMessage) continue;
                Deliver(message.WrittenSpan.ToArray());
                message.Clear();
                await WaitForDeliveryAsync().ConfigureAwait(false);
            }
        }
        catch (Exception e)
        {
            return (AbnormalClosure, e.Message);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chunk);
        }
    }

    private void Deliver(byte[] data)
    {
        Interlocked.Add(ref _undelivered, data.Length);
        Post(() =>
        {
            if (Interlocked.Add(ref _undelivered, -data.Length) <= MaxMessageSize && _delivered.CurrentCount == 0) _delivered.Release();
            if (!_disposed) OnMessage?.Invoke(data);
        });
    }

    // Back-pressure: a peer cannot fill memory faster than the main thread takes its messages.
    private async Task WaitForDeliveryAsync()
    {
        while (Interlocked.Read(ref _undelivered) > MaxMessageSize)
        {
            _waitingForDelivery = true;
            try { await _delivered.WaitAsync(_abort.Token).ConfigureAwait(false); }
            finally { _waitingForDelivery = false; }
        }
    }

    private void RequestClose(WebSocketCloseStatus status, string reason)
    {
        if (Interlocked.Exchange(ref _closeRequested, 1) != 0) return;
        _closeStatus = status;
        _closeReason = reason;
        _outgoing.Writer.TryComplete();
        // Bounded from here, sends still queued included; a connect still running is cancelled at once.
        if (_opened) _abort.CancelAfter(CloseTimeout);
        else _abort.Cancel();
    }

    private void Post(Action raise) => _context!.Post(static s => ((Action)s!)(), raise);

    private void RaiseOpen(string? chosen)
    {
        // Closed before it opened: the close event follows, and there is nothing open to report.
        if (_disposed || State != WebSocketClientState.Connecting) return;
        SubProtocol = chosen;
        State = WebSocketClientState.Open;
        OnOpen?.Invoke();
    }

    private void RaiseError(Exception e)
    {
        if (!_disposed) OnError?.Invoke(e, e.Message);
    }

    private void RaiseClose(int status, string reason)
    {
        if (_disposed) return;
        State = WebSocketClientState.Closed;
        OnClose?.Invoke(status, reason);
    }
}
