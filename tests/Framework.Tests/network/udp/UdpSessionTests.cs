/*
 * Drives UdpSession by hand, without a socket or real time, and checks the datagrams and callbacks
 * that come out. Harness wires the session's handlers to lists: Tick moves a manual clock and runs
 * one Update, Feed hands a packet to OnPacket, and the test then reads Out, Timeline or Received.
 * Tests that need a live link call Establish first, which plays the server's half of the handshake
 * and clears what was recorded. The stream tests put hand-built segments or a KcpEngine on the far
 * side, joined through Feed and, where replies matter, outputHandler. The last two tests race real
 * threads against one session.
 */
using System.Buffers.Binary;
using Engine;
using Framework.Network.Kcp;
using Microsoft.Extensions.Time.Testing;
using static Framework.Tests.Network.Wire;

namespace Framework.Tests.Network.Udp;

public sealed class UdpSessionTests : IDisposable
{
    /// <summary>
    /// 42 reads 2A 00 00 00 in the expected hex strings, and the four bytes of Secret differ from
    /// one another, so a swapped byte order would give a different string.
    /// </summary>
    private const int ServerSid = 42;
    private const int Secret = 0x11223344;

    /// <summary>
    /// xUnit creates a new instance of this class for each test case, so a case does not share
    /// these fields with another one. Two harnesses inside one test do share the log.
    /// </summary>
    private readonly LogCapture log = new();
    private readonly EscapedExceptions escapes = new();

    public void Dispose()
    {
        log.Dispose();
        escapes.Dispose();
    }

    /// <summary>A session on a manual clock whose datagrams and events go to one timeline, in order.</summary>
    private sealed class Harness
    {
        // 07:08:09.010 (UTC is the manual clock's local zone).
        public readonly FakeTimeProvider Clock = new(new DateTimeOffset(2024, 5, 6, 7, 8, 9, 10, TimeSpan.Zero));
        public readonly UdpSession Session;
        public readonly List<byte[]> Out = [];
        public readonly List<string> Timeline = [];
        public readonly List<byte> Received = [];

        public Harness()
        {
            // The handlers are in place before the first call on the session, so the first SYN is
            // recorded too. A test that replaces a handler later also stops the list behind it
            // from filling.
            Session = new UdpSession(Clock)
            {
                outputHandler = (bytes, len) =>
                {
                    // The range copies len bytes into a new array, so a recorded datagram stays as
                    // it was sent even if the buffer changes afterwards.
                    Out.Add(bytes[..len]);
                    // The first byte is the command. In the timelines out:1 is a SYN, out:2 an
                    // ACK, out:3 a FIN_SYN, out:4 a FIN_ACK and out:5 a DAT.
                    Timeline.Add("out:" + bytes[0]);
                },
                establishedCallback = () => Timeline.Add("established"),
                connectTimeoutCallback = () => Timeline.Add("timeout"),
                closedCallback = active => Timeline.Add($"closed({active})"),
                readableCallback = (bytes, len) => Received.AddRange(bytes[..len]),
            };
        }

        /// <summary>
        /// Milliseconds on the session's own scale, which reads 0 until the manual clock is
        /// advanced: after an advance of 3 ms it reads 3, whatever the time of day.
        /// </summary>
        public int Now => Session.CurrentTimeMillis();

        /// <summary>
        /// Advances first and then updates once, however large the step. Tick(5001) is thus one
        /// Update that sees the clock at its end, not a run of updates on the way there.
        /// </summary>
        public void Tick(int ms)
        {
            Clock.Advance(TimeSpan.FromMilliseconds(ms));
            Session.Update();
        }

        /// <summary>
        /// Bypasses the byte encoding, which UdpPacketEncodesAndDecodesItsHeader covers. The packet
        /// is handled before the call returns, so a test can assert on the next line.
        /// </summary>
        public void Feed(byte cmd, int sid, int secret, params byte[] payload) => Session.OnPacket(new UdpPacket(cmd, sid, secret, payload));

        /// <summary>
        /// The four bytes the session sent in its SYN. The server's ACK must echo them to be
        /// accepted, so tests read them after Connect.
        /// </summary>
        public byte[] Nonce => Session.synBuf.ToArray();

        /// <summary>
        /// The server's SYN carries the new session id as four bytes, low byte first. Writing the
        /// id into the first one works because 42 fits in a byte. Each read gives a new array.
        /// </summary>
        public static byte[] ServerSynPayload => [ServerSid, 0, 0, 0];

        /// <summary>Connects at 3 ms (so the client's own sid is 3) and completes the handshake.</summary>
        public void Establish()
        {
            // The 3 ms make the client's own id 3, so it can be told from the default 0 and from
            // the server's 42.
            Clock.Advance(TimeSpan.FromMilliseconds(3));
            Session.Connect();
            // Order matters: the ACK moves the session to SERVER_ACK, and from there the SYN
            // establishes it. Both are addressed to id 3, because the client learns 42 from the
            // SYN's payload.
            Feed(UdpSession.CMD_ACK, 3, Secret, Nonce);
            Feed(UdpSession.CMD_SYN, 3, Secret, ServerSynPayload);
            Assert.Equal(UdpSession.STATE.ESTABLISHED, Session.state);
            Clear();
        }

        /// <summary>
        /// Received is left alone. Arrays taken out of Out earlier stay valid, since the list is
        /// emptied and the datagrams are not touched.
        /// </summary>
        public void Clear()
        {
            Out.Clear();
            Timeline.Clear();
        }

        /// <summary>
        /// Counts from the last Clear on, so after Establish the handshake's own datagrams are not
        /// included.
        /// </summary>
        public int Count(byte cmd) => Out.Count(d => d[0] == cmd);
    }

    /// <summary>
    /// Walks one session through its life and compares exact bytes. The header is nine bytes: the
    /// command, then the id and the secret as little-endian 32-bit numbers. What follows depends on
    /// the command.
    /// </summary>
    [Fact]
    public void TheHandshakeHasTheDatagramLayout()
    {
        var h = new Harness();
        h.Clock.Advance(TimeSpan.FromMilliseconds(3));
        h.Session.Connect();
        // SYN | the client's own sid (the clock: 3 ms) | secret -1 | the nonce: millisecond (13), second, minute, hour
        Assert.Equal("01 03 00 00 00 FF FF FF FF 0D 09 08 07", Hex(Assert.Single(h.Out)));
        Assert.Equal(UdpSession.STATE.CLIENT_SYN, h.Session.state);

        // The nonce is spelled out here instead of read from the session, so the test also fixes
        // what a server has to send back.
        h.Feed(UdpSession.CMD_ACK, 3, Secret, 0x0D, 0x09, 0x08, 0x07);
        Assert.Equal(UdpSession.STATE.SERVER_ACK, h.Session.state);
        h.Feed(UdpSession.CMD_SYN, 3, Secret, Harness.ServerSynPayload);
        // ACK | the new id | the server's secret | the SYN's payload echoed
        Assert.Equal("02 2A 00 00 00 44 33 22 11 2A 00 00 00", Hex(h.Out[1]));
        Assert.Equal(["out:1", "out:2", "established"], h.Timeline);
        Assert.Equal((ServerSid, Secret), (h.Session.sid, h.Session.secret));
        Assert.Equal(ServerSid, h.Session.kcp!.GetConv());

        // Every later datagram carries the new id and the secret: a DAT holds one KCP datagram of that conversation.
        h.Session.Write("hi"u8.ToArray(), 2);
        // Write alone puts nothing on the wire here; the update in Tick flushes the KCP data.
        h.Tick(10);
        var dat = Assert.Single(h.Out, d => d[0] == UdpSession.CMD_DAT);
        Assert.Equal("05 2A 00 00 00 44 33 22 11", Hex(dat.AsSpan(0, 9)));
        var push = Assert.Single(Segment.Parse(dat.AsSpan(9)));
        Assert.Equal((42u, Segment.Push, "hi"), (push.Conv, push.Cmd, System.Text.Encoding.ASCII.GetString(push.Data)));

        // The clock goes from 13 to 2013, past the ping limit of 2000 ms. The ping's payload is
        // that time, 2013.
        h.Tick(2000);
        var ping = Assert.Single(h.Out, d => d[0] == UdpSession.CMD_PING);
        Assert.Equal("06 2A 00 00 00 44 33 22 11", Hex(ping.AsSpan(0, 9)));
        Assert.Equal(h.Now, BinaryPrimitives.ReadInt32LittleEndian(ping.AsSpan(9)));
        // The PONG returns the ping's stamp, and the session subtracts it from its clock: 2038 -
        // 2013 = 25.
        h.Tick(25);
        h.Feed(UdpSession.CMD_PONG, ServerSid, Secret, ping[9..]);
        Assert.Equal(25, h.Session.pingDelay);
    }

    /// <summary>What the session's reliability settings look like on the wire: window, flush interval, resends.</summary>
    [Fact]
    public void TheStreamKeepsToTheSessionsWindowIntervalAndResends()
    {
        var h = new Harness();
        h.Establish();
        // Flattens the DAT datagrams into KCP segments, because one datagram may hold several. The
        // first nine bytes are the session's header and are skipped.
        List<Segment> Sent() => h.Out.Where(d => d[0] == UdpSession.CMD_DAT).SelectMany(d => Segment.Parse(d.AsSpan(9))).ToList();
        void FromPeer(Segment segment) => h.Feed(UdpSession.CMD_DAT, ServerSid, Secret, segment.Encode());

        // 32 segments in flight without an acknowledgement, each offering a receive window of 128.
        h.Session.Write(new byte[100_000], 100_000);
        // The write needs 73 segments of up to 1376 bytes, but 32 may be in flight, so the numbers
        // 0 to 31 go out at 13 ms and the rest waits.
        h.Tick(10);
        var first = Sent();
        Assert.Equal(Enumerable.Range(0, 32).Select(i => (uint)i), first.Select(s => s.Sn));
        Assert.All(first, s => Assert.Equal((Segment.Push, (ushort)128, 13u), (s.Cmd, s.Wnd, s.Ts)));
        h.Clear();

        // The peer's data is acknowledged at the next flush, 10 ms after the last.
        h.Tick(5);
        // The segment arrives at 18 ms. The last flush was at 13, so nothing may leave at 22, and
        // the acknowledgement follows at 23 with the segment's own stamp of 18.
        FromPeer(new Segment(ServerSid, Segment.Push, 0, 128, 18, 0, 0, [1]));
        h.Tick(4);
        Assert.Empty(h.Out);
        h.Tick(1);
        Assert.Equal((Segment.Ack, 0u, 18u), Sent().Select(s => (s.Cmd, s.Sn, s.Ts)).Single());
        h.Clear();

        // Two later segments acknowledged skip the first twice: it goes again at the next flush.
        FromPeer(new Segment(ServerSid, Segment.Ack, 0, 128, 13, 1, 0, []));
        // Both acknowledgements keep the cumulative number at 0, so segment 0 still holds the
        // window shut. No new segment can mix with the resends checked below.
        FromPeer(new Segment(ServerSid, Segment.Ack, 0, 128, 13, 2, 0, []));
        h.Tick(10);
        Assert.Equal([0u], Sent().Select(s => s.Sn));
        h.Clear();

        // The rest goes again once its first time-out of 200 ms has passed, and not before.
        while (h.Now < 203) h.Tick(10);
        Assert.Empty(Sent());
        h.Tick(10);
        // Sent at 13 with a time-out of 200, these are due at 213; the loop above stopped at 203.
        // Segments 1 and 2 were acknowledged, and segment 0 has a later deadline since its resend
        // at 33, which leaves 3 to 31.
        Assert.Equal(Enumerable.Range(3, 29).Select(i => (uint)i), Sent().Select(s => s.Sn));
    }

    /// <summary>
    /// Pins the header layout without a session: negative numbers keep their bit pattern, and a
    /// null payload of length 0 gives a bare header. Decode refuses 8 bytes, one short of a header,
    /// and a length of 14 for a 13-byte array; Encode refuses a length beyond its payload.
    /// </summary>
    [Fact]
    public void UdpPacketEncodesAndDecodesItsHeader()
    {
        var bytes = UdpPacket.Encode(UdpSession.CMD_PING, 7, 9, [1, 0, 0, 0], 4);
        Assert.Equal("06 07 00 00 00 09 00 00 00 01 00 00 00", Hex(bytes));
        var packet = UdpPacket.Decode(bytes, bytes.Length);
        Assert.Equal((UdpSession.CMD_PING, 7, 9, "01 00 00 00"), (packet.cmd, packet.sid, packet.secret, Hex(packet.datas)));
        Assert.Equal("03 FF FF FF FF 00 00 00 80", Hex(UdpPacket.Encode(UdpSession.CMD_FIN_SYN, -1, int.MinValue, null, 0)));
        Assert.Throws<ArgumentException>(() => UdpPacket.Decode(bytes, 8));
        Assert.Throws<ArgumentOutOfRangeException>(() => UdpPacket.Decode(bytes, 14));
        Assert.Throws<ArgumentOutOfRangeException>(() => UdpPacket.Encode(UdpSession.CMD_DAT, 1, 1, [1, 2], 3));
    }

    /// <summary>
    /// Each limit is exclusive: at exactly the limit the timer stays quiet, and one millisecond
    /// later it has fired. Changing a comparison in the session from "greater" to "greater or
    /// equal" breaks this test.
    /// </summary>
    [Theory]
    [InlineData("SYN resend", 200)]
    [InlineData("ping", 2000)]
    [InlineData("connect time-out", 5000)]
    [InlineData("silence", 10000)]
    [InlineData("FIN_SYN resend", 100)]
    public void TimersFireOnlyPastTheirLimit(string timer, int limit)
    {
        var h = new Harness();
        Func<bool> fired;
        switch (timer)
        {
            case "SYN resend":
                h.Session.Connect();
                // The first SYN goes out in Connect itself, so the resend is the second one
                // counted.
                fired = () => h.Count(UdpSession.CMD_SYN) == 2;
                break;
            case "ping":
                // Established at the clock's start: the first ping is due 2000 ms after it.
                h.Session.Connect();
                // Connect ran at 0 ms here, so the client's own id is 0 and the handshake packets
                // are addressed to it.
                h.Feed(UdpSession.CMD_ACK, 0, Secret, h.Nonce);
                h.Feed(UdpSession.CMD_SYN, 0, Secret, Harness.ServerSynPayload);
                fired = () => h.Count(UdpSession.CMD_PING) == 1;
                break;
            case "connect time-out":
                h.Session.Connect();
                fired = () => h.Timeline.Contains("timeout") && h.Session.state == UdpSession.STATE.NONE;
                break;
            case "silence":
                h.Establish();
                fired = () => h.Timeline.Contains("closed(False)") && h.Session.state == UdpSession.STATE.CLOSED;
                break;
            default:
                h.Establish();
                h.Session.Close(true);
                // Close sends the first FIN_SYN at once; the second is the resend under test.
                fired = () => h.Count(UdpSession.CMD_FIN_SYN) == 2;
                break;
        }
        // Three updates, at limit - 1, limit and limit + 1 after the start. For cases that use
        // Establish the start is 3 ms, so the silence case ends at 10004 with dt=10001.
        h.Tick(limit - 1);
        h.Tick(1);
        Assert.False(fired(), $"{timer} fired at {limit} ms");
        h.Tick(1);
        Assert.True(fired(), $"{timer} did not fire at {limit + 1} ms");
        if (timer == "silence")
        {
            Assert.Contains(log.Messages(LogLevel.Warning), m => m == $"UDP close by timeout. now={h.Now}, lastTouchTime=3, dt=10001, pingTimeout=10000");
        }
    }

    /// <summary>
    /// An active close sends FIN_SYN, tells the owner closed(True) at once and waits in CLOSE_WAIT
    /// for the FIN_ACK, which ends it without another callback. A passive close sends nothing. A
    /// FIN_SYN from the peer is answered with a FIN_ACK even when the session is already closed,
    /// but then the owner is not told again.
    /// </summary>
    [Theory]
    [InlineData("none", "close", "CLOSE_WAIT", "out:3 closed(True)")]
    [InlineData("client syn", "close", "CLOSE_WAIT", "out:3 closed(True)")]
    [InlineData("client syn", "FIN_SYN", "CLOSED", "out:4 closed(False)")]
    [InlineData("established", "close", "CLOSE_WAIT", "out:3 closed(True)")]
    [InlineData("established", "passive close", "CLOSED", "closed(False)")]
    [InlineData("established", "FIN_SYN", "CLOSED", "out:4 closed(False)")]
    [InlineData("established", "FIN_ACK", "ESTABLISHED", "")]
    [InlineData("close wait", "FIN_ACK", "CLOSED", "")]
    [InlineData("close wait", "FIN_SYN", "CLOSED", "out:4 closed(False)")]
    [InlineData("closed", "close", "CLOSED", "")]
    [InlineData("closed", "passive close", "CLOSED", "")]
    [InlineData("closed", "FIN_SYN", "CLOSED", "out:4")]
    public void CloseFromEveryState(string from, string action, string expectedState, string expectedTimeline)
    {
        var h = new Harness();
        int sid = ServerSid;
        switch (from)
        {
            case "client syn":
                h.Session.Connect();
                // The id the packet must carry: the clock has not moved, so the client still goes
                // by its own id 0 and not by 42.
                sid = 0;
                break;
            case "none":
                sid = 0;
                break;
            case "close wait":
                h.Establish();
                h.Session.Close(true);
                break;
            case "closed":
                h.Establish();
                h.Session.Close(false);
                break;
            default:
                h.Establish();
                break;
        }
        h.Clear();
        // Taken before the action, because closing sets the session's field to null and the test
        // still wants to see that the engine was disposed.
        var kcp = h.Session.kcp;
        switch (action)
        {
            case "close": h.Session.Close(true); break;
            case "passive close": h.Session.Close(false); break;
            case "FIN_SYN": h.Feed(UdpSession.CMD_FIN_SYN, sid, Secret); break;
            default: h.Feed(UdpSession.CMD_FIN_ACK, sid, Secret); break;
        }
        Assert.Equal(expectedState, h.Session.state.ToString());
        Assert.Equal(expectedTimeline, string.Join(' ', h.Timeline));
        // The FIN_ACK goes out before the owner hears of the close, with the session's id and secret.
        var finAck = h.Out.FirstOrDefault(d => d[0] == UdpSession.CMD_FIN_ACK);
        // A session still in its handshake has not taken over id 42, so that case is left out of
        // the byte check.
        if (finAck != null && from != "client syn") Assert.Equal("04 2A 00 00 00 44 33 22 11", Hex(finAck));
        if (expectedState != "ESTABLISHED")
        {
            Assert.Null(h.Session.kcp);
            if (kcp != null) Assert.Throws<ObjectDisposedException>(() => kcp.Peeksize());
        }
        // A FIN_ACK that nobody waited for changes no state; the warning is its one trace.
        if (from == "established" && action == "FIN_ACK")
        {
            Assert.Contains("inputFinAck state error. sid=42,except=CLOSE_WAIT,got=ESTABLISHED", log.Messages(LogLevel.Warning));
        }
    }

    /// <summary>
    /// There is no tick between Write and Close, so the data can leave only if Close flushes KCP
    /// itself. It has to do so before the FIN_SYN, because the peer ends the session on that.
    /// </summary>
    [Fact]
    public void CloseSendsWhatWasWrittenBeforeItsFinSyn()
    {
        var h = new Harness();
        h.Establish();
        h.Tick(10);
        h.Session.Write("bye"u8.ToArray(), 3);
        h.Session.Close(true);
        Assert.Equal(["out:5", "out:3", "closed(True)"], h.Timeline);
        Assert.Equal("bye", System.Text.Encoding.ASCII.GetString(Assert.Single(Segment.Parse(h.Out[0].AsSpan(9))).Data));
    }

    /// <summary>
    /// One resend at 201 ms, then the ACK. The ten further steps end at 2211 ms, long past the
    /// resend limit but short of the connect time-out of 5000 ms, so the session is still waiting
    /// for the SYN throughout.
    /// </summary>
    [Fact]
    public void TheSynIsRepeatedOnlyUntilTheServersAck()
    {
        var h = new Harness();
        h.Session.Connect();
        h.Tick(201);
        h.Feed(UdpSession.CMD_ACK, 0, Secret, h.Nonce);
        for (int i = 0; i < 10; i++) h.Tick(201);
        Assert.Equal(2, h.Count(UdpSession.CMD_SYN));
    }

    /// <summary>
    /// A wrong nonce must neither advance nor end the handshake: the SYN goes on being repeated,
    /// and a right ACK is still accepted afterwards.
    /// </summary>
    [Fact]
    public void AWrongAckIsDroppedAndTheHandshakeGoesOn()
    {
        var h = new Harness();
        h.Session.Connect();
        h.Feed(UdpSession.CMD_ACK, 0, Secret, 9, 9, 9, 9);
        Assert.Equal("UDP inputAck error. sid=0", Assert.Single(log.Messages(LogLevel.Error)));
        Assert.Equal(UdpSession.STATE.CLIENT_SYN, h.Session.state);
        Assert.Equal(["out:1"], h.Timeline);

        h.Tick(201);
        Assert.Equal(2, h.Count(UdpSession.CMD_SYN));
        h.Feed(UdpSession.CMD_ACK, 0, Secret, h.Nonce);
        Assert.Equal(UdpSession.STATE.SERVER_ACK, h.Session.state);

        // Without a right answer the time-out reports the failure.
        var lone = new Harness();
        lone.Session.Connect();
        lone.Feed(UdpSession.CMD_ACK, 0, Secret, 1, 2);
        lone.Tick(5001);
        // The single large step may also repeat the SYN before it reports the time-out. Distinct
        // makes the result independent of that.
        Assert.Equal(["out:1", "timeout"], lone.Timeline.Distinct());
    }

    [Fact]
    public void TheServersSynAgainAfterEstablishmentGetsTheAckAgain()
    {
        var h = new Harness();
        h.Clock.Advance(TimeSpan.FromMilliseconds(3));
        h.Session.Connect();
        h.Feed(UdpSession.CMD_ACK, 3, Secret, h.Nonce);
        h.Feed(UdpSession.CMD_SYN, 3, Secret, Harness.ServerSynPayload);
        // Kept before Clear empties the list, to compare the repeated ACK with it byte for byte.
        var ack = h.Out[1];
        h.Clear();

        // Our ACK was lost: the server repeats its SYN, still addressed to the client's own id.
        h.Feed(UdpSession.CMD_SYN, 3, Secret, Harness.ServerSynPayload);
        Assert.Equal(Hex(ack), Hex(Assert.Single(h.Out)));
        Assert.Equal(["out:2"], h.Timeline);
        Assert.Equal(UdpSession.STATE.ESTABLISHED, h.Session.state);

        // Another SYN is not the server's: nothing is answered.
        h.Clear();
        // First the right secret with another id in the payload, then the right payload with
        // another secret. Either difference is enough for silence.
        h.Feed(UdpSession.CMD_SYN, 3, Secret, 7, 0, 0, 0);
        h.Feed(UdpSession.CMD_SYN, 3, Secret + 1, Harness.ServerSynPayload);
        Assert.Empty(h.Out);
    }

    /// <summary>
    /// The id is right and one bit of the secret is flipped. The datagram must not refresh
    /// lastTouchTime either, or forged traffic would keep a dead link from timing out.
    /// </summary>
    [Theory]
    [InlineData(UdpSession.CMD_FIN_SYN)]
    [InlineData(UdpSession.CMD_DAT)]
    [InlineData(UdpSession.CMD_PING)]
    public void OnceEstablishedADatagramWithoutTheSecretIsDropped(byte cmd)
    {
        var h = new Harness();
        h.Establish();
        // Moves the clock away from the last touch, so that a refresh would be visible.
        h.Tick(500);
        int touched = h.Session.lastTouchTime;
        h.Feed(cmd, ServerSid, Secret ^ 1);
        Assert.Equal(UdpSession.STATE.ESTABLISHED, h.Session.state);
        Assert.Empty(h.Timeline);
        Assert.Equal(touched, h.Session.lastTouchTime);

        // The same datagram with the secret is taken; a PING from the server gets no reply.
        h.Feed(cmd, ServerSid, Secret, cmd == UdpSession.CMD_DAT ? new byte[24] : []);
        Assert.Equal(h.Now, h.Session.lastTouchTime);
        if (cmd == UdpSession.CMD_FIN_SYN) Assert.Equal(["out:4", "closed(False)"], h.Timeline);
        else Assert.Empty(h.Out);
    }

    /// <summary>
    /// Separates two kinds of bad datagram: a foreign id or a short payload leaves lastTouchTime as
    /// it was, while an unknown command with the right id and secret is logged as an error and
    /// still counts as a sign of life.
    /// </summary>
    [Fact]
    public void DatagramsOfAnotherIdOrWithShortPayloadsAreDroppedUnknownCommandsLogged()
    {
        var h = new Harness();
        h.Establish();
        h.Tick(500);
        int touched = h.Session.lastTouchTime;
        h.Feed(UdpSession.CMD_PING, ServerSid + 1, Secret);
        Assert.Contains("UDP invalid sid. except:42, got:43", log.Messages(LogLevel.Info));
        h.Feed(UdpSession.CMD_PONG, ServerSid, Secret, 1, 2, 3);
        Assert.Contains("UDP payload of 3 bytes is shorter than 4. sid=42", log.Messages(LogLevel.Warning));
        Assert.Equal(touched, h.Session.lastTouchTime);

        h.Feed(99, ServerSid, Secret);
        Assert.Contains("UDP invalid packet cmd. sid=42,cmd=99", log.Messages(LogLevel.Error));
        Assert.Equal(h.Now, h.Session.lastTouchTime);

        // The same length rule holds in the handshake: a SYN too short to hold an id leaves the
        // session in SERVER_ACK.
        var early = new Harness();
        early.Session.Connect();
        early.Feed(UdpSession.CMD_ACK, 0, Secret, early.Nonce);
        early.Feed(UdpSession.CMD_SYN, 0, Secret, 1, 2);
        Assert.Equal(UdpSession.STATE.SERVER_ACK, early.Session.state);
        Assert.Contains("UDP payload of 2 bytes is shorter than 4. sid=0", log.Messages(LogLevel.Warning));
    }

    /// <summary>
    /// Early writes and flushes are ignored without an error in the log, and the second Connect
    /// warns instead of sending another SYN.
    /// </summary>
    [Fact]
    public void WritesBeforeEstablishmentAreDroppedAndAConnectInProgressIsNotRestarted()
    {
        var h = new Harness();
        h.Session.Write(new byte[10], 10);
        h.Session.WriteAndFlush(new byte[10], 10);
        h.Session.Flush();
        Assert.Empty(h.Out);
        h.Session.Connect();
        h.Session.Connect();
        Assert.Single(h.Out);
        Assert.Contains("invalid in connect. except:NONE, got:CLIENT_SYN", log.Messages(LogLevel.Warning));
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
    }

    [Theory]
    [InlineData(65535)]
    [InlineData(65536)]
    [InlineData(150000)]
    public void LargeWritesReachAPeerWhole(int length)
    {
        var h = new Harness();
        h.Establish();
        // The peer runs the same KCP engine under the same conversation number; what it sends goes
        // straight back into the session. This closes the loop in memory, on one thread.
        var peer = new KcpEngine(ServerSid, d => h.Feed(UdpSession.CMD_DAT, ServerSid, Secret, d.ToArray()));
        peer.WndSize(128, 128);
        peer.Stream(true);
        peer.NoDelay(1, 10, 2, 1);
        h.Session.outputHandler = (bytes, len) =>
        {
            // Strips the nine header bytes. Input returns 0 for data it accepts, so a malformed
            // datagram fails here and not at the end.
            if (bytes[0] == UdpSession.CMD_DAT) Assert.Equal(0, peer.Input(bytes.AsSpan(9, len - 9)));
        };
        var payload = new byte[length];
        new Random(length).NextBytes(payload);
        h.Session.Write(payload, length);

        var received = new List<byte>();
        var buffer = new byte[4096];
        // Up to 20 s of manual time in steps of 10 ms. The bound ends the loop if the stream
        // stalls, and the comparison below then fails.
        for (int frame = 0; frame < 2000 && received.Count < length; frame++)
        {
            h.Tick(10);
            peer.Update((uint)h.Now);
            int n;
            while ((n = peer.Recv(buffer)) > 0) received.AddRange(buffer[..n]);
        }
        Assert.Equal(payload, received.ToArray());
    }

    [Fact]
    public void DatagramsCutAtArbitraryBytesLoseNothingOfTheStream()
    {
        var h = new Harness();
        h.Establish();
        var random = new Random(5);
        // A cut inside a segment is refused whole; a cut between segments is a loss of the rest: KCP resends.
        var peer = new KcpEngine(ServerSid, d =>
        {
            // About three datagrams in ten are cut to a random shorter length, possibly 0. The
            // fixed seed repeats the same cuts on each run.
            int length = random.NextDouble() < 0.3 ? random.Next(0, d.Length) : d.Length;
            h.Feed(UdpSession.CMD_DAT, ServerSid, Secret, d[..length].ToArray());
        });
        peer.Stream(true);
        peer.NoDelay(1, 10, 2, 1);
        h.Session.outputHandler = (bytes, len) =>
        {
            if (bytes[0] == UdpSession.CMD_DAT) peer.Input(bytes.AsSpan(9, len - 9));
        };
        var payload = new byte[200_000];
        random.NextBytes(payload);
        peer.Send(payload);
        for (int frame = 0; frame < 3000 && h.Received.Count < payload.Length; frame++)
        {
            h.Tick(10);
            peer.Update((uint)h.Now);
        }
        Assert.Equal(payload, h.Received.ToArray());
        Assert.Equal(UdpSession.STATE.ESTABLISHED, h.Session.state);
        // Shows that some cuts did fall inside a segment; without this the test could pass with no
        // refusal at all.
        Assert.Contains(log.Messages(LogLevel.Error), m => m.StartsWith("UDP ikcp_input ret=", StringComparison.Ordinal));
    }

    [Fact]
    public void ReadableBytesArriveInOrderAndACallbackFailureIsLogged()
    {
        var h = new Harness();
        h.Establish();
        var peer = new KcpEngine(ServerSid, d => h.Feed(UdpSession.CMD_DAT, ServerSid, Secret, d.ToArray()));
        peer.Stream(true);
        peer.NoDelay(1, 10, 2, 1);
        int calls = 0;
        var readable = h.Session.readableCallback!;
        h.Session.readableCallback = (bytes, len) =>
        {
            if (calls++ == 0) throw new InvalidOperationException("game code failed");
            readable(bytes, len);
        };
        peer.Send(new byte[2000]);
        // Both segments leave in this one flush, because the last NoDelay argument switches the
        // congestion window off. The session hands them on while the packets are being fed, so no
        // tick is needed.
        peer.Update(0);
        Assert.Equal(2, calls);
        // The bytes passed to the failing call are gone: the first segment's 1376. The second call
        // still brings the remaining 624.
        Assert.Equal(2000 - 1376, h.Received.Count);
        Assert.Contains(log.Messages(LogLevel.Error), m => m.StartsWith("game code failed ", StringComparison.Ordinal));
    }

    /// <summary>
    /// The clock is already past the limit when both threads start, so the time-out and the SYN
    /// compete for the same session. Either may win, but exactly one callback may run.
    /// </summary>
    [Fact]
    public void AConnectTimeOutRacingTheServersSynRaisesOneOutcome()
    {
        for (int round = 0; round < 200; round++)
        {
            var h = new Harness();
            int events = 0;
            h.Session.establishedCallback = () => Interlocked.Increment(ref events);
            h.Session.connectTimeoutCallback = () => Interlocked.Increment(ref events);
            h.Session.Connect();
            h.Feed(UdpSession.CMD_ACK, 0, Secret, h.Nonce);
            h.Clock.Advance(TimeSpan.FromMilliseconds(5001));
            using var start = new Barrier(2);
            var tick = new Thread(() =>
            {
                start.SignalAndWait();
                h.Session.Update();
            });
            tick.Start();
            start.SignalAndWait();
            h.Feed(UdpSession.CMD_SYN, 0, Secret, Harness.ServerSynPayload);
            tick.Join();
            Assert.Equal(1, events);
        }
    }

    [Fact]
    public void CloseRacingWritesInputAndTicksFailsNothing()
    {
        for (int round = 0; round < 20; round++)
        {
            var h = new Harness();
            h.Establish();
            // The harness's lists are not made for several threads, so the recording handler is
            // replaced by one that does nothing.
            h.Session.outputHandler = (_, _) => { };
            var datagram = new Segment(ServerSid, Segment.Push, 0, 128, 0, 0, 0, new byte[100]).Encode();
            // Three workers and the test's own thread, which closes the session; they start
            // together.
            using var start = new Barrier(4);
            Exception? failure = null;
            // ToList matters: without it each pass over the query would build new threads, and
            // Join would meet threads that were not started.
            var workers = new Action[]
            {
                () => { for (int i = 0; i < 50; i++) h.Session.Write(new byte[3000], 3000); },
                () => { for (int i = 0; i < 50; i++) h.Feed(UdpSession.CMD_DAT, ServerSid, Secret, datagram); },
                () => { for (int i = 0; i < 50; i++) h.Session.Update(); },
            }.Select(work => new Thread(() =>
            {
                start.SignalAndWait();
                // An exception that escapes a thread would end the test process, so it is kept and
                // asserted after the joins.
                try { work(); }
                catch (Exception e) { failure = e; }
            })).ToList();
            workers.ForEach(w => w.Start());
            start.SignalAndWait();
            h.Session.Close(true);
            workers.ForEach(w => w.Join());
            Assert.Null(failure);
            // Nobody sends a FIN_ACK and the clock stands still, so the session must stay where
            // Close put it, whatever the other threads did afterwards.
            Assert.Equal(UdpSession.STATE.CLOSE_WAIT, h.Session.state);
        }
    }
}
