using System.Net.Sockets;
using System.Security.Authentication;
using System.Security.Cryptography.X509Certificates;
using Engine;
using Framework.ByteToolkit;
using Framework.Network;
using static Framework.Tests.Network.MainLoop;

namespace Framework.Tests.Network;

public sealed class TcpSocketTests : IDisposable
{
    private static readonly X509Certificate2 Certificate = LoopbackServer.CreateCertificate();

    private readonly int mainThread;
    private readonly List<TcpSocket> sockets = [];

    public TcpSocketTests()
    {
        Runtime.Boot();
        mainThread = Environment.CurrentManagedThreadId;
    }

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
        public int? EventThread;
        public readonly List<byte> Received = [];
        public int? ReadThread;

        public Probe(TcpSocket socket)
        {
            Socket = socket;
            socket.onConnected = () => { Connected++; EventThread = Environment.CurrentManagedThreadId; };
            socket.onError = e => { Error = e; ErrorCount++; EventThread = Environment.CurrentManagedThreadId; };
            socket.onRead = buffer =>
            {
                lock (Received) Received.AddRange(buffer.array.AsSpan(buffer.head, buffer.length).ToArray());
                buffer.head = buffer.tail;
                ReadThread = Environment.CurrentManagedThreadId;
            };
        }

        public int ReceivedCount { get { lock (Received) return Received.Count; } }
    }

    private Probe NewProbe(int id, Action<TcpSocket>? configure = null)
    {
        var socket = TcpSocket.GetInstance(id);
        sockets.Add(socket);
        configure?.Invoke(socket);
        return new Probe(socket);
    }

    private static ByteBuffer Buffer(params byte[] bytes)
    {
        var buffer = new ByteBuffer(1024, Endianness.Little);
        buffer.WriteFrom(bytes, 0, bytes.Length);
        return buffer;
    }

    private static void UseTls(TcpSocket socket)
    {
        socket.sslTargetHost = "localhost";
        socket.sslTrustedCertificates.Add(LoopbackServer.PublicPart(Certificate));
    }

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
        var writer = new Thread(() => peer.Write(reply));
        writer.Start();
        PumpUntil(() => probe.Connected == 1, "the connected event");
        Assert.Equal(mainThread, probe.EventThread);
        Assert.Null(probe.Socket.onConnected);

        var outgoing = Buffer(1, 2, 3, 4, 5);
        Assert.True(probe.Socket.Send(outgoing));
        Assert.Equal(0, outgoing.length);
        Assert.Equal(new byte[] { 1, 2, 3, 4, 5 }, peer.ReadExactly(5));

        PumpUntil(() => probe.ReceivedCount == reply.Length, "the reply");
        writer.Join();
        Assert.Equal(reply, probe.Received);
        Assert.NotEqual(mainThread, probe.ReadThread);
        Assert.Null(probe.Error);
    }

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
        Assert.Null(probe.Socket.onError);

        // Sends after the end take nothing down with them.
        Assert.True(probe.Socket.Send(Buffer(9)));
        MainThread.Pump();
        Assert.Equal(1, probe.ErrorCount);
    }

    public static TheoryData<string, bool> RefusedCertificates => new()
    {
        { "localhost", false },   // self-signed and not trusted
        { "other.test", true },   // trusted, but issued to another name
    };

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

    [Fact]
    public void AThrowingReadCallbackEndsTheConnectionInsteadOfTheProcess()
    {
        using var server = new LoopbackServer();
        var probe = NewProbe(7504);
        var refusal = new FrameException("refused");
        probe.Socket.onRead = _ => throw refusal;
        probe.Socket.Connect("127.0.0.1", server.Port);
        using var peer = server.Accept();
        PumpUntil(() => probe.Connected == 1, "the connected event");

        peer.Write(0xFF, 0xFF, 0xFF, 0xFF);

        PumpUntil(() => probe.Error != null, "the error event");
        Assert.Same(refusal, probe.Error);
        Assert.True(probe.Socket.isDisposed);
    }

    [Fact]
    public void RegistryGivesOneSocketPerIdUntilItIsDisposed()
    {
        using var log = new LogCapture();
        var first = TcpSocket.GetInstance(7505);
        Assert.Same(first, TcpSocket.GetInstance(7505));
        Assert.True(TcpSocket.IsExist(7505));

        // A read of 0 bytes would look like the peer closing.
        Assert.Throws<ArgumentOutOfRangeException>(() => first.SetMaxReceiveOneStep(0));
        Assert.Equal(1024, first.maxReceiveOneStep);

        var empty = Buffer();
        Assert.False(first.Send(empty));
        var early = Buffer(1, 2);
        Assert.True(first.Send(early));   // not connected: dropped, but the buffer is emptied
        Assert.Equal(0, early.length);

        first.Dispose();
        first.Dispose();
        Assert.True(first.isDisposed);
        Assert.False(TcpSocket.IsExist(7505));
        Assert.Equal(2, log.Messages(LogLevel.Info).Count(m => m == "socket dispose id:7505"));

        var second = TcpSocket.GetInstance(7505);
        sockets.Add(second);
        Assert.NotSame(first, second);
        Assert.Equal(1024, second.maxReceiveOneStep);
        Assert.False(second.isDisposed);
    }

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

    [Theory]
    [InlineData(1024)]
    [InlineData(1)]   // the reply arrives one byte a read and is taken once whole
    public void StableConnectionEncryptsBothWaysAndResumesAfterADrop(int maxReceiveOneStep)
    {
        using var server = new LoopbackServer();
        var game = new StableServer(42);
        var stable = new StableConnection("game", 1, 4096);
        int disconnected = 0, reconnected = 0;
        var probe = NewProbe(7507, socket =>
        {
            socket.stableConnection = stable;
            socket.onDisconnected = _ => disconnected++;
            socket.onReconnected = () => reconnected++;
            socket.SetMaxReceiveOneStep(maxReceiveOneStep);
        });

        probe.Socket.Connect("127.0.0.1", server.Port);
        var first = server.Accept();
        var reply = game.Accept(first.ReadHandshake());
        Assert.Equal(0, probe.Connected);
        first.Write([.. reply, .. game.Send("hello"u8)]);   // the reply and the first game bytes in one write
        PumpUntil(() => probe.Connected == 1 && probe.ReceivedCount == 5, "the connect reply and the greeting");
        Assert.Equal("hello"u8.ToArray(), probe.Received);
        Assert.Equal(42, stable.id);
        Assert.Equal(5, stable.receivedLength);

        probe.Socket.Send(Buffer((byte)'a', (byte)'b', (byte)'c'));
        game.Receive(first.ReadExactly(3));
        Assert.Equal("abc"u8.ToArray(), game.Received);

        first.Close();
        PumpUntil(() => disconnected == 1, "the disconnected event");
        Assert.False(probe.Socket.isDisposed);
        Assert.Null(probe.Error);

        // The server lost the last bytes sent before the drop; they come again from the ring.
        probe.Socket.Send(Buffer((byte)'d', (byte)'e', (byte)'f'));
        using var second = server.Accept();
        var (resumeReply, resend) = game.Resume(second.ReadHandshake());
        Assert.Equal(1, game.LastIndex);
        second.Write([.. resumeReply, .. resend]);
        game.Receive(second.ReadExactly(3));
        Assert.Equal("abcdef"u8.ToArray(), game.Received);

        second.Write(game.Send("xyz"u8));
        PumpUntil(() => reconnected == 1 && probe.ReceivedCount == 8, "the reconnected event and the reply");
        Assert.Equal("helloxyz"u8.ToArray(), probe.Received);
        Assert.Equal(1, probe.Connected);
        Assert.Equal(0, stable.droppedLength);
        Assert.Null(probe.Error);
    }

    [Fact]
    public void StableConnectionGivesUpOnARefusedFrameButResumesAFailedLink()
    {
        // A frame the reader refuses is bad data: resuming would only deliver it again.
        using (var server = new LoopbackServer())
        {
            var game = new StableServer(43);
            var probe = NewProbe(7508, socket => socket.stableConnection = new StableConnection("game", 1, 4096));
            int disconnected = 0;
            probe.Socket.onDisconnected = _ => disconnected++;
            probe.Socket.onRead = new Reader().TryExecute;
            probe.Socket.Connect("127.0.0.1", server.Port);
            using var peer = server.Accept();
            peer.Write(game.Accept(peer.ReadHandshake()));
            PumpUntil(() => probe.Connected == 1, "the connected event");

            peer.Write(game.Send([0xFF, 0xFF, 0xFF, 0xFF]));

            PumpUntil(() => probe.Error != null, "the error event");
            Assert.IsType<FrameException>(probe.Error);
            Assert.True(probe.Socket.isDisposed);
            Assert.Equal(0, disconnected);
        }

        // A failed TLS handshake is a failure of the link: a drop, kept for resuming.
        using (var server = new LoopbackServer(Certificate))
        {
            var probe = NewProbe(7509, socket =>
            {
                socket.stableConnection = new StableConnection("game", 1, 4096);
                socket.sslTargetHost = "localhost";   // the certificate is not trusted
            });
            Exception? dropped = null;
            probe.Socket.onDisconnected = e => dropped = e;
            probe.Socket.Connect("127.0.0.1", server.Port);
            try { server.Accept().Dispose(); }
            catch (System.Security.Authentication.AuthenticationException) { }
            catch (IOException) { }

            PumpUntil(() => dropped != null, "the disconnected event");
            Assert.IsType<AuthenticationException>(dropped);
            Assert.False(probe.Socket.isDisposed);
            Assert.Null(probe.Error);
            Assert.True(probe.Socket.Send(Buffer(1, 2, 3)));   // no connect reply yet: nothing to resume, dropped
        }
    }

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
        Assert.Equal(1, stable.droppedLength);

        probe.Socket.Send(Buffer((byte)'e'));
        using var second = server.Accept();
        var (reply, resend) = game.Resume(second.ReadHandshake());
        Assert.Equal(1, game.LastIndex);   // the failed attempt wrote no request
        second.Write([.. reply, .. resend]);
        game.Receive(second.ReadExactly(2));
        Assert.Equal("de"u8.ToArray(), game.Received);
        PumpUntil(() => reconnected == 1, "the reconnected event");
        Assert.Equal(1, disconnected);
        Assert.Null(probe.Error);
    }
}
