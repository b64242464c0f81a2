using System.Collections.Concurrent;
using System.Globalization;
using System.Net.Sockets;
using Engine;
using Framework.ByteToolkit;

namespace Framework.Network;

/// <summary>
/// The transport that carries the session's frames as binary WebSocket messages. It starts no thread and
/// posts nothing: its client raises open, message, close and error on the main thread, so
/// <see cref="SocketBase.onConnected"/>, <see cref="SocketBase.onError"/> and <see cref="SocketBase.onRead"/>
/// are raised directly there.
/// </summary>
/// <remarks>
/// The client takes care of what a peer may send: a message longer than its limit is an error, and it stops
/// reading while received messages wait for the main thread. Frames may span messages; the session's reader
/// bounds a frame's length. An exception of <see cref="SocketBase.onRead"/> (a refused frame) takes the
/// error path, as the stream cannot be trusted after it.
/// </remarks>
public class WebSocket : SocketBase
{
    /// <summary>The status of a normal closure: only logged.</summary>
    public const int NORMAL_CLOSURE = 1000;

    private static readonly ConcurrentDictionary<int, WebSocket> socketMap = new();

    public WebSocket(int socketId) : base(socketId)
    {
        receiveBuffer = new ByteBuffer(Const.COMMON_BUFFER_LEN, Endianness.Little);
    }

    /// <summary>The address given to the client: host (with its scheme), ":" and port; empty before <see cref="Connect"/>.</summary>
    public string address { get; private set; } = "";

    /// <summary>The client of the current connection; null before <see cref="Connect"/>.</summary>
    public WebSocketClient? ws { get; private set; }

    /// <summary>Offered in the opening handshake, in this order.</summary>
    public string[] subProtocols { get; } = ["binary", "base64"];

    public static WebSocket GetInstance(int socketId)
    {
        if (socketMap.TryGetValue(socketId, out var existing)) return existing;
        return socketMap.GetOrAdd(socketId, new WebSocket(socketId));
    }

    public static bool IsExist(int socketId) => socketMap.ContainsKey(socketId);

    /// <summary>
    /// Starts connecting to "{host}:{port}"; <paramref name="host"/> carries the scheme ("ws://" or
    /// "wss://"). Returns at once; the outcome is <see cref="SocketBase.onConnected"/> or
    /// <see cref="SocketBase.onError"/>.
    /// </summary>
    /// <exception cref="ObjectDisposedException">The socket was disposed: it is not reused, and the events of a
    /// client made now would all be ignored while its connection stayed open.</exception>
    public override void Connect(string host, int port)
    {
        ObjectDisposedException.ThrowIf(isDisposed, this);
        address = string.Format(CultureInfo.InvariantCulture, "{0}:{1}", host, port);
        Log.Info(string.Format("socket id:{0} 连接 {1} 开始", id, address));
        // A client this socket has replaced is closed, and its late events are not taken for the new one's.
        var previous = ws;
        var client = new WebSocketClient(address, subProtocols);
        ws = client;
        previous?.Close();
        client.OnOpen += () => { if (IsCurrent(client)) OnConnect(null!); };
        client.OnMessage += data => { if (IsCurrent(client)) OnReceived(data, data.Length); };
        // The close is logged even after disposal (the socket's own close ends that way); OnError ignores it then.
        client.OnClose += (status, reason) => { if (ReferenceEquals(client, ws)) OnClose(status, reason); };
        client.OnError += (e, _) => { if (IsCurrent(client) && e != null) OnError(e); };
        client.Connect();
    }

    /// <summary>
    /// Sends the buffer's readable bytes as one binary message and empties the buffer, whether or not they
    /// went out; false when there were none. Before open the client queues the message; after it closed the
    /// client reports an error.
    /// </summary>
    /// <exception cref="InvalidOperationException"><see cref="Connect"/> has not been called; the bytes are
    /// dropped all the same, so that they do not go out later stuck to the next message.</exception>
    public override bool Send(ByteBuffer buffer)
    {
        int length = buffer.length;
        if (length <= 0) return false;
        var client = ws;
        var message = buffer.array.AsSpan(buffer.head, length).ToArray();
        buffer.Reset();
        if (client == null) throw new InvalidOperationException(string.Format("socket id:{0} has no connection to send on.", id));
        client.Send(message);
        return true;
    }

    /// <summary>The client's open event (there is no completion to finish).</summary>
    protected override void OnConnect(IAsyncResult completion)
    {
        Log.Info(string.Format("socket id:{0} 连接 {1} 成功", id, address));
        OnConnectedCallback(null);
    }

    /// <summary>Raises <see cref="SocketBase.onError"/> at once (this is the main thread), then disposes.</summary>
    protected override void OnError(Exception e)
    {
        if (isDisposed) return;
        Log.Error(e.ToString());
        OnErrorCallback(e);
        Dispose();
    }

    protected override void OnDispose()
    {
        if (ws != null && ws.State != WebSocketClientState.Closed) ws.Close();
        socketMap.TryRemove(new KeyValuePair<int, WebSocket>(id, this));
    }

    /// <summary>Events of a replaced client, or of any client after disposal, change nothing.</summary>
    private bool IsCurrent(WebSocketClient client) => ReferenceEquals(client, ws) && !isDisposed;

    private void OnClose(int status, string reason)
    {
        Log.Info(string.Format("Closed: StatusCode: {0}, Reason: {1}", status, reason));
        if (status != NORMAL_CLOSURE) OnError(new SocketException((int)SocketError.ConnectionReset));
    }
}
