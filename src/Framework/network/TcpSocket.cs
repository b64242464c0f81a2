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
/// The stream transport: a blocking connect on a background task, optional TLS, reads of at most
/// <see cref="SocketBase.maxReceiveOneStep"/> bytes into the receive buffer on I/O callbacks, synchronous
/// writes, and with a <see cref="StableConnection"/> the resumable RC4 stream with transparent reconnects.
/// </summary>
/// <remarks>
/// Threads: the connect task, read completions, the session's sending task and the main thread (every
/// event except <see cref="SocketBase.onRead"/>). Two small locks keep the orders the resumable stream
/// relies on: <see cref="sync"/> orders the writes to the stream with the keystream, the ring and the
/// counters (sending task, reconnect reply); <see cref="readSync"/> keeps a drop from discarding unread
/// bytes while a read is being handled. Reads that complete at once are handled in a loop, not nested.
/// An exception thrown by <see cref="SocketBase.onRead"/> (a refused frame) is an error of the data, not of
/// the link: it takes the error path for good, even when the link could be resumed.
/// </remarks>
public class TcpSocket : SocketBase
{
    public const int DEFAULT_MAX_RECEIVE = 1024;

    private static readonly ConcurrentDictionary<int, TcpSocket> socketMap = new();

    private readonly object sync = new();
    private readonly object readSync = new();
    private volatile Stream? stream;
    private EndPoint? remoteEndPoint;
    private volatile bool isConnected;
    private volatile bool isReconnecting;
    private bool isDropped;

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

    /// <summary>Raised on the main thread when the link drops and a reconnect is still possible.</summary>
    public Action<Exception>? onDisconnected { get; set; }

    /// <summary>Raised on the main thread after a successful reconnect.</summary>
    public Action? onReconnected { get; set; }

    public static TcpSocket GetInstance(int socketId)
    {
        if (socketMap.TryGetValue(socketId, out var existing)) return existing;
        var created = new TcpSocket(socketId);
        created.SetMaxReceiveOneStep(DEFAULT_MAX_RECEIVE);
        return socketMap.GetOrAdd(socketId, created);
    }

    public static bool IsExist(int socketId) => socketMap.ContainsKey(socketId);

    public override void Connect(string host, int port)
    {
        Log.Info(string.Format("socket id:{0} 连接 {1} 开始", id, host + ":" + port.ToString(CultureInfo.InvariantCulture)));
        Task.Run(() =>
        {
            try
            {
                var connecting = socket!;
                connecting.Connect(host, port);
                Log.Info(string.Format("socket id:{0} 连接 {1} 成功", id, connecting.RemoteEndPoint));
                remoteEndPoint = connecting.RemoteEndPoint;
                NewStream(connecting);
                if (stableConnection != null)
                {
                    Receive();
                    var request = new ByteBuffer(Const.COMMON_BUFFER_LEN, Endianness.Little);
                    stableConnection.WriteConnectHandshakeData(request);
                    Send(request.array, request.head, request.length);
                }
                else
                {
                    // Raised before the first read: a peer that keeps the socket full would otherwise hold
                    // this task in the read loop and the connected event back for good.
                    isConnected = true;
                    Utility.MainContext.Post(OnConnectedCallback, null);
                    Receive();
                }
            }
            catch (Exception e)
            {
                OnError(e);
            }
        });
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
            lock (sync)
            {
                // Before the connect reply there is no keystream and nothing the server would count: dropped,
                // as on a plain socket that is not connected yet.
                if (stable.rc4C2S == null)
                {
                    buffer.Reset();
                    return true;
                }
                stable.rc4C2S.ProcessBytes(buffer.array, buffer.head, length, buffer.array, buffer.head);
                stable.reuseBuffer.Write(buffer);
                stable.sentLength += length;
                if (!isConnected)
                {
                    if (stable.id >= 1)
                    {
                        stable.droppedLength += length;
                        if (stable.IsReconnectable()) Reconnect();
                        else FailForGood(stable.disconnectException ?? new SocketException((int)SocketError.ConnectionReset));
                    }
                }
                else
                {
                    Send(buffer.array, buffer.head, length);
                }
            }
        }
        else if (isConnected)
        {
            Send(buffer.array, buffer.head, length);
        }
        buffer.Reset();
        return true;
    }

    /// <summary>One synchronous write; a failure takes the error path instead of reaching the caller.</summary>
    public void Send(byte[] data, int index, int length)
    {
        try
        {
            lock (sync)
            {
                LinkStream.Write(data, index, length);
            }
        }
        catch (Exception e)
        {
            OnError(e);
        }
    }

    /// <summary>Accepts the server certificate only when the platform reports no policy error at all.</summary>
    public bool ValidateServerCertificate(object sender, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors policyErrors) =>
        policyErrors == SslPolicyErrors.None;

    protected override void OnError(Exception e)
    {
        if (isDisposed) return;
        isConnected = false;
        var stable = stableConnection;
        if (stable == null || !stable.IsReconnectable() || isReconnecting)
        {
            base.OnError(e);
            return;
        }

        lock (sync)
        {
            // A second failure of the same link (a write and a read failing together) is the same drop.
            if (isDropped) return;
            isDropped = true;
            CloseLink();
            stable.disconnectException = e;
        }
        // Waits for a read of the old link still being handled, which the closed link retires afterwards.
        // (Taken after the send lock only here, where no reconnect is under way; the reconnect reply takes
        // them the other way round, only while one is.)
        lock (readSync)
        {
            int unread = receiveBuffer.length;
            stable.receivedLength -= unread;
            stable.droppedLength += unread;
            receiveBuffer.tail = receiveBuffer.head;
        }
        Utility.MainContext.Post(static s =>
        {
            var (self, error) = ((TcpSocket, Exception))s!;
            self.onDisconnected?.Invoke(error);
        }, (this, e));
        Log.Warning(string.Format("socket id:{0} {1} 已断开连接", id, remoteEndPoint));
    }

    protected override void OnDispose()
    {
        isConnected = false;
        CloseLink();
        socketMap.TryRemove(new KeyValuePair<int, TcpSocket>(id, this));
    }

    private Stream LinkStream => stream ?? throw new IOException("The link is closed.");

    private void FailForGood(Exception e)
    {
        if (isDisposed) return;
        isConnected = false;
        base.OnError(e);
    }

    private static Socket NewSocket() => new(SocketType.Stream, ProtocolType.Tcp);

    /// <summary>
    /// Shuts the link down and forgets its stream, so that a read still pending on it completes as retired.
    /// </summary>
    private void CloseLink()
    {
        var s = socket;
        if (s != null && s.Connected)
        {
            try { s.Shutdown(SocketShutdown.Both); }
            catch (SocketException) { /* the peer may have gone already */ }
        }
        s?.Close();
        stream?.Dispose();
        stream = null;
    }

    private void NewStream(Socket s)
    {
        Stream plain = new NetworkStream(s, ownsSocket: false);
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
        stream = plain;
    }

    /// <summary>
    /// Starts the next read. A read that completes at once is handled here in a loop, so a peer that keeps
    /// the socket full cannot nest completions until the stack runs out.
    /// </summary>
    private void Receive()
    {
        while (!isDisposed)
        {
            receiveBuffer.EnsureCapacity(maxReceiveOneStep);
            var reading = LinkStream;
            // The stream travels with the read, so a completion of a stream that a drop replaced is retired.
            var completion = reading.BeginRead(receiveBuffer.array, receiveBuffer.tail, maxReceiveOneStep, OnReceive, reading);
            if (!completion.CompletedSynchronously || !TakeRead(completion)) return;
        }
    }

    private void OnReceive(IAsyncResult completion)
    {
        if (completion.CompletedSynchronously) return;
        if (!TakeRead(completion)) return;
        try
        {
            Receive();
        }
        catch (Exception e)
        {
            OnError(e);
        }
    }

    /// <summary>Handles one completed read; true when the next read is to start.</summary>
    private bool TakeRead(IAsyncResult completion)
    {
        if (isDisposed) return false;
        var reading = (Stream)completion.AsyncState!;
        Exception? callbackFailure = null;
        try
        {
            int n = reading.EndRead(completion);
            lock (readSync)
            {
                // A read of a link that dropped meanwhile: its bytes are the server's to send again.
                if (!ReferenceEquals(reading, stream)) return false;
                if (TakeBytes(n, out callbackFailure)) return true;
            }
        }
        catch (Exception e)
        {
            // Failures are handled outside the read lock: the drop that may follow waits for that lock.
            if (ReferenceEquals(reading, stream)) OnError(e);
            return false;
        }
        if (callbackFailure != null) FailForGood(callbackFailure);
        return false;
    }

    /// <summary>
    /// Takes the bytes of one read: the handshake reply first when one is awaited, then decryption and the
    /// read callback. True when the next read is to start; a failure of the read callback comes back in
    /// <paramref name="callbackFailure"/>, any other failure is thrown.
    /// </summary>
    private bool TakeBytes(int n, out Exception? callbackFailure)
    {
        callbackFailure = null;
        if (n == 0 && (socket == null || socket.Available == 0))
        {
            throw new SocketException((int)SocketError.ConnectionReset);
        }
        receiveBuffer.tail += n;

        var stable = stableConnection;
        if (!isConnected && stable != null)
        {
            // A reply may arrive in several reads; it is taken only once it is whole.
            if (!StableConnection.IsHandshakeDataComplete(receiveBuffer)) return true;
            if (stable.id == 0)
            {
                stable.ReadConnectHandshakeData(receiveBuffer);
                isConnected = true;
                Utility.MainContext.Post(OnConnectedCallback, null);
            }
            else if (!Resume(stable))
            {
                return false;
            }
            n = receiveBuffer.length;
        }

        if (n > 0)
        {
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
                callbackFailure = e;
                return false;
            }
        }
        return true;
    }

    /// <summary>Takes the reconnect reply; false when the link is given up.</summary>
    private bool Resume(StableConnection stable)
    {
        lock (sync)
        {
            var response = stable.ReadReconnectHandshakeData(receiveBuffer);
            if (response.status != StableConnection.ReconnectStatus.OK)
            {
                Log.Error(string.Format("ReconnectStatus: {0}", response.status));
                FailForGood(stable.disconnectException ?? new SocketException((int)SocketError.ConnectionReset));
                return false;
            }
            // Stored already encrypted.
            byte[] missed = stable.reuseBuffer.ReadLastBytes(response.serverUnreceived);
            LinkStream.Write(missed, 0, missed.Length);
            isConnected = true;
            isReconnecting = false;
            stable.droppedLength = 0;
        }
        Utility.MainContext.Post(static s =>
        {
            var self = (TcpSocket)s!;
            self.onReconnected?.Invoke();
        }, this);
        return true;
    }

    private void Reconnect()
    {
        if (isReconnecting) return;
        isReconnecting = true;
        var replacement = NewSocket();
        socket = replacement;
        Log.Info(string.Format("socket id:{0} 重新连接 {1} 开始", id, remoteEndPoint));
        try
        {
            replacement.BeginConnect(remoteEndPoint!, OnReconnect, replacement);
        }
        catch (Exception e)
        {
            isReconnecting = false;
            Log.Warning(e.ToString());
        }
    }

    private void OnReconnect(IAsyncResult completion)
    {
        var connecting = (Socket)completion.AsyncState!;
        try
        {
            connecting.EndConnect(completion);
            Log.Info(string.Format("socket id:{0} 重新连接 {1} 成功", id, connecting.RemoteEndPoint));
            NewStream(connecting);
            isDropped = false;
            Receive();
        }
        catch (Exception e)
        {
            lock (sync)
            {
                CloseLink();
                isDropped = true;
            }
            isReconnecting = false;
            Log.Warning(e.ToString());
            return;
        }
        var request = new ByteBuffer(Const.COMMON_BUFFER_LEN, Endianness.Little);
        try
        {
            stableConnection!.WriteReconnectHandshakeData(request);
        }
        catch (Exception e)
        {
            OnError(e);
            return;
        }
        Send(request.array, request.head, request.length);
    }
}
