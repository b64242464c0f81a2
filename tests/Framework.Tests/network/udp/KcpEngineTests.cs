/*
 * Drives KcpEngine in memory on a clock the tests advance by hand, so time-outs, probes and window
 * changes are exact and need no waiting. Send queues data, Update or Flush turns it into datagrams
 * handed to the output callback, and Input feeds datagrams to the other engine, whose Recv yields
 * the messages. Recorded keeps the output of one engine, and the tests carry it across, drop it or
 * replace it with handmade segments. Update must come before Flush has any effect, and before
 * Input wherever a round trip is measured.
 */
using System.Text;
using Framework.Network.Kcp;
using static Framework.Tests.Network.Wire;

namespace Framework.Tests.Network.Udp;

public sealed class KcpEngineTests
{
    /// <summary>
    /// Its four bytes differ, so the byte order shows in the hex strings: little-endian gives 04 03
    /// 02 01.
    /// </summary>
    private const uint Conv = 0x01020304;

    /// <summary>An engine whose datagrams are kept, copied, in order.</summary>
    private sealed class Recorded
    {
        public readonly List<byte[]> Datagrams = [];
        public readonly KcpEngine Engine;

        /// <summary>Congestion control is off, as the session runs it, so a flush sends the whole window.</summary>
        public Recorded(uint conv = Conv)
        {
            // The span is copied because the datagrams are examined after the callback has
            // returned.
            Engine = new KcpEngine(conv, d => Datagrams.Add(d.ToArray()));
            // A negative argument leaves that setting as it was, so this changes nothing but
            // congestion control.
            Engine.NoDelay(-1, -1, -1, 1);
        }

        public List<Segment> Segments() => Datagrams.SelectMany(d => Segment.Parse(d)).ToList();

        /// <summary>
        /// Fails unless exactly one datagram is waiting, then empties the list so that the next
        /// call sees new output only.
        /// </summary>
        public byte[] TakeSingle()
        {
            var datagram = Assert.Single(Datagrams);
            Datagrams.Clear();
            return datagram;
        }
    }

    private static byte[] Recv(KcpEngine engine)
    {
        var buffer = new byte[1 << 20];
        int n = engine.Recv(buffer);
        // Negative results are error codes, and slicing the buffer with one would hide the cause
        // behind a range exception.
        Assert.True(n >= 0, $"recv returned {n}");
        return buffer[..n];
    }

    [Fact]
    public void PushAndAckSegmentsHaveTheHeaderLayout()
    {
        var a = new Recorded();
        var b = new Recorded();
        Assert.Equal(0, a.Engine.Send("hello"u8));
        a.Engine.Update(1000);
        var push = a.TakeSingle();
        // conv | cmd 81 | frg 0 | wnd 128 | ts 1000 | sn 0 | una 0 | len 5 | data
        Assert.Equal("04 03 02 01 51 00 80 00 E8 03 00 00 00 00 00 00 00 00 00 00 05 00 00 00 68 65 6C 6C 6F", Hex(push));

        Assert.Equal(0, b.Engine.Input(push));
        b.Engine.Update(1010);
        // cmd 82 | wnd 127 (one message waits to be read) | ts echoed | sn 0 | una 1 | len 0
        Assert.Equal("04 03 02 01 52 00 7F 00 E8 03 00 00 00 00 00 00 01 00 00 00 00 00 00 00", Hex(b.TakeSingle()));
        Assert.Equal("hello", Encoding.ASCII.GetString(Recv(b.Engine)));

        // The ack arrives 50 ms after the push left: srtt 50, rttval 25, rto = 50 + max(interval, 4 * 25).
        a.Engine.Update(1050);
        Assert.Equal(0, a.Engine.Input(Bytes("04 03 02 01 52 00 80 00 E8 03 00 00 00 00 00 00 01 00 00 00 00 00 00 00")));
        // The ack for sn 0, with una 1, removes the push from the send side.
        Assert.Equal(0, a.Engine.WaitSnd);
        // With the default interval of 100 both arguments of max are 100, so the time-out is 50 +
        // 100 = 150.
        Assert.Equal(150, a.Engine.rxRto);
    }

    /// <summary>
    /// The first row has 23 bytes, one fewer than a header. The length rows claim 10 bytes where 5
    /// follow, and 2^32-1 where 1 follows, which a signed or overflowing comparison would let
    /// through. Commands hex 50 and 55 lie just outside the accepted range. Three stray bytes after
    /// a complete segment are ignored, and the result is 0.
    /// </summary>
    [Theory]
    [InlineData("short", "04 03 02 01 51 00 80 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00", KcpEngine.INPUT_SHORT_OR_CONV)]
    [InlineData("another conversation", "05 03 02 01 51 00 80 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00", KcpEngine.INPUT_SHORT_OR_CONV)]
    [InlineData("length past the end", "04 03 02 01 51 00 80 00 00 00 00 00 00 00 00 00 00 00 00 00 0A 00 00 00 61 62 63 64 65", KcpEngine.INPUT_BAD_LENGTH)]
    [InlineData("length of 2^32-1", "04 03 02 01 51 00 80 00 00 00 00 00 00 00 00 00 00 00 00 00 FF FF FF FF 61", KcpEngine.INPUT_BAD_LENGTH)]
    [InlineData("command 80", "04 03 02 01 50 00 80 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00", KcpEngine.INPUT_BAD_CMD)]
    [InlineData("command 85", "04 03 02 01 55 00 80 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00", KcpEngine.INPUT_BAD_CMD)]
    [InlineData("a good push, then an unknown command",
        "04 03 02 01 51 00 80 00 00 00 00 00 00 00 00 00 00 00 00 00 01 00 00 00 61 " +
        "04 03 02 01 63 00 80 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00", KcpEngine.INPUT_BAD_CMD)]
    [InlineData("a push with trailing bytes shorter than a header", "04 03 02 01 51 00 80 00 00 00 00 00 00 00 00 00 00 00 00 00 01 00 00 00 61 01 02 03", 0)]
    public void InputRefusesABadDatagramWhole(string what, string datagram, int expected)
    {
        var engine = new KcpEngine(Conv);
        Assert.True(expected == engine.Input(Bytes(datagram)), what);
        // A refused datagram leaves nothing behind, not even its good first segment.
        Assert.Equal(expected == 0 ? 1 : -1, engine.PeekSize());
    }

    [Fact]
    public void StreamModeAppendsToTheLastQueuedSegmentAndReadsItAsOne()
    {
        var a = new Recorded();
        var b = new Recorded();
        a.Engine.Stream(true);
        b.Engine.Stream(true);
        a.Engine.Send("abc"u8);
        a.Engine.Send("defg"u8);
        // An empty send in stream mode adds no segment, so the count below stays at 1.
        a.Engine.Send(ReadOnlySpan<byte>.Empty);
        Assert.Equal(1, a.Engine.WaitSnd);
        a.Engine.Update(0);
        var push = Assert.Single(a.Segments());
        Assert.Equal((Segment.Push, (byte)0, "abcdefg"), (push.Cmd, push.Frg, Encoding.ASCII.GetString(push.Data)));

        b.Engine.Input(a.TakeSingle());
        Assert.Equal(7, b.Engine.PeekSize());
        // A buffer one byte too small gets an error code and the data stays queued, as the peek
        // and the read after it show.
        Assert.Equal(KcpEngine.RECV_BUFFER_TOO_SMALL, b.Engine.Recv(new byte[6]));
        var peeked = new byte[7];
        Assert.Equal(7, b.Engine.Recv(peeked, peek: true));
        Assert.Equal("abcdefg", Encoding.ASCII.GetString(peeked));
        Assert.Equal("abcdefg", Encoding.ASCII.GetString(Recv(b.Engine)));
        Assert.Equal(KcpEngine.RECV_EMPTY, b.Engine.Recv(new byte[7]));
        Assert.Equal(-1, b.Engine.PeekSize());
    }

    [Fact]
    public void AMessageIsReadOnlyOnceAllItsFragmentsArrived()
    {
        var a = new Recorded();
        var b = new Recorded();
        // An mtu of 50 less the 24-byte header leaves 26 bytes per segment, so 60 bytes split into
        // 26, 26 and 8. The fragment number counts down, and 0 marks the last piece.
        a.Engine.SetMtu(50);
        var message = Enumerable.Range(0, 60).Select(i => (byte)i).ToArray();
        a.Engine.Send(message);
        a.Engine.Update(0);
        var fragments = a.Datagrams.ToList();
        Assert.Equal([2, 1, 0], fragments.Select(d => (int)Segment.Parse(d)[0].Frg));

        b.Engine.Input(fragments[0]);
        b.Engine.Input(fragments[1]);
        // Two of three fragments do not make a message: the size is unknown to the reader and Recv
        // reports it as incomplete.
        Assert.Equal(-1, b.Engine.PeekSize());
        Assert.Equal(KcpEngine.RECV_INCOMPLETE, b.Engine.Recv(new byte[100]));
        b.Engine.Input(fragments[2]);
        Assert.Equal(60, b.Engine.PeekSize());
        Assert.Equal(message, Recv(b.Engine));
    }

    /// <summary>
    /// 1376 is 1400 less the 24-byte header, so the last two rows need 128 and 127 fragments: the
    /// first count is refused, the second accepted. Stream mode has no such bound, as its segments
    /// do not have to be reassembled into one message.
    /// </summary>
    [Theory]
    [InlineData(true, 50, 65536, 0)]
    [InlineData(true, 1400, 1 << 20, 0)]
    [InlineData(false, 1400, 128 * 1376, KcpEngine.SEND_TOO_MANY_FRAGMENTS)]
    [InlineData(false, 1400, 127 * 1376, 0)]
    public void SendAcceptsAnyLengthInStreamModeAndBoundsMessages(bool stream, int mtu, int length, int expected)
    {
        var engine = new KcpEngine(Conv);
        engine.Stream(stream);
        Assert.Equal(0, engine.SetMtu(mtu));
        Assert.Equal(expected, engine.Send(new byte[length]));
        // This is length divided by the payload size mtu - 24, rounded up. For 65536 bytes at mtu
        // 50 it is (65536 + 25) / 26 = 2521 segments. A refused send queues none.
        Assert.Equal(expected == 0 ? (length + mtu - 25) / (mtu - 24) : 0, engine.WaitSnd);
    }

    [Fact]
    public void SettingsKeepTheirBounds()
    {
        var engine = new KcpEngine(Conv);
        // 50 is the smallest mtu accepted; a refused value leaves the default of 1400 in place.
        Assert.Equal(-1, engine.SetMtu(49));
        Assert.Equal(1400, engine.mtu);
        Assert.Equal(0, engine.SetMtu(50));

        // The receive window does not go below 128, so asking for 16 ends at 128, while the send
        // window takes 64 as given.
        engine.WndSize(64, 16);
        Assert.Equal((64, 128), (engine.sendWindow, engine.receiveWindow));
        // Zero and negative sizes leave the window they stand for unchanged.
        engine.WndSize(0, -1);
        Assert.Equal((64, 128), (engine.sendWindow, engine.receiveWindow));
        engine.WndSize(-1, 512);
        Assert.Equal((64, 512), (engine.sendWindow, engine.receiveWindow));

        // The interval is held between 10 and 5000, so 5 becomes 10 and 9000 becomes 5000. The
        // first argument picks the minimum time-out: 30 when it is 1, 100 when it is 0, unchanged
        // when negative.
        engine.NoDelay(1, 5, -1, -1);
        Assert.Equal((10, 30), (engine.interval, engine.rxMinrto));
        engine.NoDelay(-1, 9000, -1, -1);
        Assert.Equal((5000, 30), (engine.interval, engine.rxMinrto));
        engine.NoDelay(0, -1, -1, -1);
        Assert.Equal((5000, 100), (engine.interval, engine.rxMinrto));
    }

    [Fact]
    public void NothingIsFlushedBeforeTheFirstUpdate()
    {
        var a = new Recorded();
        a.Engine.Send("x"u8);
        a.Engine.Flush();
        Assert.Empty(a.Datagrams);
        a.Engine.Update(7);
        Assert.Equal(Segment.Push, Assert.Single(a.Segments()).Cmd);
    }

    [Fact]
    public void AClockJumpOfMoreThanTenSecondsRestartsTheFlushRhythm()
    {
        var a = new Recorded();
        a.Engine.Update(30_000);
        a.Engine.Update(30_100);
        a.Engine.Send("x"u8);
        // Twenty-five seconds back: flushed at once, not when the clock has caught up again.
        a.Engine.Update(5_000);
        Assert.Equal(Segment.Push, Assert.Single(a.Segments()).Cmd);
        a.Datagrams.Clear();

        a.Engine.Send("y"u8);
        // The restart at 5000 set the next flush for 5100, so halfway there "y" stays queued.
        a.Engine.Update(5_050);
        Assert.Empty(a.Datagrams);
        a.Engine.Update(5_100);
        // "x" took sn 0, so "y" is the push with sn 1.
        Assert.Equal("y", Encoding.ASCII.GetString(Assert.Single(a.Segments(), s => s.Cmd == Segment.Push && s.Sn == 1).Data));
    }

    [Theory]
    [InlineData(1, 30)]
    [InlineData(0, 100)]
    public void TheRetransmissionTimeOutKeepsToItsMinimum(int nodelay, int minimum)
    {
        var a = new Recorded();
        a.Engine.NoDelay(nodelay, 10, -1, -1);
        a.Engine.Send("x"u8);
        a.Engine.Update(1000);
        // An ack after 1 ms would make the rto 1 + max(10, 4 * 0) = 11: the minimum holds.
        a.Engine.Update(1001);
        // The ack echoes timestamp 1000 while the engine's clock stands at 1001, which makes the
        // round trip 1 ms.
        a.Engine.Input(new Segment(Conv, Segment.Ack, 0, 128, 1000, 0, 1, []).Encode());
        Assert.Equal(minimum, a.Engine.rxRto);
    }

    /// <summary>Each sample: a segment sent, then its ack after the round trip; the time-out follows the smoothed round trip.</summary>
    [Theory]
    [InlineData(0, 100, new[] { 20 }, 120)]
    [InlineData(1, 10, new[] { 20 }, 60)]
    [InlineData(1, 10, new[] { 20, 60 }, 93)]
    [InlineData(1, 10, new[] { 40, 40, 40, 40 }, 72)]
    [InlineData(1, 10, new[] { 70_000 }, 60_000)]
    public void TheRetransmissionTimeOutFollowsTheRoundTrip(int nodelay, int interval, int[] rtts, int expected)
    {
        var a = new Recorded();
        a.Engine.NoDelay(nodelay, interval, -1, -1);
        // The first sample sets srtt to the round trip and rttval to half of it; later ones blend
        // in with weights 1/8 and 1/4, in whole numbers. For 20 then 60: srtt 20, rttval 10; then
        // rttval (3 * 10 + 40) / 4 = 17, srtt (7 * 20 + 60) / 8 = 25, and the time-out is 25 + 4 *
        // 17 = 93. The 70-second sample is cut to the maximum of 60,000.
        uint t = 1000, sn = 0;
        foreach (int rtt in rtts)
        {
            a.Engine.Send("x"u8);
            a.Engine.Update(t);
            t += (uint)rtt;
            // The clock must move before the ack goes in, because the round trip is the engine's
            // current time less the echoed timestamp.
            a.Engine.Update(t);
            a.Engine.Input(new Segment(Conv, Segment.Ack, 0, 128, t - (uint)rtt, sn, sn + 1, []).Encode());
            sn++;
        }
        Assert.Equal(expected, a.Engine.rxRto);
    }

    /// <summary>A segment nobody acknowledges: when it goes out again, on a clock ticked every 10 ms.</summary>
    [Theory]
    [InlineData(1, new[] { 0, 200, 500, 950, 1630 })]
    [InlineData(2, new[] { 0, 200, 500, 900, 1400 })]
    [InlineData(0, new[] { 0, 230, 630, 1430, 3030 })]
    public void AnUnansweredSegmentBacksOffAsItsModeSays(int nodelay, int[] expected)
    {
        // The first time-out is 200 ms. Mode 1 adds half of the segment's own time-out at each
        // resend: 200, 300, 450, 675, the last falling due at 1625 and seen at the 1630 tick. Mode
        // 2 adds a fixed 100: 200, 300, 400, 500. Mode 0 doubles it, with an extra eighth before
        // the first resend: 225 is seen at 230, then 400, 800 and 1600 follow.
        var a = new Recorded();
        a.Engine.NoDelay(nodelay, 10, 0, 1);
        a.Engine.Send("x"u8);
        var sent = new List<int>();
        for (int t = 0; sent.Count < expected.Length; t += 10)
        {
            a.Engine.Update((uint)t);
            if (a.Datagrams.Count > 0) sent.Add(t);
            a.Datagrams.Clear();
        }
        Assert.Equal(expected, sent);
    }

    [Fact]
    public void AReceiverHoldsNoMoreThanItsWindowFromASenderThatIgnoresIt()
    {
        var b = new Recorded();
        // Flush does nothing until the engine has been updated once.
        b.Engine.Update(0);
        // 300 segments at once to a receiver of 128 that reads nothing: 128 wait to be read, 128 more are
        // kept in order behind them, the rest is dropped unacknowledged.
        for (uint sn = 0; sn < 300; sn++) b.Engine.Input(new Segment(Conv, Segment.Push, 0, 128, 0, sn, 0, [(byte)sn]).Encode());
        b.Engine.Flush();
        var acks = b.Segments().Where(s => s.Cmd == Segment.Ack).ToList();
        Assert.Equal(Enumerable.Range(0, 256).Select(i => (uint)i), acks.Select(s => s.Sn));
        // Window 0 tells the sender that nothing more fits. Una is 128, not 256, because the
        // segments held behind the full queue are acknowledged singly but not yet counted as
        // received in order.
        Assert.All(acks, s => Assert.Equal((0, 128u), (s.Wnd, s.Una)));

        var read = new List<byte>();
        var buffer = new byte[16];
        int n;
        while ((n = b.Engine.Recv(buffer)) > 0) read.AddRange(buffer[..n]);
        // Reading the first 128 makes room for the 128 kept behind them, so one loop drains all
        // 256 in order.
        Assert.Equal(Enumerable.Range(0, 256).Select(i => (byte)i), read);
    }

    [Fact]
    public void ASegmentSkippedByTwoLaterAcksIsResentBeforeItsTimeOut()
    {
        var a = new Recorded();
        var b = new Recorded();
        // The third argument is the number of skips that triggers an early resend, here 2.
        a.Engine.NoDelay(1, 10, 2, 1);
        b.Engine.NoDelay(1, 10, 2, 1);
        foreach (var text in new[] { "0", "1", "2" }) a.Engine.Send(Encoding.ASCII.GetBytes(text));
        a.Engine.Update(0);
        var pushes = Segment.Parse(a.TakeSingle());
        Assert.Equal(3, pushes.Count);

        // sn 0 is lost; sn 1 and 2 are acknowledged in two datagrams: two skips.
        uint t = 0;
        foreach (var push in pushes.Skip(1))
        {
            // The three pushes left in one datagram; encoding each again on its own makes the
            // receiver answer with separate acks.
            b.Engine.Input(push.Encode());
            b.Engine.Update(t += 10);
            a.Engine.Update(t);
            a.Engine.Input(b.TakeSingle());
        }
        // Emptied so that the assertion sees nothing but what the next update sends.
        a.Datagrams.Clear();
        a.Engine.Update(t += 10);
        // 30 ms after it left, well before its time-out of 200 ms.
        var resent = Assert.Single(a.Segments());
        Assert.Equal((Segment.Push, 0u), (resent.Cmd, resent.Sn));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void WithCongestionControlOnTheWindowStartsAtOneSegmentAndGrows(int nc)
    {
        var a = new Recorded();
        var b = new Recorded();
        // The last argument turns congestion control off when it is 1; then the first frame fills
        // the whole send window at once.
        a.Engine.NoDelay(1, 10, 0, nc);
        for (int i = 0; i < 100; i++) a.Engine.Send("x"u8);
        b.Engine.Update(0);
        // Each frame the receiver acknowledges everything that arrived; how many segments leave per frame.
        var perFrame = new List<int>();
        for (uint t = 0; t < 60; t += 10)
        {
            a.Engine.Update(t);
            perFrame.Add(a.Segments().Count);
            foreach (var d in a.Datagrams) b.Engine.Input(d);
            a.Datagrams.Clear();
            // Flushing directly returns the acks within the same frame, without waiting for the
            // receiver's interval.
            b.Engine.Flush();
            foreach (var d in b.Datagrams) a.Engine.Input(d);
            b.Datagrams.Clear();
        }
        if (nc == 1)
        {
            Assert.Equal(KcpEngine.WND_SND, perFrame[0]);
            return;
        }
        Assert.Equal(1, perFrame[0]);
        // Pairs each frame with the next: the counts may stay level but not fall, and must have
        // passed 2 by the sixth frame. The 100 queued messages keep the sender supplied meanwhile.
        Assert.True(perFrame.Zip(perFrame.Skip(1)).All(p => p.First <= p.Second) && perFrame[^1] > 2, string.Join(", ", perFrame));
    }

    [Fact]
    public void TheLinkIsDeadAfterTwentyTransmissionsOfOneSegment()
    {
        var a = new Recorded();
        a.Engine.NoDelay(1, 10, 0, 1);
        a.Engine.Send("x"u8);
        // No ack is ever fed in. The bound of 3,600,000 ms, an hour of simulated time, makes a
        // link that never dies fail the test instead of hanging it.
        uint t = 0;
        while (!a.Engine.isDeadLink && t < 3_600_000) a.Engine.Update(t += 10);
        Assert.True(a.Engine.isDeadLink);
        Assert.Equal(KcpEngine.DEAD_LINK, a.Segments().Count(s => s.Cmd == Segment.Push && s.Sn == 0));
    }

    [Fact]
    public void AFullReceiveWindowIsProbedAndReopened()
    {
        var a = new Recorded();
        var b = new Recorded();
        foreach (var e in new[] { a.Engine, b.Engine })
        {
            e.Stream(true);
            e.NoDelay(1, 10, 2, 1);
        }
        // The sender's own window exceeds the 200 segments to send, so the receiver's 128 is the
        // limit that takes hold.
        a.Engine.WndSize(256, 256);
        // The pattern repeats every 256 bytes, which does not divide the 1376 of a segment, so
        // swapped neighbours would show in the final comparison.
        var sent = Enumerable.Range(0, 200 * 1376).Select(i => (byte)(i * 7)).ToArray();
        a.Engine.Send(sent);

        uint t = 0;
        // One 10 ms tick: both engines run first, then their output crosses over. Both lists are
        // cleared before the next tick so that no datagram is delivered twice.
        void Step()
        {
            a.Engine.Update(t);
            b.Engine.Update(t);
            foreach (var d in a.Datagrams) b.Engine.Input(d);
            foreach (var d in b.Datagrams) a.Engine.Input(d);
            a.Datagrams.Clear();
            b.Datagrams.Clear();
            t += 10;
        }

        // The receiver does not read: its window of 128 fills and closes.
        while (t < 1_000) Step();
        // 200 segments less the 128 the receiver accepted.
        Assert.Equal(72, a.Engine.WaitSnd);
        var asks = new List<uint>();
        var tells = 0;
        var engineA = a.Engine;
        // Replaced only now, so probes are counted from the closed window on. The new callbacks
        // must still record the datagrams, since Step delivers from those lists.
        a.Engine.output = d =>
        {
            if (Segment.Parse(d).Any(s => s.Cmd == Segment.WindowAsk)) asks.Add(t);
            a.Datagrams.Add(d.ToArray());
        };
        b.Engine.output = d =>
        {
            tells += Segment.Parse(d).Count(s => s.Cmd == Segment.WindowTell);
            b.Datagrams.Add(d.ToArray());
        };
        while (t < 9_000) Step();
        Assert.NotEmpty(asks);
        // The window closes within the first second and the first probe follows about seven
        // seconds later.
        Assert.InRange(asks[0], 7_000u, 8_100u);
        Assert.True(tells > 0);

        // Reading reopens the window: the receiver tells, and the rest arrives.
        var received = new List<byte>();
        while (t < 12_000)
        {
            Step();
            int n;
            var buffer = new byte[2048];
            while ((n = b.Engine.Recv(buffer)) > 0) received.AddRange(buffer[..n]);
        }
        Assert.Equal(sent, received.ToArray());
        Assert.Equal(0, engineA.WaitSnd);
    }

    [Fact]
    public void AnOutputCallbackMayCallBackIntoTheEngine()
    {
        var datagrams = new List<List<Segment>>();
        // Declared before it is assigned because the callback captures the variable; by the time
        // it runs, the engine is set.
        KcpEngine engine = null!;
        engine = new KcpEngine(Conv, d =>
        {
            datagrams.Add(Segment.Parse(d));
            if (datagrams.Count != 1) return;
            // From inside the flush: a new message and a flush of its own, which runs once this one is done.
            Assert.Equal(1, engine.WaitSnd);
            engine.Send("second"u8);
            engine.Flush();
            // Still one datagram: the nested flush has returned without sending anything yet.
            Assert.Single(datagrams);
        });
        // With congestion control on, the initial window of one segment would hold "second" back
        // until "first" was acknowledged.
        engine.NoDelay(-1, -1, -1, 1);
        engine.Send("first"u8);
        engine.Update(0);
        Assert.Equal(["first", "second"], datagrams.Select(d => Encoding.ASCII.GetString(Assert.Single(d).Data)));
    }
}
