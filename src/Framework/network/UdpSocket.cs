using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Engine;
using Framework.ByteToolkit;
using Framework.Utilities;

namespace Framework.Network;

/// <summary>
/// The datagram transport: one IPv4 UDP socket joined to one <see cref="UdpSession"/>. Datagrams read from
/// the socket go to the session, datagrams it emits go to the server, its connection events become the
/// socket's events, and the bytes it delivers are appended to the receive buffer for the frame reader. The
/// owning session's <c>Update</c> ticks it on the main thread about once per frame.
/// </summary>
/// <remarks>
/// Threads: the connect task, receive completions on pool threads (the session's packet handling, KCP input
/// and <see cref="SocketBase.onRead"/>), the main thread (ticks and most sends) and the session's sending
/// task (<see cref="Send"/>). One bad datagram (too short, a receive error such as the port-unreachable
/// report of a peer that is not listening) is logged and dropped, and receiving goes on. An exception of
/// <see cref="SocketBase.onRead"/> (a refused frame) takes the error path, as on the other transports.
/// </remarks>
public class UdpSocket : SocketBase
{
    public const int DEFAULT_MAX_RECEIVE = 65536;

    private static readonly ConcurrentDictionary<int, UdpSocket> socketMap = new();

    private readonly SocketAsyncEventArgs receiveArgs = new();
    private byte[] receiveBytes;
    private volatile EndPoint? remoteEndPoint;
    private int receiving;

    public UdpSocket(int socketId) : base(socketId)
    {
        receiveBuffer = new ByteBuffer(Const.COMMON_BUFFER_LEN, Endianness.Little);
        receiveBytes = new byte[maxReceiveOneStep];
        socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        receiveArgs.Completed += OnReceive;
        udpSession = new UdpSession
        {
            establishedCallback = t_OnEstablished,
            readableCallback = t_OnRead,
            outputHandler = Output,
            closedCallback = t_OnClosed,
            connectTimeoutCallback = t_OnConnectTimeout,
        };
    }

    /// <summary>The connection layer; null after disposal.</summary>
    public UdpSession? udpSession { get; private set; }

    public static UdpSocket GetInstance(int socketId)
    {
        if (socketMap.TryGetValue(socketId, out var existing)) return existing;
        var created = new UdpSocket(socketId);
        created.SetMaxReceiveOneStep(DEFAULT_MAX_RECEIVE);
        return socketMap.GetOrAdd(socketId, created);
    }

    public static bool IsExist(int socketId) => socketMap.ContainsKey(socketId);

    /// <summary>The largest datagram one receive takes; the read buffer is made anew at this size.</summary>
    public override void SetMaxReceiveOneStep(int max)
    {
        base.SetMaxReceiveOneStep(max);
        receiveBytes = new byte[max];
    }

    /// <summary>Connects the datagram socket on a background task (this fixes the peer), then starts the handshake.</summary>
    public override void Connect(string host, int port)
    {
        Log.Info(string.Format("socket id:{0} 连接 {1} 开始", id, host + ":" + port.ToString(CultureInfo.InvariantCulture)));
        Task.Run(() =>
        {
            try
            {
                socket!.Connect(host, port);
                OnConnect();
            }
            catch (Exception e)
            {
                OnError(e);
            }
        });
    }

    /// <summary>Completion of the base class's asynchronous connect (this transport connects on its own task).</summary>
    protected override void OnConnect(IAsyncResult completion)
    {
        try
        {
            socket!.EndConnect(completion);
            OnConnect();
        }
        catch (Exception e)
        {
            OnError(e);
        }
    }

    /// <summary>The datagram socket is connected: the first SYN goes out and receiving starts.</summary>
    protected virtual void OnConnect()
    {
        remoteEndPoint = socket!.RemoteEndPoint;
        udpSession?.Connect();
        // A second connect finds the receive loop running: it has one receive in flight at a time.
        if (Interlocked.Exchange(ref receiving, 1) == 0) Receive();
    }

    /// <summary>Hands the buffer's readable bytes to the session (which drops them unless established) and empties it.</summary>
    public override bool Send(ByteBuffer buffer)
    {
        int length = buffer.length;
        if (length <= 0) return false;
        udpSession?.Write(buffer.array.AsSpan(buffer.head, length));
        buffer.Reset();
        return true;
    }

    /// <summary>The session's tick; call it about once per frame on the main thread.</summary>
    public void Update() => udpSession?.Update();

    /// <summary>A socket that is already disposed reports nothing more.</summary>
    protected override void OnError(Exception e)
    {
        if (isDisposed) return;
        base.OnError(e);
    }

    /// <summary>Sends the FIN_SYN (unless the session is closed already), then closes the socket.</summary>
    protected override void OnDispose()
    {
        udpSession?.Close(true);
        udpSession = null;
        remoteEndPoint = null;
        socket?.Close();
        socketMap.TryRemove(new KeyValuePair<int, UdpSocket>(id, this));
    }

    private void t_OnEstablished()
    {
        Log.Info(string.Format("socket id:{0} 连接 {1} 成功", id, remoteEndPoint));
        Utility.MainContext.Post(OnConnectedCallback, null);
    }

    private void t_OnConnectTimeout() => OnError(new SocketException((int)SocketError.TimedOut));

    /// <summary>The server closed or the link fell silent; a close of our own raises nothing.</summary>
    private void t_OnClosed(bool active)
    {
        if (!active) OnError(new SocketException((int)SocketError.ConnectionReset));
    }

    private void t_OnRead(byte[] bytes, int len) => OnReceived(bytes, len);

    /// <summary>One datagram to the server; before the connect there is no peer and nothing is sent.</summary>
    private void Output(byte[] bytes, int len)
    {
        if (remoteEndPoint == null) return;
        try
        {
            socket!.Send(bytes, 0, len, SocketFlags.None);
        }
        catch (Exception e)
        {
            Log.Warning(string.Format("socket id:{0} UDP send failed: {1}", id, e.Message));
        }
    }

    /// <summary>Starts the next receive; receives that complete at once are handled here in a loop, not nested.</summary>
    private void Receive()
    {
        while (!isDisposed)
        {
            bool pending;
            try
            {
                receiveArgs.SetBuffer(receiveBytes, 0, receiveBytes.Length);
                pending = socket!.ReceiveAsync(receiveArgs);
            }
            catch (Exception e) when (e is ObjectDisposedException || isDisposed)
            {
                return;
            }
            if (pending) return;
            TakeDatagram(receiveArgs);
        }
    }

    private void OnReceive(object? sender, SocketAsyncEventArgs args)
    {
        TakeDatagram(args);
        Receive();
    }

    /// <summary>Hands one datagram to the session; a bad one is logged and dropped.</summary>
    private void TakeDatagram(SocketAsyncEventArgs args)
    {
        var session = udpSession;
        if (isDisposed || session == null) return;
        if (args.SocketError != SocketError.Success)
        {
            Log.Warning(string.Format("socket id:{0} UDP receive error {1}, datagram dropped", id, args.SocketError));
            return;
        }
        var datagram = args.Buffer.AsSpan(args.Offset, args.BytesTransferred);
        if (datagram.Length < UdpPacket.HEADER_SIZE)
        {
            Log.Warning(string.Format("socket id:{0} UDP datagram of {1} bytes is shorter than its {2}-byte header, dropped", id, datagram.Length, UdpPacket.HEADER_SIZE));
            return;
        }
        try
        {
            session.OnPacket(datagram[0], UdpPacket.SidOf(datagram), UdpPacket.SecretOf(datagram), datagram[UdpPacket.HEADER_SIZE..]);
        }
        catch (Exception e)
        {
            Log.Warning(string.Format("socket id:{0} UDP datagram dropped: {1}", id, e));
        }
    }
}
