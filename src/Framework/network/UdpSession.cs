using System.Buffers.Binary;
using Engine;

namespace Framework;

/// <summary>
/// The connection layer of the UDP transport: its own handshake (the client's SYN, the server's ACK and SYN,
/// the client's ACK), pings and a silence time-out, a FIN exchange, and the application's byte stream
/// through KCP inside DAT datagrams. It knows nothing of sockets: datagrams leave through
/// <see cref="outputHandler"/> and arrive through <see cref="OnPacket(UdpPacket)"/>; the owner ticks
/// <see cref="Update"/> about once per frame.
/// </summary>
/// <remarks>
/// Threads: the connect task, the receive thread, the main thread (ticks) and the sending task (writes) all
/// enter. One small lock guards the state and the KCP object; it is taken before the KCP binding's lock and
/// released before any event callback is raised, so an owner may close the session from inside one.
/// Datagrams are handed to <see cref="outputHandler"/> under the lock, in the order the state produced them.
/// Once established, only datagrams that carry the session's id and the server's secret are taken.
/// </remarks>
public class UdpSession
{
    public const byte CMD_SYN = 1;
    public const byte CMD_ACK = 2;
    public const byte CMD_FIN_SYN = 3;
    public const byte CMD_FIN_ACK = 4;
    public const byte CMD_DAT = 5;
    public const byte CMD_PING = 6;
    public const byte CMD_PONG = 7;

    public const int SYN_SIZE = 4;

    /// <summary>Largest piece of one write handed to KCP at once.</summary>
    private const int WRITE_CHUNK = 65536;

    /// <summary>How long the client waits for an answer before it sends its SYN again.</summary>
    private const int SYN_INTERVAL = 200;

    public enum STATE
    {
        NONE = 0,
        CLIENT_SYN = 1,
        SERVER_ACK = 2,
        SERVER_SYN = 3,
        CLIENT_ACK = 4,
        ESTABLISHED = 5,
        CLOSE_WAIT = 6,
        CLOSED = 7,
    }

    private enum Event
    {
        None,
        Established,
        ConnectTimeout,
        ClosedActive,
        ClosedPassive,
    }

    private readonly object gate = new();
    private readonly TimeProvider clock;
    private readonly long startedAt;
    private volatile STATE _state = STATE.NONE;
    private int _lastTouchTime;
    private int _pingDelay;

    /// <summary>The id this client gave itself at connect; the server's SYN carries it.</summary>
    private int clientSid;

    /// <summary>The server's secret is known: every later datagram must carry it.</summary>
    private bool hasSecret;

    /// <summary>Reused for DAT datagrams and received messages; taken while in use, so an overlap allocates.</summary>
    private byte[]? outputScratch;
    private byte[]? readScratch;

    public UdpSession() : this(TimeProvider.System)
    {
    }

    /// <summary>A session on <paramref name="clock"/>'s monotonic time (a manual clock in tests).</summary>
    public UdpSession(TimeProvider clock)
    {
        this.clock = clock;
        startedAt = clock.GetTimestamp();
    }

    /// <summary>The client's own id at connect; the server's after the handshake.</summary>
    public int sid { get; private set; }

    /// <summary>The server's token; 0 until established.</summary>
    public int secret { get; private set; }

    /// <summary>The nonce of the client's SYN.</summary>
    public byte[] synBuf { get; } = new byte[SYN_SIZE];

    /// <summary>The server's SYN as kept: its sid is the new session id from its payload.</summary>
    public UdpPacket serverSynPacket { get; private set; }

    public STATE state => _state;

    /// <summary>The reliability layer; exists from establishment to close.</summary>
    public IKCP? kcp { get; private set; }

    public int connectTime { get; private set; }
    public int requestSynTime { get; private set; }
    public int responseAckTime { get; private set; }
    public int requestFinSynTime { get; private set; }
    public int lastPingTime { get; private set; }
    public int lastPongTime { get; private set; }

    public int lastTouchTime => Volatile.Read(ref _lastTouchTime);

    public int connectTimeout = 5000;
    public int finSynInterval = 100;
    public int pingInterval = 2000;
    public int pingTimeout = 10000;

    /// <summary>The last measured round trip in milliseconds.</summary>
    public int pingDelay => Volatile.Read(ref _pingDelay);

    /// <summary>The handshake has completed (raised on the thread that received the server's SYN).</summary>
    public Action? establishedCallback;

    /// <summary>The handshake did not complete within <see cref="connectTimeout"/> (raised on the ticking thread).</summary>
    public Action? connectTimeoutCallback;

    /// <summary>Application bytes have arrived: <c>bytes</c>[0..<c>len</c>), valid only for the call.</summary>
    public Action<byte[], int>? readableCallback;

    /// <summary>The session has closed; true when this side closed it.</summary>
    public Action<bool>? closedCallback;

    /// <summary>Send this datagram: <c>bytes</c>[0..<c>len</c>), valid only for the call (DAT datagrams reuse one buffer).</summary>
    public Action<byte[], int>? outputHandler;

    /// <summary>Milliseconds since construction, truncated to int32.</summary>
    public int CurrentTimeMillis() => unchecked((int)(long)clock.GetElapsedTime(startedAt).TotalMilliseconds);

    /// <summary>Starts the handshake: sends the first SYN.</summary>
    public void Connect()
    {
        lock (gate)
        {
            if (_state != STATE.NONE)
            {
                Log.Warning(string.Format("invalid in connect. except:{0}, got:{1}", STATE.NONE, _state));
                return;
            }
            var wall = clock.GetLocalNow();
            synBuf[0] = (byte)wall.Millisecond;
            synBuf[1] = (byte)wall.Second;
            synBuf[2] = (byte)wall.Minute;
            synBuf[3] = (byte)wall.Hour;
            connectTime = CurrentTimeMillis();
            _state = STATE.CLIENT_SYN;
            sid = clientSid = CurrentTimeMillis();
            Log.Info(string.Format("UDP Connect sid:{0}", sid));
            RequestSyn();
        }
    }

    /// <summary>The tick: KCP, pings and the silence time-out once established; handshake and FIN resends.</summary>
    public void Update()
    {
        var raised = Event.None;
        lock (gate)
        {
            int now = CurrentTimeMillis();
            switch (_state)
            {
                case STATE.ESTABLISHED:
                    kcp!.Update(now);
                    int silent = now - lastTouchTime;
                    if (silent > pingTimeout)
                    {
                        Log.Warning(string.Format("UDP close by timeout. now={0}, lastTouchTime={1}, dt={2}, pingTimeout={3}", now, lastTouchTime, silent, pingTimeout));
                        raised = CloseLocked(false);
                    }
                    else if (now - lastPingTime > pingInterval)
                    {
                        Span<byte> stamp = stackalloc byte[4];
                        BinaryPrimitives.WriteInt32LittleEndian(stamp, now);
                        Emit(UdpPacket.Encode(CMD_PING, sid, secret, stamp));
                        lastPingTime = now;
                    }
                    break;
                case STATE.CLIENT_SYN:
                case STATE.SERVER_ACK:
                case STATE.SERVER_SYN:
                case STATE.CLIENT_ACK:
                    if (now - connectTime > connectTimeout)
                    {
                        _state = STATE.NONE;
                        raised = Event.ConnectTimeout;
                    }
                    else if (_state == STATE.CLIENT_SYN && now - requestSynTime > SYN_INTERVAL)
                    {
                        RequestSyn();
                    }
                    break;
                case STATE.CLOSE_WAIT:
                    if (now - requestFinSynTime > finSynInterval) SendFinSyn();
                    break;
            }
        }
        Raise(raised);
    }

    public void OnPacket(UdpPacket packet) => OnPacket(packet.cmd, packet.sid, packet.secret, packet.datas);

    /// <summary>One incoming datagram, its payload as a span valid for the call.</summary>
    internal void OnPacket(byte cmd, int packetSid, int packetSecret, ReadOnlySpan<byte> payload)
    {
        var raised = Event.None;
        bool readable = false;
        lock (gate)
        {
            if (!IsOfThisSession(cmd, packetSid, packetSecret)) return;
            if (_state == STATE.CLOSED)
            {
                // Our FIN_ACK may have been lost: the server asks again.
                if (cmd == CMD_FIN_SYN && hasSecret)
                {
                    Log.Info(string.Format("UDP inputFinSyn. sid={0}", packetSid));
                    SendFinAck();
                }
                return;
            }
            switch (cmd)
            {
                case CMD_ACK:
                    if (!Expect(STATE.CLIENT_SYN, packetSid)) break;
                    if (!payload.SequenceEqual(synBuf))
                    {
                        // A stale or forged answer: dropped; the SYN is sent again until the right one arrives or the time-out.
                        Log.Error(string.Format("UDP inputAck error. sid={0}", packetSid));
                        return;
                    }
                    Log.Info(string.Format("UDP inputAck. sid={0}", packetSid));
                    _state = STATE.SERVER_ACK;
                    break;
                case CMD_SYN:
                    if (_state == STATE.ESTABLISHED && IsKeptServerSyn(packetSecret, payload))
                    {
                        // Our ACK was lost: the server asks again.
                        Log.Info(string.Format("UDP inputSyn again. sid={0}", packetSid));
                        ResponseAck();
                        break;
                    }
                    if (!Expect(STATE.SERVER_ACK, packetSid)) break;
                    if (!HasStamp(payload, packetSid)) return;
                    Log.Info(string.Format("UDP inputSyn. sid={0}", packetSid));
                    _state = STATE.SERVER_SYN;
                    int newSid = (int)BinaryPrimitives.ReadUInt32LittleEndian(payload);
                    serverSynPacket = new UdpPacket(cmd, newSid, packetSecret, payload.ToArray());
                    ResponseAck();
                    _state = STATE.CLIENT_ACK;
                    raised = Establish(newSid, packetSecret);
                    break;
                case CMD_FIN_SYN:
                    Log.Info(string.Format("UDP inputFinSyn. sid={0}", packetSid));
                    // Answered before closing: the owner forgets the peer's address once it hears of the close.
                    SendFinAck();
                    raised = CloseLocked(false);
                    break;
                case CMD_FIN_ACK:
                    Log.Info(string.Format("UDP inputFinAck. sid={0}", packetSid));
                    if (_state == STATE.CLOSE_WAIT) _state = STATE.CLOSED;
                    else Log.Warning(string.Format("inputFinAck state error. sid={0},except={1},got={2}", sid, STATE.CLOSE_WAIT, _state));
                    break;
                case CMD_DAT:
                    if (!Expect(STATE.ESTABLISHED)) break;
                    int ret = kcp!.Input(payload);
                    if (ret != 0) Log.Error(string.Format("UDP ikcp_input ret={0}", ret));
                    readable = true;
                    break;
                case CMD_PING:
                    Expect(STATE.ESTABLISHED);
                    break;
                case CMD_PONG:
                    if (!Expect(STATE.ESTABLISHED)) break;
                    if (!HasStamp(payload, packetSid)) return;
                    lastPongTime = CurrentTimeMillis();
                    Volatile.Write(ref _pingDelay, lastPongTime - BinaryPrimitives.ReadInt32LittleEndian(payload));
                    break;
                default:
                    Log.Error(string.Format("UDP invalid packet cmd. sid={0},cmd={1}", packetSid, cmd));
                    break;
            }
            Volatile.Write(ref _lastTouchTime, CurrentTimeMillis());
        }
        Raise(raised);
        if (readable) CheckRecv();
    }

    /// <summary>Queues <paramref name="bytes"/>[0..<paramref name="len"/>) on the stream; dropped unless established.</summary>
    public void Write(byte[] bytes, int len)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(len);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(len, bytes.Length);
        Write(bytes.AsSpan(0, len));
    }

    internal void Write(ReadOnlySpan<byte> bytes)
    {
        lock (gate) WriteLocked(bytes);
    }

    public void WriteAndFlush(byte[] bytes, int len)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(len);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(len, bytes.Length);
        lock (gate)
        {
            WriteLocked(bytes.AsSpan(0, len));
            if (_state == STATE.ESTABLISHED) kcp!.Flush();
        }
    }

    public void Flush()
    {
        lock (gate)
        {
            if (_state == STATE.ESTABLISHED) kcp!.Flush();
        }
    }

    /// <summary>Closes the session; <paramref name="active"/>: this side closes it and sends FIN_SYN. Nothing once closed.</summary>
    public void Close(bool active)
    {
        Event raised;
        lock (gate) raised = CloseLocked(active);
        Raise(raised);
    }

    /// <summary>
    /// Whether the datagram belongs to this session: its id (or, for the server's SYN again, the client's own)
    /// and, once the server's secret is known, that secret. Nothing is logged for a closed session.
    /// </summary>
    private bool IsOfThisSession(byte cmd, int packetSid, int packetSecret)
    {
        bool repeatedSyn = cmd == CMD_SYN && hasSecret && packetSid == clientSid;
        if (packetSid != sid && !repeatedSyn)
        {
            if (_state != STATE.CLOSED) Log.Info(string.Format("UDP invalid sid. except:{0}, got:{1}", sid, packetSid));
            return false;
        }
        if (hasSecret && packetSecret != secret)
        {
            Log.Info(string.Format("UDP invalid secret. sid={0}, got:{1}", packetSid, packetSecret));
            return false;
        }
        return true;
    }

    private bool Expect(STATE expected, int packetSid)
    {
        if (_state == expected) return true;
        Log.Warning(string.Format("UDP invalid state. except:{0}, got:{1}, sid={2}", expected, _state, packetSid));
        return false;
    }

    private bool Expect(STATE expected)
    {
        if (_state == expected) return true;
        Log.Warning(string.Format("UDP invalid state. except:{0}, got:{1}", expected, _state));
        return false;
    }

    /// <summary>A SYN or PONG payload must hold its 4-byte value; a shorter one is dropped.</summary>
    private static bool HasStamp(ReadOnlySpan<byte> payload, int packetSid)
    {
        if (payload.Length >= SYN_SIZE) return true;
        Log.Warning(string.Format("UDP payload of {0} bytes is shorter than {1}. sid={2}", payload.Length, SYN_SIZE, packetSid));
        return false;
    }

    private bool IsKeptServerSyn(int packetSecret, ReadOnlySpan<byte> payload) =>
        packetSecret == serverSynPacket.secret && payload.SequenceEqual(serverSynPacket.datas);

    /// <summary>The session takes the server's id, which is also its KCP conversation, and its secret.</summary>
    private Event Establish(int newSid, int newSecret)
    {
        sid = newSid;
        secret = newSecret;
        hasSecret = true;
        int now = CurrentTimeMillis();
        lastPongTime = now;
        Volatile.Write(ref _lastTouchTime, now);
        var created = new IKCP((uint)newSid, IntPtr.Zero);
        created.SetSpanOutput(KcpOutput);
        created.Wndsize(32, 128);
        created.Stream(1);
        created.Nodelay(1, 10, 2, 1);
        kcp = created;
        _state = STATE.ESTABLISHED;
        return Event.Established;
    }

    private void WriteLocked(ReadOnlySpan<byte> bytes)
    {
        if (_state != STATE.ESTABLISHED) return;
        do
        {
            var chunk = bytes[..Math.Min(bytes.Length, WRITE_CHUNK)];
            int ret = kcp!.Send(chunk);
            if (ret != 0)
            {
                Log.Error(string.Format("UDP ikcp_send ret={0}", ret));
                return;
            }
            bytes = bytes[chunk.Length..];
        }
        while (!bytes.IsEmpty);
    }

    private Event CloseLocked(bool active)
    {
        if (_state == STATE.CLOSED) return Event.None;
        if (_state == STATE.ESTABLISHED) kcp!.Flush();
        if (active)
        {
            _state = STATE.CLOSE_WAIT;
            SendFinSyn();
        }
        else
        {
            _state = STATE.CLOSED;
        }
        kcp?.Release();
        kcp = null;
        return active ? Event.ClosedActive : Event.ClosedPassive;
    }

    /// <summary>Drains every message KCP has ready, raising <see cref="readableCallback"/> outside the lock.</summary>
    private void CheckRecv()
    {
        while (true)
        {
            byte[] message;
            int read;
            lock (gate)
            {
                if (_state != STATE.ESTABLISHED) return;
                int n = kcp!.Peeksize();
                if (n <= 0) return;
                message = Take(ref readScratch, n);
                read = kcp.Recv(message.AsSpan(0, n));
                if (read != n) Log.Error(string.Format("UDP recv size:{0} != peeksize:{1}", read, n));
                if (read < 0)
                {
                    readScratch = message;
                    return;
                }
            }
            try
            {
                readableCallback?.Invoke(message, read);
            }
            catch (Exception e)
            {
                Log.Error(e.Message + " " + e.StackTrace);
            }
            finally
            {
                readScratch = message;
            }
        }
    }

    private void RequestSyn()
    {
        requestSynTime = CurrentTimeMillis();
        Emit(UdpPacket.Encode(CMD_SYN, sid, -1, synBuf));
    }

    private void ResponseAck()
    {
        responseAckTime = CurrentTimeMillis();
        Emit(UdpPacket.Encode(CMD_ACK, serverSynPacket.sid, serverSynPacket.secret, serverSynPacket.datas));
    }

    private void SendFinSyn()
    {
        if (_state != STATE.CLOSE_WAIT) return;
        Emit(UdpPacket.Encode(CMD_FIN_SYN, sid, secret, ReadOnlySpan<byte>.Empty));
        requestFinSynTime = CurrentTimeMillis();
    }

    /// <summary>Carries the session's id and secret: after the handshake those are the server's SYN's.</summary>
    private void SendFinAck() => Emit(UdpPacket.Encode(CMD_FIN_ACK, sid, secret, ReadOnlySpan<byte>.Empty));

    private void KcpOutput(ReadOnlySpan<byte> datagram)
    {
        var buffer = Take(ref outputScratch, UdpPacket.HEADER_SIZE + datagram.Length);
        int length = UdpPacket.EncodeTo(buffer, CMD_DAT, sid, secret, datagram);
        try
        {
            outputHandler?.Invoke(buffer, length);
        }
        finally
        {
            outputScratch = buffer;
        }
    }

    private void Emit(byte[] datagram) => outputHandler?.Invoke(datagram, datagram.Length);

    private static byte[] Take(ref byte[]? scratch, int size)
    {
        var buffer = Interlocked.Exchange(ref scratch, null);
        return buffer != null && buffer.Length >= size ? buffer : new byte[Math.Max(size, 2048)];
    }

    private void Raise(Event raised)
    {
        switch (raised)
        {
            case Event.Established:
                establishedCallback?.Invoke();
                break;
            case Event.ConnectTimeout:
                connectTimeoutCallback?.Invoke();
                break;
            case Event.ClosedActive:
            case Event.ClosedPassive:
                try
                {
                    closedCallback?.Invoke(raised == Event.ClosedActive);
                }
                catch (Exception e)
                {
                    Log.Error(e.Message + " " + e.StackTrace);
                }
                break;
        }
    }
}
