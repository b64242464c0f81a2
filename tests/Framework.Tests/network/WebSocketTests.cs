using System.Net.Sockets;
using System.Net.WebSockets;
using System.Security.Authentication;
using System.Text;
using CsCheck;
using Engine;
using Engine.Tests.Web;
using Framework.ByteToolkit;
using static Framework.Tests.Network.MainLoop;
using static Framework.Tests.Network.Wire;
using WebSocket = Framework.Network.WebSocket;

namespace Framework.Tests.Network;

public sealed class WebSocketTests : IClassFixture<WebSocketServer>, IDisposable
{
    private const string Golden = "06 00 00 00 05 00 01 00 00 00";

    private readonly WebSocketServer server;
    private readonly LogCapture log;
    private readonly int mainThread;
    private readonly List<WebSocket> sockets = [];
    private int nextId = 700;

    public WebSocketTests(WebSocketServer server)
    {
        Runtime.Boot();
        log = new LogCapture();
        mainThread = Environment.CurrentManagedThreadId;
        this.server = server;
        server.Behaviour = c => c.DrainUntilClose();
        while (server.Accepted.TryTake(out _)) { }
    }

    public void Dispose()
    {
        foreach (var socket in sockets) socket.Dispose();
        log.Dispose();
    }

    /// <summary>A socket whose events are recorded, each checked to run on the main thread.</summary>
    private sealed class Probe
    {
        public readonly WebSocket Socket;
        public readonly List<string> Events = [];
        public readonly List<byte> Read = [];
        public Exception? Error;

        public Probe(WebSocket socket, int mainThread, Action<ByteBuffer>? reader)
        {
            Socket = socket;
            socket.onConnected = () => Note("connected", mainThread);
            socket.onError = e => { Error = e; Note("error", mainThread); };
            socket.onRead = reader ?? (buffer =>
            {
                Note("read", mainThread);
                Read.AddRange(buffer.array.AsSpan(buffer.head, buffer.length).ToArray());
                buffer.head = buffer.tail;
            });
        }

        private void Note(string what, int mainThread)
        {
            Assert.Equal(mainThread, Environment.CurrentManagedThreadId);
            Events.Add(what);
        }
    }

    private Probe Connect(string scheme = "ws", int? port = null, Action<ByteBuffer>? reader = null)
    {
        var socket = WebSocket.GetInstance(++nextId);
        sockets.Add(socket);
        var probe = new Probe(socket, mainThread, reader);
        socket.Connect(scheme + "://127.0.0.1", port ?? server.Port);
        return probe;
    }

    private Probe Connected(Action<ByteBuffer>? reader = null)
    {
        var probe = Connect(reader: reader);
        PumpUntil(() => probe.Events.Count > 0, "the connection");
        Assert.Equal("connected", probe.Events[0]);
        return probe;
    }

    private static ByteBuffer Buffer(byte[] bytes)
    {
        var buffer = new ByteBuffer(1024, Endianness.Little);
        buffer.WriteFrom(bytes, 0, bytes.Length);
        return buffer;
    }

    private static byte[] Frame(int length, byte fill)
    {
        var frame = new byte[4 + length];
        BitConverter.TryWriteBytes(frame.AsSpan(0, 4), length);
        Array.Fill(frame, fill, 4, length);
        return frame;
    }

    [Fact]
    public void ConnectsOnTheMainThreadToTheAddressWithBothSubProtocolsInOrder()
    {
        var probe = Connected();
        var socket = probe.Socket;
        string address = $"ws://127.0.0.1:{server.Port}";

        Assert.Equal(address, socket.address);
        Assert.Equal(address, socket.ws!.Url);
        Assert.Equal(["binary", "base64"], socket.ws.SubProtocols);
        var connection = server.Next();
        Assert.Equal(["binary", "base64"], connection.Offered);
        Assert.Equal("/", connection.Path);
        Assert.Equal("binary", socket.ws.SubProtocol);
        Assert.Null(socket.onConnected);
        Assert.Equal(1024, socket.maxReceiveOneStep);
        Assert.Contains($"socket id:{socket.id} 连接 {address} 开始", log.Messages(LogLevel.Info));
        Assert.Contains($"socket id:{socket.id} 连接 {address} 成功", log.Messages(LogLevel.Info));
    }

    [Fact]
    public void FramesTravelBothWaysAndAreReassembledAcrossMessages()
    {
        byte[] stream = [.. Bytes(Golden), .. Frame(1, 0xAB), .. Frame(3000, 0x5C)];
        // half a header, the rest of it with part of the payload, one byte, then two long pieces
        int[] ends = [2, 7, 8, 1500, stream.Length];
        server.Behaviour = async c =>
        {
            await c.ReceiveOne();
            int at = 0;
            foreach (int end in ends)
            {
                await c.Send(stream[at..end]);
                at = end;
            }
            await c.DrainUntilClose();
        };
        var recorder = new PayloadRecorder();
        var reader = new Framework.Network.Reader();
        reader.handlers.Add(recorder);
        var probe = Connected(reader.TryExecute);
        var connection = server.Next();

        byte[] outgoing = [.. Bytes(Golden), .. Frame(2, 1)];
        var buffer = Buffer(outgoing);
        Assert.False(probe.Socket.Send(new ByteBuffer(16, Endianness.Little)));
        Assert.True(probe.Socket.Send(buffer));
        Assert.Equal(0, buffer.length);
        Assert.True(connection.Received.TryTake(out var message, LoopbackServer.Patience));
        Assert.Equal(WebSocketMessageType.Binary, message.Type);
        Assert.Equal(outgoing, message.Data);

        PumpUntil(() => recorder.Payloads.Count == 3, "three frames");
        Assert.Equal(["05 00 01 00 00 00", "AB", Hex(Frame(3000, 0x5C).AsSpan(4))], recorder.Payloads);
        Assert.Equal(0, probe.Socket.receiveBuffer.length);

        // the empty send earlier put no message on the wire
        Assert.True(probe.Socket.Send(Buffer([7])));
        Assert.True(connection.Received.TryTake(out message, LoopbackServer.Patience));
        Assert.Equal([7], message.Data);
    }

    [Fact]
    public void TextMessagesReachOnReadAsTheirBytes()
    {
        server.Behaviour = async c =>
        {
            await c.SendText("héllo");
            await c.DrainUntilClose();
        };
        var probe = Connected();
        PumpUntil(() => probe.Read.Count == 6, "the text message");
        Assert.Equal(Encoding.UTF8.GetBytes("héllo"), probe.Read);
    }

    [Theory]
    [InlineData(1001)]
    [InlineData(4000)]
    [InlineData(null)]   // no close frame at all
    public void AnyEndButANormalCloseIsAConnectionReset(int? status)
    {
        // Each end comes after a first message, once the client surely knows the connection is open.
        server.Behaviour = async c =>
        {
            await c.ReceiveOne();
            if (status is int code) await c.Close(code, "bye");
            else c.Socket.Abort();
        };
        var probe = Connected();
        probe.Socket.Send(Buffer([1]));
        PumpUntil(() => probe.Events.Count == 2, "the error");

        Assert.Equal(["connected", "error"], probe.Events);
        var reset = Assert.IsType<SocketException>(probe.Error);
        Assert.Equal(10054, (int)reset.SocketErrorCode);
        Assert.True(probe.Socket.isDisposed);
        Assert.False(WebSocket.IsExist(probe.Socket.id));
        Assert.Null(probe.Socket.onError);
        if (status is int closed) Assert.Contains($"Closed: StatusCode: {closed}, Reason: bye", log.Messages(LogLevel.Info));
        else Assert.Contains(log.Messages(LogLevel.Info), m => m.StartsWith("Closed: StatusCode: 1006, Reason: ", StringComparison.Ordinal));
    }

    [Fact]
    public void ACloseFrameWithoutAStatusIsAConnectionReset()
    {
        using var peer = new RawWebSocketPeer();
        var (probe, link) = ConnectRaw(peer);
        using var _ = link;
        RawWebSocketPeer.SendClose(link, []);
        Assert.Equal(8, RawWebSocketPeer.ReadFrame(link));
        link.Shutdown(SocketShutdown.Send);

        PumpUntil(() => probe.Events.Count == 2, "the error");
        Assert.Equal(["connected", "error"], probe.Events);
        Assert.Equal(10054, (int)Assert.IsType<SocketException>(probe.Error).SocketErrorCode);
        Assert.True(probe.Socket.isDisposed);
        Assert.Contains("Closed: StatusCode: 1005, Reason: ", log.Messages(LogLevel.Info));
    }

    [Fact]
    public void NormalCloseIsOnlyLoggedAndALaterSendReportsTheClosedConnection()
    {
        server.Behaviour = c => c.Close(1000, "done");
        var probe = Connected();
        PumpUntil(() => probe.Socket.ws!.State == WebSocketClientState.Closed, "the close");

        Assert.Contains("Closed: StatusCode: 1000, Reason: done", log.Messages(LogLevel.Info));
        Assert.Equal(["connected"], probe.Events);
        Assert.True(WebSocket.IsExist(probe.Socket.id));
        Assert.False(probe.Socket.isDisposed);

        Assert.True(probe.Socket.Send(Buffer([1])));
        PumpUntil(() => probe.Events.Count == 2, "the refused send");
        Assert.IsType<InvalidOperationException>(probe.Error);
        Assert.False(WebSocket.IsExist(probe.Socket.id));
    }

    [Fact]
    public void RefusedConnectionRaisesTheClientsErrorAndDisposes()
    {
        var probe = Connect(port: ClosedPort());
        PumpUntil(() => probe.Events.Count > 0, "the error");
        PumpUntil(() => probe.Socket.ws!.State == WebSocketClientState.Closed, "the client's close");

        Assert.Equal(["error"], probe.Events);
        Assert.IsType<WebSocketException>(probe.Error);
        Assert.True(probe.Socket.isDisposed);
        Assert.False(WebSocket.IsExist(probe.Socket.id));
        Assert.Single(log.Messages(LogLevel.Error));
    }

    [Fact]
    public void UntrustedServerCertificateIsRefused()
    {
        var probe = Connect("wss", server.TlsPort);
        PumpUntil(() => probe.Events.Count > 0, "the error");

        Assert.Equal(["error"], probe.Events);
        Assert.Contains(Chain(probe.Error), e => e is AuthenticationException);
    }

    [Fact]
    public void RefusedFrameTakesTheErrorPathAndClosesTheConnection()
    {
        server.Behaviour = async c =>
        {
            await c.Send([0x00, 0x00, 0x00, 0x80, 0x01]);
            await c.DrainUntilClose();
        };
        var reader = new Framework.Network.Reader();
        var probe = Connected(reader.TryExecute);
        PumpUntil(() => probe.Events.Count == 2, "the error");

        Assert.IsType<Framework.Network.FrameException>(probe.Error);
        Assert.False(WebSocket.IsExist(probe.Socket.id));
        Assert.Equal(WebSocketCloseStatus.NormalClosure, server.Next().Ended);
    }

    [Fact]
    public void DisposeClosesOnceAndUnregisters()
    {
        var probe = Connected();
        var socket = probe.Socket;
        Assert.Same(socket, WebSocket.GetInstance(socket.id));

        socket.Dispose();
        Assert.False(WebSocket.IsExist(socket.id));
        Assert.Equal(WebSocketCloseStatus.NormalClosure, server.Next().Ended);
        PumpUntil(() => socket.ws!.State == WebSocketClientState.Closed, "the close");
        Assert.Contains("Closed: StatusCode: 1000, Reason: ", log.Messages(LogLevel.Info));
        Assert.Equal(["connected"], probe.Events);

        socket.Dispose();
        Assert.Equal(2, log.Messages(LogLevel.Info).Count(m => m == $"socket dispose id:{socket.id}"));
        var fresh = WebSocket.GetInstance(socket.id);
        sockets.Add(fresh);
        Assert.NotSame(socket, fresh);
        Assert.Null(fresh.ws);
        // Refused, and emptied all the same: the bytes must not go out later with the next message.
        var early = Buffer([1]);
        Assert.Throws<InvalidOperationException>(() => fresh.Send(early));
        Assert.Equal(0, early.length);
    }

    [Fact]
    public void ConnectAfterDisposeIsRefusedAndOpensNothing()
    {
        var socket = WebSocket.GetInstance(++nextId);
        sockets.Add(socket);
        var probe = new Probe(socket, mainThread, null);
        socket.Dispose();

        Assert.Throws<ObjectDisposedException>(() => socket.Connect("ws://127.0.0.1", server.Port));

        Assert.Null(socket.ws);
        Assert.False(server.Accepted.TryTake(out _, TimeSpan.FromMilliseconds(100)));
        MainThread.Pump();
        Assert.Empty(probe.Events);
    }

    [Fact]
    public void DisposeDuringAStalledHandshakeEndsTheConnectionAtOnce()
    {
        using var silent = new LoopbackServer();
        var socket = WebSocket.GetInstance(++nextId);
        sockets.Add(socket);
        var probe = new Probe(socket, mainThread, null);
        socket.Connect("ws://127.0.0.1", silent.Port);
        using var peer = silent.AcceptPlain();   // the upgrade request is never answered

        socket.Dispose();

        PumpUntil(() => socket.ws!.State == WebSocketClientState.Closed, "the client's close");
        peer.ReadToEnd();                        // the client ended the connection
        Assert.Empty(probe.Events);
        Assert.False(WebSocket.IsExist(socket.id));
    }

    [Theory]
    [InlineData(false)]   // a message and a close that is not normal
    [InlineData(true)]    // the error of a connect that failed
    public void MessagesAndErrorsOfAReplacedClientNeverReachTheCurrentOne(bool failedConnect)
    {
        int served = 0;
        server.Behaviour = async c =>
        {
            if (!failedConnect && Interlocked.Increment(ref served) == 1)
            {
                // The first connection's last words, once the test asks for them.
                await c.ReceiveOne();
                await c.Send(Bytes(Golden));
                await c.Close(4000, "replaced");
                return;
            }
            await c.Send(Frame(1, 0xCD));
            await c.DrainUntilClose();
        };
        Probe probe;
        if (failedConnect)
        {
            probe = Connect(port: ClosedPort());
        }
        else
        {
            probe = Connected();
            probe.Socket.Send(Buffer([9]));
        }
        var first = probe.Socket.ws!;
        // The first client's last events wait on the main thread when the second connect replaces it.
        Assert.True(SpinWait.SpinUntil(() => MainThread.Context.Pending >= 2, LoopbackServer.Patience), "the first client's events");

        probe.Socket.Connect("ws://127.0.0.1", server.Port);
        PumpUntil(() => probe.Read.Count == 5, "the second connection's bytes");
        PumpUntil(() => first.State == WebSocketClientState.Closed, "the first client's close");

        // The connected event is raised once per socket, by whichever client opens first.
        Assert.Equal(["connected", "read"], probe.Events);
        Assert.Equal(Frame(1, 0xCD), probe.Read);
        Assert.False(probe.Socket.isDisposed);
        Assert.True(WebSocket.IsExist(probe.Socket.id));
        Assert.Null(probe.Error);
    }

    /// <summary>A socket connected to a hand-written peer that has answered the opening handshake.</summary>
    private (Probe Probe, Socket Link) ConnectRaw(RawWebSocketPeer peer, Action<ByteBuffer>? reader = null)
    {
        var socket = WebSocket.GetInstance(++nextId);
        sockets.Add(socket);
        var probe = new Probe(socket, mainThread, reader);
        socket.Connect("ws://127.0.0.1", peer.Port);
        var link = peer.Accept();
        RawWebSocketPeer.Answer(link);
        PumpUntil(() => probe.Events.Count > 0, "the connection");
        Assert.Equal("connected", probe.Events[0]);
        return (probe, link);
    }

    /// <summary>
    /// Session frames of the given payload sizes, carried in binary messages cut at seeded places, each message
    /// in seeded fragments with pings before some of them: the reader gets every payload once, in order, and
    /// the client answers every ping with its payload; a close with a reason then ends the socket.
    /// </summary>
    [Fact]
    public void FragmentedMessagesWithPingsBetweenTheirPiecesReachTheReaderWholeAndEveryPingIsAnswered()
    {
        var sizes = Gen.OneOf(Gen.Int[0, 200], Gen.Int[100, 70_000]).Array[1, 6];
        sizes.Select(Gen.Int).Sample((payloadSizes, seed) =>
        {
            var random = new Random(seed);
            var payloads = payloadSizes.Select(n =>
            {
                var payload = new byte[2 + n];
                random.NextBytes(payload);
                return payload;
            }).ToArray();
            byte[] stream = [.. payloads.SelectMany(p => Frame(p.Length, 0).Take(4).Concat(p))];
            var frames = new List<byte[]>();
            var pings = new List<byte[]>();
            foreach (var message in Pieces(random, stream, random.Next(1, 4)))
            {
                var fragments = Pieces(random, message, random.Next(1, 5));
                for (int i = 0; i < fragments.Count; i++)
                {
                    if (random.Next(2) == 0)
                    {
                        var ping = new byte[random.Next(0, 126)];
                        random.NextBytes(ping);
                        pings.Add(ping);
                        frames.Add(RawWebSocketPeer.Frame(9, true, ping));
                    }
                    frames.Add(RawWebSocketPeer.Frame(i == 0 ? 2 : 0, i == fragments.Count - 1, fragments[i]));
                }
            }
            frames.Add(RawWebSocketPeer.Frame(8, true, [0x0F, 0xA1, .. "going away now"u8]));

            using var peer = new RawWebSocketPeer();
            var recorder = new PayloadRecorder();
            var reader = new Framework.Network.Reader();
            reader.handlers.Add(recorder);
            var (probe, link) = ConnectRaw(peer, reader.TryExecute);
            using var _ = link;
            var answers = new List<(int Opcode, byte[] Payload)>();
            var answering = new Thread(() =>
            {
                for (int opcode = 0; opcode != 8;)
                {
                    var frame = RawWebSocketPeer.ReadClientFrame(link);
                    opcode = frame.Opcode;
                    answers.Add(frame);
                }
                link.Shutdown(SocketShutdown.Send);   // the server ends the TCP connection after the close handshake
            });
            answering.Start();
            foreach (var frame in frames) link.Send(frame);

            PumpUntil(() => probe.Events.Count == 2, "the error of the close");
            Assert.True(answering.Join(LoopbackServer.Patience), "the client did not answer the close");
            Assert.Equal(payloads.Select(p => Hex(p)), recorder.Payloads);
            Assert.Equal([.. Enumerable.Repeat(10, pings.Count), 8], answers.Select(a => a.Opcode));
            Assert.Equal(pings, answers.SkipLast(1).Select(a => a.Payload));
            Assert.Equal(["connected", "error"], probe.Events);
            Assert.Equal(10054, (int)Assert.IsType<SocketException>(probe.Error).SocketErrorCode);
            Assert.Contains("Closed: StatusCode: 4001, Reason: going away now", log.Messages(LogLevel.Info));
            Assert.True(probe.Socket.isDisposed);
        }, iter: 12, threads: 1);
    }

    /// <summary><paramref name="bytes"/> cut at seeded places into at most <paramref name="count"/> pieces, none empty.</summary>
    private static List<byte[]> Pieces(Random random, byte[] bytes, int count)
    {
        var cuts = Enumerable.Range(0, count - 1).Select(_ => random.Next(1, Math.Max(1, bytes.Length))).Append(0).Append(bytes.Length).Distinct().Order().ToArray();
        return [.. cuts.Zip(cuts.Skip(1), (from, to) => bytes[from..to])];
    }

    [Fact]
    public void AnAbruptEndInTheMiddleOfAMessageIsAConnectionResetAndDeliversNothingOfIt()
    {
        using var peer = new RawWebSocketPeer();
        var (probe, link) = ConnectRaw(peer);
        link.Send(RawWebSocketPeer.Frame(2, true, Bytes(Golden)));
        PumpUntil(() => probe.Read.Count == 10, "the whole message");

        link.Send(RawWebSocketPeer.Frame(2, false, Frame(1, 0xEE)));
        link.LingerState = new LingerOption(true, 0);
        link.Close();

        PumpUntil(() => probe.Events.Count == 3, "the error");
        Assert.Equal(["connected", "read", "error"], probe.Events);
        Assert.Equal(Bytes(Golden), probe.Read);
        Assert.Equal(10054, (int)Assert.IsType<SocketException>(probe.Error).SocketErrorCode);
        Assert.Contains(log.Messages(LogLevel.Info), m => m.StartsWith("Closed: StatusCode: 1006, Reason: ", StringComparison.Ordinal));
        Assert.False(WebSocket.IsExist(probe.Socket.id));
    }

    [Fact]
    public void DisposeWhileSendsWaitOnAPeerThatStoppedReadingEndsTheConnectionWithinTheCloseTimeout()
    {
        using var peer = new RawWebSocketPeer();
        var (probe, link) = ConnectRaw(peer);   // the peer reads nothing more
        using var _ = link;
        var client = probe.Socket.ws!;
        client.CloseTimeout = TimeSpan.FromMilliseconds(300);
        for (int i = 0; i < 64; i++) Assert.True(probe.Socket.Send(Buffer(new byte[1 << 20])));

        probe.Socket.Dispose();

        Assert.False(WebSocket.IsExist(probe.Socket.id));
        PumpUntil(() => client.State == WebSocketClientState.Closed, "the client's close");
        RawWebSocketPeer.ReadToEnd(link);
        Assert.Equal(["connected"], probe.Events);
        Assert.Contains(log.Messages(LogLevel.Info), m => m.StartsWith("Closed: StatusCode: 1006, Reason: ", StringComparison.Ordinal));
    }

    [Fact]
    public void DisposeAfterTheServerClosedStartsNoSecondClose()
    {
        server.Behaviour = c => c.Close(1000, "done");
        var probe = Connected();
        PumpUntil(() => probe.Socket.ws!.State == WebSocketClientState.Closed, "the close");

        probe.Socket.Dispose();
        Assert.Equal(WebSocketClientState.Closed, probe.Socket.ws!.State);
        Assert.False(WebSocket.IsExist(probe.Socket.id));
        Assert.Equal(WebSocketCloseStatus.NormalClosure, server.Next().Ended);
    }

    [Fact]
    public void ASecondConnectClosesTheFirstConnectionAndIgnoresIt()
    {
        server.Behaviour = async c =>
        {
            await c.Send(Bytes(Golden));
            await c.DrainUntilClose();
        };
        var probe = Connected();
        var first = server.Next();
        PumpUntil(() => probe.Read.Count == 10, "the first connection's bytes");

        probe.Socket.onConnected = () => probe.Events.Add("connected again");
        probe.Socket.Connect("ws://127.0.0.1", server.Port);
        Assert.Equal(WebSocketCloseStatus.NormalClosure, first.Ended);
        PumpUntil(() => probe.Read.Count == 20, "the second connection's bytes");

        Assert.Equal(["connected", "read", "connected again", "read"], probe.Events);
        Assert.False(probe.Socket.isDisposed);
    }

    private static IEnumerable<Exception> Chain(Exception? e)
    {
        for (; e != null; e = e.InnerException) yield return e;
    }

    private static int ClosedPort()
    {
        using var listener = new TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        return ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
    }
}
