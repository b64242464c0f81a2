/*
 * Runs the UDP socket over real loopback datagrams and real time, with UdpTestServer as the peer
 * and LossyRelay in between where datagrams must be lost. Most tests build a GameSession with
 * NewSession, link it with Connect and then repeat session.Update through PumpUntil until a
 * condition holds, since results arrive from the network and are raised on the main thread.
 * Sockets are registered by id, so the tests use different ids and the clean-ups release them.
 * Tests that expect a datagram to be ignored send a good message after it and wait for that one.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Engine;
using Framework.ByteToolkit;
using Framework.Network;
using static Framework.Tests.Network.MainLoop;

namespace Framework.Tests.Network.Udp;

/// <summary>The UDP socket and a session over it, end to end against <see cref="UdpTestServer"/> on loopback.</summary>
public sealed class UdpSocketTests : IDisposable
{
    /// <summary>
    /// The thread that runs the test and pumps the updates. Tests compare the thread ids recorded
    /// in callbacks with it.
    /// </summary>
    private readonly int mainThread;
    private readonly LogCapture log = new();
    /// <summary>
    /// Run in the order they were added, before the log capture ends. They also run for sessions a
    /// test has already disconnected, so Disconnect has to bear a second call.
    /// </summary>
    private readonly List<Action> cleanups = [];
    private readonly EscapedExceptions escapes = new();

    public UdpSocketTests()
    {
        Runtime.Boot();
        mainThread = Environment.CurrentManagedThreadId;
    }

    public void Dispose()
    {
        foreach (var cleanup in cleanups) cleanup();
        log.Dispose();
        escapes.Dispose();
    }

    /// <summary>
    /// The UDP session exists before Connect, so configure can shorten its time-outs before the
    /// first datagram goes out.
    /// </summary>
    private GameSession NewSession(int socketId, Action<UdpSession>? configure = null)
    {
        var session = new GameSession(socketId, WLProtocolType.Udp) { isEnabledDump = false };
        cleanups.Add(session.Disconnect);
        session.UpdateRpc(SessionTests.Description, typeof(GameSession).Assembly);
        configure?.Invoke(((UdpSocket)session.client).udpSession!);
        return session;
    }

    /// <summary>
    /// Waits for both ends. A null onConnected is the sign that the connected event was raised; the
    /// server may still be waiting for the client's ACK then, so it is polled too. The client is
    /// found by its local address, which works only without a relay in between.
    /// </summary>
    private static UdpTestServer.Client Connect(GameSession session, UdpTestServer server, string host = "127.0.0.1")
    {
        session.Connect(host, server.Port);
        PumpUntil(() => session.client.onConnected == null, "the connected event", session.Update);
        var local = session.client.socket!.LocalEndPoint;
        return server.WaitForClient(c => c.Established && c.Address.Equals(local), "this client established at the server");
    }

    /// <summary>
    /// A frame is a 4-byte length, a 2-byte message id and the value, little-endian. The length
    /// does not count itself: 2 + 4 = 6. Frame(3, 7) is 06 00 00 00 03 00 07 00 00 00.
    /// </summary>
    private static byte[] Frame(short id, int value)
    {
        var frame = new byte[10];
        BinaryPrimitives.WriteInt32LittleEndian(frame, 6);
        BinaryPrimitives.WriteInt16LittleEndian(frame.AsSpan(4), id);
        BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(6), value);
        return frame;
    }

    /// <summary>
    /// GetInstance returns the same object for the same id. Send answers false for an empty buffer
    /// and true once it has taken bytes, even if the session then drops them.
    /// </summary>
    [Fact]
    public void ANewSocketReadsWholeDatagramsAndSendsOnlyWhatItHas()
    {
        var socket = UdpSocket.GetInstance(7700);
        cleanups.Add(socket.Dispose);
        Assert.Same(socket, UdpSocket.GetInstance(7700));
        Assert.Equal(65536, socket.maxReceiveOneStep);
        var buffer = new ByteBuffer(16, Endianness.Little);
        Assert.False(socket.Send(buffer));
        buffer.Write(7);
        // Not established: the bytes are dropped, and the buffer is emptied all the same.
        Assert.True(socket.Send(buffer));
        Assert.Equal(0, buffer.length);
    }

    [Fact]
    public void ASessionOverUdpSendsAndExecutesMessages()
    {
        using var server = new UdpTestServer();
        var session = NewSession(7701);
        // Sent before the connection exists: the messages have to wait in the session and leave in
        // order once the link is up.
        for (int step = 0; step < 10; step++) session.Send(new Protocols.rpc_server_move(step));
        var client = Connect(session, server);

        // Ten frames of ten bytes each.
        PumpUntil(() => client.Available >= 100, "ten frames at the server", session.Update);
        for (int step = 0; step < 10; step++)
        {
            var frame = client.ReadExactly(10);
            Assert.Equal(6, BinaryPrimitives.ReadInt32LittleEndian(frame));
            Assert.Equal(12, BinaryPrimitives.ReadInt16LittleEndian(frame.AsSpan(4)));
            Assert.Equal(step, BinaryPrimitives.ReadInt32LittleEndian(frame.AsSpan(6)));
        }

        // Two frames in one write, so the receiver must split them by their length and run them in
        // order.
        client.Write([.. Frame(3, 7), .. Frame(3, 8)]);
        PumpUntil(() => session.Executed.Count == 2, "the replies", session.Update);
        Assert.Equal([7, 8], session.Executed.Select(e => e.value));
        Assert.All(session.Executed, e => Assert.Equal(mainThread, e.thread));
        Assert.Contains("socket id:7701 连接 127.0.0.1:" + server.Port + " 开始", log.Messages(LogLevel.Info));
        Assert.Contains("socket id:7701 连接 127.0.0.1:" + server.Port + " 成功", log.Messages(LogLevel.Info));
        Assert.False(session.client.isDisposed);
    }

    /// <summary>How the link ends, what the game hears on its main thread, and whether the server heard a FIN.</summary>
    [Theory]
    [InlineData("server silent at connect", SocketError.TimedOut)]
    [InlineData("server FIN_SYN", SocketError.ConnectionReset)]
    [InlineData("server silent once established", SocketError.ConnectionReset)]
    public void TheLinkEndsWithASocketErrorOnTheMainThread(string ending, SocketError expected)
    {
        using var server = new UdpTestServer { AnswerSyn = ending != "server silent at connect" };
        var session = NewSession(7702, udp =>
        {
            // Short limits keep the real waiting time small; the cases need one of the two each at
            // most.
            udp.connectTimeout = 300;
            udp.pingTimeout = 300;
        });
        (Exception? error, int thread) raised = default;
        // Records the thread with the error, since the error must be raised on the main thread and
        // not on the one that received the datagram.
        session.client.onError = e => raised = (e, Environment.CurrentManagedThreadId);

        UdpTestServer.Client? client = null;
        if (ending == "server silent at connect")
        {
            session.Connect("127.0.0.1", server.Port);
        }
        else
        {
            client = Connect(session, server);
            if (ending == "server FIN_SYN") client.Close();
            else server.Silent = true;
        }
        PumpUntil(() => raised.error != null, "the error", session.Update);

        Assert.Equal(expected, SocketErrorOf(raised.error));
        Assert.Equal(mainThread, raised.thread);
        // By the time the game hears the error, the socket is disposed, its id is free again and
        // the session is let go.
        Assert.True(session.client.isDisposed);
        Assert.False(UdpSocket.IsExist(7702));
        Assert.Null(((UdpSocket)session.client).udpSession);
        if (ending == "server FIN_SYN")
        {
            // A close asked for by the server is answered with a FIN_ACK. The client must not
            // start a close of its own on top of it.
            server.WaitForClient(c => c.FinAcksReceived > 0, "the client's FIN_ACK");
            Assert.Equal(0, client!.FinSynsReceived);
        }
        if (ending == "server silent once established")
        {
            Assert.Contains(log.Messages(LogLevel.Warning), m => m.StartsWith("UDP close by timeout.", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void DisposeSendsExactlyOneFinSynAndRaisesNothing()
    {
        using var server = new UdpTestServer();
        var session = NewSession(7703);
        bool errored = false;
        session.client.onError = _ => errored = true;
        var client = Connect(session, server);

        session.Disconnect();
        server.WaitForClient(c => c.FinSynsReceived > 0, "the FIN_SYN");
        // Nothing ticks a disposed socket: no FIN_SYN follows.
        Thread.Sleep(300);
        // Runs what is still queued for the main thread, so that a late error would show before
        // the assertion.
        MainThread.Pump();
        Assert.Equal(1, client.FinSynsReceived);
        Assert.False(errored);
        Assert.False(UdpSocket.IsExist(7703));
        Assert.Throws<ObjectDisposedException>(() => session.client.socket!.Send([1]));
    }

    /// <summary>
    /// The two closes race, so a round may end in either order. If the server's FIN_SYN is handled
    /// first, the client answers with a FIN_ACK and may raise one error; otherwise it sends its own
    /// FIN_SYN. The rounds repeat this under different ids.
    /// </summary>
    [Fact]
    public void BothSidesClosingAtOnceEndCleanly()
    {
        using var server = new UdpTestServer();
        for (int round = 0; round < 10; round++)
        {
            var session = NewSession(7710 + round);
            int errors = 0;
            session.client.onError = _ => errors++;
            var client = Connect(session, server);

            using var start = new Barrier(2);
            var closing = new Thread(() =>
            {
                start.SignalAndWait();
                client.Close();
            });
            closing.Start();
            start.SignalAndWait();
            session.Disconnect();
            closing.Join();

            // The server still knows the clients of earlier rounds, hence the check of the id.
            server.WaitForClient(c => c.Id == client.Id && c.FinSynsReceived + c.FinAcksReceived > 0, "the client's FIN_SYN or FIN_ACK");
            // The condition holds at once; the call is there to give a pending error its chance to
            // be raised.
            PumpUntil(() => true, "a frame", session.Update);
            Assert.True(session.client.isDisposed);
            Assert.InRange(errors, 0, 1);
            Assert.False(UdpSocket.IsExist(7710 + round));
        }
    }

    [Fact]
    public void ALostFinalAckIsSentAgainWhenTheServerRepeatsItsSyn()
    {
        using var server = new UdpTestServer();
        int acks = 0;
        // The filter answers false for the first ACK towards the server, which drops it. The
        // counter comes last in the condition, so it counts those ACKs and nothing else.
        using var relay = new LossyRelay(server.Port) { Filter = (toServer, d) => !(toServer && d[0] == UdpSession.CMD_ACK && Interlocked.Increment(ref acks) == 1) };
        var session = NewSession(7724);
        // The Connect helper does not fit here: the server sees the relay's address, not the
        // client's.
        session.Connect("127.0.0.1", relay.Port);
        PumpUntil(() => session.client.onConnected == null, "the connected event", session.Update);
        // Established by the second ACK, before any ping or data could have done it.
        var client = server.WaitForClient(c => c.Established, "this client established at the server");
        Assert.Equal(0, client.Pings);
        Assert.Equal(2, acks);
        Assert.Contains(log.Messages(LogLevel.Info), m => m.StartsWith("UDP inputSyn again.", StringComparison.Ordinal));
    }

    /// <summary>
    /// A second Connect on a live link must leave the session as it is. The message afterwards
    /// shows that the old link still carries data.
    /// </summary>
    [Fact]
    public void ConnectingAgainWarnsAndTheSessionLivesOn()
    {
        using var server = new UdpTestServer();
        var session = NewSession(7725);
        Exception? error = null;
        session.client.onError = e => error = e;
        var client = Connect(session, server);

        session.Connect("127.0.0.1", server.Port);
        PumpUntil(() => log.Messages(LogLevel.Warning).Contains("invalid in connect. except:NONE, got:ESTABLISHED"), "the warning", session.Update);
        client.Write(Frame(3, 8));
        PumpUntil(() => session.Executed.Count == 1 || error != null, "the message after the second connect", session.Update);
        Assert.Null(error);
        Assert.Equal(8, session.Executed[0].value);
    }

    [Fact]
    public void BadDatagramsAreDroppedAndTheSessionLivesOn()
    {
        using var server = new UdpTestServer();
        var session = NewSession(7704);
        var client = Connect(session, server);

        // Five bytes cannot hold the nine-byte header, so this one is dropped by the socket before
        // a session sees it.
        server.SendRaw(client, [5, 1, 2, 3, 4]);
        // A PONG of this session with a payload too short for its stamp.
        server.SendRaw(client, [7, .. BitConverter.GetBytes(client.Id), .. BitConverter.GetBytes(client.Token), 1]);
        client.Write(Frame(3, 9));
        PumpUntil(() => session.Executed.Count == 1, "the message after the bad datagrams", session.Update);

        Assert.Equal(9, session.Executed[0].value);
        Assert.Contains(log.Messages(LogLevel.Warning), m => m == "socket id:7704 UDP datagram of 5 bytes is shorter than its 9-byte header, dropped");
        Assert.Contains(log.Messages(LogLevel.Warning), m => m.StartsWith("UDP payload of 1 bytes is shorter than 4.", StringComparison.Ordinal));
        Assert.False(session.client.isDisposed);
    }

    [Fact]
    public void GarbageFromTheServersAddressIsDroppedAndTheSessionLivesOn()
    {
        using var server = new UdpTestServer();
        var session = NewSession(7720);
        // By name: the IPv4 socket takes the name's IPv4 address.
        var client = Connect(session, server, "localhost");
        var random = new Random(20);
        for (int i = 0; i < 300; i++)
        {
            var payload = new byte[random.Next(0, 40)];
            random.NextBytes(payload);
            // Random bytes, or a header of this session for any command without its secret.
            server.SendRaw(client, i % 2 == 0 ? payload : [(byte)(i % 9), .. BitConverter.GetBytes(client.Id), .. BitConverter.GetBytes(~client.Token), .. payload]);
        }
        client.Write(Frame(3, 4));
        PumpUntil(() => session.Executed.Count == 1, "the message after the garbage", session.Update);
        Assert.Equal(4, session.Executed[0].value);
        Assert.Equal(UdpSession.STATE.ESTABLISHED, ((UdpSocket)session.client).udpSession!.state);
    }

    [Fact]
    public void DatagramsFromAnotherAddressNeverReachTheSession()
    {
        using var server = new UdpTestServer();
        var session = NewSession(7721);
        var client = Connect(session, server);
        using var stranger = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        stranger.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        var target = session.client.socket!.LocalEndPoint!;
        // The server's FIN_SYN, word for word, from another port: the socket is joined to the server alone.
        stranger.SendTo([UdpSession.CMD_FIN_SYN, .. BitConverter.GetBytes(client.Id), .. BitConverter.GetBytes(client.Token)], target);
        client.Write(Frame(3, 6));
        PumpUntil(() => session.Executed.Count == 1, "the server's message", session.Update);
        Assert.Equal(UdpSession.STATE.ESTABLISHED, ((UdpSocket)session.client).udpSession!.state);
        // The state alone could hide a datagram that was read and refused, so the log is checked
        // for its handling as well.
        Assert.DoesNotContain(log.Messages(LogLevel.Info), m => m.StartsWith("UDP inputFinSyn", StringComparison.Ordinal));
    }

    /// <summary>
    /// The server goes away mid-session and comes back on its port knowing nothing of it: the pings meanwhile
    /// come back as port-unreachable reports, which are dropped; the silence ends the session with a reset,
    /// and a new session connects to the new server.
    /// </summary>
    [Fact]
    public void AServerRestartingMidSessionEndsItInAReset()
    {
        var first = new UdpTestServer();
        int port = first.Port;
        var session = NewSession(7722, udp =>
        {
            // Frequent pings bring the port-unreachable report quickly after the server stops, and
            // the 500 ms of silence then end the session without a long wait.
            udp.pingInterval = 20;
            udp.pingTimeout = 500;
        });
        Exception? error = null;
        session.client.onError = e => error = e;
        var client = Connect(session, first);
        client.Write(Frame(3, 1));
        PumpUntil(() => session.Executed.Count == 1, "a message before the restart", session.Update);

        first.Dispose();
        PumpUntil(() => log.Messages(LogLevel.Warning).Any(m => m.Contains("UDP receive error ConnectionRefused", StringComparison.Ordinal)), "a port-unreachable report", session.Update);
        // The report by itself must not end the session; the silence does that.
        Assert.Null(error);
        using var second = new UdpTestServer(port: port);
        // The new server does not know this session, so its pings bring no answer and the time-out
        // runs out although the port is open again.
        PumpUntil(() => error != null, "the reset", session.Update);
        Assert.Equal(SocketError.ConnectionReset, SocketErrorOf(error));
        Assert.Contains(log.Messages(LogLevel.Warning), m => m.StartsWith("UDP close by timeout.", StringComparison.Ordinal));

        var again = NewSession(7723);
        var fresh = Connect(again, second);
        fresh.Write(Frame(3, 2));
        PumpUntil(() => again.Executed.Count == 1, "a message from the new server", again.Update);
        Assert.Equal(2, again.Executed[0].value);
    }

    [Fact]
    public void APortUnreachableReportIsDroppedAndReceivingGoesOn()
    {
        int port = UdpTestServer.FreePort();
        var session = NewSession(7705);
        session.Connect("127.0.0.1", port);
        // Nobody listens: the SYN comes back as a receive error.
        PumpUntil(() => log.Messages(LogLevel.Warning).Any(m => m.Contains("UDP receive error ConnectionRefused", StringComparison.Ordinal)), "the port-unreachable report", session.Update);

        // The server comes up on that port and answers the next SYN: the receive loop was still running.
        using var server = new UdpTestServer(port: port);
        // The session repeats its SYN while it waits, so it connects without a second call to
        // Connect.
        PumpUntil(() => session.client.onConnected == null, "the connected event", session.Update);
        Assert.False(session.client.isDisposed);
    }

    [Fact]
    public void ARefusedFrameTakesTheErrorPath()
    {
        using var server = new UdpTestServer();
        var session = NewSession(7706);
        Exception? error = null;
        session.client.onError = e => error = e;
        var client = Connect(session, server);

        // Read as a little-endian length this is -1. The frame is refused on the length alone,
        // with no body following.
        client.Write([0xFF, 0xFF, 0xFF, 0xFF]);
        PumpUntil(() => error != null, "the error", session.Update);
        Assert.IsType<FrameException>(error);
        Assert.True(session.client.isDisposed);
        // Here the client ends the link itself, so the server gets a FIN_SYN, unlike after a close
        // that the server began.
        server.WaitForClient(c => c.FinSynsReceived > 0, "the FIN_SYN of the closing client");
    }

    [Theory]
    [InlineData(65535)]
    [InlineData(65536)]
    [InlineData(150000)]
    public void LargeWritesComeBackWholeThroughALossyPath(int length)
    {
        using var server = new UdpTestServer { Echo = true };
        // The delay varies by datagram, so they can also arrive out of order. The relay is seeded
        // with the length, which gives each case its own pattern.
        using var relay = new LossyRelay(server.Port, seed: length) { Loss = 0.1, Duplicate = 0.05, DelayMs = 2, JitterMs = 6 };
        // The socket is used without a GameSession, so the bytes need not form frames.
        var socket = UdpSocket.GetInstance(7707);
        cleanups.Add(socket.Dispose);
        var received = new List<byte>();
        socket.onRead = buffer =>
        {
            received.AddRange(buffer.array.AsSpan(buffer.head, buffer.length).ToArray());
            // Marks the bytes as consumed; otherwise they would be handed over again with the next
            // read.
            buffer.head = buffer.tail;
        };
        socket.Connect("127.0.0.1", relay.Port);
        PumpUntil(() => socket.onConnected == null && socket.udpSession?.state == UdpSession.STATE.ESTABLISHED, "the handshake", socket.Update);

        var payload = new byte[length];
        new Random(length).NextBytes(payload);
        var buffer = new ByteBuffer(1024, Endianness.Little);
        buffer.WriteFrom(payload, 0, length);
        Assert.True(socket.Send(buffer));
        // Lost datagrams are resent in real time, in both directions, so this wait gets a longer
        // limit.
        PumpUntil(() => received.Count >= length, "the echo", socket.Update, TimeSpan.FromSeconds(30));
        Assert.Equal(payload, received.ToArray());
    }
}
