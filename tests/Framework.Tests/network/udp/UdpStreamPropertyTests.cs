using System.Buffers.Binary;
using CsCheck;
using Framework.Network.Kcp;
using Microsoft.Extensions.Time.Testing;

namespace Framework.Tests.Network.Udp;

/// <summary>
/// Random tests of the reliable stream: a client session on a manual clock against a server-side KCP peer,
/// joined by a simulated path that loses, duplicates, delays (and so reorders) and cuts datagrams at any byte,
/// and slips in garbage and datagrams of the session that lack its secret. Both byte streams must arrive
/// whole, in order and exactly once.
/// </summary>
public sealed class UdpStreamPropertyTests
{
    private const int ServerSid = 4242;
    private const int Secret = 0x5EC2E7;
    private const int Mss = KcpEngine.MTU_DEFAULT - KcpEngine.OVERHEAD;

    /// <summary>
    /// What the path does to each datagram, in each direction; the server reads its stream only every
    /// <see cref="ReadEvery"/> frames, so its receive window may fill and close.
    /// </summary>
    public sealed record Path(double Loss, double Duplicate, int JitterMs, double Cut, double Garbage, int ReadEvery, int Seed);

    private static readonly Gen<Path> Paths = Gen.Select(
        Gen.Double[0, 0.3], Gen.Double[0, 0.2], Gen.Int[0, 80], Gen.Double[0, 0.1], Gen.Double[0, 0.05], Gen.Frequency((3, Gen.Const(1)), (1, Gen.Int[2, 100])), Gen.Int,
        (loss, duplicate, jitter, cut, garbage, readEvery, seed) => new Path(loss, duplicate, jitter, cut, garbage, readEvery, seed));

    private static readonly Gen<int> Sizes = Gen.Frequency(
        (3, Gen.OneOf(0, 1, Mss - 1, Mss, Mss + 1, 65_535, 65_536, 150_000)),
        (2, Gen.Int[0, 5_000]));

    private static readonly Gen<int[]> Messages = Sizes.Array[1, 5].Where(sizes => sizes.Sum() <= 320_000);

    /// <summary>The byte at <paramref name="offset"/> of a stream: a duplicated, lost or moved byte shows.</summary>
    private static byte StreamByte(long offset, int salt) => (byte)(offset * 131 + (offset >> 8) * 7 + salt);

    private static byte[] Piece(long from, int length, int salt)
    {
        var bytes = new byte[length];
        for (int i = 0; i < length; i++) bytes[i] = StreamByte(from + i, salt);
        return bytes;
    }

    [Fact]
    public void BothStreamsArriveWholeAndOnceWhateverThePathDoes()
    {
        Seeded.Sample(Gen.Select(Paths, Messages, Messages), c => new Link(c.Item1).Run(c.Item2, c.Item3), cases: 300);
    }

    /// <summary>The client session, the server's KCP and the path between them, on one manual clock.</summary>
    private sealed class Link
    {
        private readonly Path path;
        private readonly Random random;
        private readonly FakeTimeProvider clock = new(new DateTimeOffset(2024, 1, 2, 3, 4, 5, TimeSpan.Zero));
        private readonly UdpSession session;
        private readonly KcpEngine server;
        private readonly PriorityQueue<(byte[] datagram, bool toClient), (long due, long order)> inFlight = new();
        private readonly MemoryStream atClient = new();
        private readonly MemoryStream atServer = new();
        private long order;
        private long frames;
        private bool closedByPeerOrSilence;

        public Link(Path path)
        {
            this.path = path;
            random = new Random(path.Seed);
            session = new UdpSession(clock)
            {
                outputHandler = (bytes, len) => Carry(bytes.AsSpan(0, len), toClient: false),
                readableCallback = (bytes, len) => atClient.Write(bytes, 0, len),
                closedCallback = active => closedByPeerOrSilence = !active,
            };
            server = new KcpEngine(ServerSid, d => Carry(Datagram(UdpSession.CMD_DAT, Secret, d), toClient: true));
            server.WndSize(128, 128);
            server.Stream(true);
            server.NoDelay(1, 10, 2, 1);
        }

        private long Now => session.CurrentTimeMillis();

        public void Run(int[] up, int[] down)
        {
            Handshake();
            long sentUp = 0, sentDown = 0;
            foreach (int size in up)
            {
                session.Write(Piece(sentUp, size, 1), size);
                sentUp += size;
            }
            foreach (int size in down)
            {
                Assert.Equal(0, server.Send(Piece(sentDown, size, 2)));
                sentDown += size;
            }

            // Ten simulated minutes at most; then a few seconds more, in which nothing more may arrive.
            long end = 600_000;
            while (Now < end)
            {
                Frame();
                if (atServer.Length >= sentUp && atClient.Length >= sentDown && end == 600_000) end = Now + 3_000;
            }
            // The path may lose everything for longer than the silence limit: the session then ends by it,
            // and what arrived must still be the start of each stream, once.
            bool whole = session.state == UdpSession.STATE.ESTABLISHED;
            if (!whole) Assert.True(closedByPeerOrSilence && session.state == UdpSession.STATE.CLOSED, $"the session is {session.state}");
            Check(atServer, sentUp, whole, 1, "client to server");
            Check(atClient, sentDown, whole, 2, "server to client");
        }

        private static void Check(MemoryStream received, long sent, bool whole, int salt, string what)
        {
            Assert.True(whole ? received.Length == sent : received.Length <= sent, $"{what}: {received.Length} of {sent} bytes arrived");
            var bytes = received.GetBuffer();
            for (int i = 0; i < received.Length; i++)
            {
                if (bytes[i] != StreamByte(i, salt)) Assert.Fail($"{what}: byte {i} differs");
            }
        }

        /// <summary>The handshake over a clean path: the random path starts once the session is established.</summary>
        private void Handshake()
        {
            session.Connect();
            session.OnPacket(new UdpPacket(UdpSession.CMD_ACK, session.sid, Secret, session.synBuf.ToArray()));
            var id = new byte[4];
            BinaryPrimitives.WriteInt32LittleEndian(id, ServerSid);
            session.OnPacket(new UdpPacket(UdpSession.CMD_SYN, session.sid, Secret, id));
            Assert.Equal(UdpSession.STATE.ESTABLISHED, session.state);
            inFlight.Clear();
        }

        private void Frame()
        {
            clock.Advance(TimeSpan.FromMilliseconds(10));
            session.Update();
            server.Update((uint)Now);
            while (inFlight.TryPeek(out var item, out var at) && at.due <= Now)
            {
                inFlight.Dequeue();
                if (item.toClient) ToClient(item.datagram);
                else ToServer(item.datagram);
            }
            if (++frames % path.ReadEvery != 0) return;
            var buffer = new byte[Mss];
            int n;
            while ((n = server.Recv(buffer)) > 0) atServer.Write(buffer, 0, n);
        }

        /// <summary>As the UDP socket takes a datagram: shorter than the header is dropped, anything else is the session's.</summary>
        private void ToClient(byte[] datagram)
        {
            if (datagram.Length < UdpPacket.HEADER_SIZE) return;
            session.OnPacket(UdpPacket.Decode(datagram, datagram.Length));
        }

        /// <summary>The server takes DAT datagrams of its session and answers pings.</summary>
        private void ToServer(byte[] datagram)
        {
            if (datagram.Length < UdpPacket.HEADER_SIZE) return;
            var packet = UdpPacket.Decode(datagram, datagram.Length);
            if (packet.sid != ServerSid || packet.secret != Secret) return;
            if (packet.cmd == UdpSession.CMD_DAT) server.Input(packet.datas);
            if (packet.cmd == UdpSession.CMD_PING) Carry(Datagram(UdpSession.CMD_PONG, Secret, packet.datas), toClient: true);
        }

        private static byte[] Datagram(byte cmd, int secret, ReadOnlySpan<byte> payload) =>
            UdpPacket.Encode(cmd, ServerSid, secret, payload.ToArray(), payload.Length);

        private void Carry(ReadOnlySpan<byte> datagram, bool toClient)
        {
            var bytes = datagram.ToArray();
            int copies = random.NextDouble() < path.Duplicate ? 2 : 1;
            for (int i = 0; i < copies; i++)
            {
                if (random.NextDouble() < path.Loss) continue;
                var sent = random.NextDouble() < path.Cut ? bytes[..random.Next(bytes.Length)] : bytes;
                Schedule(sent, toClient);
            }
            if (random.NextDouble() < path.Garbage) Schedule(Garbage(), toClient);
        }

        /// <summary>Random bytes, or a datagram of this session with any command and payload but not its secret.</summary>
        private byte[] Garbage()
        {
            var payload = new byte[random.Next(0, 48)];
            random.NextBytes(payload);
            if (random.Next(2) == 0) return payload;
            return Datagram((byte)random.Next(0, 9), Secret ^ (1 + random.Next(1000)), payload);
        }

        private void Schedule(byte[] datagram, bool toClient) =>
            inFlight.Enqueue((datagram, toClient), (Now + random.Next(path.JitterMs + 1), order++));
    }
}
