using System.Buffers.Binary;

namespace Framework.Network.Kcp;

/// <summary>One datagram the engine wants sent; the span is valid only for the call.</summary>
public delegate void KcpOutput(ReadOnlySpan<byte> datagram);

/// <summary>
/// The KCP reliability layer for one conversation: an ordered, reliable stream (or message) channel over an
/// unreliable datagram path. Segments are retransmitted on time-outs derived from the measured round trip
/// and on fast resends; the receiver acknowledges every segment it takes and cumulatively through una.
/// </summary>
/// <remarks>
/// Not thread-safe: the owner serialises every call (the binding takes one lock around each). Output runs
/// synchronously inside <see cref="Flush"/> (and so <see cref="Update"/>), once the flush has finished
/// changing its own state: the output callback may call back into the engine. A flush asked for from inside
/// the output callback runs once the current one has emitted everything. In steady state the engine
/// allocates nothing: segments are pooled and the datagram buffer is reused.
/// </remarks>
public sealed class KcpEngine
{
    public const int OVERHEAD = KcpSegment.HEADER_SIZE;
    public const int MTU_DEFAULT = 1400;
    public const int MTU_MIN = 50;
    public const int WND_SND = 32;
    public const int WND_RCV = 128;
    public const int INTERVAL_DEFAULT = 100;
    public const int RTO_NODELAY = 30;
    public const int RTO_MIN = 100;
    public const int RTO_DEFAULT = 200;
    public const int RTO_MAX = 60000;
    public const int DEAD_LINK = 20;
    public const int FASTACK_LIMIT = 5;

    public const byte CMD_PUSH = 81;
    public const byte CMD_ACK = 82;
    public const byte CMD_WASK = 83;
    public const byte CMD_WINS = 84;

    public const int RECV_EMPTY = -1;
    public const int RECV_INCOMPLETE = -2;
    public const int RECV_BUFFER_TOO_SMALL = -3;
    public const int INPUT_SHORT_OR_CONV = -1;
    public const int INPUT_BAD_LENGTH = -2;
    public const int INPUT_BAD_CMD = -3;
    public const int SEND_TOO_MANY_FRAGMENTS = -2;

    private const int ASK_SEND = 1;
    private const int ASK_TELL = 2;
    private const int THRESH_INIT = 2;
    private const int THRESH_MIN = 2;
    private const int PROBE_INIT = 7000;
    private const int PROBE_LIMIT = 120000;
    private const int CLOCK_JUMP = 10000;

    private readonly Queue<KcpSegment> sndQueue = new();
    private readonly List<KcpSegment> sndBuf = [];
    private readonly List<KcpSegment> rcvBuf = [];
    private readonly Queue<KcpSegment> rcvQueue = new();
    private readonly List<(uint sn, uint ts)> ackList = [];
    private readonly Stack<KcpSegment> pool = new();

    /// <summary>Datagrams of one flush, back to back; <see cref="datagramEnds"/> marks where each ends.</summary>
    private byte[] outBuf;
    private readonly List<int> datagramEnds = [];

    private int mss;
    private uint sndUna, sndNxt, rcvNxt;
    private int sndWnd = WND_SND, rcvWnd = WND_RCV, rmtWnd = WND_RCV;
    private int cwnd = 1, incr, ssthresh = THRESH_INIT;
    private int rxSrtt, rxRttval;
    private int probe, probeWait;
    private uint tsProbe;
    private uint current, tsFlush;
    private bool updated, emitting, flushAgain, released;
    private int nodelay;
    private int fastresend, fastlimit = FASTACK_LIMIT;
    private bool nocwnd, stream;
    private KcpSegment? lastQueued;

    public KcpEngine(uint conv, KcpOutput? output = null)
    {
        this.conv = conv;
        this.output = output;
        mtu = MTU_DEFAULT;
        mss = mtu - OVERHEAD;
        incr = mss;
        outBuf = new byte[mtu];
    }

    public uint conv { get; }

    public KcpOutput? output { get; set; }

    public int mtu { get; private set; }

    public int interval { get; private set; } = INTERVAL_DEFAULT;

    public int rxRto { get; private set; } = RTO_DEFAULT;

    public int rxMinrto { get; private set; } = RTO_MIN;

    public int sendWindow => sndWnd;

    public int receiveWindow => rcvWnd;

    /// <summary>Transmissions before the link counts as dead.</summary>
    public int deadLink { get; set; } = DEAD_LINK;

    /// <summary>A segment has been transmitted <see cref="deadLink"/> times without being acknowledged.</summary>
    public bool isDeadLink { get; private set; }

    /// <summary>Segments queued or in flight, not yet acknowledged.</summary>
    public int WaitSnd => sndBuf.Count + sndQueue.Count;

    /// <summary>
    /// Queues <paramref name="data"/>. In stream mode the bytes first fill the last queued segment and any
    /// length is taken; a message is cut into at most <see cref="WND_RCV"/> − 1 fragments.
    /// </summary>
    public int Send(ReadOnlySpan<byte> data)
    {
        if (stream)
        {
            if (sndQueue.Count > 0 && lastQueued!.len < mss)
            {
                int extend = Math.Min(data.Length, mss - lastQueued.len);
                int old = lastQueued.len;
                Grow(lastQueued, old + extend);
                data[..extend].CopyTo(lastQueued.data.AsSpan(old));
                data = data[extend..];
            }
            if (data.IsEmpty) return 0;
        }

        int count = data.Length <= mss ? 1 : (data.Length + mss - 1) / mss;
        // A message must fit the smallest receive window a peer can have, or it is never delivered.
        if (!stream && count >= WND_RCV) return SEND_TOO_MANY_FRAGMENTS;
        for (int i = 0; i < count; i++)
        {
            int size = Math.Min(data.Length, mss);
            var seg = Take(size);
            data[..size].CopyTo(seg.data);
            seg.frg = stream ? (byte)0 : (byte)(count - i - 1);
            sndQueue.Enqueue(seg);
            lastQueued = seg;
            data = data[size..];
        }
        return 0;
    }

    /// <summary>
    /// The size of the next message (in stream mode, of the next segment): −1 when there is none or it is
    /// incomplete.
    /// </summary>
    public int PeekSize()
    {
        if (rcvQueue.Count == 0) return -1;
        var first = rcvQueue.Peek();
        if (first.frg == 0) return first.len;
        if (rcvQueue.Count < first.frg + 1) return -1;
        int size = 0;
        foreach (var seg in rcvQueue)
        {
            size += seg.len;
            if (seg.frg == 0) break;
        }
        return size;
    }

    /// <summary>
    /// Copies the next message into <paramref name="buffer"/> and returns its size; with
    /// <paramref name="peek"/> it stays queued. −1 nothing queued, −2 incomplete, −3 buffer too small.
    /// </summary>
    public int Recv(Span<byte> buffer, bool peek = false)
    {
        if (rcvQueue.Count == 0) return RECV_EMPTY;
        int size = PeekSize();
        if (size < 0) return RECV_INCOMPLETE;
        if (size > buffer.Length) return RECV_BUFFER_TOO_SMALL;

        bool wasFull = rcvQueue.Count >= rcvWnd;
        int n = 0;
        if (peek)
        {
            foreach (var seg in rcvQueue)
            {
                seg.Data.CopyTo(buffer[n..]);
                n += seg.len;
                if (seg.frg == 0) break;
            }
        }
        else
        {
            while (true)
            {
                var seg = rcvQueue.Dequeue();
                seg.Data.CopyTo(buffer[n..]);
                n += seg.len;
                byte frg = seg.frg;
                Release(seg);
                if (frg == 0) break;
            }
        }
        MoveToQueue();
        // The peer stopped on our full window: tell it there is room again.
        if (wasFull && rcvQueue.Count < rcvWnd) probe |= ASK_TELL;
        return n;
    }

    /// <summary>
    /// Takes one received datagram of back-to-back segments. The whole datagram is checked before any of it
    /// is taken: −1 shorter than a header or another conversation, −2 a length past the end, −3 an unknown
    /// command. Trailing bytes shorter than a header are ignored.
    /// </summary>
    public int Input(ReadOnlySpan<byte> data)
    {
        if (data.Length < OVERHEAD) return INPUT_SHORT_OR_CONV;
        int check = Validate(data);
        if (check != 0) return check;

        uint prevUna = sndUna;
        bool acked = false;
        uint maxack = 0;
        while (data.Length >= OVERHEAD)
        {
            byte cmd = data[4];
            byte frg = data[5];
            ushort wnd = BinaryPrimitives.ReadUInt16LittleEndian(data[6..]);
            uint ts = BinaryPrimitives.ReadUInt32LittleEndian(data[8..]);
            uint sn = BinaryPrimitives.ReadUInt32LittleEndian(data[12..]);
            uint una = BinaryPrimitives.ReadUInt32LittleEndian(data[16..]);
            int len = (int)BinaryPrimitives.ReadUInt32LittleEndian(data[20..]);
            var payload = data.Slice(OVERHEAD, len);
            data = data[(OVERHEAD + len)..];

            rmtWnd = wnd;
            ParseUna(una);
            switch (cmd)
            {
                case CMD_ACK:
                    if (Diff(current, ts) >= 0) UpdateAck(Diff(current, ts));
                    ParseAck(sn);
                    if (!acked || Diff(sn, maxack) > 0) maxack = sn;
                    acked = true;
                    break;
                case CMD_PUSH:
                    if (Diff(sn, rcvNxt + (uint)rcvWnd) < 0)
                    {
                        // Acknowledged even when it is a duplicate, so the sender stops resending it.
                        ackList.Add((sn, ts));
                        if (Diff(sn, rcvNxt) >= 0)
                        {
                            var seg = Take(len);
                            seg.frg = frg;
                            seg.sn = sn;
                            payload.CopyTo(seg.data);
                            ParseData(seg);
                        }
                    }
                    break;
                case CMD_WASK:
                    probe |= ASK_TELL;
                    break;
            }
        }

        if (acked) ParseFastack(maxack);
        if (Diff(sndUna, prevUna) > 0 && cwnd < rmtWnd) GrowCongestionWindow();
        return 0;
    }

    /// <summary>Ticks the engine with the owner's millisecond clock; flushes every <see cref="interval"/>.</summary>
    public void Update(uint now)
    {
        current = now;
        if (!updated)
        {
            updated = true;
            tsFlush = now;
        }
        int slap = Diff(now, tsFlush);
        // The clock jumped: start the flush rhythm again from now.
        if (slap >= CLOCK_JUMP || slap < -CLOCK_JUMP)
        {
            tsFlush = now;
            slap = 0;
        }
        if (slap >= 0)
        {
            tsFlush += (uint)interval;
            if (Diff(now, tsFlush) >= 0) tsFlush = now + (uint)interval;
            Flush();
        }
    }

    /// <summary>When <see cref="Update"/> should next be called, for an owner that ticks on demand.</summary>
    public uint Check(uint now)
    {
        if (!updated) return now;
        uint flushAt = tsFlush;
        int slap = Diff(now, flushAt);
        if (slap >= CLOCK_JUMP || slap < -CLOCK_JUMP) flushAt = now;
        if (Diff(now, flushAt) >= 0) return now;

        int wait = Math.Min(Diff(flushAt, now), interval);
        foreach (var seg in sndBuf)
        {
            int diff = Diff(seg.resendts, now);
            if (diff <= 0) return now;
            wait = Math.Min(wait, diff);
        }
        return now + (uint)wait;
    }

    /// <summary>Sends acknowledgements, window probes, new segments and due retransmissions; nothing before the first <see cref="Update"/>.</summary>
    public void Flush()
    {
        if (!updated || released) return;
        if (emitting)
        {
            flushAgain = true;
            return;
        }
        do
        {
            flushAgain = false;
            Build();
            Emit();
        }
        while (flushAgain && !released);
    }

    public int SetMtu(int value)
    {
        if (value < MTU_MIN || value < OVERHEAD) return -1;
        mtu = value;
        mss = value - OVERHEAD;
        return 0;
    }

    /// <summary>Sets the windows in segments; values of 0 or less leave one as it is, the receive window is at least <see cref="WND_RCV"/>.</summary>
    public int WndSize(int sndwnd, int rcvwnd)
    {
        if (sndwnd > 0) sndWnd = sndwnd;
        if (rcvwnd > 0) rcvWnd = Math.Max(rcvwnd, WND_RCV);
        return 0;
    }

    /// <summary>
    /// <paramref name="nodelay"/> non-zero: minimum RTO <see cref="RTO_NODELAY"/> and a gentler back-off;
    /// <paramref name="resend"/>: fast resend after that many skips (0 off); <paramref name="nc"/> non-zero:
    /// no congestion window. A negative argument leaves its value as it is; the interval is kept in 10..5000.
    /// </summary>
    public int NoDelay(int nodelay, int interval, int resend, int nc)
    {
        if (nodelay >= 0)
        {
            this.nodelay = nodelay;
            rxMinrto = nodelay != 0 ? RTO_NODELAY : RTO_MIN;
        }
        if (interval >= 0) this.interval = Math.Clamp(interval, 10, 5000);
        if (resend >= 0) fastresend = resend;
        if (nc >= 0) nocwnd = nc != 0;
        return 0;
    }

    /// <summary>Sets the current and the minimum retransmission time-out; values of 0 or less leave one as it is.</summary>
    public int SetRto(int rto, int minrto)
    {
        if (minrto > 0) rxMinrto = Math.Min(minrto, RTO_MAX);
        if (rto > 0) rxRto = Math.Clamp(rto, rxMinrto, RTO_MAX);
        return 0;
    }

    /// <summary>The most transmissions after which a segment may still be fast-resent (0 or less: no limit).</summary>
    public int FastLimit(int limit)
    {
        fastlimit = limit;
        return 0;
    }

    public int Stream(bool on)
    {
        stream = on;
        return 0;
    }

    /// <summary>Drops every segment; an output in progress stops after the datagram it is emitting.</summary>
    public void Release()
    {
        released = true;
        sndQueue.Clear();
        sndBuf.Clear();
        rcvBuf.Clear();
        rcvQueue.Clear();
        ackList.Clear();
        pool.Clear();
        lastQueued = null;
    }

    private static int Diff(uint later, uint earlier) => (int)(later - earlier);

    private int Validate(ReadOnlySpan<byte> data)
    {
        while (data.Length >= OVERHEAD)
        {
            if (BinaryPrimitives.ReadUInt32LittleEndian(data) != conv) return INPUT_SHORT_OR_CONV;
            uint len = BinaryPrimitives.ReadUInt32LittleEndian(data[20..]);
            if (len > (uint)(data.Length - OVERHEAD)) return INPUT_BAD_LENGTH;
            byte cmd = data[4];
            if (cmd < CMD_PUSH || cmd > CMD_WINS) return INPUT_BAD_CMD;
            data = data[(OVERHEAD + (int)len)..];
        }
        return 0;
    }

    private ushort WndUnused() => (ushort)Math.Min(ushort.MaxValue, Math.Max(0, rcvWnd - rcvQueue.Count));

    private void UpdateAck(int rtt)
    {
        if (rxSrtt == 0)
        {
            rxSrtt = rtt;
            rxRttval = rtt / 2;
        }
        else
        {
            int delta = Math.Abs(rtt - rxSrtt);
            rxRttval = (3 * rxRttval + delta) / 4;
            rxSrtt = Math.Max(1, (7 * rxSrtt + rtt) / 8);
        }
        int rto = rxSrtt + Math.Max(interval, 4 * rxRttval);
        rxRto = Math.Clamp(rto, rxMinrto, RTO_MAX);
    }

    /// <summary>Everything before <paramref name="una"/> has arrived at the peer.</summary>
    private void ParseUna(uint una)
    {
        int count = 0;
        while (count < sndBuf.Count && Diff(una, sndBuf[count].sn) > 0) Release(sndBuf[count++]);
        if (count > 0) sndBuf.RemoveRange(0, count);
        ShrinkBuf();
    }

    private void ParseAck(uint sn)
    {
        if (Diff(sn, sndUna) < 0 || Diff(sn, sndNxt) >= 0) return;
        for (int i = 0; i < sndBuf.Count; i++)
        {
            var seg = sndBuf[i];
            if (seg.sn == sn)
            {
                sndBuf.RemoveAt(i);
                Release(seg);
                break;
            }
            if (Diff(sn, seg.sn) < 0) break;
        }
        ShrinkBuf();
    }

    /// <summary>Segments older than the newest acknowledged one were skipped once more.</summary>
    private void ParseFastack(uint maxack)
    {
        if (Diff(maxack, sndUna) < 0 || Diff(maxack, sndNxt) >= 0) return;
        foreach (var seg in sndBuf)
        {
            if (Diff(maxack, seg.sn) < 0) break;
            if (maxack != seg.sn) seg.fastack++;
        }
    }

    private void ShrinkBuf() => sndUna = sndBuf.Count > 0 ? sndBuf[0].sn : sndNxt;

    private void ParseData(KcpSegment seg)
    {
        uint sn = seg.sn;
        if (Diff(sn, rcvNxt + (uint)rcvWnd) >= 0 || Diff(sn, rcvNxt) < 0)
        {
            Release(seg);
            return;
        }
        int at = rcvBuf.Count;
        for (int i = rcvBuf.Count - 1; i >= 0; i--)
        {
            uint have = rcvBuf[i].sn;
            if (have == sn)
            {
                Release(seg);
                return;
            }
            if (Diff(sn, have) > 0) break;
            at = i;
        }
        rcvBuf.Insert(at, seg);
        MoveToQueue();
    }

    /// <summary>Moves the segments that are next in order from the receive buffer to the receive queue.</summary>
    private void MoveToQueue()
    {
        int count = 0;
        while (count < rcvBuf.Count && rcvBuf[count].sn == rcvNxt && rcvQueue.Count < rcvWnd)
        {
            var seg = rcvBuf[count++];
            rcvNxt++;
            // An empty segment carries nothing in a byte stream, and would read as "no data" at the front.
            if (stream && seg.len == 0) Release(seg);
            else rcvQueue.Enqueue(seg);
        }
        if (count > 0) rcvBuf.RemoveRange(0, count);
    }

    private void GrowCongestionWindow()
    {
        if (cwnd < ssthresh)
        {
            cwnd++;
            incr += mss;
        }
        else
        {
            if (incr < mss) incr = mss;
            incr += mss * mss / incr + mss / 16;
            if ((cwnd + 1) * mss <= incr) cwnd = (incr + mss - 1) / mss;
        }
        if (cwnd > rmtWnd)
        {
            cwnd = rmtWnd;
            incr = rmtWnd * mss;
        }
    }

    private void Build()
    {
        datagramEnds.Clear();
        int pos = 0, start = 0;
        ushort wnd = WndUnused();

        foreach (var (sn, ts) in ackList) WriteControl(ref pos, ref start, CMD_ACK, wnd, ts, sn);
        ackList.Clear();

        if (rmtWnd == 0)
        {
            if (probeWait == 0)
            {
                probeWait = PROBE_INIT;
                tsProbe = current + (uint)probeWait;
            }
            else if (Diff(current, tsProbe) >= 0)
            {
                probeWait = Math.Min(PROBE_LIMIT, Math.Max(probeWait, PROBE_INIT) * 3 / 2);
                tsProbe = current + (uint)probeWait;
                probe |= ASK_SEND;
            }
        }
        else
        {
            tsProbe = 0;
            probeWait = 0;
        }
        if ((probe & ASK_SEND) != 0) WriteControl(ref pos, ref start, CMD_WASK, wnd);
        if ((probe & ASK_TELL) != 0) WriteControl(ref pos, ref start, CMD_WINS, wnd);
        probe = 0;

        int window = Math.Min(sndWnd, rmtWnd);
        if (!nocwnd) window = Math.Min(window, cwnd);
        while (Diff(sndNxt, sndUna + (uint)window) < 0 && sndQueue.Count > 0)
        {
            var seg = sndQueue.Dequeue();
            if (sndQueue.Count == 0) lastQueued = null;
            seg.conv = conv;
            seg.cmd = CMD_PUSH;
            seg.sn = sndNxt++;
            seg.xmit = 0;
            seg.fastack = 0;
            sndBuf.Add(seg);
        }

        int resent = fastresend > 0 ? fastresend : int.MaxValue;
        int rtomin = nodelay == 0 ? rxRto >> 3 : 0;
        bool change = false, lost = false;
        foreach (var seg in sndBuf)
        {
            bool send = false;
            if (seg.xmit == 0)
            {
                send = true;
                seg.rto = rxRto;
                seg.resendts = current + (uint)(seg.rto + rtomin);
            }
            else if (Diff(current, seg.resendts) >= 0)
            {
                send = true;
                seg.rto = Backoff(seg.rto);
                seg.resendts = current + (uint)seg.rto;
                lost = true;
            }
            else if (seg.fastack >= resent && (fastlimit <= 0 || seg.xmit <= fastlimit))
            {
                send = true;
                seg.fastack = 0;
                seg.resendts = current + (uint)seg.rto;
                change = true;
            }
            if (!send) continue;

            seg.xmit++;
            seg.ts = current;
            seg.wnd = wnd;
            seg.una = rcvNxt;
            Reserve(ref pos, ref start, OVERHEAD + seg.len);
            pos += seg.Encode(outBuf.AsSpan(pos));
            if (seg.xmit >= deadLink) isDeadLink = true;
        }
        if (pos > start) datagramEnds.Add(pos);

        if (change)
        {
            int inflight = (int)(sndNxt - sndUna);
            ssthresh = Math.Max(inflight / 2, THRESH_MIN);
            cwnd = ssthresh + resent;
            incr = cwnd * mss;
        }
        if (lost)
        {
            ssthresh = Math.Max(cwnd / 2, THRESH_MIN);
            cwnd = 1;
            incr = mss;
        }
    }

    /// <summary>A segment without data (an acknowledgement or a window probe) into the datagram being built.</summary>
    private void WriteControl(ref int pos, ref int start, byte cmd, ushort wnd, uint ts = 0, uint sn = 0)
    {
        Reserve(ref pos, ref start, OVERHEAD);
        KcpSegment.WriteHeader(outBuf.AsSpan(pos), conv, cmd, 0, wnd, ts, sn, rcvNxt, 0);
        pos += OVERHEAD;
    }

    private int Backoff(int rto)
    {
        int step = nodelay switch
        {
            0 => Math.Max(rto, rxRto),
            1 => rto / 2,
            _ => rxRto / 2,
        };
        return Math.Min(rto + step, RTO_MAX);
    }

    /// <summary>Ends the datagram being built when <paramref name="size"/> more bytes would pass the MTU, and makes room.</summary>
    private void Reserve(ref int pos, ref int start, int size)
    {
        if (pos > start && pos - start + size > mtu)
        {
            datagramEnds.Add(pos);
            start = pos;
        }
        if (outBuf.Length < pos + size) Array.Resize(ref outBuf, Math.Max(outBuf.Length * 2, pos + size));
    }

    private void Emit()
    {
        emitting = true;
        try
        {
            int start = 0;
            for (int i = 0; i < datagramEnds.Count && !released; i++)
            {
                int end = datagramEnds[i];
                output?.Invoke(outBuf.AsSpan(start, end - start));
                start = end;
            }
        }
        finally
        {
            emitting = false;
        }
    }

    private KcpSegment Take(int size)
    {
        var seg = pool.Count > 0 ? pool.Pop() : new KcpSegment(Math.Max(size, mss));
        if (seg.data.Length < size) seg.data = new byte[Math.Max(size, mss)];
        seg.len = size;
        return seg;
    }

    private static void Grow(KcpSegment seg, int length)
    {
        if (seg.data.Length < length) Array.Resize(ref seg.data, length);
        seg.len = length;
    }

    /// <summary>Keeps enough segments for both windows in flight; a burst beyond that is left to the collector.</summary>
    private void Release(KcpSegment seg)
    {
        if (!released && pool.Count < 2 * (sndWnd + rcvWnd)) pool.Push(seg);
    }
}
