/*
 * Checks a Session end to end over a loopback TCP link: queued messages must reach a test server
 * as frames, and frames written by that server must be unpacked, filtered and executed. A test
 * builds a session with NewSession, which loads a text table tying numeric ids to message classes,
 * then joins it to a LoopbackServer. Frame and ReadFrame build and split the raw bytes by hand,
 * while PumpUntil turns the main loop until an awaited state appears. Executed messages are
 * recorded on the GameSession they arrived at, and captured log lines show the rest.
 */
using System.Buffers.Binary;
using System.Net.Sockets;
using Engine;
using Framework.Network;
using static Framework.Tests.Network.MainLoop;

namespace Protocols
{
    /// <summary>Sent by the client; its own id differs from the table's.</summary>
    public sealed class rpc_server_move : Framework.Client2Server
    {
        /// <summary>
        /// When the session's table lists this class, the id on the wire is 12 and not this 99; 99
        /// is sent when the last description loaded has no procedures.
        /// </summary>
        public rpc_server_move(int step) { this.step = step; ptoId = 99; }

        public readonly int step;

        public override void Pack(Packer packer) => packer.PackInt(step);
    }

    /// <summary>Not in the table: sent with its own id.</summary>
    public sealed class rpc_server_ping : Framework.Client2Server
    {
        public rpc_server_ping() => ptoId = 77;
    }

    public sealed class rpc_client_greet : Framework.Server2Client
    {
        public int value;
        private Framework.Tests.Network.GameSession? session;

        public override void Unpack(Unpacker unpacker) => value = unpacker.UnpackInt();

        /// <summary>
        /// Returning true lets the message run; rpc_client_ignored keeps the base version and is
        /// refused. This has to run before Execute, which uses the session stored here.
        /// </summary>
        public override bool LoadLogic(Framework.Session rpc)
        {
            session = (Framework.Tests.Network.GameSession)rpc;
            return true;
        }

        /// <summary>
        /// Keeps the thread id beside the value, so a test can prove that Execute ran on the main
        /// thread.
        /// </summary>
        public override void Execute() => session!.Executed.Add((value, Environment.CurrentManagedThreadId));

        public override string ToString() => ToString(DIRECTION, nameof(rpc_client_greet), " value=" + value);
    }

    /// <summary>Keeps the base check, so it is never run.</summary>
    public sealed class rpc_client_ignored : Framework.Server2Client
    {
        public override void Execute() => throw new InvalidOperationException("a refused message ran");
    }
}

namespace Framework.Tests.Network
{
    /// <summary>
    /// Opens the session's queue and wake signal to the tests. Executed is a plain list without a
    /// lock, which works because Execute runs on the same thread as the test that reads it.
    /// </summary>
    public sealed class GameSession(int socketId, WLProtocolType protocolType = WLProtocolType.Tcp) : Session(socketId, protocolType)
    {
        public readonly List<(int value, int thread)> Executed = [];

        public bool HasSendQueue => sendQueue != null || sendPending != null;

        /// <summary>Set while the sending task has been woken and not yet gone back to sleep.</summary>
        public bool IsSendSignalled => sendPending!.IsSet;

        public void Send(Client2Server pto) => Add2SendQueue(pto);
    }

    public sealed class SessionTests : IDisposable
    {
        /// <summary>
        /// In each entry arg_count is one more than the arg_type lines that follow: 2 for greet
        /// with its value, 1 for ignored with none. Id 5 names rpc_client_unbuilt, which has no
        /// class, so receiving it is an error.
        /// </summary>
        internal const string Description =
            "function_id:3,arg_count:2,module:module/test,function_name:rpc_client_greet\n" +
            "return_type:0\n" +
            "arg_type:0,class_index:-1,array:0,arg_name:value\n" +
            "function_id:4,arg_count:1,module:module/test,function_name:rpc_client_ignored\n" +
            "return_type:0\n" +
            "function_id:5,arg_count:1,module:module/test,function_name:rpc_client_unbuilt\n" +
            "return_type:0\n" +
            "function_id:12,arg_count:2,module:module/test,function_name:rpc_server_move\n" +
            "return_type:0\n" +
            "arg_type:0,class_index:-1,array:0,arg_name:step\n";

        private readonly int mainThread;
        private readonly LogCapture log = new();
        private readonly List<Session> sessions = [];

        public SessionTests()
        {
            Runtime.Boot();
            mainThread = Environment.CurrentManagedThreadId;
        }

        public void Dispose()
        {
            // A test may already have disconnected its session, so Disconnect can be called a
            // second time here.
            foreach (var session in sessions) session.Disconnect();
            log.Dispose();
        }

        /// <summary>
        /// The session is listed before its table is loaded, so Dispose disconnects it even when
        /// UpdateRpc throws.
        /// </summary>
        private GameSession NewSession(int socketId)
        {
            var session = new GameSession(socketId);
            Assert.True(session.HasSendQueue);
            sessions.Add(session);
            session.UpdateRpc(Description, typeof(GameSession).Assembly);
            return session;
        }

        /// <summary>A session connected to <paramref name="server"/>, its sending task started.</summary>
        private static Peer Connect(GameSession session, LoopbackServer server)
        {
            session.Connect("127.0.0.1", server.Port);
            var peer = server.Accept();
            // The handler slot is null once the connected event has been handled, so an empty slot
            // serves as the signal. The main loop must be pumped for that to happen.
            PumpUntil(() => session.client.onConnected == null, "the connected event");
            return peer;
        }

        /// <summary>
        /// Takes a whole frame as one message: a little-endian count that leaves out its own four
        /// bytes, a two-byte id, then the arguments. A move arrives as count 6, id 12 and four
        /// argument bytes.
        /// </summary>
        private static (int id, byte[] args) ReadFrame(Peer peer)
        {
            int length = BinaryPrimitives.ReadInt32LittleEndian(peer.ReadExactly(4));
            var payload = peer.ReadExactly(length);
            return (BinaryPrimitives.ReadInt16LittleEndian(payload), payload[2..]);
        }

        /// <summary>One frame holding the given messages back to back: id and one int each, or the id alone.</summary>
        private static byte[] Frame(params (short id, int? value)[] messages)
        {
            var payload = messages.SelectMany(m =>
            {
                // Two bytes for the id and four more for a value: (3, 7), (4, null), (3, 8) gives
                // 6 + 2 + 6 = 14 payload bytes and a frame of 18.
                var bytes = new byte[m.value.HasValue ? 6 : 2];
                BinaryPrimitives.WriteInt16LittleEndian(bytes, m.id);
                if (m.value.HasValue) BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(2), m.value.Value);
                return bytes;
            }).ToArray();
            var frame = new byte[4 + payload.Length];
            BinaryPrimitives.WriteInt32LittleEndian(frame, payload.Length);
            payload.CopyTo(frame, 4);
            return frame;
        }

        private bool SendingTaskEnded() => log.Messages(LogLevel.Info).Any(m => m.StartsWith("TrySend 线程 ", StringComparison.Ordinal) && m.EndsWith(" 结束执行", StringComparison.Ordinal));

        [Fact]
        public void SendsABatchInQueueOrderAndExecutesAcceptedRepliesOnTheMainThread()
        {
            using var server = new LoopbackServer();
            var session = NewSession(7601);
            // Queued before the link is up: they wait and leave with the first batch.
            for (int step = 0; step < 10; step++) session.Send(new Protocols.rpc_server_move(step));
            session.Send(new Protocols.rpc_server_ping());

            using var peer = Connect(session, server);
            for (int step = 0; step < 10; step++)
            {
                var (id, args) = ReadFrame(peer);
                Assert.Equal(12, id);
                Assert.Equal(step, BinaryPrimitives.ReadInt32LittleEndian(args));
            }
            var ping = ReadFrame(peer);
            Assert.Equal(77, ping.id);
            Assert.Empty(ping.args);

            // A refused message is unpacked and logged but never run; an id without a class ends its payload.
            peer.Write([.. Frame((3, 7), (4, null), (3, 8)), .. Frame((3, 1), (5, 0), (3, 2))]);
            PumpUntil(() => session.Executed.Count == 3 && log.Messages(LogLevel.Error).Any(), "the replies");
            // One more turn gives the value 2, sent behind the unknown id, the chance to run if it
            // had been kept; without it the check below could pass too early.
            MainThread.Pump();

            // 7 and 8 surround the refused message in the first frame, 1 precedes the unknown id
            // in the second, and 2 is dropped with the rest of that payload.
            Assert.Equal([7, 8, 1], session.Executed.Select(e => e.value));
            Assert.All(session.Executed, e => Assert.Equal(mainThread, e.thread));
            var error = Assert.Single(log.Messages(LogLevel.Error));
            Assert.StartsWith("ptoId:5 error:ptoId:5 没有对应的协议类 \n ", error);
            Assert.Contains("[7601][S->C]: rpc_client_greet value=8", log.Messages(LogLevel.Info));
            Assert.Equal(1, log.Messages(LogLevel.Info).Count(m => m.StartsWith("[7601]Protocols.rpc_client_ignored", StringComparison.Ordinal)));
            // An id without a class costs the rest of its payload, not the connection.
            Assert.False(session.client.isDisposed);
        }

        /// <summary>
        /// A count that cannot be a frame length and a link closed by the peer must both reach
        /// onError, dispose the client and let the sending task finish.
        /// </summary>
        [Theory]
        [InlineData("hostile header")]
        [InlineData("peer close")]
        public void AConnectionFailureReachesTheGameAndEndsTheSendingTask(string failure)
        {
            using var server = new LoopbackServer();
            var session = NewSession(7602);
            Exception? error = null;
            session.client.onError = e => error = e;
            var peer = Connect(session, server);

            // Read as a little-endian int, the four bytes give -1, which is refused from the
            // header alone.
            if (failure == "peer close") peer.Close();
            else peer.Write(0xFF, 0xFF, 0xFF, 0xFF);   // bit 31 set: no frame can follow

            // The error comes through a callback and the task's end through the log; the test
            // relies on no order between them, so it awaits both.
            PumpUntil(() => error != null && SendingTaskEnded(), "the error and the end of the sending task");
            if (failure == "peer close") Assert.Equal(SocketError.ConnectionReset, SocketErrorOf(error));
            else Assert.IsType<FrameException>(error);
            Assert.True(session.client.isDisposed);
            Assert.Empty(session.Executed);
            peer.Dispose();
        }

        [Fact]
        public void DisconnectDisposesTheSocketAndEndsTheSendingTask()
        {
            using var server = new LoopbackServer();
            var session = NewSession(7603);
            using var peer = Connect(session, server);
            // A delivered message proves that the sending task is running before Disconnect has to
            // end it.
            session.Send(new Protocols.rpc_server_move(1));
            Assert.Equal(12, ReadFrame(peer).id);

            session.Disconnect();

            PumpUntil(SendingTaskEnded, "the end of the sending task");
            Assert.True(session.client.isDisposed);
            Assert.False(TcpSocket.IsExist(7603));
            Assert.Single(session.reader.handlers);
        }

        /// <summary>
        /// A second description replaces the ids used for sending but leaves the classes known from
        /// the first in place: move falls back to its own id, 99, while an incoming id 3 still
        /// builds a greet.
        /// </summary>
        [Fact]
        public void ADescriptionWithoutProceduresKeepsTheFactoriesButNotTheIds()
        {
            using var server = new LoopbackServer();
            var session = NewSession(7604);
            session.UpdateRpc("class_name=Nothing\n", typeof(GameSession).Assembly);
            using var peer = Connect(session, server);

            session.Send(new Protocols.rpc_server_move(4));
            Assert.Equal(99, ReadFrame(peer).id);

            peer.Write(Frame((3, 5)));
            PumpUntil(() => session.Executed.Count == 1, "the reply");
            Assert.Equal(5, session.Executed[0].value);
        }

        [Fact]
        public void TheSendingTaskWakesForEachMessageAndSleepsAgainAfterIt()
        {
            using var server = new LoopbackServer();
            var session = NewSession(7606);
            using var peer = Connect(session, server);

            // No timer ends the task's sleep: only the queued message wakes it, so each one that arrives was sent at once.
            for (int step = 0; step < 3; step++)
            {
                // Three rounds check that resetting the signal loses no later wake-up; a missed
                // one would leave ReadFrame without its bytes.
                session.Send(new Protocols.rpc_server_move(step));
                var (id, args) = ReadFrame(peer);
                Assert.Equal((12, step), (id, BinaryPrimitives.ReadInt32LittleEndian(args)));
                // Idle again: the signal is reset, so the task waits instead of going round its loop.
                PumpUntil(() => !session.IsSendSignalled, "the sending task to sleep");
            }
        }

        /// <summary>
        /// Zero is a valid id and must not be taken for a missing one. The second description maps
        /// it to greet, so 9 has to come out with no error logged.
        /// </summary>
        [Fact]
        public void AMessageWithProtocolIdZeroIsExecuted()
        {
            using var server = new LoopbackServer();
            var session = NewSession(7607);
            session.UpdateRpc(
                "function_id:0,arg_count:2,module:module/test,function_name:rpc_client_greet\n" +
                "return_type:0\n" +
                "arg_type:0,class_index:-1,array:0,arg_name:value\n",
                typeof(GameSession).Assembly);
            using var peer = Connect(session, server);

            peer.Write(Frame((0, 9)));

            PumpUntil(() => session.Executed.Count == 1, "the message");
            Assert.Equal(9, session.Executed[0].value);
            Assert.Empty(log.Messages(LogLevel.Error));
        }

        /// <summary>
        /// Runs one exchange over plain TCP, over TLS, over the stable layer and over both
        /// together.
        /// </summary>
        [Theory]
        [InlineData(false, false)]
        [InlineData(true, false)]
        [InlineData(false, true)]
        [InlineData(true, true)]
        public void MessagesAtTheFrameBoundTravelBothWaysAndAFrameOneByteLongerEndsTheConnection(bool tls, bool stable)
        {
            using var server = new LoopbackServer(tls ? StableStreamTests.Certificate : null);
            var session = new ChunkSession(7608) { isEnabledDump = false };
            sessions.Add(session);
            session.UpdateRpc(ChunkSession.Description, typeof(ChunkSession).Assembly);
            var socket = (TcpSocket)session.client;
            if (tls)
            {
                socket.sslTargetHost = "localhost";
                socket.sslTrustedCertificates.Add(LoopbackServer.PublicPart(StableStreamTests.Certificate));
            }
            var game = stable ? new StableServer(56) : null;
            if (stable) socket.stableConnection = new StableConnection("game", 1, 64 * 1024);
            Exception? error = null;
            int drops = 0;
            socket.onError = e => error = e;
            socket.onDisconnected = _ => drops++;
            session.Connect("127.0.0.1", server.Port);
            using var peer = server.Accept();
            // The handshake request is the first thing a stable client sends. It is answered
            // before pumping, since the ciphers exist only after the reply has been read.
            if (game != null) peer.Write(game.Accept(peer.ReadHandshake()));
            PumpUntil(() => socket.onConnected == null, "the connected event");
            // The stable layer's cipher adds no bytes, so the same count is read with or without
            // it. Clearing Received first leaves just the bytes of this call.
            byte[] FromClient(int count)
            {
                var bytes = peer.ReadExactly(count);
                if (game == null) return bytes;
                game.Received.Clear();
                game.Receive(bytes);
                return [.. game.Received];
            }
            void ToClient(byte[] plain) => peer.Write(game == null ? plain : game.Send(plain));

            // A payload of exactly the bound: id, seq, the text's byte count and the text.
            const int bound = Reader.DEFAULT_MAX_PACKAGE_SIZE;
            // Ten bytes go to the id (2), seq (4) and text count (4), so the text fills the rest
            // of the bound. In the frame the id is at 4, seq at 6, the count at 10 and the text at
            // 14.
            var outgoing = new string('q', bound - 10);
            session.Send(new Protocols.rpc_server_chunk(1, outgoing));
            var frame = FromClient(4 + bound);
            Assert.Equal(bound, BinaryPrimitives.ReadInt32LittleEndian(frame));
            Assert.Equal(ChunkSession.FromClient, BinaryPrimitives.ReadInt16LittleEndian(frame.AsSpan(4)));
            Assert.Equal(outgoing.Length, BinaryPrimitives.ReadInt32LittleEndian(frame.AsSpan(10)));
            Assert.All(frame.Skip(14), b => Assert.Equal((byte)'q', b));

            var incoming = new string('r', bound - 10);
            var reply = new byte[4 + bound];
            BinaryPrimitives.WriteInt32LittleEndian(reply, bound);
            BinaryPrimitives.WriteInt16LittleEndian(reply.AsSpan(4), ChunkSession.FromServer);
            BinaryPrimitives.WriteInt32LittleEndian(reply.AsSpan(6), 2);
            BinaryPrimitives.WriteInt32LittleEndian(reply.AsSpan(10), incoming.Length);
            reply.AsSpan(14).Fill((byte)'r');
            ToClient(reply);
            PumpUntil(() => session.Received.Count == 1, "the reply");
            Assert.Equal((2, incoming), session.Received[0]);

            // A bare header is enough: a count one above the bound is refused without waiting for
            // a payload.
            var tooLong = new byte[4];
            BinaryPrimitives.WriteInt32LittleEndian(tooLong, bound + 1);
            ToClient(tooLong);
            PumpUntil(() => error != null, "the error event");
            Assert.IsType<FrameException>(error);
            // The failure is reported through onError; onDisconnected stays silent.
            Assert.Equal(0, drops);
            Assert.True(socket.isDisposed);
        }

        [Fact]
        public void AnUnknownProtocolTypeIsRefused()
        {
            var e = Assert.Throws<ArgumentException>(() => new UnknownTransport());
            Assert.Equal("Invalid protocol type.", e.Message);
        }

        /// <summary>
        /// The base constructor throws on this value, so there is no session to list for Dispose.
        /// </summary>
        private sealed class UnknownTransport() : Session(7605, (WLProtocolType)3);
    }
}
