using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Framework.Network.Kcp;

namespace Framework.Tests.Network.Udp;

/// <summary>
/// A game server's end of reliable UDP on 127.0.0.1, with its own reading of the datagram protocol: clients
/// are told apart by their address (their first session id is not unique), a client's SYN is answered with
/// an ACK echoing its nonce and then this server's SYN carrying the new id, repeated until the client's ACK
/// or a first valid DAT or PING arrives. PING gets PONG, FIN_SYN gets FIN_ACK. Every wait is bounded and
/// ends in a <see cref="TimeoutException"/>. The benchmarks use it too, so it stands apart from the test framework.
/// </summary>
internal sealed class UdpTestServer : IDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(5);

    private const byte SYN = 1, ACK = 2, FIN_SYN = 3, FIN_ACK = 4, DAT = 5, PING = 6, PONG = 7;

    private readonly Socket socket = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly object gate = new();
    private readonly Dictionary<EndPoint, Client> clients = [];
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly Random random;
    private readonly Thread receiver;
    private readonly Thread ticker;
    private readonly byte[] drainBuffer = new byte[65536];
    private volatile bool stopped;
    private int nextId = 1000;

    /// <param name="port">0: a free port the system picks.</param>
    public UdpTestServer(int seed = 1, int port = 0)
    {
        random = new Random(seed);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, port));
        socket.ReceiveTimeout = 100;
        receiver = new Thread(ReceiveLoop) { IsBackground = true, Name = "udp test server receive" };
        ticker = new Thread(TickLoop) { IsBackground = true, Name = "udp test server tick" };
        receiver.Start();
        ticker.Start();
    }

    public int Port => ((IPEndPoint)socket.LocalEndPoint!).Port;

    /// <summary>A UDP port on 127.0.0.1 that nothing holds right now.</summary>
    public static int FreePort()
    {
        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.LocalEndPoint!).Port;
    }

    /// <summary>False: a client's SYN gets no answer at all.</summary>
    public bool AnswerSyn { get; set; } = true;

    /// <summary>True: nothing is answered or sent any more, as a server that went away without a word.</summary>
    public bool Silent { get; set; }

    /// <summary>True: every byte a client sends is written back to it (and not kept for reading).</summary>
    public bool Echo { get; set; }

    /// <summary>The clients in the order they first sent a SYN.</summary>
    public List<Client> Clients
    {
        get { lock (gate) return [.. clients.Values.OrderBy(c => c.Id)]; }
    }

    public Client WaitForClient(Func<Client, bool> condition, string what)
    {
        var deadline = Stopwatch.StartNew();
        lock (gate)
        {
            while (true)
            {
                var found = clients.Values.FirstOrDefault(condition);
                if (found != null) return found;
                var left = Patience - deadline.Elapsed;
                if (left <= TimeSpan.Zero) throw new TimeoutException("timed out waiting for " + what);
                Monitor.Wait(gate, left);
            }
        }
    }

    /// <summary>Bytes sent as they stand to a client's address, outside the protocol.</summary>
    public void SendRaw(Client client, byte[] bytes)
    {
        lock (gate) socket.SendTo(bytes, client.Address);
    }

    public void Dispose()
    {
        stopped = true;
        receiver.Join();
        ticker.Join();
        socket.Dispose();
    }

    /// <summary>One client, known by its address.</summary>
    internal sealed class Client(UdpTestServer server, EndPoint address, int clientSid, byte[] nonce, int id, int token)
    {
        private readonly List<byte> received = [];

        public EndPoint Address { get; } = address;
        public int ClientSid { get; } = clientSid;
        public byte[] Nonce { get; } = nonce;
        public int Id { get; } = id;
        public int Token { get; } = token;
        public bool Established { get; set; }
        public KcpEngine? Kcp { get; set; }
        public long LastSyn { get; set; }
        public bool Closing { get; set; }
        public long LastFinSyn { get; set; }
        public int SynsSent { get; set; }
        public int FinSynsReceived { get; set; }
        public int FinAcksReceived { get; set; }
        public int Pings { get; set; }

        public int Available
        {
            get { lock (server.gate) return received.Count; }
        }

        /// <summary>Queues bytes on this client's stream.</summary>
        public void Write(byte[] bytes)
        {
            lock (server.gate)
            {
                if (Kcp == null) throw new InvalidOperationException("the client is not established");
                Kcp.Send(bytes);
            }
        }

        public byte[] ReadExactly(int count)
        {
            var deadline = Stopwatch.StartNew();
            lock (server.gate)
            {
                while (received.Count < count)
                {
                    var left = Patience * 4 - deadline.Elapsed;
                    if (left <= TimeSpan.Zero) throw new TimeoutException($"timed out waiting for {count} bytes, {received.Count} arrived");
                    Monitor.Wait(server.gate, left);
                }
                var bytes = received.GetRange(0, count).ToArray();
                received.RemoveRange(0, count);
                return bytes;
            }
        }

        /// <summary>This server closes: FIN_SYN now and again every 100 ms until the client's FIN_ACK.</summary>
        public void Close()
        {
            lock (server.gate)
            {
                Closing = true;
                server.SendFinSyn(this);
            }
        }

        internal void Take(ReadOnlySpan<byte> bytes)
        {
            if (server.Echo) Kcp!.Send(bytes);
            else received.AddRange(bytes.ToArray());
        }
    }

    private long Now => clock.ElapsedMilliseconds;

    private void ReceiveLoop()
    {
        var buffer = new byte[65536];
        while (!stopped)
        {
            EndPoint from = new IPEndPoint(IPAddress.Any, 0);
            int n;
            try
            {
                n = socket.ReceiveFrom(buffer, ref from);
            }
            catch (SocketException)
            {
                continue;
            }
            lock (gate)
            {
                if (!Silent && n >= 9) Take(from, buffer.AsSpan(0, n));
                Monitor.PulseAll(gate);
            }
        }
    }

    private void Take(EndPoint from, ReadOnlySpan<byte> datagram)
    {
        byte cmd = datagram[0];
        int sid = BinaryPrimitives.ReadInt32LittleEndian(datagram[1..]);
        int secret = BinaryPrimitives.ReadInt32LittleEndian(datagram[5..]);
        var payload = datagram[9..];
        clients.TryGetValue(from, out var client);

        if (cmd == SYN)
        {
            if (!AnswerSyn || payload.Length != 4 || secret != -1 || client is { Established: true }) return;
            if (client == null || client.ClientSid != sid)
            {
                client = new Client(this, from, sid, payload.ToArray(), nextId++, random.Next(1, int.MaxValue));
                clients[from] = client;
            }
            Send(client, ACK, client.ClientSid, client.Nonce);
            SendSyn(client);
            return;
        }

        if (client == null || sid != client.Id || secret != client.Token) return;
        switch (cmd)
        {
            case ACK:
                if (payload.Length == 4 && BinaryPrimitives.ReadInt32LittleEndian(payload) == client.Id) Establish(client);
                break;
            case DAT:
                Establish(client);
                if (client.Kcp == null) break;
                client.Kcp.Input(payload);
                // Read and acknowledge at once, as a responsive server does, not at its next tick.
                Drain(client);
                client.Kcp.Flush();
                break;
            case PING:
                Establish(client);
                client.Pings++;
                Send(client, PONG, client.Id, payload);
                break;
            case FIN_SYN:
                client.FinSynsReceived++;
                Send(client, FIN_ACK, client.Id, []);
                client.Kcp = null;
                break;
            case FIN_ACK:
                client.FinAcksReceived++;
                client.Closing = false;
                break;
        }
    }

    private void Establish(Client client)
    {
        if (client.Established) return;
        client.Established = true;
        var kcp = new KcpEngine((uint)client.Id, d => Send(client, DAT, client.Id, d));
        kcp.WndSize(128, 128);
        kcp.Stream(true);
        kcp.NoDelay(1, 10, 2, 1);
        client.Kcp = kcp;
    }

    private void SendSyn(Client client)
    {
        Span<byte> id = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(id, client.Id);
        Send(client, SYN, client.ClientSid, id);
        client.LastSyn = Now;
        client.SynsSent++;
    }

    private void SendFinSyn(Client client)
    {
        Send(client, FIN_SYN, client.Id, []);
        client.LastFinSyn = Now;
    }

    private void Send(Client client, byte cmd, int sid, ReadOnlySpan<byte> payload)
    {
        if (Silent) return;
        var datagram = new byte[9 + payload.Length];
        datagram[0] = cmd;
        BinaryPrimitives.WriteInt32LittleEndian(datagram.AsSpan(1), sid);
        BinaryPrimitives.WriteInt32LittleEndian(datagram.AsSpan(5), client.Token);
        payload.CopyTo(datagram.AsSpan(9));
        try
        {
            socket.SendTo(datagram, client.Address);
        }
        catch (SocketException)
        {
            // The client has gone; its datagrams are lost like any others.
        }
    }

    private void Drain(Client client)
    {
        int n;
        bool arrived = false;
        while ((n = client.Kcp!.Recv(drainBuffer)) > 0)
        {
            client.Take(drainBuffer.AsSpan(0, n));
            arrived = true;
        }
        if (arrived) Monitor.PulseAll(gate);
    }

    private void TickLoop()
    {
        while (!stopped)
        {
            lock (gate)
            {
                long now = Now;
                foreach (var client in clients.Values)
                {
                    if (!client.Established && now - client.LastSyn > 100) SendSyn(client);
                    if (client.Closing && now - client.LastFinSyn > 100) SendFinSyn(client);
                    var kcp = client.Kcp;
                    if (kcp == null) continue;
                    kcp.Update((uint)now);
                    Drain(client);
                }
            }
            Thread.Sleep(2);
        }
    }
}
