using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Framework.Tests.Network.Udp;

/// <summary>
/// A user-space datagram relay on 127.0.0.1 between clients and one server port, with seeded loss,
/// duplication, delay and jitter (which reorders) in each direction and a filter for single datagrams.
/// Each client gets its own upstream socket, so the server tells clients apart by address as usual.
/// </summary>
internal sealed class LossyRelay : IDisposable
{
    private readonly Socket front = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly IPEndPoint target;
    private readonly object gate = new();
    private readonly Dictionary<EndPoint, Socket> upstreams = [];
    private readonly PriorityQueue<(Socket via, byte[] datagram, EndPoint to), (long due, long order)> pending = new();
    private readonly List<Thread> threads = [];
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly Random random;
    private volatile bool stopped;
    private long order;

    public LossyRelay(int targetPort, int seed = 1)
    {
        target = new IPEndPoint(IPAddress.Loopback, targetPort);
        random = new Random(seed);
        front.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        front.ReceiveTimeout = 100;
        Start(() => Pump(front, toServer: true), "relay front");
        Start(DeliverLoop, "relay delivery");
    }

    public int Port => ((IPEndPoint)front.LocalEndPoint!).Port;

    /// <summary>The share of datagrams lost, in each direction.</summary>
    public double Loss { get; set; }

    /// <summary>The share of datagrams delivered twice.</summary>
    public double Duplicate { get; set; }

    /// <summary>Milliseconds each datagram is held, in each direction.</summary>
    public int DelayMs { get; set; }

    /// <summary>Up to this many milliseconds more, drawn per datagram: later datagrams may overtake.</summary>
    public int JitterMs { get; set; }

    /// <summary>False drops the datagram; sees every datagram before loss is drawn.</summary>
    public Func<bool, byte[], bool>? Filter { get; set; }

    public int Delivered { get; private set; }

    public void Dispose()
    {
        stopped = true;
        front.Close();
        lock (gate)
        {
            foreach (var s in upstreams.Values) s.Close();
        }
        foreach (var t in threads) t.Join();
    }

    private void Start(Action loop, string name)
    {
        var thread = new Thread(() => loop()) { IsBackground = true, Name = name };
        threads.Add(thread);
        thread.Start();
    }

    /// <summary>Reads one socket: from clients (front) or from the server (an upstream of one client).</summary>
    private void Pump(Socket from, bool toServer, EndPoint? client = null)
    {
        var buffer = new byte[65536];
        while (!stopped)
        {
            EndPoint sender = new IPEndPoint(IPAddress.Any, 0);
            int n;
            try
            {
                n = from.ReceiveFrom(buffer, ref sender);
            }
            catch (SocketException) when (!stopped)
            {
                continue;
            }
            catch (Exception) when (stopped)
            {
                return;
            }
            var datagram = buffer.AsSpan(0, n).ToArray();
            lock (gate)
            {
                if (toServer) Schedule(UpstreamOf(sender), datagram, target, toServer);
                else Schedule(front, datagram, client!, toServer);
            }
        }
    }

    private Socket UpstreamOf(EndPoint client)
    {
        if (upstreams.TryGetValue(client, out var upstream)) return upstream;
        upstream = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        upstream.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        upstream.ReceiveTimeout = 100;
        upstreams[client] = upstream;
        Start(() => Pump(upstream, toServer: false, client), "relay upstream");
        return upstream;
    }

    private void Schedule(Socket via, byte[] datagram, EndPoint to, bool toServer)
    {
        if (Filter != null && !Filter(toServer, datagram)) return;
        int copies = random.NextDouble() < Duplicate ? 2 : 1;
        for (int i = 0; i < copies; i++)
        {
            if (random.NextDouble() < Loss) continue;
            long due = clock.ElapsedMilliseconds + DelayMs + (JitterMs > 0 ? random.Next(JitterMs + 1) : 0);
            pending.Enqueue((via, datagram, to), (due, order++));
        }
        Monitor.PulseAll(gate);
    }

    private void DeliverLoop()
    {
        lock (gate)
        {
            while (!stopped)
            {
                long now = clock.ElapsedMilliseconds;
                while (pending.TryPeek(out var item, out var at) && at.due <= now)
                {
                    pending.Dequeue();
                    try
                    {
                        item.via.SendTo(item.datagram, item.to);
                        Delivered++;
                    }
                    catch (Exception) when (!stopped)
                    {
                        // A peer that has gone loses the datagram, as on a real path.
                    }
                    catch (ObjectDisposedException)
                    {
                        return;
                    }
                }
                int wait = pending.TryPeek(out _, out var next) ? (int)Math.Max(1, next.due - now) : 50;
                Monitor.Wait(gate, wait);
            }
        }
    }
}
