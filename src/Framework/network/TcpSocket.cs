using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using Engine;
using Framework.ByteToolkit;
using Framework.Utilities;

namespace Framework.Network;

/// <summary>
/// The stream transport: a blocking connect on a background task (bounded by <see cref="handshakeTimeout"/>),
/// optional TLS, an asynchronous read loop taking at most <see cref="SocketBase.maxReceiveOneStep"/> bytes a
/// read into the receive buffer on I/O threads, synchronous writes, and with a <see cref="StableConnection"/>
/// the resumable RC4 stream with transparent reconnects.
/// </summary>
/// <remarks>
/// <para>Each TCP connection is a <see cref="Link"/>. A drop retires the current link and a reconnect
/// replaces it; every completion, restart and failure first checks that its link is still the current one,
/// so the late work of a retired link (a read completing on a closed stream, a second failure of the same
/// link) changes nothing. Closing a link is idempotent and safe from any thread, and no exception leaves
/// an I/O callback, a timer or the connect task.</para>
/// <para>Two small locks keep the orders the resumable stream relies on: <see cref="sync"/> orders the
/// writes with the keystream, the ring, the counters and the link's state (sending task, failures, the
/// reconnect reply); <see cref="readSync"/> makes taking one read (the link check, decryption, the read
/// callback) one step, so a reconnect request states exactly what the reads before it delivered. Where
/// both are held, <see cref="readSync"/> is taken first.</para>
/// <para>Received bytes are kept across a drop, decrypted and counted: the reconnect request states them
/// as received and the server sends only what follows, so the keystream, the count and the buffer agree.
/// Handshake replies are read into the link's own buffer, apart from those kept bytes.</para>
/// <para>An exception thrown by <see cref="SocketBase.onRead"/> (a refused frame) is an error of the data,
/// not of the link: it takes the error path for good, even when the link could be resumed.</para>
/// </remarks>
public class TcpSocket : SocketBase
{
    public const int DEFAULT_MAX_RECEIVE = 1024;

    /// <summary>Default of <see cref="handshakeTimeout"/>.</summary>
    public static readonly TimeSpan DEFAULT_HANDSHAKE_TIMEOUT = TimeSpan.FromSeconds(10);

    /// <summary>The longest <see cref="handshakeTimeout"/>: the longest a timer waits.</summary>
    public static readonly TimeSpan MAX_HANDSHAKE_TIMEOUT = TimeSpan.FromMilliseconds(uint.MaxValue - 1);

    private static readonly ConcurrentDictionary<int, TcpSocket> socketMap = new();

    private readonly object sync = new();
    private readonly object readSync = new();
    private Link? link;
    private EndPoint? remoteEndPoint;
    private volatile bool isConnected;
    private volatile bool isReconnecting;
    private TimeSpan _handshakeTimeout = DEFAULT_HANDSHAKE_TIMEOUT;

    public TcpSocket(int socketId) : base(socketId)
    {
        receiveBuffer = new ByteBuffer(Const.COMMON_BUFFER_LEN, Endianness.Little);
        socket = NewSocket();
    }

    /// <summary>Set before <see cref="Connect"/> to get the resumable encrypted stream.</summary>
    public StableConnection? stableConnection { get; set; }

    /// <summary>Non-empty: the link runs over TLS with this server name.</summary>
    public string? sslTargetHost { get; set; }

    /// <summary>
    /// Trust anchors for the TLS server certificate in place of the system's roots (for instance a server's
    /// own self-signed certificate); empty: the system's roots. The certificate is still refused on any
    /// policy error, a name mismatch included.
    /// </summary>
    public X509Certificate2Collection sslTrustedCertificates { get; } = [];

    /// <summary>
    /// How long a connect, or a reconnect, may take until the link is usable: the TCP connect, the TLS
    /// handshake and the stable connection's reply. A first connect that runs out takes the error path with
    /// socket error 10060; a reconnect that runs out is a failed attempt, and the next send tries again.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">Not positive, or longer than <see cref="MAX_HANDSHAKE_TIMEOUT"/>,
    /// and not <see cref="Timeout.InfiniteTimeSpan"/>.</exception>
    public TimeSpan handshakeTimeout
    {
        get => _handshakeTimeout;
        set
        {
            if (value != Timeout.InfiniteTimeSpan && (value <= TimeSpan.Zero || value > MAX_HANDSHAKE_TIMEOUT))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "The handshake time-out must be positive and at most about 49 days.");
            }
            _handshakeTimeout = value;
        }
    }

    /// <summary>Raised on the main thread when the link drops and a reconnect is still possible.</summary>
    public Action<Exception>? onDisconnected { get; set; }

    /// <summary>Raised on the main thread after a successful reconnect.</summary>
    public Action? onReconnected { get; set; }

    private Link? CurrentLink => Volatile.Read(ref link);

    public static TcpSocket GetInstance(int socketId)
    {
        if (socketMap.TryGetValue(socketId, out var existing)) return existing;
        var created = new TcpSocket(socketId);
        created.SetMaxReceiveOneStep(DEFAULT_MAX_RECEIVE);
        return socketMap.GetOrAdd(socketId, created);
    }

    public static bool IsExist(int socketId) => socketMap.ContainsKey(socketId);

    /// <exception cref="ObjectDisposedException">The socket was disposed: it is not reused, and a link made
    /// now would be reported connected while nothing could send on it or close it.</exception>
    public override void Connect(string host, int port)
    {
        ObjectDisposedException.ThrowIf(isDisposed, this);
        Log.Info(string.Format("socket id:{0} 连接 {1} 开始", id, host + ":" + port.ToString(CultureInfo.InvariantCulture)));
        var first = new Link(socket!, awaitsReply: stableConnection != null);
        Volatile.Write(ref link, first);
        StartDeadline(first);
        Task.Run(() => ConnectFirst(first, host, port));
    }

    /// <summary>This transport connects on its own task; the base form's completion is not used.</summary>
    protected override void OnConnect(IAsyncResult completion)
    {
    }

    public override bool Send(ByteBuffer buffer)
    {
        int length = buffer.length;
        if (length <= 0) return false;
        var stable = stableConnection;
        if (stable != null)
        {
            SendStable(stable, buffer, length);
        }
        else if (isConnected)
        {
            Write(CurrentLink, buffer.array, buffer.head, length);
        }
        buffer.Reset();
        return true;
    }

    /// <summary>One synchronous write on the current link; a failure takes the error path instead of reaching the caller.</summary>
    public void Send(byte[] data, int index, int length) => Write(CurrentLink, data, index, length);

    /// <summary>Accepts the server certificate only when the platform reports no policy error at all.</summary>
    public bool ValidateServerCertificate(object sender, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors policyErrors) =>
        policyErrors == SslPolicyErrors.None;

    /// <summary>A failure of the current link: a drop when it can be resumed, else the error path.</summary>
    protected override void OnError(Exception e) => Fail(CurrentLink, e);

    protected override void OnDispose()
    {
        isConnected = false;
        // Pairs with the fence of a reconnect that replaces the link: one of the two closes the new link.
        Interlocked.MemoryBarrier();
        CurrentLink?.Close();
        socketMap.TryRemove(new KeyValuePair<int, TcpSocket>(id, this));
    }

    private static Socket NewSocket() => new(SocketType.Stream, ProtocolType.Tcp);

    private void ConnectFirst(Link first, string host, int port)
    {
        try
        {
            first.socket.Connect(host, port);
            Log.Info(string.Format("socket id:{0} 连接 {1} 成功", id, first.socket.RemoteEndPoint));
            remoteEndPoint = first.socket.RemoteEndPoint;
            NewStream(first);
            var stable = stableConnection;
            if (stable != null)
            {
                _ = Receive(first);
                var request = new ByteBuffer(Const.COMMON_BUFFER_LEN, Endianness.Little);
                stable.WriteConnectHandshakeData(request);
                Write(first, request.array, request.head, request.length);
            }
            else if (MarkUsable(first))
            {
                // Raised before the first read: a peer that keeps the socket full would otherwise hold
                // this task in the read loop and the connected event back for good.
                Utility.MainContext.Post(OnConnectedCallback, null);
                _ = Receive(first);
            }
        }
        catch (Exception e)
        {
            Fail(first, e);
        }
    }

    private void SendStable(StableConnection stable, ByteBuffer buffer, int length)
    {
        lock (sync)
        {
            // Before the connect reply there is no keystream and nothing the server would count: dropped, as
            // on a plain socket that is not connected yet. After disposal nothing starts a reconnect.
            if (stable.rc4C2S == null || isDisposed) return;
            stable.rc4C2S.ProcessBytes(buffer.array, buffer.head, length, buffer.array, buffer.head);
            stable.reuseBuffer.Write(buffer);
            stable.sentLength += length;
            if (isConnected)
            {
                Write(CurrentLink, buffer.array, buffer.head, length);
                return;
            }
            if (stable.id < 1) return;
            stable.droppedLength += length;
            if (stable.IsReconnectable()) Reconnect();
            else Fail(CurrentLink, stable.disconnectException ?? new SocketException((int)SocketError.ConnectionReset), Failure.ForGood);
        }
    }

    private void Write(Link? target, byte[] data, int index, int length)
    {
        if (target == null) return;
        try
        {
            lock (sync)
            {
                target.Stream.Write(data, index, length);
            }
        }
        catch (Exception e)
        {
            Fail(target, e);
        }
    }

    /// <summary>What a failure leads to, when its link is still the current one.</summary>
    private enum Failure
    {
        /// <summary>A drop when the stream can be resumed, else the error path.</summary>
        Link,

        /// <summary>A reconnect attempt that did not get through: the link stays dropped.</summary>
        Attempt,

        /// <summary>The error path, whatever the link.</summary>
        ForGood,
    }

    /// <summary>
    /// Takes the failure of <paramref name="failed"/>. Only the first failure of the current link counts;
    /// a failure of a link that was retired or replaced, or of any link after disposal, changes nothing.
    /// </summary>
    private void Fail(Link? failed, Exception e, Failure kind = Failure.Link)
    {
        // Closed before the lock: a write blocked on the failed link holds the lock until the link is gone.
        failed?.Close();
        lock (sync)
        {
            if (isDisposed) return;
            if (kind != Failure.ForGood && (failed == null || failed.retired || failed != CurrentLink)) return;
            if (failed != null) failed.retired = true;
            isConnected = false;
            var stable = stableConnection;
            if (kind == Failure.Attempt)
            {
                isReconnecting = false;
                Log.Warning(e.ToString());
                return;
            }
            // Without a connection id the server knows no stream to resume: a first link that fails is a
            // failed connect, not a drop that would wait for ever.
            if (kind == Failure.ForGood || stable == null || stable.id < 1 || !stable.IsReconnectable() || isReconnecting)
            {
                base.OnError(e);
                return;
            }
            stable.disconnectException = e;
            Utility.MainContext.Post(static s =>
            {
                var (self, error) = ((TcpSocket, Exception))s!;
                self.onDisconnected?.Invoke(error);
            }, (this, e));
            Log.Warning(string.Format("socket id:{0} {1} 已断开连接", id, remoteEndPoint));
        }
    }

    /// <summary>The link is usable (connected, and past the handshake); false when it was retired meanwhile.</summary>
    private bool MarkUsable(Link l)
    {
        lock (sync)
        {
            if (l.retired || l != CurrentLink) return false;
            l.usable = true;
            l.deadline?.Dispose();
            isConnected = true;
            return true;
        }
    }

    private void StartDeadline(Link l)
    {
        var timeout = _handshakeTimeout;
        if (timeout == Timeout.InfiniteTimeSpan) return;
        l.deadline = new Timer(static s =>
        {
            var (self, expired) = ((TcpSocket, Link))s!;
            self.OnDeadline(expired);
        }, (this, l), timeout, Timeout.InfiniteTimeSpan);
    }

    private void OnDeadline(Link l)
    {
        try
        {
            lock (sync)
            {
                if (isDisposed || l.usable || l.retired || l != CurrentLink) return;
                // A first connect has nothing to resume: the game is told that it failed.
                Fail(l, new SocketException((int)SocketError.TimedOut), isReconnecting ? Failure.Attempt : Failure.ForGood);
            }
        }
        catch (Exception e)
        {
            Log.Error(e.ToString());
        }
    }

    private void NewStream(Link l)
    {
        Stream plain = new NetworkStream(l.socket, ownsSocket: false);
        if (!string.IsNullOrEmpty(sslTargetHost))
        {
            var tls = new SslStream(plain, leaveInnerStreamOpen: false);
            var options = new SslClientAuthenticationOptions
            {
                TargetHost = sslTargetHost,
                RemoteCertificateValidationCallback = ValidateServerCertificate,
            };
            if (sslTrustedCertificates.Count > 0)
            {
                var policy = new X509ChainPolicy { TrustMode = X509ChainTrustMode.CustomRootTrust };
                policy.CustomTrustStore.AddRange(sslTrustedCertificates);
                options.CertificateChainPolicy = policy;
            }
            try
            {
                tls.AuthenticateAsClient(options);
            }
            catch
            {
                tls.Dispose();
                throw;
            }
            plain = tls;
        }
        l.SetStream(plain);
    }

    /// <summary>
    /// The read loop of <paramref name="l"/>, while it is current: each read goes straight into the buffer's
    /// array at tail. Started before anything is sent on the link; it ends at the link's first failure and
    /// never fails itself. A read that completes at once goes round the loop without nesting.
    /// </summary>
    private async Task Receive(Link l)
    {
        try
        {
            while (true)
            {
                ValueTask<int> reading;
                lock (readSync)
                {
                    if (isDisposed || l.retired) return;
                    var target = l.awaitingReply ? l.reply : receiveBuffer;
                    target.EnsureCapacity(maxReceiveOneStep);
                    reading = l.Stream.ReadAsync(target.array.AsMemory(target.tail, maxReceiveOneStep));
                }
                int n = await reading.ConfigureAwait(false);
                lock (readSync)
                {
                    // A read of a link that dropped meanwhile: its bytes are the server's to send again.
                    if (isDisposed || l.retired || !TakeBytes(l, n)) return;
                }
            }
        }
        catch (Exception e)
        {
            Fail(l, e);
        }
    }

    /// <summary>
    /// Takes the bytes of one read: the handshake reply first when one is awaited, then decryption and the
    /// read callback. True when the next read is to start; a failure of the link is thrown.
    /// </summary>
    private bool TakeBytes(Link l, int n)
    {
        // The end of the stream: the peer closed the connection, or ended its TLS session. Bytes that may
        // still wait on the socket after a TLS end are never read, so waiting for them would spin for good.
        if (n == 0)
        {
            throw new SocketException((int)SocketError.ConnectionReset);
        }
        var stable = stableConnection;
        if (l.awaitingReply)
        {
            var reply = l.reply;
            reply.tail += n;
            // A reply may arrive in several reads; it is taken only once it is whole.
            if (!StableConnection.IsHandshakeDataComplete(reply)) return true;
            if (!TakeReply(l, stable!)) return false;
            // Game bytes that came right behind the reply.
            n = reply.length;
            if (n > 0) receiveBuffer.WriteFrom(reply);
        }
        else
        {
            receiveBuffer.tail += n;
        }
        if (n == 0) return true;

        if (stable != null)
        {
            stable.receivedLength += n;
            stable.rc4S2C!.ProcessBytes(receiveBuffer.array, receiveBuffer.tail - n, n, receiveBuffer.array, receiveBuffer.tail - n);
        }
        try
        {
            onRead?.Invoke(receiveBuffer);
        }
        catch (Exception e)
        {
            Fail(l, e, Failure.ForGood);
            return false;
        }
        return true;
    }

    /// <summary>Takes the connect or reconnect reply; false when the link is given up.</summary>
    private bool TakeReply(Link l, StableConnection stable)
    {
        if (stable.id != 0) return Resume(l, stable);
        stable.ReadConnectHandshakeData(l.reply);
        if (!MarkUsable(l)) return false;
        l.awaitingReply = false;
        Utility.MainContext.Post(OnConnectedCallback, null);
        return true;
    }

    /// <summary>Takes the reconnect reply and resends what the server missed; false when the link is given up.</summary>
    private bool Resume(Link l, StableConnection stable)
    {
        lock (sync)
        {
            if (l.retired || l != CurrentLink) return false;
            var response = stable.ReadReconnectHandshakeData(l.reply);
            if (response.status != StableConnection.ReconnectStatus.OK)
            {
                Log.Error(string.Format("ReconnectStatus: {0}", response.status));
                Fail(l, stable.disconnectException ?? new SocketException((int)SocketError.ConnectionReset), Failure.ForGood);
                return false;
            }
            // Stored already encrypted.
            byte[] missed = stable.reuseBuffer.ReadLastBytes(response.serverUnreceived);
            l.usable = true;
            l.deadline?.Dispose();
            l.awaitingReply = false;
            isConnected = true;
            isReconnecting = false;
            stable.droppedLength = 0;
            KeepUnreadBytesApart();
            Utility.MainContext.Post(static s =>
            {
                var self = (TcpSocket)s!;
                self.onReconnected?.Invoke();
            }, this);
            // The link is resumed: a failed resend is a drop of it, and the ring still holds the bytes.
            Write(l, missed, 0, missed.Length);
            return !l.retired;
        }
    }

    /// <summary>
    /// A read of a link before this one may still be pending into the receive buffer's array: the kept bytes
    /// move to an array of their own, so a late write into the old one can reach nothing.
    /// </summary>
    private void KeepUnreadBytesApart()
    {
        var kept = new byte[Math.Max(receiveBuffer.length, Const.COMMON_BUFFER_LEN)];
        receiveBuffer.array.AsSpan(receiveBuffer.head, receiveBuffer.length).CopyTo(kept);
        receiveBuffer.tail = receiveBuffer.length;
        receiveBuffer.head = 0;
        receiveBuffer.array = kept;
    }

    /// <summary>Starts a reconnect attempt on a new link; called by a send while the link is dropped.</summary>
    private void Reconnect()
    {
        if (isReconnecting || isDisposed) return;
        isReconnecting = true;
        var attempt = new Link(NewSocket(), awaitsReply: true);
        // A full fence (pairs with the one in OnDispose): a disposal that did not see this link is seen here.
        Interlocked.Exchange(ref link, attempt);
        socket = attempt.socket;
        if (isDisposed)
        {
            attempt.Close();
            return;
        }
        Log.Info(string.Format("socket id:{0} 重新连接 {1} 开始", id, remoteEndPoint));
        StartDeadline(attempt);
        // On a task of its own: the sending task that called this holds the send lock.
        Task.Run(() => RunReconnect(attempt));
    }

    private void RunReconnect(Link attempt)
    {
        try
        {
            attempt.socket.Connect(remoteEndPoint!);
            Log.Info(string.Format("socket id:{0} 重新连接 {1} 成功", id, attempt.socket.RemoteEndPoint));
            NewStream(attempt);
        }
        catch (Exception e)
        {
            Fail(attempt, e, Failure.Attempt);
            return;
        }
        _ = Receive(attempt);
        var request = new ByteBuffer(Const.COMMON_BUFFER_LEN, Endianness.Little);
        try
        {
            // Taken once the reads of the links before this one are done: the request states what they delivered.
            lock (readSync)
            {
                if (attempt.retired) return;
                stableConnection!.WriteReconnectHandshakeData(request);
            }
        }
        catch (Exception e)
        {
            Fail(attempt, e);
            return;
        }
        Write(attempt, request.array, request.head, request.length);
    }

    /// <summary>
    /// One TCP connection: its socket, the stream over it, and its handshake's state. Flags other than the
    /// awaited reply change under the send lock.
    /// </summary>
    private sealed class Link(Socket socket, bool awaitsReply)
    {
        public readonly Socket socket = socket;

        /// <summary>Where replies are read, apart from the receive buffer and the bytes it keeps.</summary>
        public readonly ByteBuffer reply = new(awaitsReply ? Const.COMMON_BUFFER_LEN : 1, Endianness.Little);

        /// <summary>A handshake reply is still to come on this link; changed only by its reads.</summary>
        public volatile bool awaitingReply = awaitsReply;

        /// <summary>Connected and past the handshake.</summary>
        public volatile bool usable;

        /// <summary>Failed, timed out or replaced: nothing it does counts any more.</summary>
        public volatile bool retired;

        public Timer? deadline;

        private Stream? stream;
        private int closed;

        public Stream Stream => Volatile.Read(ref stream) ?? throw new IOException("The link is closed.");

        public void SetStream(Stream s)
        {
            Interlocked.Exchange(ref stream, s);
            // Closed while the stream was being made (a time-out, disposal): the stream goes with it.
            if (Volatile.Read(ref closed) != 0) s.Dispose();
        }

        /// <summary>Shuts the connection down and closes it; once, from whichever thread comes first.</summary>
        public void Close()
        {
            if (Interlocked.Exchange(ref closed, 1) != 0) return;
            deadline?.Dispose();
            try
            {
                if (socket.Connected) socket.Shutdown(SocketShutdown.Both);
            }
            catch (SocketException)
            {
                // The peer may have gone already.
            }
            catch (ObjectDisposedException)
            {
                // Closed by the platform after a failure.
            }
            socket.Close();
            Volatile.Read(ref stream)?.Dispose();
        }
    }
}
