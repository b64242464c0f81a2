using System.Buffers.Binary;
using System.Diagnostics;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using CsCheck;
using Engine;
using Framework.Network;
using Framework.Tests.Network.Udp;

namespace Protocols
{
    public sealed class rpc_server_chunk(int seq, string text) : Framework.Client2Server
    {
        public override void Pack(Packer packer)
        {
            packer.PackInt(seq);
            packer.PackString(text);
        }
    }

    public sealed class rpc_client_chunk : Framework.Server2Client
    {
        private Framework.Tests.Network.ChunkSession? session;
        private int seq;
        private string text = "";

        public override void Unpack(Unpacker unpacker)
        {
            seq = unpacker.UnpackInt();
            text = unpacker.UnpackString();
        }

        public override bool LoadLogic(Framework.Session rpc)
        {
            session = (Framework.Tests.Network.ChunkSession)rpc;
            return true;
        }

        public override void Execute() => session!.Received.Add((seq, text));
    }
}

namespace Framework.Tests.Network
{
    public sealed class ChunkSession(int socketId) : Session(socketId)
    {
        public const short FromServer = 31;
        public const short FromClient = 32;

        public const string Description =
            "function_id:31,arg_count:3,module:module/stream,function_name:rpc_client_chunk\n" +
            "return_type:0\n" +
            "arg_type:0,class_index:-1,array:0,arg_name:seq\n" +
            "arg_type:1,class_index:-1,array:0,arg_name:text\n" +
            "function_id:32,arg_count:3,module:module/stream,function_name:rpc_server_chunk\n" +
            "return_type:0\n" +
            "arg_type:0,class_index:-1,array:0,arg_name:seq\n" +
            "arg_type:1,class_index:-1,array:0,arg_name:text\n";

        /// <summary>Messages executed on the main thread, in order.</summary>
        public readonly List<(int seq, string text)> Received = [];

        public void Send(Client2Server pto) => Add2SendQueue(pto);
    }

    /// <summary>
    /// One resumable stream end to end: a session over a stable connection against a server that cuts the
    /// link at chosen bytes of either stream, inside headers and payloads and one byte apart. The client sends
    /// one message a frame of the main loop until the server's stream is in and every cut is done; each send
    /// while the link is down starts the reconnect.
    /// </summary>
    internal sealed class StreamTrial : IDisposable
    {
        private readonly int seed;
        private readonly int maxText;
        private readonly int serverMessages;
        private readonly int clientPlanned;
        private readonly StableLinkServer server;
        private readonly ChunkSession session;
        private readonly TcpSocket socket;
        private int disconnected, reconnected, sent;
        private long sentBytes;
        private Exception? error;

        public StreamTrial(int socketId, int seed, bool tls, int cutsEachWay, int maxReceiveOneStep = 1024, int maxText = 300)
        {
            this.seed = seed;
            this.maxText = maxText;
            var random = new Random(seed);

            // The server's stream, and the start of the client's (the client goes on sending until the end).
            serverMessages = cutsEachWay * 2;
            var toClient = new List<byte>();
            var serverStarts = new List<int>();
            for (int seq = 0; seq < serverMessages; seq++)
            {
                serverStarts.Add(toClient.Count);
                toClient.AddRange(Frame(ChunkSession.FromServer, seq, Text(seed, seq)));
            }
            var clientStarts = new List<int>();
            for (int at = 0; clientPlanned < serverMessages; clientPlanned++)
            {
                clientStarts.Add(at);
                at += Frame(ChunkSession.FromClient, clientPlanned, Text(-seed, clientPlanned)).Length;
            }

            server = new StableLinkServer(9000 + seed, [.. toClient],
                Cuts(random, serverStarts, toClient.Count, cutsEachWay),
                Cuts(random, clientStarts, clientStarts[^1], cutsEachWay),
                tls ? StableStreamTests.Certificate : null);

            session = new ChunkSession(socketId) { isEnabledDump = false };
            session.UpdateRpc(ChunkSession.Description, typeof(ChunkSession).Assembly);
            socket = (TcpSocket)session.client;
            // Room for whatever the kernel's buffers held at a cut.
            socket.stableConnection = new StableConnection("game", 1, 4 * 1024 * 1024);
            socket.SetMaxReceiveOneStep(maxReceiveOneStep);
            if (tls)
            {
                socket.sslTargetHost = "localhost";
                socket.sslTrustedCertificates.Add(LoopbackServer.PublicPart(StableStreamTests.Certificate));
            }
            socket.onDisconnected = _ => disconnected++;
            socket.onReconnected = () => reconnected++;
            socket.onError = e => error = e;
            session.Connect("127.0.0.1", server.Port);
        }

        public string Status =>
            $"socket {socket.id}: {session.Received.Count} of {serverMessages} received, {server.CutsLeft} cuts left, {disconnected} drops, {reconnected} resumed";

        /// <summary>One frame of the main loop's work; true once both streams are through.</summary>
        public bool Step()
        {
            server.ThrowIfFailed();
            Assert.Null(error);
            if (socket.onConnected != null) return false;
            if (session.Received.Count < serverMessages || sent < clientPlanned || server.CutsLeft > 0)
            {
                SendNext();
                return false;
            }
            // Then until the server has all of the client's stream; a link still down gets one more send.
            if (server.FromClientLength < sentBytes)
            {
                if (disconnected > reconnected) SendNext();
                return false;
            }
            return true;
        }

        /// <summary>Every message arrived once, in order, byte for byte, on both sides.</summary>
        public void Verify()
        {
            Assert.Equal(server.Connections - 1, disconnected);
            MainLoop.PumpUntil(() => reconnected == disconnected, "the last reconnected event");
            Assert.Equal(Enumerable.Range(0, serverMessages).Select(seq => (seq, Text(seed, seq))), session.Received);
            var expected = Enumerable.Range(0, sent).SelectMany(seq => Frame(ChunkSession.FromClient, seq, Text(-seed, seq))).ToArray();
            Assert.Equal(expected, server.FromClient());
            Assert.Null(error);
        }

        public void Dispose()
        {
            session.Disconnect();
            server.Dispose();
        }

        private void SendNext()
        {
            var text = Text(-seed, sent);
            session.Send(new Protocols.rpc_server_chunk(sent, text));
            sentBytes += Frame(ChunkSession.FromClient, sent, text).Length;
            sent++;
        }

        /// <summary>The text of message <paramref name="seq"/> of a stream: seeded letters, 0 to the maximum of them.</summary>
        private string Text(int streamSeed, int seq)
        {
            var random = new Random(streamSeed * 100_003 + seq);
            return new string([.. Enumerable.Range(0, random.Next(maxText + 1)).Select(_ => (char)('a' + random.Next(26)))]);
        }

        /// <summary>The frame of one chunk message: header, id, seq, text.</summary>
        private static byte[] Frame(short id, int seq, string text)
        {
            var ascii = Encoding.ASCII.GetBytes(text);
            var frame = new byte[14 + ascii.Length];
            BinaryPrimitives.WriteInt32LittleEndian(frame, 10 + ascii.Length);
            BinaryPrimitives.WriteInt16LittleEndian(frame.AsSpan(4), id);
            BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(6), seq);
            BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(10), ascii.Length);
            ascii.CopyTo(frame, 14);
            return frame;
        }

        /// <summary>
        /// <paramref name="count"/> cut positions over a stream of frames starting at <paramref name="starts"/>:
        /// inside headers, inside payloads, at frame boundaries, and pairs one byte apart.
        /// </summary>
        private static long[] Cuts(Random random, List<int> starts, int length, int count)
        {
            var cuts = new SortedSet<long>();
            int Start() => starts[random.Next(1, starts.Count - 1)];
            while (cuts.Count < count)
            {
                int frame = Start();
                switch (cuts.Count % 4)
                {
                    case 0: cuts.Add(frame + random.Next(1, 4)); break;                     // inside a header
                    case 1: cuts.Add(frame + 4 + random.Next(0, 10)); break;                // inside a payload
                    case 2: cuts.Add(frame); break;                                         // at a boundary
                    default:                                                                // one byte apart
                        int p = frame + random.Next(0, 14);
                        cuts.Add(p);
                        if (cuts.Count < count) cuts.Add(p + 1);
                        break;
                }
            }
            Assert.All(cuts, c => Assert.InRange(c, 1, length - 1));
            return [.. cuts];
        }
    }

    /// <summary>
    /// Resumable streams cut at any byte of either direction: every message must arrive exactly once, in
    /// order, byte for byte, on both sides, and no exception may escape onto a pool thread or go unobserved.
    /// </summary>
    public sealed class StableStreamTests : IDisposable
    {
        internal static readonly X509Certificate2 Certificate = LoopbackServer.CreateCertificate();

        private readonly EscapedExceptions escapes = new();
        private readonly LogCapture log = new();

        public StableStreamTests() => Runtime.Boot();

        public void Dispose()
        {
            log.Dispose();
            escapes.Dispose();
        }

        /// <summary>Runs the trials side by side on the main loop until all are through, then checks each.</summary>
        private void RunTogether(params StreamTrial[] trials)
        {
            try
            {
                var clock = Stopwatch.StartNew();
                while (true)
                {
                    bool done = true;
                    foreach (var trial in trials) done &= trial.Step();
                    if (done) break;
                    Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60), "stalled: " + string.Join("; ", trials.Select(t => t.Status)));
                    MainThread.Pump();
                    Thread.Sleep(1);
                }
                foreach (var trial in trials) trial.Verify();
                Assert.Empty(log.Messages(LogLevel.Error));
            }
            finally
            {
                foreach (var trial in trials) trial.Dispose();
            }
        }

        public static TheoryData<string, bool, int, int> Runs => new()
        {
            { "20 cuts each way", false, 20, 1 },
            { "20 cuts each way over TLS", true, 20, 2 },
            // Resets while the session sends and receives: the write and the read of a link fail together.
            { "300 cuts, drops from both sides at once", false, 150, 3 },
        };

        [Theory]
        [MemberData(nameof(Runs))]
        public void Every_message_arrives_once_in_order_across_cuts_at_any_byte(string name, bool tls, int cutsEachWay, int seed)
        {
            _ = name;
            RunTogether(new StreamTrial(7900 + seed, seed, tls, cutsEachWay));
        }

        /// <summary>
        /// Read sizes from one byte (a reply and the game bytes behind it taken a byte at a time) to several
        /// reads' worth, messages from empty to tens of kilobytes (frames that span many reads and cuts).
        /// </summary>
        [Fact]
        public void Any_read_size_and_message_size_survive_cuts_in_both_directions()
        {
            Gen.Select(Gen.Int[1, 1_000_000], Gen.Bool, Gen.Int[2, 6], Gen.OneOf(Gen.Int[1, 16], Gen.Int[17, 8192]), Gen.Int[0, 40_000])
                .Sample((seed, tls, cuts, step, maxText) => RunTogether(new StreamTrial(7910, seed, tls, cuts, step, maxText)),
                    iter: 8, threads: 1);
        }

        [Fact]
        public void Many_sessions_at_once_each_cut_in_both_directions()
        {
            var trials = Enumerable.Range(0, 16)
                .Select(i => new StreamTrial(7920 + i, 40 + i, tls: i % 2 == 1, cutsEachWay: 6, maxReceiveOneStep: 1 + i * 300, maxText: 2000))
                .ToArray();
            RunTogether(trials);
        }
    }
}
