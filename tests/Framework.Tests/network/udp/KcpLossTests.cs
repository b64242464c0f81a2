/*
 * Runs two KcpEngine instances against each other in one thread, with time as a plain counter, so
 * no case waits on a real clock or socket. What an engine sends goes through SimulatedLink.Carry,
 * which may thin, copy, drop or delay it, and SimulatedLink.Due hands it to the other engine once
 * the counter reaches its due time. The test first moves a megabyte across and compares it, then
 * keeps the frames going until the sender has nothing left unacknowledged. For thinned links it
 * also checks how few segments got an ack of their own.
 */
using Framework.Network.Kcp;

namespace Framework.Tests.Network.Udp;

/// <summary>Two engines configured as the session configures its own, over a simulated link on a manual clock.</summary>
public sealed class KcpLossTests
{
    /// <summary>
    /// Seeded loss, duplication and a random delay per datagram (which reorders them). With
    /// <see cref="thinAcks"/> only the last ACK segment of each returning datagram survives, so most
    /// segments are acknowledged through una alone, as a peer that acknowledges cumulatively would.
    /// </summary>
    private sealed class SimulatedLink(int seed, double loss, bool thinAcks)
    {
        private readonly Random random = new(seed);
        /// <summary>
        /// Ordered by due time, then by the running number, so datagrams due in the same
        /// millisecond leave in the order they were queued.
        /// </summary>
        private readonly PriorityQueue<(byte[] datagram, bool toReceiver), (long due, long order)> inFlight = new();
        private long order;

        /// <summary>
        /// Filled in Due rather than Carry, so an ack that the link drops is not counted.
        /// </summary>
        public readonly HashSet<uint> AckedOneByOne = [];

        public void Carry(ReadOnlySpan<byte> datagram, bool toReceiver, long now)
        {
            // The queue outlives this call and cannot hold a span, so the bytes are copied.
            var bytes = datagram.ToArray();
            if (!toReceiver && thinAcks) bytes = KeepLastAck(bytes);
            int copies = random.NextDouble() < 0.05 ? 2 : 1;
            for (int i = 0; i < copies; i++)
            {
                // Loss is drawn for each copy: at 0.3 a duplicated datagram vanishes entirely in
                // 0.09 of cases.
                if (random.NextDouble() < loss) continue;
                inFlight.Enqueue((bytes, toReceiver), (now + random.Next(0, 41), order++));
            }
        }

        public IEnumerable<(byte[] datagram, bool toReceiver)> Due(long now)
        {
            // Runs lazily: a datagram leaves the queue, and its acks are recorded, only as the
            // caller enumerates.
            while (inFlight.TryPeek(out var item, out var at) && at.due <= now)
            {
                inFlight.Dequeue();
                if (!item.toReceiver)
                {
                    foreach (var s in Segment.Parse(item.datagram).Where(s => s.Cmd == Segment.Ack)) AckedOneByOne.Add(s.Sn);
                }
                yield return item;
            }
        }

        private static byte[] KeepLastAck(byte[] datagram)
        {
            var segments = Segment.Parse(datagram);
            // Without an ack this is the default Segment, whose Cmd is 0, and the filter below
            // then keeps everything.
            var lastAck = segments.LastOrDefault(s => s.Cmd == Segment.Ack);
            return segments.Where(s => s.Cmd != Segment.Ack || s.Equals(lastAck)).SelectMany(s => s.Encode()).ToArray();
        }
    }

    [Theory]
    [InlineData(0.0, false)]
    [InlineData(0.1, false)]
    [InlineData(0.3, false)]
    [InlineData(0.1, true)]
    [InlineData(0.3, true)]
    public void AMegabyteArrivesIdenticalThroughLossReorderingAndDuplication(double loss, bool thinAcks)
    {
        var sent = new byte[1 << 20];
        new Random(42).NextBytes(sent);
        var link = new SimulatedLink(7, loss, thinAcks);
        long now = 0;
        // The lambdas capture the variable now, not its value, so each datagram is stamped with
        // the frame in which it is sent.
        var sender = new KcpEngine(99, d => link.Carry(d, toReceiver: true, now));
        var receiver = new KcpEngine(99, d => link.Carry(d, toReceiver: false, now));
        foreach (var engine in new[] { sender, receiver })
        {
            engine.WndSize(32, 128);
            engine.Stream(true);
            engine.NoDelay(1, 10, 2, 1);
        }

        var received = new MemoryStream();
        var buffer = new byte[4096];
        int offered = 0;
        // Ten simulated minutes at most, in 10 ms frames.
        for (; now < 600_000 && received.Length < sent.Length; now += 10)
        {
            while (offered < sent.Length && sender.WaitSnd < 256)
            {
                int size = Math.Min(8192, sent.Length - offered);
                Assert.Equal(0, sender.Send(sent.AsSpan(offered, size)));
                offered += size;
            }
            sender.Update((uint)now);
            receiver.Update((uint)now);
            // ToList empties the link of due datagrams before any Input runs, so whatever an
            // engine sends in reply cannot extend the enumeration under way.
            foreach (var (datagram, toReceiver) in link.Due(now).ToList())
            {
                Assert.Equal(0, (toReceiver ? receiver : sender).Input(datagram));
            }
            int n;
            while ((n = receiver.Recv(buffer)) > 0) received.Write(buffer, 0, n);
        }

        Assert.Equal(sent.Length, received.Length);
        Assert.True(sent.AsSpan().SequenceEqual(received.ToArray()), "the bytes differ");
        // Let the last acknowledgements through: every segment is released, most of them by una when thinned.
        for (long end = now + 5_000; now < end && sender.WaitSnd > 0; now += 10)
        {
            sender.Update((uint)now);
            receiver.Update((uint)now);
            foreach (var (datagram, toReceiver) in link.Due(now).ToList()) (toReceiver ? receiver : sender).Input(datagram);
        }
        Assert.Equal(0, sender.WaitSnd);
        if (thinAcks)
        {
            // Rounds up: 1048576 bytes at 1376 a segment make 763, so fewer than 381 may have had
            // their own ack.
            int segments = (sent.Length + 1375) / 1376;
            Assert.True(link.AckedOneByOne.Count < segments / 2, $"{link.AckedOneByOne.Count} of {segments} segments had an ack of their own");
        }
    }
}
