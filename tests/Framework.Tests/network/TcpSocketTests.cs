/*
 * Drives TcpSocket against real loopback servers, in plain text and over TLS, with and without a
 * StableConnection that survives drops. A test usually takes a Probe from NewProbe, connects it,
 * plays the server by hand through a Peer, and calls PumpUntil until an event queued for the main
 * thread has run. Bytes arrive on another thread, so the Probe guards them with a lock, while
 * connect and error events run on the thread that pumps. StableServer holds the server's half of a
 * stable session across several links, so one instance has to serve both the connect and its later
 * resumes. Sockets are registered by id, and cases that share an id depend on Dispose releasing it
 * between them.
 */
using System.Net.Sockets;
using System.Security.Authentication;
using System.Security.Cryptography.X509Certificates;
using Engine;
using Framework.ByteToolkit;
using Framework.Network;
using Framework.Tests.Network.Udp;
using static Framework.Tests.Network.MainLoop;

namespace Framework.Tests.Network;

public sealed class TcpSocketTests : IDisposable
{
    /// <summary>
    /// One certificate serves the whole class. Servers are given it whole, while clients that
    /// should trust it are given its public part through UseTls.
    /// </summary>
    private static readonly X509Certificate2 Certificate = LoopbackServer.CreateCertificate();

    /// <summary>
    /// Id of the thread the test instance was built on. The tests are synchronous and pump on that
    /// thread, so an event's recorded thread can be compared with it.
    /// </summary>
    private readonly int mainThread;
    /// <summary>
    /// Sockets to release after the test, including those of a test that stopped at a failed
    /// assertion.
    /// </summary>
    private readonly List<TcpSocket> sockets = [];

    /// <summary>
    /// xUnit builds a new instance for each test case, so the thread id and the socket list belong
    /// to one case.
    /// </summary>
    public TcpSocketTests()
    {
        Runtime.Boot();
        mainThread = Environment.CurrentManagedThreadId;
    }

    /// <summary>
    /// Some of these sockets were already disposed by their test, which a second Dispose allows.
    /// Releasing the ids matters because the cases of a theory reuse one id and would otherwise be
    /// handed the previous case's socket.
    /// </summary>
    public void Dispose()
    {
        foreach (var socket in sockets) socket.Dispose();
    }

    /// <summary>A socket whose events are recorded with the thread they ran on.</summary>
    private sealed class Probe
    {
        public readonly TcpSocket Socket;
        public int Connected;
        public Exception? Error;
        public int ErrorCount;
        /// <summary>
        /// Set by the connected and error handlers but not by the drop and reconnect ones, so it
        /// tells nothing about the thread of those.
        /// </summary>
        public int? EventThread;
        /// <summary>
        /// Filled on the reading thread and guarded by locking the list itself. Tests compare it
        /// directly once the expected count has arrived.
        /// </summary>
        public readonly List<byte> Received = [];
        public int? ReadThread;
        public int Disconnected;
        /// <summary>
        /// The exception passed with the latest drop, kept so a test can check that a later final
        /// error is the very same object.
        /// </summary>
        public Exception? Drop;
        public int Reconnected;

        /// <summary>
        /// Drop and reconnect handlers are added with +=, which keeps the ones a configure callback
        /// has set. The other three are assigned, so a test that wants its own onRead, onConnected
        /// or onError must set it after the Probe is built.
        /// </summary>
        public Probe(TcpSocket socket)
        {
            Socket = socket;
            socket.onDisconnected += e => { Disconnected++; Drop = e; };
            socket.onReconnected += () => Reconnected++;
            socket.onConnected = () => { Connected++; EventThread = Environment.CurrentManagedThreadId; };
            socket.onError = e => { Error = e; ErrorCount++; EventThread = Environment.CurrentManagedThreadId; };
            socket.onRead = buffer =>
            {
                // The bytes are copied out because the buffer belongs to the socket and is used
                // again for later reads.
                lock (Received) Received.AddRange(buffer.array.AsSpan(buffer.head, buffer.length).ToArray());
                // Moving head up to tail marks all bytes as consumed. Bytes left in between would
                // still count as unread in the buffer's length.
                buffer.head = buffer.tail;
                ReadThread = Environment.CurrentManagedThreadId;
            };
        }

        /// <summary>
        /// Polled by the test thread while onRead may be adding to the list, hence the lock.
        /// </summary>
        public int ReceivedCount { get { lock (Received) return Received.Count; } }
    }

    /// <summary>
    /// The socket is configured before the Probe attaches its handlers, and it joins the cleanup
    /// list before either step, so a configure callback that throws still leaves it to be disposed.
    /// </summary>
    private Probe NewProbe(int id, Action<TcpSocket>? configure = null)
    {
        var socket = TcpSocket.GetInstance(id);
        sockets.Add(socket);
        configure?.Invoke(socket);
        return new Probe(socket);
    }

    /// <summary>
    /// A new buffer is made per call because Send empties the one it is given. With no arguments it
    /// yields a buffer of length 0, which is the empty-send case.
    /// </summary>
    private static ByteBuffer Buffer(params byte[] bytes)
    {
        var buffer = new ByteBuffer(1024, Endianness.Little);
        buffer.WriteFrom(bytes, 0, bytes.Length);
        return buffer;
    }

    /// <summary>
    /// The certificate is self-signed, so both settings are needed: the host name must match it,
    /// and it must be in the socket's own trusted list. Leaving out either one gives the refusals
    /// tested further down.
    /// </summary>
    private static void UseTls(TcpSocket socket)
    {
        socket.sslTargetHost = "localhost";
        socket.sslTrustedCertificates.Add(LoopbackServer.PublicPart(Certificate));
    }

    /// <summary>
    /// Runs the same exchange in plain text and over TLS. The connected event has to run on the
    /// main thread while the reads run elsewhere, and both are checked by thread id.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ConnectsOnTheMainThreadAndCarriesBytesBothWays(bool tls)
    {
        using var server = new LoopbackServer(tls ? Certificate : null);
        var probe = NewProbe(7501, tls ? UseTls : null);

        probe.Socket.Connect("127.0.0.1", server.Port);
        using var peer = server.Accept();
        // The server talks first, far more than one read's worth at once: reads that complete at once
        // must loop rather than nest, and must not hold the connected event back.
        var reply = Enumerable.Range(0, 1 << 20).Select(i => (byte)(i * 7)).ToArray();
        // The reply is 1,048,576 bytes, and writing it may block until the client has read enough.
        // It therefore has its own thread, leaving this one free to pump the connected event.
        var writer = new Thread(() => peer.Write(reply));
        writer.Start();
        PumpUntil(() => probe.Connected == 1, "the connected event");
        Assert.Equal(mainThread, probe.EventThread);
        // The handler is cleared once it has been raised, so it cannot run a second time for the
        // same connect.
        Assert.Null(probe.Socket.onConnected);

        var outgoing = Buffer(1, 2, 3, 4, 5);
        Assert.True(probe.Socket.Send(outgoing));
        // Send takes the bytes out of the caller's buffer, which is why a buffer can be filled
        // again straight after the call.
        Assert.Equal(0, outgoing.length);
        Assert.Equal(new byte[] { 1, 2, 3, 4, 5 }, peer.ReadExactly(5));

        PumpUntil(() => probe.ReceivedCount == reply.Length, "the reply");
        writer.Join();
        Assert.Equal(reply, probe.Received);
        Assert.NotEqual(mainThread, probe.ReadThread);
        Assert.Null(probe.Error);
    }

    /// <summary>
    /// An orderly close shows up as a read of 0 bytes and a reset as a socket error. Both have to
    /// reach the game as the same ConnectionReset, with the socket disposed and its id free again.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void PeerCloseIsConnectionReset(bool reset)
    {
        using var server = new LoopbackServer();
        var probe = NewProbe(7502);
        probe.Socket.Connect("127.0.0.1", server.Port);
        var peer = server.Accept();
        PumpUntil(() => probe.Connected == 1, "the connected event");

        if (reset) peer.Reset();
        else peer.Close();

        PumpUntil(() => probe.Error != null, "the error event");
        Assert.Equal(SocketError.ConnectionReset, SocketErrorOf(probe.Error));
        Assert.Equal(mainThread, probe.EventThread);
        Assert.True(probe.Socket.isDisposed);
        Assert.False(TcpSocket.IsExist(7502));
        // onError is cleared like onConnected, so a late failure finds no handler to call.
        Assert.Null(probe.Socket.onError);

        // Sends after the end take nothing down with them.
        Assert.True(probe.Socket.Send(Buffer(9)));
        // Gives a second error, had the send queued one, its chance to run before the count is
        // checked.
        MainThread.Pump();
        Assert.Equal(1, probe.ErrorCount);
    }

    /// <summary>
    /// The trailing case sends 262,144 bytes after the end of the TLS session and the other case
    /// sends none. Both must end in ConnectionReset, and none of the trailing bytes may reach
    /// onRead.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheEndOfTheTlsSessionIsThePeersCloseWhateverBytesFollowIt(bool trailing)
    {
        using var server = new LoopbackServer(Certificate);
        var probe = NewProbe(7525, UseTls);
        probe.Socket.Connect("127.0.0.1", server.Port);
        using var peer = server.Accept();
        PumpUntil(() => probe.Connected == 1, "the connected event");

        // More than the TLS layer reads ahead: bytes stay waiting on the socket after its end of stream.
        peer.EndTlsThenSend(trailing ? new byte[256 * 1024] : []);

        PumpUntil(() => probe.Error != null, "the error event");
        Assert.Equal(SocketError.ConnectionReset, SocketErrorOf(probe.Error));
        Assert.True(probe.Socket.isDisposed);
        Assert.Equal(0, probe.ReceivedCount);
    }

    public static TheoryData<string, bool> RefusedCertificates => new()
    {
        { "localhost", false },   // self-signed and not trusted
        { "other.test", true },   // trusted, but issued to another name
    };

    /// <summary>
    /// Each row breaks one condition and keeps the other: the right name without trust, then trust
    /// with the wrong name. Either failure alone has to stop the connect before the connected event
    /// or any read.
    /// </summary>
    [Theory]
    [MemberData(nameof(RefusedCertificates))]
    public void RefusesAServerCertificateWithAnyPolicyError(string targetHost, bool trusted)
    {
        using var server = new LoopbackServer(Certificate);
        var probe = NewProbe(7503, socket =>
        {
            socket.sslTargetHost = targetHost;
            if (trusted) socket.sslTrustedCertificates.Add(LoopbackServer.PublicPart(Certificate));
        });

        probe.Socket.Connect("127.0.0.1", server.Port);
        // With TLS 1.3 the server's side may finish before the client refuses; either way it is the client's call.
        try { server.Accept().Dispose(); }
        catch (AuthenticationException) { }
        catch (IOException) { }

        PumpUntil(() => probe.Error != null, "the error event");
        Assert.IsType<AuthenticationException>(probe.Error);
        Assert.Equal(0, probe.Connected);
        Assert.True(probe.Socket.isDisposed);
        Assert.Equal(0, probe.ReceivedCount);
    }

    /// <summary>
    /// onRead runs off the main thread, where an uncaught exception would end the process. The
    /// socket has to catch it, dispose itself and pass the same exception object to onError.
    /// </summary>
    [Fact]
    public void AThrowingReadCallbackEndsTheConnectionInsteadOfTheProcess()
    {
        using var server = new LoopbackServer();
        var probe = NewProbe(7504);
        var refusal = new FrameException("refused");
        // Set after NewProbe so that it replaces the Probe's recording handler. It throws on any
        // input, so the bytes written below do not matter.
        probe.Socket.onRead = _ => throw refusal;
        probe.Socket.Connect("127.0.0.1", server.Port);
        using var peer = server.Accept();
        PumpUntil(() => probe.Connected == 1, "the connected event");

        peer.Write(0xFF, 0xFF, 0xFF, 0xFF);

        PumpUntil(() => probe.Error != null, "the error event");
        Assert.Same(refusal, probe.Error);
        Assert.True(probe.Socket.isDisposed);
    }

    /// <summary>
    /// Follows one id through its whole life: the same instance until disposal, then a fresh one
    /// with default settings. The first socket is disposed by hand here, and only its successor
    /// goes on the cleanup list.
    /// </summary>
    [Fact]
    public void RegistryGivesOneSocketPerIdUntilItIsDisposed()
    {
        using var log = new LogCapture();
        var first = TcpSocket.GetInstance(7505);
        Assert.Same(first, TcpSocket.GetInstance(7505));
        Assert.True(TcpSocket.IsExist(7505));

        // A read of 0 bytes would look like the peer closing.
        Assert.Throws<ArgumentOutOfRangeException>(() => first.SetMaxReceiveOneStep(0));
        // The refused value left the default of 1024 in place.
        Assert.Equal(1024, first.maxReceiveOneStep);

        var empty = Buffer();
        // Send returns false for an empty buffer and true for one with bytes, even when there is
        // no connection to carry them.
        Assert.False(first.Send(empty));
        var early = Buffer(1, 2);
        Assert.True(first.Send(early));   // not connected: dropped, but the buffer is emptied
        Assert.Equal(0, early.length);

        first.Dispose();
        first.Dispose();
        Assert.True(first.isDisposed);
        Assert.False(TcpSocket.IsExist(7505));
        // The second Dispose does no harm but logs its line again, hence two messages for one
        // socket.
        Assert.Equal(2, log.Messages(LogLevel.Info).Count(m => m == "socket dispose id:7505"));

        var second = TcpSocket.GetInstance(7505);
        sockets.Add(second);
        Assert.NotSame(first, second);
        Assert.Equal(1024, second.maxReceiveOneStep);
        Assert.False(second.isDisposed);
    }

    /// <summary>
    /// A disposed socket must throw from Connect itself instead of starting a connect and reporting
    /// later through onError.
    /// </summary>
    [Fact]
    public void ConnectAfterDisposeIsRefusedAndOpensNothing()
    {
        using var server = new LoopbackServer();
        var probe = NewProbe(7526);
        probe.Socket.Dispose();

        Assert.Throws<ObjectDisposedException>(() => probe.Socket.Connect("127.0.0.1", server.Port));

        // A connection that must not happen cannot be waited for. The pause gives a stray one time
        // to reach the listener, and the pump lets a stray event run.
        Thread.Sleep(50);
        MainThread.Pump();
        Assert.False(server.Pending);
        Assert.Equal((0, 0), (probe.Connected, probe.ErrorCount));
    }

    /// <summary>
    /// After the first Dispose the id 7506 belongs to the second socket. Disposing the first again
    /// must not remove that entry, or the next GetInstance would create a third socket.
    /// </summary>
    [Fact]
    public void ADisposedSocketDoesNotUnregisterItsSuccessor()
    {
        var first = TcpSocket.GetInstance(7506);
        first.Dispose();
        var second = TcpSocket.GetInstance(7506);
        sockets.Add(second);
        first.Dispose();
        Assert.Same(second, TcpSocket.GetInstance(7506));
    }

    /// <summary>
    /// Takes one stable session through connect, drop and resume, with the game bytes passing
    /// through StableServer in both directions. Its LastIndex and Received show what the client
    /// really put on the wire.
    /// </summary>
    [Theory]
    [InlineData(1024, 1)]   // 1 is the first real connection id: a send while dropped resumes it
    [InlineData(1, 42)]     // the reply arrives one byte a read and is taken once whole
    public void StableConnectionEncryptsBothWaysAndResumesAfterADrop(int maxReceiveOneStep, int connectionId)
    {
        using var server = new LoopbackServer();
        var game = new StableServer(connectionId);
        var stable = new StableConnection("game", 1, 4096);
        int disconnected = 0, reconnected = 0;
        var probe = NewProbe(7507, socket =>
        {
            socket.stableConnection = stable;
            // Set inside configure, so the Probe adds its own handlers after these and both are
            // called.
            socket.onDisconnected = _ => disconnected++;
            socket.onReconnected = () => reconnected++;
            socket.SetMaxReceiveOneStep(maxReceiveOneStep);
        });

        probe.Socket.Connect("127.0.0.1", server.Port);
        var first = server.Accept();
        var reply = game.Accept(first.ReadHandshake());
        Assert.Equal(0, probe.Connected);
        // The client has to split this single write itself: the reply ends the handshake and the
        // five bytes behind it go on to onRead. With a read step of 1 it must also collect the
        // reply across many reads.
        first.Write([.. reply, .. game.Send("hello"u8)]);   // the reply and the first game bytes in one write
        PumpUntil(() => probe.Connected == 1 && probe.ReceivedCount == 5, "the connect reply and the greeting");
        Assert.Equal("hello"u8.ToArray(), probe.Received);
        Assert.Equal(connectionId, stable.id);
        // Only game bytes are counted. The reply that came in the same write adds nothing to the
        // 5.
        Assert.Equal(5, stable.receivedLength);

        probe.Socket.Send(Buffer((byte)'a', (byte)'b', (byte)'c'));
        game.Receive(first.ReadExactly(3));
        Assert.Equal("abc"u8.ToArray(), game.Received);

        // A stable link that ends raises the disconnected event where a plain one raises an error.
        // The socket stays alive and registered.
        first.Close();
        PumpUntil(() => disconnected == 1, "the disconnected event");
        Assert.False(probe.Socket.isDisposed);
        Assert.Null(probe.Error);

        // The server lost the last bytes sent before the drop; they come again from the ring.
        probe.Socket.Send(Buffer((byte)'d', (byte)'e', (byte)'f'));
        // The send above has started the reconnect. The server has taken "abc" and the client has
        // sent "abcdef", so three bytes are owed and the resume must deliver exactly "def".
        using var second = Resume(server, game, resent: 3);
        // The first reconnect request carries index 1, and later requests count up from there.
        Assert.Equal(1, game.LastIndex);
        Assert.Equal("abcdef"u8.ToArray(), game.Received);

        second.Write(game.Send("xyz"u8));
        PumpUntil(() => reconnected == 1 && probe.ReceivedCount == 8, "the reconnected event and the reply");
        Assert.Equal("helloxyz"u8.ToArray(), probe.Received);
        Assert.Equal(1, probe.Connected);
        // The count of bytes sent while dropped returns to 0 after the resume, so the next drop
        // starts with the whole ring available.
        Assert.Equal(0, stable.droppedLength);
        Assert.Null(probe.Error);
    }

    /// <summary>
    /// Three failures that a stable connection must not try to resume: a frame its reader refuses,
    /// a failed TLS handshake and a refused port. Each has to dispose the socket and report through
    /// onError without a disconnected event.
    /// </summary>
    [Fact]
    public void StableConnectionGivesUpOnARefusedFrameAndOnAFirstLinkThatFails()
    {
        // A frame the reader refuses is bad data: resuming would only deliver it again.
        using (var server = new LoopbackServer())
        {
            var game = new StableServer(43);
            var probe = NewProbe(7508, socket => socket.stableConnection = new StableConnection("game", 1, 4096));
            int disconnected = 0;
            // This assignment replaces the Probe's handler, so drops are counted in the local
            // variable and probe.Disconnected stays 0.
            probe.Socket.onDisconnected = _ => disconnected++;
            probe.Socket.onRead = new Reader().TryExecute;
            probe.Socket.Connect("127.0.0.1", server.Port);
            using var peer = server.Accept();
            peer.Write(game.Accept(peer.ReadHandshake()));
            PumpUntil(() => probe.Connected == 1, "the connected event");

            // StableServer encrypts these bytes correctly, so the link accepts them and the
            // refusal comes from the Reader, as a FrameException.
            peer.Write(game.Send([0xFF, 0xFF, 0xFF, 0xFF]));

            PumpUntil(() => probe.Error != null, "the error event");
            Assert.IsType<FrameException>(probe.Error);
            Assert.True(probe.Socket.isDisposed);
            Assert.Equal(0, disconnected);
        }

        // Before the first connect reply there is no connection id and nothing to resume: a failed TLS
        // handshake or a refused connect is a failed connect the game is told about.
        using (var server = new LoopbackServer(Certificate))
        {
            var probe = NewProbe(7509, socket =>
            {
                socket.stableConnection = new StableConnection("game", 1, 4096);
                socket.sslTargetHost = "localhost";   // the certificate is not trusted
            });
            int disconnected = 0;
            probe.Socket.onDisconnected = _ => disconnected++;
            probe.Socket.Connect("127.0.0.1", server.Port);
            // The server's side of the handshake may succeed or fail, depending on when the
            // client's refusal reaches it. What counts is the client's error below.
            try { server.Accept().Dispose(); }
            catch (System.Security.Authentication.AuthenticationException) { }
            catch (IOException) { }

            PumpUntil(() => probe.Error != null, "the error event");
            Assert.IsType<AuthenticationException>(probe.Error);
            Assert.True(probe.Socket.isDisposed);
            Assert.Equal(0, disconnected);
        }
        {
            int closedPort;
            // Opening a listener and closing it at once yields a port number on which nothing
            // listens any more, so the connect is refused.
            using (var listener = new LoopbackServer()) closedPort = listener.Port;
            var probe = NewProbe(7519, socket => socket.stableConnection = new StableConnection("game", 1, 4096));
            int disconnected = 0;
            probe.Socket.onDisconnected = _ => disconnected++;
            probe.Socket.Connect("127.0.0.1", closedPort);

            PumpUntil(() => probe.Error != null, "the error event");
            Assert.IsType<SocketException>(probe.Error);
            Assert.True(probe.Socket.isDisposed);
            Assert.Equal(0, disconnected);
        }
    }

    /// <summary>
    /// A send on a dropped link starts a reconnect, and a failed attempt must leave things as they
    /// were, so that the next send can start another. Here 'd' starts the attempt that fails and
    /// 'e' the one that succeeds, and the server then receives "de".
    /// </summary>
    [Fact]
    public void AFailedReconnectLeavesTheLinkDroppedAndTheNextSendTriesAgainOverTls()
    {
        using var log = new LogCapture();
        using var server = new LoopbackServer(Certificate);
        var game = new StableServer(44);
        var stable = new StableConnection("game", 1, 4096);
        int disconnected = 0, reconnected = 0;
        var probe = NewProbe(7510, socket =>
        {
            UseTls(socket);
            socket.stableConnection = stable;
            socket.onDisconnected = _ => disconnected++;
            socket.onReconnected = () => reconnected++;
        });
        probe.Socket.Connect("127.0.0.1", server.Port);
        var first = server.Accept();
        first.Write(game.Accept(first.ReadHandshake()));
        PumpUntil(() => probe.Connected == 1, "the connected event");
        first.Close();
        PumpUntil(() => disconnected == 1, "the disconnected event");

        // The first attempt reaches a server that hangs up before TLS: only a warning, the link stays dropped.
        probe.Socket.Send(Buffer((byte)'d'));
        server.AcceptPlain().Reset();
        // The drop's own warning names the socket; the attempt's is its error.
        PumpUntil(() => log.Messages(LogLevel.Warning).Any(m => !m.StartsWith("socket id:", StringComparison.Ordinal)), "the failed attempt");
        Assert.False(probe.Socket.isDisposed);
        // The byte that started the failed attempt is still owed and stays counted.
        Assert.Equal(1, stable.droppedLength);

        probe.Socket.Send(Buffer((byte)'e'));
        // Two bytes are resent: 'd', kept from the failed attempt, and 'e', which started this
        // one.
        using var second = Resume(server, game, resent: 2);
        Assert.Equal(1, game.LastIndex);   // the failed attempt wrote no request
        Assert.Equal("de"u8.ToArray(), game.Received);
        PumpUntil(() => reconnected == 1, "the reconnected event");
        // A failed attempt is not a new drop, so the game has heard of one disconnect in all.
        Assert.Equal(1, disconnected);
        Assert.Null(probe.Error);
    }

    /// <summary>A stable connection through its connect reply from <paramref name="game"/>; returns the server's link.</summary>
    private static Peer ConnectStable(Probe probe, LoopbackServer server, StableServer game)
    {
        probe.Socket.Connect("127.0.0.1", server.Port);
        var peer = server.Accept();
        // The reply has to be written before the pump, because a stable socket raises its
        // connected event only after reading it.
        peer.Write(game.Accept(peer.ReadHandshake()));
        PumpUntil(() => probe.Connected == 1, "the connected event");
        return peer;
    }

    /// <summary>
    /// The server's side of the reconnect a send has started: accepts the link, answers the request and
    /// takes the <paramref name="resent"/> bytes the client sends again from its ring.
    /// </summary>
    private static Peer Resume(LoopbackServer server, StableServer game, int resent)
    {
        var peer = server.Accept();
        var (reply, resend) = game.Resume(peer.ReadHandshake());
        // Reply and missed game bytes go out in one write, so the client has to find the boundary
        // between them, as it does on the first connect.
        peer.Write([.. reply, .. resend]);
        game.Receive(peer.ReadExactly(resent));
        return peer;
    }

    /// <summary>
    /// Counts reconnect attempts by their log line, since no event reports a start. It matches the
    /// socket's own text at both ends, so changing that message means changing this filter too. The
    /// LogCapture must exist before the sends that are to be counted.
    /// </summary>
    private static int ReconnectsStarted(LogCapture log, TcpSocket socket) =>
        log.Messages(LogLevel.Info).Count(m => m.StartsWith($"socket id:{socket.id} 重新连接 ", StringComparison.Ordinal) && m.EndsWith(" 开始", StringComparison.Ordinal));

    /// <summary>
    /// Before the connect reply the session has no keys in use and no id, so an early send is
    /// accepted, emptied and forgotten.
    /// </summary>
    [Fact]
    public void BytesSentBeforeTheConnectReplyAreDropped()
    {
        using var server = new LoopbackServer();
        var game = new StableServer(45);
        var stable = new StableConnection("game", 1, 4096);
        var probe = NewProbe(7511, socket => socket.stableConnection = stable);
        probe.Socket.Connect("127.0.0.1", server.Port);
        using var peer = server.Accept();
        // Taking the request off the wire first means that whatever the server reads next is game
        // data.
        var request = peer.ReadHandshake();

        var early = Buffer(1, 2, 3);
        Assert.True(probe.Socket.Send(early));
        Assert.Equal(0, early.length);
        // The early bytes are neither counted as sent nor stored for a resend. Counting them would
        // put the two sides' stream positions three bytes apart.
        Assert.Equal((0, 0), (stable.sentLength, stable.reuseBuffer.Len()));

        peer.Write(game.Accept(request));
        PumpUntil(() => probe.Connected == 1, "the connected event");
        probe.Socket.Send(Buffer((byte)'o', (byte)'k'));
        // The first bytes on the wire after the request are these, at the start of the keystream.
        game.Receive(peer.ReadExactly(2));
        Assert.Equal("ok"u8.ToArray(), game.Received);
    }

    /// <summary>
    /// The flags are tls and stable, and together they choose the step at which the server falls
    /// silent. The name only labels the case in the test report.
    /// </summary>
    public static TheoryData<string, bool, bool> SilentServers => new()
    {
        { "no TLS handshake", true, false },
        { "no stable reply", false, true },
        { "no stable reply over TLS", true, true },
    };

    /// <summary>
    /// A server that accepts and then says nothing must not leave the connect hanging. The socket
    /// gives up after handshakeTimeout and reports TimedOut as an error, not as a drop.
    /// </summary>
    [Theory]
    [MemberData(nameof(SilentServers))]
    public void ASilentServerEndsTheConnectWithATimeOutTheGameIsTold(string name, bool tls, bool stable)
    {
        _ = name;
        using var server = new LoopbackServer(tls ? Certificate : null);
        var probe = NewProbe(7512, socket =>
        {
            Assert.Equal(TimeSpan.FromSeconds(10), socket.handshakeTimeout);
            Assert.Throws<ArgumentOutOfRangeException>(() => socket.handshakeTimeout = TimeSpan.Zero);
            // Longer than a timer can wait: refused here rather than failing the connect.
            Assert.Throws<ArgumentOutOfRangeException>(() => socket.handshakeTimeout = TimeSpan.FromDays(50));
            // Both refused values left the default of 10 seconds unchanged. Fifty days are
            // 4,320,000,000 ms, more than the 32-bit millisecond count a timer accepts.
            Assert.Equal(TimeSpan.FromSeconds(10), socket.handshakeTimeout);
            socket.handshakeTimeout = TimeSpan.FromMilliseconds(200);
            if (tls) UseTls(socket);
            if (stable) socket.stableConnection = new StableConnection("game", 1, 4096);
        });

        probe.Socket.Connect("127.0.0.1", server.Port);
        // The server takes the connection and then never answers.
        using var peer = stable ? server.Accept() : server.AcceptPlain();
        if (stable) peer.ReadHandshake();

        PumpUntil(() => probe.Error != null, "the error event");
        Assert.Equal(SocketError.TimedOut, SocketErrorOf(probe.Error));
        // Pins the numeric value as well as the enum name, for callers that look at the raw error
        // code.
        Assert.Equal(10060, (int)SocketErrorOf(probe.Error)!);
        Assert.Equal((0, 0), (probe.Connected, probe.Disconnected));
        Assert.True(probe.Socket.isDisposed);
        peer.ReadToEnd();   // the client closed its end
    }

    /// <summary>
    /// Here the failed attempt gets as far as writing its request, unlike one cut off before TLS.
    /// That uses up index 1, so the successful attempt carries index 2.
    /// </summary>
    [Fact]
    public void AReconnectThatTimesOutIsAFailedAttemptAndTheNextSendTriesAgain()
    {
        using var log = new LogCapture();
        using var server = new LoopbackServer();
        var game = new StableServer(46);
        var probe = NewProbe(7513, socket =>
        {
            socket.stableConnection = new StableConnection("game", 1, 4096);
            socket.handshakeTimeout = TimeSpan.FromMilliseconds(200);
        });
        ConnectStable(probe, server, game).Close();
        PumpUntil(() => probe.Disconnected == 1, "the disconnected event");

        probe.Socket.Send(Buffer((byte)'a'));
        using (var silent = server.Accept())
        {
            silent.ReadHandshake();
            // The attempt's link is closed at its time-out; its read, failing with it, is not a new drop.
            Assert.Equal(0, silent.ReadToEnd());
        }
        // The next send has to wait for this warning. While the first attempt is still running, a
        // send only adds to the ring and starts nothing.
        PumpUntil(() => log.Messages(LogLevel.Warning).Any(m => m.Contains(nameof(SocketException), StringComparison.Ordinal)), "the failed attempt");

        probe.Socket.Send(Buffer((byte)'b'));
        // Both bytes are still owed: 'a' from the attempt that timed out and 'b', which started
        // this one.
        using var second = Resume(server, game, resent: 2);
        Assert.Equal(2, game.LastIndex);
        Assert.Equal("ab"u8.ToArray(), game.Received);
        PumpUntil(() => probe.Reconnected == 1, "the reconnected event");
        MainThread.Pump();
        Assert.Equal(1, probe.Disconnected);
        Assert.Null(probe.Error);
        Assert.False(probe.Socket.isDisposed);
    }

    /// <summary>
    /// A burst of sends on a dropped link must share one reconnect, since several attempts at once
    /// would compete for the same session.
    /// </summary>
    [Fact]
    public void ADropClosesTheOldLinkAndSendsWhileReconnectingStartOneAttempt()
    {
        using var log = new LogCapture();
        using var server = new LoopbackServer();
        var game = new StableServer(47);
        var stable = new StableConnection("game", 1, 4096);
        var probe = NewProbe(7514, socket => socket.stableConnection = stable);
        using var first = ConnectStable(probe, server, game);

        // Only the server's sending half is closed, so it can still read. The read to the end
        // below therefore shows that the client closed its own side of the old link.
        first.ShutdownSend();
        PumpUntil(() => probe.Disconnected == 1, "the disconnected event");
        Assert.Equal(0, first.ReadToEnd());

        for (int i = 0; i < 5; i++) probe.Socket.Send(Buffer((byte)('a' + i)));
        // Five one-byte sends count both in the stream's total and in the bytes owed since the
        // drop.
        Assert.Equal((5, 5), (stable.sentLength, stable.droppedLength));
        Assert.Equal(1, ReconnectsStarted(log, probe.Socket));

        using var second = server.Accept();
        var (reply, resend) = game.Resume(second.ReadHandshake());
        // Checked while the first attempt is still waiting for its reply, when a second attempt
        // would show up as another waiting connection.
        Assert.False(server.Pending);
        second.Write([.. reply, .. resend]);
        game.Receive(second.ReadExactly(5));
        Assert.Equal("abcde"u8.ToArray(), game.Received);
        PumpUntil(() => probe.Reconnected == 1, "the reconnected event");
        // Resuming delivers all five bytes without starting a further attempt.
        Assert.Equal(1, ReconnectsStarted(log, probe.Socket));
        Assert.Equal(0, stable.droppedLength);
    }

    /// <summary>
    /// Statuses 401 and 403 are expected in the log by name, and 302 as the bare number.
    /// </summary>
    public static TheoryData<int, string> RefusedStatuses => new() { { 401, "Unauthorized" }, { 403, "IndexExpired" }, { 302, "302" } };

    /// <summary>
    /// A server that answers the resume with a refusal ends the session for good. The game receives
    /// the exception of the original drop, and the refusal itself appears only in the log.
    /// </summary>
    [Theory]
    [MemberData(nameof(RefusedStatuses))]
    public void ARefusedResumeTakesTheErrorPathWithTheErrorOfTheDrop(int status, string logged)
    {
        using var log = new LogCapture();
        using var server = new LoopbackServer();
        var probe = NewProbe(7515, socket => socket.stableConnection = new StableConnection("game", 1, 4096));
        ConnectStable(probe, server, new StableServer(48)).Close();
        PumpUntil(() => probe.Disconnected == 1, "the disconnected event");
        var drop = probe.Drop;

        probe.Socket.Send(Buffer(1));
        using var second = server.Accept();
        second.ReadHandshake();
        // The status stands on the second line of the reply frame, where the client looks for its
        // answer.
        second.Write(StableReference.Frame($"0\n{status}"));

        PumpUntil(() => probe.Error != null, "the error event");
        Assert.Same(drop, probe.Error);
        Assert.Contains($"ReconnectStatus: {logged}", log.Messages(LogLevel.Error));
        Assert.True(probe.Socket.isDisposed);
        Assert.Equal(0, probe.Reconnected);
        Assert.Equal(0, second.ReadToEnd());
    }

    /// <summary>
    /// The shortfall comes to light only in the server's reply. Just one byte was sent while
    /// dropped, well within the ring of 64, but the server has received nothing of the 101 bytes
    /// sent so far. The client can supply the last 64 at most and must fail.
    /// </summary>
    [Fact]
    public void AResendOfMoreThanTheRingHoldsFailsInsteadOfSendingStaleBytes()
    {
        using var server = new LoopbackServer();
        var game = new StableServer(49);
        var probe = NewProbe(7516, socket => socket.stableConnection = new StableConnection("game", 1, 64));
        var first = ConnectStable(probe, server, game);
        // 100 bytes the server never takes: the ring keeps only the last 64.
        probe.Socket.Send(Buffer(new byte[100]));
        first.Reset();
        PumpUntil(() => probe.Disconnected == 1, "the disconnected event");

        probe.Socket.Send(Buffer(1));
        using var second = server.Accept();
        var (reply, _) = game.Resume(second.ReadHandshake());
        second.Write(reply);

        PumpUntil(() => probe.Error != null, "the error event");
        // The parameter name shows that the error comes from the check on the number of bytes to
        // resend and not from some other range check.
        Assert.Equal("n", Assert.IsType<ArgumentOutOfRangeException>(probe.Error).ParamName);
        Assert.True(probe.Socket.isDisposed);
        Assert.Equal(0, second.ReadToEnd());
    }

    /// <summary>
    /// Disposing is the game's own decision, so neither kind of socket may report a drop or an
    /// error for it, and a stable one may not reconnect.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DisposeClosesTheLinkAndNothingAfterItStartsADropOrAReconnect(bool stable)
    {
        using var log = new LogCapture();
        using var server = new LoopbackServer();
        var connection = new StableConnection("game", 1, 4096);
        var probe = NewProbe(7517, socket => { if (stable) socket.stableConnection = connection; });
        Peer peer;
        if (stable)
        {
            peer = ConnectStable(probe, server, new StableServer(50));
        }
        else
        {
            probe.Socket.Connect("127.0.0.1", server.Port);
            peer = server.Accept();
            PumpUntil(() => probe.Connected == 1, "the connected event");
        }

        probe.Socket.Dispose();
        Assert.Equal(0, peer.ReadToEnd());
        // Send still returns true and empties the buffer, but the bytes go nowhere: sentLength
        // below stays 0.
        Assert.True(probe.Socket.Send(Buffer(1, 2)));
        // The read that failed with the closed link has had its time; nothing came of it.
        for (int i = 0; i < 20; i++)
        {
            // Twenty rounds of pumping with short pauses let late events from the failed read
            // surface, if there are any.
            MainThread.Pump();
            Thread.Sleep(2);
        }
        Assert.Equal((0, 0), (probe.Disconnected, probe.ErrorCount));
        Assert.Equal(0, ReconnectsStarted(log, probe.Socket));
        Assert.Equal(0, connection.sentLength);
        Assert.DoesNotContain(log.Messages(LogLevel.Error), m => m.Contains("Exception", StringComparison.Ordinal));
        peer.Dispose();
    }

    public static TheoryData<int, int?, bool> RingOverruns => new()
    {
        { 64, null, false },   // exactly the ring: still resumable
        { 65, null, true },    // past it at once: no reconnect starts
        { 40, 30, true },      // past it while the reconnect waits for its reply: the attempt is given up
    };

    /// <summary>
    /// While dropped, the ring must hold every byte the server may still need. One byte past its 64
    /// makes a resume impossible, so the socket gives up and reports the exception of the drop.
    /// </summary>
    [Theory]
    [MemberData(nameof(RingOverruns))]
    public void SendsWhileDroppedPastTheRingTakeTheErrorPathWithTheErrorOfTheDrop(int send, int? sendWhileReconnecting, bool overrun)
    {
        using var log = new LogCapture();
        using var server = new LoopbackServer();
        var stable = new StableConnection("game", 1, 64);
        var probe = NewProbe(7520, socket => socket.stableConnection = stable);
        ConnectStable(probe, server, new StableServer(51)).Reset();
        PumpUntil(() => probe.Disconnected == 1, "the disconnected event");
        var drop = probe.Drop;

        probe.Socket.Send(Buffer(new byte[send]));
        Peer? attempt = null;
        if (sendWhileReconnecting is int more)
        {
            attempt = server.Accept();
            // Reading the request proves that the attempt is waiting for its reply, so the next
            // send falls inside the reconnect. The total is then 40 + 30 = 70 bytes, over the 64.
            attempt.ReadHandshake();
            probe.Socket.Send(Buffer(new byte[more]));
        }

        // The count goes on past the ring's size, which is how the overrun is noticed.
        Assert.Equal(send + (sendWhileReconnecting ?? 0), stable.droppedLength);
        if (!overrun)
        {
            Assert.Equal(1, ReconnectsStarted(log, probe.Socket));
            Assert.False(probe.Socket.isDisposed);
            return;
        }
        PumpUntil(() => probe.Error != null, "the error event");
        Assert.Same(drop, probe.Error);
        Assert.True(probe.Socket.isDisposed);
        // With 65 bytes at once no attempt may start. In the 40 + 30 case the one already under
        // way is the only one.
        Assert.Equal(attempt == null ? 0 : 1, ReconnectsStarted(log, probe.Socket));
        if (attempt != null)
        {
            // Giving up must also close the attempt's link, or the server would keep a dead
            // connection.
            Assert.True(attempt.ReadsToTheEnd(), "the attempt's link stayed open");
            attempt.Dispose();
        }
        // One more pump shows that the overrun and the closing of the attempt do not both report
        // an error.
        MainThread.Pump();
        Assert.Equal(1, probe.ErrorCount);
    }

    /// <summary>Writes <paramref name="bytes"/> in <paramref name="pieces"/> parts with a pause before each, on a thread of its own.</summary>
    private static Thread Dribble(Peer peer, byte[] bytes, int pieces, TimeSpan pause)
    {
        var thread = new Thread(() =>
        {
            try
            {
                // Rounds up so that at most the asked number of parts results. For example, 10
                // bytes in 4 parts give (10 + 3) / 4 = 3, written as 3, 3, 3 and 1.
                int size = (bytes.Length + pieces - 1) / pieces;
                for (int at = 0; at < bytes.Length; at += size)
                {
                    // The pause comes before each part, so the whole takes about the number of
                    // parts times the pause.
                    Thread.Sleep(pause);
                    peer.Write(bytes[at..Math.Min(bytes.Length, at + size)]);
                }
            }
            catch (IOException)
            {
                // The client gave up on the link meanwhile.
            }
        }) { IsBackground = true };
        thread.Start();
        return thread;
    }

    /// <summary>
    /// The same slow reply has to pass or fail by its total time. Four parts at 50 ms take about
    /// 200 ms against a limit of 4 seconds, so both the connect and the resume succeed.
    /// </summary>
    [Fact]
    public void ASlowHandshakeWithinTheTimeOutConnectsAndResumesAndOneThatRunsPastItFails()
    {
        using var server = new LoopbackServer();
        var game = new StableServer(52);
        var probe = NewProbe(7521, socket =>
        {
            socket.stableConnection = new StableConnection("game", 1, 4096);
            socket.handshakeTimeout = TimeSpan.FromSeconds(4);
        });

        // Connect and reconnect replies a few bytes at a time, the whole well within the time-out.
        probe.Socket.Connect("127.0.0.1", server.Port);
        var first = server.Accept();
        Dribble(first, game.Accept(first.ReadHandshake()), pieces: 4, TimeSpan.FromMilliseconds(50)).Join();
        PumpUntil(() => probe.Connected == 1, "the connected event");
        first.Reset();
        PumpUntil(() => probe.Disconnected == 1, "the disconnected event");
        probe.Socket.Send(Buffer((byte)'a'));
        using var second = server.Accept();
        var (reply, resend) = game.Resume(second.ReadHandshake());
        Dribble(second, [.. reply, .. resend], pieces: 4, TimeSpan.FromMilliseconds(50)).Join();
        game.Receive(second.ReadExactly(1));
        PumpUntil(() => probe.Reconnected == 1, "the reconnected event");
        Assert.Equal("a"u8.ToArray(), game.Received);

        // The time-out bounds the whole handshake, not the pause between two of its bytes.
        using var slowServer = new LoopbackServer();
        var slow = NewProbe(7522, socket =>
        {
            socket.stableConnection = new StableConnection("game", 1, 4096);
            socket.handshakeTimeout = TimeSpan.FromMilliseconds(300);
        });
        slow.Socket.Connect("127.0.0.1", slowServer.Port);
        using var peer = slowServer.Accept();
        // Each gap of 100 ms is below the 300 ms limit, but twenty of them could take about 2
        // seconds. A time-out that restarted with each read would let this handshake through.
        var dribbling = Dribble(peer, new StableServer(53).Accept(peer.ReadHandshake()), pieces: 20, TimeSpan.FromMilliseconds(100));
        PumpUntil(() => slow.Error != null, "the error event");
        Assert.Equal(SocketError.TimedOut, SocketErrorOf(slow.Error));
        Assert.Equal(0, slow.Connected);
        // The writing thread ends early once the closed link makes its write fail, or when its
        // parts run out.
        dribbling.Join();
    }

    /// <summary>
    /// Covers the four combinations of TLS and stable connection. The peer reads nothing until
    /// after the disconnect, so only the closing of the link can release the blocked write.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void DisconnectWhileWritesWaitOnAPeerThatNeverReadsEndsTheLinkAndTheSendingTask(bool tls, bool stable)
    {
        // Declared first and therefore disposed last, after the server and the log have been
        // released.
        using var escapes = new EscapedExceptions();
        using var log = new LogCapture();
        using var server = new LoopbackServer(tls ? Certificate : null);
        // The session obtains its TcpSocket under the same id. The socket is added to the cleanup
        // list here because NewProbe is not involved.
        var session = new ChunkSession(7523) { isEnabledDump = false };
        var socket = (TcpSocket)session.client;
        sockets.Add(socket);
        if (tls) UseTls(socket);
        if (stable) socket.stableConnection = new StableConnection("game", 1, 4096);
        int errors = 0, drops = 0;
        socket.onError = _ => errors++;
        socket.onDisconnected = _ => drops++;
        session.Connect("127.0.0.1", server.Port);
        using var peer = server.Accept();
        if (stable) peer.Write(new StableServer(54).Accept(peer.ReadHandshake()));
        // The session needs onConnected for itself, so the test leaves the handler alone and
        // watches for it to be cleared, which happens when it has been raised.
        PumpUntil(() => socket.onConnected == null, "the connected event");

        // Far more than the two ends' buffers hold, in batches: the sending task blocks in a write.
        var text = new string('x', 60_000);
        // 400 messages of 60,000 characters make 24,000,000 characters, which the peer leaves
        // unread.
        for (int i = 0; i < 400; i++) session.Send(new Protocols.rpc_server_chunk(i, text));
        // Gives the sending task time to fill the buffers and block before the disconnect.
        Thread.Sleep(200);

        session.Disconnect();

        Assert.True(socket.isDisposed);
        Assert.False(TcpSocket.IsExist(7523));
        // Before the peer reads a byte: the blocked write ends with the link. The task first finishes packing
        // the one batch of all 400 messages, about 2 s here, so it is given more than the usual patience.
        PumpUntil(() => log.Messages(LogLevel.Info).Any(m => m.StartsWith("TrySend 线程 ", StringComparison.Ordinal) && m.EndsWith(" 结束执行", StringComparison.Ordinal)),
            "the end of the sending task", patience: TimeSpan.FromSeconds(30));
        Assert.True(peer.ReadsToTheEnd(), "the client did not end the link");
        // The disconnect was the game's own, so these pumps look for late error or drop events
        // that should not exist.
        for (int i = 0; i < 10; i++) { MainThread.Pump(); Thread.Sleep(2); }
        Assert.Equal((0, 0), (errors, drops));
        Assert.Empty(log.Messages(LogLevel.Error));
    }

    /// <summary>
    /// The server's end of a stable connection that streams game bytes and reads the client's until the link
    /// ends; each accepted link is answered (connect, then reconnects) and dropped with a reset after a seeded
    /// number of bytes, so drops fall anywhere against the client's own sends and its disposal.
    /// </summary>
    private static Thread ServeAndReset(LoopbackServer server, StableServer game, Random random, CancellationToken stop)
    {
        // Runs as a background thread because it may be blocked in Accept when a test fails, and
        // it must not keep the process alive.
        var thread = new Thread(() =>
        {
            try
            {
                // The first link is answered as a connect and each later one as a resume of the
                // same session.
                for (bool first = true; !stop.IsCancellationRequested; first = false)
                {
                    using var peer = server.Accept();
                    var request = peer.ReadHandshake();
                    byte[] reply;
                    // The game object is shared with the reading thread started below, so each use
                    // of it takes this lock.
                    lock (game) reply = first ? game.Accept(request) : game.Resume(request).reply;
                    peer.Write(reply);
                    var reading = new Thread(() =>
                    {
                        var buffer = new byte[4096];
                        try
                        {
                            // Ends when Read returns 0 or throws. The reset further down causes
                            // one of the two, as does the client closing the link.
                            for (int n; (n = peer.Read(buffer, buffer.Length)) > 0;)
                                lock (game) game.Receive(buffer.AsSpan(0, n));
                        }
                        catch (Exception) { }
                    }) { IsBackground = true };
                    reading.Start();
                    // Sends in steps of 500 until the drawn number is used up: 1,200 gives three
                    // writes, and 0 resets the link right after the reply.
                    for (int left = random.Next(0, 20_000); left > 0; left -= 500)
                    {
                        byte[] encrypted;
                        // Only the encryption is done under the lock. A write that blocks while
                        // holding it would stop the reading thread, and the client's own sends
                        // would then back up as well.
                        lock (game) encrypted = game.Send(new byte[500]);
                        peer.Write(encrypted);
                    }
                    peer.Reset();
                    // The old link's reader must be finished before the next link is answered, or
                    // leftover bytes could enter the session after the resume has fixed its
                    // position.
                    reading.Join();
                }
            }
            catch (Exception)
            {
                // The client is gone, or the test is over.
            }
        }) { IsBackground = true };
        thread.Start();
        return thread;
    }

    /// <summary>
    /// Repeats a race between server resets, a sending thread and Dispose 40 times. It checks what
    /// must hold whatever the timing: the threads end, the id is free and at most one error is
    /// raised.
    /// </summary>
    [Fact]
    public void DropsFromTheServerRacedWithSendsAndDisposalLeaveNothingBehind()
    {
        using var escapes = new EscapedExceptions();
        using var log = new LogCapture();
        // The fixed seed repeats the lengths and pump counts from run to run. The interleaving of
        // the threads still varies.
        var random = new Random(8);
        for (int round = 0; round < 40; round++)
        {
            using var server = new LoopbackServer();
            using var stop = new CancellationTokenSource();
            // The sender produces at most 200 × 300 = 60,000 bytes, far below the ring of
            // 1,048,576, so no round ends through an overrun. Each round uses the same id, so it
            // depends on the previous one having released it.
            var probe = NewProbe(7524, socket => socket.stableConnection = new StableConnection("game", 1, 1 << 20));
            probe.Socket.onRead = buffer => buffer.head = buffer.tail;
            var serving = ServeAndReset(server, new StableServer(55), new Random(random.Next()), stop.Token);
            probe.Socket.Connect("127.0.0.1", server.Port);
            PumpUntil(() => probe.Connected == 1, "the connected event");

            // Sends from a thread of their own, as the sending task does, while the main thread pumps events.
            var sender = new Thread(() =>
            {
                // One buffer is enough for all sends because each Send leaves it empty.
                var buffer = new ByteBuffer(1024, Endianness.Little);
                for (int i = 0; i < 200 && !probe.Socket.isDisposed; i++)
                {
                    buffer.WriteFrom(new byte[300], 0, 300);
                    probe.Socket.Send(buffer);
                    Thread.Sleep(0);
                }
            });
            sender.Start();
            // Between 0 and 29 pumps of at least a millisecond move the disposal to a different
            // moment in each round.
            int pumps = random.Next(0, 30);
            for (int i = 0; i < pumps; i++) { MainThread.Pump(); Thread.Sleep(1); }

            // Called while the sender may be inside Send and the server in the middle of a reset.
            // This is the overlap under test.
            probe.Socket.Dispose();
            sender.Join();
            stop.Cancel();
            // The serving thread looks at the stop token only between links and may be blocked in
            // Accept. Closing the listener ends that wait, so it must come before the Join.
            server.Dispose();
            Assert.True(serving.Join(LoopbackServer.Patience), "the server's links did not end");
            MainThread.Pump();
            // A final error may have been raised before the disposal won the race, so 0 and 1 are
            // both correct.
            Assert.InRange(probe.ErrorCount, 0, 1);
            Assert.False(TcpSocket.IsExist(7524));
        }
    }

    /// <summary>
    /// With an empty trusted list the socket has to fall back on the system's own validation. The
    /// test needs a certificate the system accepts, which TemporaryRoot arranges.
    /// </summary>
    [Fact]
    public void WithoutTrustedCertificatesTheSystemsRootsValidateTheServer()
    {
        using var root = new TemporaryRoot();
        using var server = new LoopbackServer(root.Leaf);
        var probe = NewProbe(7518, socket => socket.sslTargetHost = "localhost");

        probe.Socket.Connect("127.0.0.1", server.Port);
        using var peer = server.Accept();
        // Also stops on an error, so a refused certificate appears as the exception in the next
        // assertion instead of a time-out.
        PumpUntil(() => probe.Connected == 1 || probe.Error != null, "the connected event");
        Assert.Null(probe.Error);
        probe.Socket.Send(Buffer(7));
        Assert.Equal([7], peer.ReadExactly(1));
    }

    /// <summary>
    /// A certificate authority in the user's root store for the life of the object, and a server certificate
    /// for "localhost" that it issued: trusted through the system's roots, not through the socket's own list.
    /// </summary>
    private sealed class TemporaryRoot : IDisposable
    {
        /// <summary>
        /// Kept so that Dispose can remove the same certificate from the store.
        /// </summary>
        private readonly X509Certificate2 authority;

        public TemporaryRoot()
        {
            var now = DateTimeOffset.UtcNow;
            using var authorityKey = System.Security.Cryptography.ECDsa.Create();
            // The random part of the name keeps this root apart from others in the store, such as
            // one left by an interrupted run.
            var authorityRequest = new CertificateRequest($"CN=Loopback test root {Guid.NewGuid():N}", authorityKey, System.Security.Cryptography.HashAlgorithmName.SHA256);
            // Marks the certificate as an authority without a limit on path length. Chain
            // validation would reject a server certificate issued by one without this mark.
            authorityRequest.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, false, 0, true));
            authorityRequest.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.KeyCertSign | X509KeyUsageFlags.CrlSign, true));
            authorityRequest.CertificateExtensions.Add(new X509SubjectKeyIdentifierExtension(authorityRequest.PublicKey, false));
            using var signer = authorityRequest.CreateSelfSigned(now.AddDays(-1), now.AddDays(1));
            // RawData holds the certificate without its private key, so the signing key does not
            // enter the user's store and is gone when the constructor ends.
            authority = X509CertificateLoader.LoadCertificate(signer.RawData);

            using var leafKey = System.Security.Cryptography.ECDsa.Create();
            var leafRequest = new CertificateRequest("CN=localhost", leafKey, System.Security.Cryptography.HashAlgorithmName.SHA256);
            var names = new SubjectAlternativeNameBuilder();
            // Host names are matched against this extension, so it has to contain the same
            // "localhost" that the test sets as sslTargetHost.
            names.AddDnsName("localhost");
            leafRequest.CertificateExtensions.Add(names.Build());
            leafRequest.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, false));
            // This usage id stands for TLS server authentication, which a client checks for in a
            // server's certificate.
            leafRequest.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new System.Security.Cryptography.Oid("1.3.6.1.5.5.7.3.1")], false));
            leafRequest.CertificateExtensions.Add(X509AuthorityKeyIdentifierExtension.CreateFromCertificate(signer, true, false));
            // The validity lies inside the authority's, from one hour ago to 12 hours ahead
            // against a day on each side. Create refuses a certificate that outlasts its issuer.
            using var issued = leafRequest.Create(signer, now.AddHours(-1), now.AddHours(12), [1, 2, 3, 4]);
            // Signing by an issuer returns a certificate without a private key, and a server
            // cannot complete a TLS handshake without one.
            using var withKey = issued.CopyWithPrivateKey(leafKey);
            // The round trip through PFX gives Leaf a key of its own, because leafKey and withKey
            // are both disposed when the constructor ends.
            Leaf = X509CertificateLoader.LoadPkcs12(withKey.Export(X509ContentType.Pfx), null);

            using var store = new X509Store(StoreName.Root, StoreLocation.CurrentUser);
            store.Open(OpenFlags.ReadWrite);
            // From here until Dispose, certificates issued by this root are accepted for the
            // current user, including by other programs.
            store.Add(authority);
        }

        public X509Certificate2 Leaf { get; }

        /// <summary>
        /// Takes the trust back. The test declares the root before its server, so the server is
        /// shut down before this runs.
        /// </summary>
        public void Dispose()
        {
            using var store = new X509Store(StoreName.Root, StoreLocation.CurrentUser);
            store.Open(OpenFlags.ReadWrite);
            store.Remove(authority);
        }
    }
}
