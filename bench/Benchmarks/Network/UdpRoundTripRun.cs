/*
 * Compares the UDP session, kcptun and TCP by round trip time and by bulk throughput, and prints
 * the results. Run starts the echo process and a kcptun server, then gives each transport its own
 * relay or model for each loss rate. The UDP session is driven by Frames on the calling thread,
 * while kcptun and TCP are both measured as ordinary TCP streams by the two Stream methods. A
 * message begins with its sequence number, which finds its send time in sentAt when it comes back.
 * The using scopes decide how long relays and child processes live.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Engine;
using Framework.ByteToolkit;
using Framework.Network;
using Framework.Tests.Network.Udp;

namespace Benchmarks.Network;

/// <summary>
/// dotnet run -c Release --project bench/Benchmarks -- udp
///
/// A plain timed run against real peers on loopback. Round trips of 100-byte messages, one every 10 ms,
/// through our UDP session, through a kcptun client/server pair (Debian's kcptun, mode fast3, no crypto,
/// compression or error correction) and through TCP, each over a path of 20 ms each way at 0 %, 10 % and
/// 20 % loss (the datagram relay for the first two, <see cref="TcpLossModel"/> for TCP), side by side with
/// the same seed; then 64 MB each way straight over loopback through each, with the bytes our client
/// allocates per MB. The echo servers run in a child process, so this process holds only the clients.
/// Goal: our p99 at 10 % loss no worse than kcptun's and far better than TCP's; no allocation per segment.
/// </summary>
public static class UdpRoundTripRun
{
    private const int Messages = 500;
    private const int MessageSize = 100;
    private const int PacingMs = 10;
    private const int DelayMs = 20;
    /// <summary>
    /// 67,108,864 bytes, exactly 1024 of the 65,536-byte chunks that both bulk methods send, so the
    /// amount sent meets the target without overshooting.
    /// </summary>
    private const long Bulk = 64L << 20;
    private const string KcptunServer = "/usr/bin/kcptun-server";
    private const string KcptunClient = "/usr/bin/kcptun-client";
    /// <summary>
    /// Given to the server and to each client alike, because the two ends of kcptun must agree on
    /// encryption, compression and shards to understand each other.
    /// </summary>
    private static readonly string[] KcptunFlags = ["--crypt", "none", "--nocomp", "--datashard", "0", "--parityshard", "0", "--mode", "fast3", "--quiet"];

    /// <summary>
    /// Each ConnectOurs call takes the next number: 9100 to 9102 for the three loss rates, then
    /// 9103 for the bulk run.
    /// </summary>
    private static int nextSocketId = 9100;

    /// <summary>The child's side: a UDP and a TCP echo server until standard input closes.</summary>
    public static void ServeEchoes()
    {
        using var udp = new UdpTestServer { Echo = true };
        using var tcp = new TcpEcho();
        // StartEchoes reads this as the first line and splits it at the space, UDP port first.
        // Anything printed earlier would break that parse.
        Console.WriteLine($"{udp.Port} {tcp.Port}");
        // The parent holds the other end of this pipe, so the child also stops when the parent
        // goes away without killing it.
        Console.In.ReadToEnd();
    }

    public static void Run()
    {
        if (!File.Exists(KcptunServer) || !File.Exists(KcptunClient)) throw new InvalidOperationException("kcptun is missing: run scripts/prerequisites.sh");
        Runtime.Boot();
        using var echoes = ChildProcess.StartEchoes();
        int kcptunPort = UdpTestServer.FreePort();
        // kcptun carries TCP over UDP: its client accepts a TCP connection, its server opens one
        // to the target. That is why it is pointed at the TCP echo and measured with the stream
        // methods.
        using var kcptunServer = ChildProcess.Start(KcptunServer, ["--listen", "127.0.0.1:" + kcptunPort, "--target", "127.0.0.1:" + echoes.TcpPort, .. KcptunFlags]);

        Console.WriteLine($"Round trips of {Messages} messages of {MessageSize} bytes, one every {PacingMs} ms, {DelayMs} ms each way:");
        Console.WriteLine($"{"loss",5} {"transport",-14} {"p50 ms",8} {"p99 ms",8} {"max ms",8}");
        foreach (var loss in new[] { 0.0, 0.1, 0.2 })
        {
            // Gives seeds 1, 11 and 21, the same for all three transports at one loss rate.
            int seed = (int)(loss * 100) + 1;
            using (var relay = new LossyRelay(echoes.UdpPort, seed) { Loss = loss, DelayMs = DelayMs })
            {
                Print(loss, "UDP session", OurRoundTrips(relay.Port));
            }
            using (var relay = new LossyRelay(kcptunPort, seed) { Loss = loss, DelayMs = DelayMs })
            {
                // The client process needs a moment before it listens on this port;
                // StreamRoundTrips connects through ConnectWhenListening for that reason.
                int local = TcpPorts.Free();
                using var client = ChildProcess.Start(KcptunClient, ["--localaddr", "127.0.0.1:" + local, "--remoteaddr", "127.0.0.1:" + relay.Port, .. KcptunFlags]);
                Print(loss, "kcptun", StreamRoundTrips(local));
            }
            using (var model = new TcpLossModel(echoes.TcpPort, DelayMs, loss, seed))
            {
                Print(loss, "TCP (model)", StreamRoundTrips(model.Port));
            }
        }

        Console.WriteLine($"Bulk: {Bulk >> 20} MB each way over loopback:");
        var (seconds, allocated) = OurBulk(echoes.UdpPort);
        // Speed counts a megabyte as 1e6 bytes, allocation as 2^20. The division by 2 is there
        // because each megabyte is both sent and received: 12,800 bytes allocated over 64 MB would
        // print as 100.
        Console.WriteLine($"  UDP session   {Bulk / 1e6 / seconds,7:F1} MB/s each way, {allocated / (double)(Bulk >> 20) / 2:F0} bytes allocated per MB sent or received");
        int direct = TcpPorts.Free();
        // This client talks to the kcptun server directly, with no relay between, so the bulk
        // figures contain no added delay or loss.
        using (ChildProcess.Start(KcptunClient, ["--localaddr", "127.0.0.1:" + direct, "--remoteaddr", "127.0.0.1:" + kcptunPort, .. KcptunFlags]))
        {
            Console.WriteLine($"  kcptun        {Bulk / 1e6 / StreamBulk(direct),7:F1} MB/s each way");
        }
        Console.WriteLine($"  TCP           {Bulk / 1e6 / StreamBulk(echoes.TcpPort),7:F1} MB/s each way");
    }

    private static void Print(double loss, string transport, List<double> rtts)
    {
        // Sorts the caller's list in place, which Percentile and the maximum below rely on.
        rtts.Sort();
        string lost = rtts.Count < Messages ? $"  ({Messages - rtts.Count} not back)" : "";
        Console.WriteLine($"{loss,5:P0} {transport,-14} {Percentile(rtts, 0.5),8:F1} {Percentile(rtts, 0.99),8:F1} {rtts.LastOrDefault(),8:F1}{lost}");
    }

    /// <summary>
    /// Nearest rank on a sorted list: with 500 samples, p99 is rank 495 at index 494 and p50 is
    /// index 249. An empty list gives NaN.
    /// </summary>
    private static double Percentile(List<double> sorted, double p) =>
        sorted.Count == 0 ? double.NaN : sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(p * sorted.Count) - 1)];

    private static double Milliseconds(long from, long to) => (to - from) * 1000.0 / Stopwatch.Frequency;

    /// <summary>The game loop: ticks the socket and runs posted work, one frame a millisecond.</summary>
    private static void Frames(UdpSocket socket, Func<bool> done, TimeSpan patience, Action? each = null)
    {
        // Returns in the same way whether done came true or patience ran out, so callers that care
        // must check afterwards. Work in each runs before Update, so what it sends can go out in
        // the same frame.
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > patience) return;
            each?.Invoke();
            socket.Update();
            MainThread.Pump();
            Thread.Sleep(1);
        }
    }

    private static UdpSocket ConnectOurs(int port)
    {
        var socket = UdpSocket.GetInstance(nextSocketId++);
        socket.Connect("127.0.0.1", port);
        Frames(socket, () => socket.onConnected == null && socket.udpSession?.state == Framework.UdpSession.STATE.ESTABLISHED, TimeSpan.FromSeconds(10));
        // Tells success from a timeout after Frames. A missing session compares as not established
        // and throws too.
        if (socket.udpSession?.state != Framework.UdpSession.STATE.ESTABLISHED) throw new TimeoutException("our UDP session did not connect");
        return socket;
    }

    private static List<double> OurRoundTrips(int port)
    {
        var socket = ConnectOurs(port);
        var sentAt = new long[Messages];
        var rtts = new List<double>();
        socket.onRead = buffer =>
        {
            // Taken once, before the loop, so messages that arrive together share one arrival time
            // and parsing adds nothing to it.
            long now = Stopwatch.GetTimestamp();
            // A read needn't match message bounds. With 250 bytes, two messages are taken and 50
            // bytes stay unread after head.
            while (buffer.length >= MessageSize)
            {
                int seq = BinaryPrimitives.ReadInt32LittleEndian(buffer.array.AsSpan(buffer.head));
                lock (rtts) rtts.Add(Milliseconds(Volatile.Read(ref sentAt[seq]), now));
                buffer.head += MessageSize;
            }
        };
        var message = new byte[MessageSize];
        var outgoing = new ByteBuffer(1024, Endianness.Little);
        int sent = 0;
        var start = Stopwatch.StartNew();
        // Ends when all messages are back, or after 5 s of sending plus 15 s for stragglers. A
        // timeout is no error here: the list is just shorter and Print reports the difference.
        Frames(socket, () => { lock (rtts) return rtts.Count == Messages; }, TimeSpan.FromSeconds(Messages * PacingMs / 1000.0 + 15), () =>
        {
            // Message n is due n * 10 ms after the start, not 10 ms after the one before, so a
            // slow frame doesn't shift the schedule. At most one message leaves per frame.
            if (sent >= Messages || start.ElapsedMilliseconds < sent * PacingMs) return;
            BinaryPrimitives.WriteInt32LittleEndian(message, sent);
            // Must be stored before the send, since the echo looks it up by sequence number.
            Volatile.Write(ref sentAt[sent], Stopwatch.GetTimestamp());
            outgoing.WriteFrom(message, 0, MessageSize);
            socket.Send(outgoing);
            sent++;
        });
        socket.Dispose();
        lock (rtts) return [.. rtts];
    }

    private static (double seconds, long allocated) OurBulk(int port)
    {
        var socket = ConnectOurs(port);
        long received = 0;
        socket.onRead = buffer =>
        {
            Interlocked.Add(ref received, buffer.length);
            // Marks everything as read; only the amount matters here, not the content.
            buffer.head = buffer.tail;
        };
        var chunk = new byte[65536];
        new Random(3).NextBytes(chunk);
        var outgoing = new ByteBuffer(65536, Endianness.Little);
        long sent = 0;
        // Read after the connection and the buffers exist, so their cost is left out. The count
        // covers the whole process, which is why the echo servers run in another one.
        long allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);
        var clock = Stopwatch.StartNew();
        Frames(socket, () => Interlocked.Read(ref received) >= Bulk, TimeSpan.FromMinutes(5), () =>
        {
            // Holds back once 256 or more segments wait in KCP, so the queue doesn't take all 64
            // MB at once. If the session or its kcp is null the comparison is false and nothing is
            // sent.
            while (sent < Bulk && socket.udpSession?.kcp?.Waitsnd() < 256)
            {
                outgoing.WriteFrom(chunk, 0, chunk.Length);
                socket.Send(outgoing);
                sent += chunk.Length;
            }
        });
        double seconds = clock.Elapsed.TotalSeconds;
        long allocated = GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore;
        // Frames may have given up, and a partial transfer would yield a wrong speed.
        if (Interlocked.Read(ref received) < Bulk) throw new TimeoutException($"bulk: {received} of {Bulk} bytes back");
        socket.Dispose();
        return (seconds, allocated);
    }

    private static List<double> StreamRoundTrips(int port)
    {
        using var client = TcpPorts.ConnectWhenListening(port);
        var stream = client.GetStream();
        var sentAt = new long[Messages];
        var rtts = new List<double>();
        // Reads on its own thread, so an arrival is stamped at once while the calling thread
        // sleeps between sends.
        var reader = new Thread(() =>
        {
            var message = new byte[MessageSize];
            try
            {
                for (int i = 0; i < Messages; i++)
                {
                    // A stream has no message bounds, so exactly 100 bytes are cut off each time.
                    // If it ends early, the exception thrown is an IOException and the thread
                    // finishes quietly.
                    stream.ReadExactly(message);
                    long now = Stopwatch.GetTimestamp();
                    int seq = BinaryPrimitives.ReadInt32LittleEndian(message);
                    lock (rtts) rtts.Add(Milliseconds(Volatile.Read(ref sentAt[seq]), now));
                }
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
            }
        });
        reader.Start();
        var outgoing = new byte[MessageSize];
        var start = Stopwatch.StartNew();
        for (int i = 0; i < Messages; i++)
        {
            while (start.ElapsedMilliseconds < i * PacingMs) Thread.Sleep(1);
            BinaryPrimitives.WriteInt32LittleEndian(outgoing, i);
            Volatile.Write(ref sentAt[i], Stopwatch.GetTimestamp());
            stream.Write(outgoing);
        }
        // Closing the client makes a blocked read fail, which lets the second Join return. The
        // round trips collected so far are still reported.
        if (!reader.Join(TimeSpan.FromSeconds(15))) client.Close();
        reader.Join();
        lock (rtts) return [.. rtts];
    }

    private static double StreamBulk(int port)
    {
        using var client = TcpPorts.ConnectWhenListening(port);
        var stream = client.GetStream();
        var chunk = new byte[65536];
        new Random(3).NextBytes(chunk);
        var clock = Stopwatch.StartNew();
        // Writing needs its own thread because the echo sends data back meanwhile. If one thread
        // wrote everything first, the socket buffers could fill in both directions and neither
        // side would move on.
        var writer = new Thread(() =>
        {
            for (long sent = 0; sent < Bulk; sent += chunk.Length) stream.Write(chunk);
        });
        writer.Start();
        var buffer = new byte[65536];
        long received = 0;
        while (received < Bulk)
        {
            int n = stream.Read(buffer);
            // Zero means the other end closed the stream; without this check the loop would spin
            // forever.
            if (n == 0) throw new IOException($"bulk: the stream ended after {received} bytes");
            received += n;
        }
        writer.Join();
        return clock.Elapsed.TotalSeconds;
    }

    /// <summary>A process this run started and ends, by its own handle, at disposal.</summary>
    private sealed class ChildProcess(Process process) : IDisposable
    {
        public int UdpPort { get; private init; }
        public int TcpPort { get; private init; }

        public static ChildProcess Start(string file, string[] args)
        {
            var info = new ProcessStartInfo(file, args) { RedirectStandardOutput = true, RedirectStandardError = true };
            var started = Process.Start(info)!;
            // The output is read and dropped. A redirected pipe that nobody reads fills up, and
            // the child would then block on its next write.
            started.OutputDataReceived += (_, _) => { };
            started.ErrorDataReceived += (_, _) => { };
            started.BeginOutputReadLine();
            started.BeginErrorReadLine();
            return new ChildProcess(started);
        }

        /// <summary>This program again, serving the echoes; it prints its two ports.</summary>
        public static ChildProcess StartEchoes()
        {
            string self = Environment.ProcessPath!;
            // Started through the dotnet host, the process path is the host itself, so the
            // assembly must be named first. Started from its own executable, the program needs
            // just the verb.
            string[] args = Path.GetFileNameWithoutExtension(self) == "dotnet"
                ? [typeof(UdpRoundTripRun).Assembly.Location, "udp-echo"]
                : ["udp-echo"];
            var started = Process.Start(new ProcessStartInfo(self, args) { RedirectStandardOutput = true, RedirectStandardInput = true })!;
            // Waits until the child has printed, which it does only after both servers exist. Null
            // means it ended without a line.
            var ports = started.StandardOutput.ReadLine()?.Split(' ') ?? throw new InvalidOperationException("the echo process printed nothing");
            return new ChildProcess(started) { UdpPort = int.Parse(ports[0]), TcpPort = int.Parse(ports[1]) };
        }

        public void Dispose()
        {
            // Kill throws nothing useful for a process that is already gone, so that case is
            // skipped. Disposing the Process object alone frees the handle and would leave the
            // child running.
            if (!process.HasExited)
            {
                process.Kill();
                process.WaitForExit(5000);
            }
            process.Dispose();
        }
    }
}
