using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Benchmarks.Network;

/// <summary>
/// TCP between a client and a server through a user-space relay with the same delay and loss as the
/// datagram relay. User space cannot drop a TCP segment, so loss is modelled on what TCP does about it:
/// each segment of up to 1448 bytes is lost with the given chance, and a lost one arrives one round trip and
/// a quarter later (fast retransmit on the following acks), that wait doubling for each further loss of the
/// same segment; everything behind it waits, as TCP delivers in order. Seeded.
/// </summary>
internal sealed class TcpLossModel : IDisposable
{
    private const int Segment = 1448;

    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly int targetPort;
    private readonly int delayMs;
    private readonly double loss;
    private readonly Random random;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly List<Thread> threads = [];
    private readonly List<Socket> sockets = [];
    private volatile bool stopped;

    public TcpLossModel(int targetPort, int delayMs, double loss, int seed)
    {
        this.targetPort = targetPort;
        this.delayMs = delayMs;
        this.loss = loss;
        random = new Random(seed);
        listener.Start();
        Start(Accept);
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    public void Dispose()
    {
        stopped = true;
        listener.Stop();
        lock (sockets)
        {
            foreach (var s in sockets) s.Close();
        }
        foreach (var t in threads) t.Join(5000);
    }

    private void Start(Action loop)
    {
        var thread = new Thread(() => loop()) { IsBackground = true };
        lock (threads) threads.Add(thread);
        thread.Start();
    }

    private void Accept()
    {
        try
        {
            while (!stopped)
            {
                var client = listener.AcceptSocket();
                var server = new Socket(SocketType.Stream, ProtocolType.Tcp);
                server.Connect(IPAddress.Loopback, targetPort);
                client.NoDelay = server.NoDelay = true;
                lock (sockets) sockets.AddRange([client, server]);
                Start(() => Carry(client, server));
                Start(() => Carry(server, client));
            }
        }
        catch (SocketException) when (stopped)
        {
        }
    }

    /// <summary>One direction: reads, draws each segment's fate, and writes it at its time, in order.</summary>
    private void Carry(Socket from, Socket to)
    {
        var queue = new Queue<(long due, byte[] bytes)>();
        var writer = new Thread(() => Deliver(queue, to)) { IsBackground = true };
        lock (threads) threads.Add(writer);
        writer.Start();
        var buffer = new byte[65536];
        long lastDue = 0;
        int roundTrip = 2 * delayMs;
        try
        {
            int n;
            while ((n = from.Receive(buffer)) > 0)
            {
                for (int at = 0; at < n; at += Segment)
                {
                    int size = Math.Min(Segment, n - at);
                    long due = clock.ElapsedMilliseconds + delayMs;
                    int recovery = roundTrip + roundTrip / 4;
                    lock (random)
                    {
                        while (random.NextDouble() < loss)
                        {
                            due += recovery;
                            recovery *= 2;
                        }
                    }
                    lastDue = Math.Max(lastDue, due);
                    lock (queue)
                    {
                        queue.Enqueue((lastDue, buffer.AsSpan(at, size).ToArray()));
                        Monitor.Pulse(queue);
                    }
                }
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
        lock (queue)
        {
            queue.Enqueue((-1, []));
            Monitor.Pulse(queue);
        }
    }

    private void Deliver(Queue<(long due, byte[] bytes)> queue, Socket to)
    {
        try
        {
            while (true)
            {
                (long due, byte[] bytes) next;
                lock (queue)
                {
                    while (queue.Count == 0) Monitor.Wait(queue);
                    next = queue.Peek();
                    if (next.due < 0) return;
                    long wait = next.due - clock.ElapsedMilliseconds;
                    if (wait > 0)
                    {
                        Monitor.Wait(queue, (int)wait);
                        continue;
                    }
                    queue.Dequeue();
                }
                to.Send(next.bytes);
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
    }
}
