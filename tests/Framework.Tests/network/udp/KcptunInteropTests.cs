/*
 * Exchanges random bytes with a real kcptun process over loopback UDP and checks that they come
 * back unchanged. In one direction Exchange plays the client: it packs the bytes into smux frames,
 * feeds them to a KcpEngine and collects the echo from kcptun's server. In the other, kcptun's
 * client takes the bytes over TCP and SmuxEchoPeer answers its smux frames from a background
 * thread. Both directions share NewEngine, Wrap, Unwrap and TakeFrames, and both pass through a
 * LossyRelay. Explained adds the process's output to a failure.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.IO.Hashing;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Framework.Network.Kcp;

namespace Framework.Tests.Network.Udp;

/// <summary>
/// Runs only where Debian's kcptun is installed (scripts/prerequisites.sh installs it). It is skipped only
/// when the prerequisites recorded that the package could not be installed; a missing binary otherwise fails.
/// </summary>
public sealed class KcptunTheoryAttribute : TheoryAttribute
{
    public const string Server = "/usr/bin/kcptun-server";
    public const string Client = "/usr/bin/kcptun-client";

    public KcptunTheoryAttribute()
    {
        var reason = Environment.GetEnvironmentVariable("KCPTUN_UNAVAILABLE");
        // Skipping takes both a missing server binary and a recorded reason. With the binary
        // missing and no reason, the test runs and fails in StartKcptun.
        if (!File.Exists(Server) && !string.IsNullOrEmpty(reason)) Skip = "kcptun could not be installed: " + reason;
    }
}

/// <summary>
/// Our KCP against an independent implementation, with kcptun's crypto, compression and error correction
/// off, through the lossy relay: our engine as the client of kcptun's server (which carries a byte stream of
/// smux frames to a TCP echo server and back), and kcptun's client against our engine as the server (which
/// echoes the smux frames itself). Each datagram is a 16-byte nonce, a CRC-32 of the rest, then KCP segments.
/// </summary>
public sealed class KcptunInteropTests : IDisposable
{
    private const int NonceSize = 16;
    private const int CrcSize = 4;
    private const int Mtu = 1350;
    private const byte SmuxVersion = 1, SmuxSyn = 0, SmuxFin = 1, SmuxPsh = 2, SmuxNop = 3;
    private const int SmuxHeaderSize = 8;
    private const uint StreamId = 1;
    /// <summary>
    /// Both binaries get the same flags. NewEngine, Wrap and Unwrap are written for exactly this
    /// framing, so a change here needs a matching one there.
    /// </summary>
    private static readonly string[] Flags = ["--crypt", "none", "--nocomp", "--datashard", "0", "--parityshard", "0", "--mode", "fast3", "--quiet"];
    /// <summary>
    /// Bounds the whole of Exchange, but on the TCP side each single read, and separately the wait
    /// for the writer.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private readonly EscapedExceptions escapes = new();
    /// <summary>
    /// Filled by the process's output callbacks on other threads, so each access takes a lock on
    /// the list itself.
    /// </summary>
    private readonly List<string> kcptunSaid = [];

    public void Dispose() => escapes.Dispose();

    [KcptunTheory]
    [InlineData(0.0, 16 << 20)]
    [InlineData(0.1, 4 << 20)]
    [InlineData(0.25, 1 << 20)]
    public void OurClientIsEchoedThroughKcptunsServer(double loss, int size)
    {
        using var echo = new TcpEcho();
        int port = UdpTestServer.FreePort();
        using var kcptun = StartKcptun(KcptunTheoryAttribute.Server, ["--listen", "127.0.0.1:" + port, "--target", "127.0.0.1:" + echo.Port]);
        // The engine talks to the relay's port, and the relay passes datagrams on to kcptun's. At
        // a loss of 0.1 the duplicate share is 0.025, and each datagram is held for 1 to 5 ms.
        using var relay = new LossyRelay(port, seed: 3) { Loss = loss, Duplicate = loss / 4, DelayMs = 1, JitterMs = 4 };
        var sent = RandomBytes(size);
        Explained(() =>
        {
            var echoed = Exchange(relay.Port, sent);
            Assert.True(sent.AsSpan().SequenceEqual(echoed), $"the echo differs ({echoed.Length} bytes back)");
        });
    }

    [KcptunTheory]
    [InlineData(0.0, 16 << 20)]
    [InlineData(0.1, 4 << 20)]
    [InlineData(0.25, 1 << 20)]
    public void KcptunsClientIsEchoedByOurServer(double loss, int size)
    {
        // Declared first and so disposed last, after kcptun and the relay, when nothing sends to
        // the peer any more.
        using var peer = new SmuxEchoPeer();
        using var relay = new LossyRelay(peer.Port, seed: 4) { Loss = loss, Duplicate = loss / 4, DelayMs = 1, JitterMs = 4 };
        int local = TcpPorts.Free();
        using var kcptun = StartKcptun(KcptunTheoryAttribute.Client, ["--localaddr", "127.0.0.1:" + local, "--remoteaddr", "127.0.0.1:" + relay.Port]);
        var sent = RandomBytes(size);
        Explained(() =>
        {
            using var tcp = TcpPorts.ConnectWhenListening(local);
            tcp.ReceiveTimeout = (int)Patience.TotalMilliseconds;
            using var stream = tcp.GetStream();
            // Writing has a task of its own because the echo starts before the last byte is
            // written. With nobody reading meanwhile, the buffers both ways could fill up and
            // block the writer for good.
            var writer = Task.Run(() =>
            {
                for (int offset = 0; offset < sent.Length; offset += 65536) stream.Write(sent, offset, Math.Min(65536, sent.Length - offset));
            });
            var echoed = new byte[sent.Length];
            // Throws if the connection closes early or a read times out, so a short echo cannot
            // reach the comparison.
            stream.ReadExactly(echoed);
            writer.Wait(Patience);
            Assert.True(sent.AsSpan().SequenceEqual(echoed), "the echo differs");
            peer.ThrowIfFailed();
        });
    }

    private static byte[] RandomBytes(int size)
    {
        var bytes = new byte[size];
        // The size is the seed, so each size has the same bytes on every run.
        new Random(size).NextBytes(bytes);
        return bytes;
    }

    /// <summary>Runs kcptun with the plain-path flags; disposing ends that process.</summary>
    private KcptunProcess StartKcptun(string path, string[] args)
    {
        Assert.True(File.Exists(path), $"{path} is missing: run scripts/prerequisites.sh (it installs Debian's kcptun)");
        var process = Process.Start(new ProcessStartInfo(path, [.. args, .. Flags])
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        })!;
        // A null Data marks the end of the stream, not a line.
        process.ErrorDataReceived += (_, e) => { lock (kcptunSaid) if (e.Data != null) kcptunSaid.Add(e.Data); };
        process.OutputDataReceived += (_, e) => { lock (kcptunSaid) if (e.Data != null) kcptunSaid.Add(e.Data); };
        // Both pipes have to be drained: a process whose redirected output nobody reads blocks
        // once the pipe is full.
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
        return new KcptunProcess(process);
    }

    private sealed class KcptunProcess(Process process) : IDisposable
    {
        public void Dispose()
        {
            process.Kill();
            process.WaitForExit(5000);
            process.Dispose();
        }
    }

    /// <summary>A failure carries what kcptun printed.</summary>
    private void Explained(Action test)
    {
        try
        {
            test();
        }
        catch (Exception e)
        {
            // The lock keeps the output callbacks from adding a line while the list is joined.
            lock (kcptunSaid) throw new Xunit.Sdk.XunitException($"{e.Message}\nkcptun said:\n{string.Join('\n', kcptunSaid)}");
        }
    }

    /// <summary>Configured as kcptun's fast3 mode, with the datagram room its framing leaves.</summary>
    private static KcpEngine NewEngine(uint conv, KcpOutput output)
    {
        var kcp = new KcpEngine(conv, output);
        // Leaves 1350 - 16 - 4 = 1330 bytes for KCP, so a wrapped datagram is at most 1350 bytes
        // and fits the 2048-byte send buffers.
        kcp.SetMtu(Mtu - NonceSize - CrcSize);
        kcp.WndSize(1024, 1024);
        kcp.Stream(true);
        kcp.NoDelay(1, 10, 2, 1);
        return kcp;
    }

    /// <summary>nonce | CRC-32 of everything after the CRC field | the KCP datagram.</summary>
    private static int Wrap(ReadOnlySpan<byte> kcpDatagram, Span<byte> datagram)
    {
        // The nonce is fresh for each datagram and lies outside the checksum. A KCP datagram of
        // 1330 bytes gives a result of 1350, the count the caller has to send.
        RandomNumberGenerator.Fill(datagram[..NonceSize]);
        kcpDatagram.CopyTo(datagram[(NonceSize + CrcSize)..]);
        BinaryPrimitives.WriteUInt32LittleEndian(datagram[NonceSize..], Crc32.HashToUInt32(kcpDatagram));
        return NonceSize + CrcSize + kcpDatagram.Length;
    }

    /// <summary>
    /// Checks the length and the checksum, then returns a slice of the caller's buffer rather than
    /// a copy, so the result holds only until the next receive into that buffer. Exactly 20 bytes
    /// pass the length check with an empty body.
    /// </summary>
    private static ReadOnlySpan<byte> Unwrap(ReadOnlySpan<byte> datagram)
    {
        Assert.True(datagram.Length >= NonceSize + CrcSize, $"a datagram of {datagram.Length} bytes");
        var body = datagram[(NonceSize + CrcSize)..];
        Assert.Equal(BinaryPrimitives.ReadUInt32LittleEndian(datagram[NonceSize..]), Crc32.HashToUInt32(body));
        return body;
    }

    /// <summary>Sends <paramref name="sent"/> on one smux stream and returns what comes back on it.</summary>
    private static byte[] Exchange(int port, byte[] sent)
    {
        using var udp = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        udp.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        var peer = new IPEndPoint(IPAddress.Loopback, port);
        var datagram = new byte[2048];
        // One buffer serves all sends: Wrap fills it while the arguments are evaluated, and the
        // blocking SendTo is done with it before the engine's next output. The conversation id is
        // random and never 0.
        var kcp = NewEngine((uint)RandomNumberGenerator.GetInt32(1, int.MaxValue), d => udp.SendTo(datagram, 0, Wrap(d, datagram), SocketFlags.None, peer));

        var stream = new MemoryStream();
        stream.Write(SmuxHeader(SmuxSyn, StreamId, 0));
        // Frames carry at most 32768 bytes, which fits the 16-bit length field. For 1 MiB that
        // makes 32 data frames, and with the opening frame 8 + 32 * 32776 = 1048840 bytes.
        for (int offset = 0; offset < sent.Length; offset += 32768)
        {
            int size = Math.Min(32768, sent.Length - offset);
            stream.Write(SmuxHeader(SmuxPsh, StreamId, size));
            stream.Write(sent, offset, size);
        }
        var outgoing = stream.ToArray();

        var incoming = new List<byte>();
        var echoed = new MemoryStream();
        var receive = new byte[65536];
        var buffer = new byte[65536];
        int offered = 0;
        var clock = Stopwatch.StartNew();
        while (echoed.Length < sent.Length)
        {
            Assert.True(clock.Elapsed < Patience, $"timed out: {echoed.Length} of {sent.Length} bytes back");
            // Tops the engine up only while fewer than 512 segments wait, so the backlog stays
            // bounded instead of taking the whole payload at once.
            while (offered < outgoing.Length && kcp.WaitSnd < 512)
            {
                int size = Math.Min(8192, outgoing.Length - offered);
                kcp.Send(outgoing.AsSpan(offered, size));
                offered += size;
            }
            kcp.Update((uint)clock.ElapsedMilliseconds);
            // Waits up to 1000 microseconds for a datagram. That paces the outer loop when the
            // line is quiet, and a burst is read to its end before the next Update.
            while (udp.Poll(1000, SelectMode.SelectRead))
            {
                int n = udp.Receive(receive);
                Assert.Equal(0, kcp.Input(Unwrap(receive.AsSpan(0, n))));
            }
            // The chunks need not end where smux frames do, so they gather in incoming until
            // TakeFrames finds whole ones.
            int read;
            while ((read = kcp.Recv(buffer)) > 0) incoming.AddRange(buffer.AsSpan(0, read));
            foreach (var (cmd, id, data) in TakeFrames(incoming))
            {
                // The stream is never closed from this side, so a FIN means that the server gave
                // up on it. NOP frames are passed over, and anything else has to be data on our
                // stream.
                Assert.NotEqual(SmuxFin, cmd);
                if (cmd == SmuxNop) continue;
                Assert.Equal((SmuxPsh, StreamId), (cmd, id));
                echoed.Write(data);
            }
        }
        return echoed.ToArray();
    }

    /// <summary>
    /// The length is cut to 16 bits, so callers must stay at or below 65535. Exchange sends at most
    /// 32768, and the echo peer reuses lengths that were read from such a field.
    /// </summary>
    private static byte[] SmuxHeader(byte cmd, uint streamId, int length)
    {
        var header = new byte[SmuxHeaderSize];
        header[0] = SmuxVersion;
        header[1] = cmd;
        BinaryPrimitives.WriteUInt16LittleEndian(header.AsSpan(2), (ushort)length);
        BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(4), streamId);
        return header;
    }

    /// <summary>Takes every whole smux frame off the front of <paramref name="incoming"/>.</summary>
    private static List<(byte cmd, uint streamId, byte[] data)> TakeFrames(List<byte> incoming)
    {
        var frames = new List<(byte, uint, byte[])>();
        int at = 0;
        while (incoming.Count - at >= SmuxHeaderSize)
        {
            var header = incoming.GetRange(at, SmuxHeaderSize).ToArray();
            int length = BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(2));
            // An incomplete frame stays in the list for the next call. With a 13-byte frame
            // followed by 3 bytes of the next header, one frame is returned and those 3 bytes
            // remain.
            if (incoming.Count - at - SmuxHeaderSize < length) break;
            Assert.Equal(SmuxVersion, header[0]);
            frames.Add((header[1], BinaryPrimitives.ReadUInt32LittleEndian(header.AsSpan(4)), incoming.GetRange(at + SmuxHeaderSize, length).ToArray()));
            at += SmuxHeaderSize + length;
        }
        // Removed once after the loop, because each removal from the front shifts all the bytes
        // behind it.
        incoming.RemoveRange(0, at);
        return frames;
    }

    /// <summary>
    /// The server's end for kcptun's client on 127.0.0.1: one KCP conversation (the client's choice of id)
    /// whose smux data frames it sends back on the stream they came on. It runs on a thread of its own until
    /// disposed; a failure there is kept for the test.
    /// </summary>
    private sealed class SmuxEchoPeer : IDisposable
    {
        private readonly Socket udp = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        private readonly Thread thread;
        private volatile bool stopped;
        /// <summary>
        /// Set by the serving thread as its last act. Dispose reads it after Join and is therefore
        /// certain to see it.
        /// </summary>
        private Exception? failure;

        public SmuxEchoPeer()
        {
            udp.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            // The socket is bound before the thread starts, so the loop can poll it at once and
            // Port is known when the constructor returns.
            thread = new Thread(Serve) { IsBackground = true, Name = "smux echo peer" };
            thread.Start();
        }

        public int Port => ((IPEndPoint)udp.LocalEndPoint!).Port;

        public void ThrowIfFailed()
        {
            if (failure != null) throw new InvalidOperationException("the echo peer failed", failure);
        }

        public void Dispose()
        {
            // The flag comes first, then the join, and the socket is closed last, so the loop
            // never has it closed underneath. Its waits are 1 ms polls, so on a quiet socket it
            // soon looks at the flag again.
            stopped = true;
            thread.Join();
            udp.Dispose();
            ThrowIfFailed();
        }

        private void Serve()
        {
            try
            {
                Loop();
            }
            catch (Exception e)
            {
                // An exception that left the thread would end the whole test process, so it is
                // stored and rethrown by ThrowIfFailed on the test's thread.
                failure = e;
            }
        }

        private void Loop()
        {
            var receive = new byte[65536];
            var buffer = new byte[65536];
            var datagram = new byte[2048];
            var incoming = new List<byte>();
            var clock = Stopwatch.StartNew();
            EndPoint client = new IPEndPoint(IPAddress.Any, 0);
            KcpEngine? kcp = null;
            while (!stopped)
            {
                kcp?.Update((uint)clock.ElapsedMilliseconds);
                while (udp.Poll(1000, SelectMode.SelectRead))
                {
                    EndPoint from = new IPEndPoint(IPAddress.Any, 0);
                    int n = udp.ReceiveFrom(receive, ref from);
                    var body = Unwrap(receive.AsSpan(0, n));
                    if (kcp == null)
                    {
                        client = from;
                        // The first datagram settles the conversation: its first four bytes are
                        // the id the client chose, and its sender is where all replies go. Later
                        // datagrams from another address fail the assertion below.
                        kcp = NewEngine(BinaryPrimitives.ReadUInt32LittleEndian(body), d => udp.SendTo(datagram, 0, Wrap(d, datagram), SocketFlags.None, client));
                        // Gives the new engine the current time before its first Input, as the
                        // Update at the top of the loop was skipped while there was no engine.
                        kcp.Update((uint)clock.ElapsedMilliseconds);
                    }
                    Assert.Equal(client, from);
                    Assert.Equal(0, kcp.Input(body));
                }
                if (kcp == null) continue;
                int read;
                while ((read = kcp.Recv(buffer)) > 0) incoming.AddRange(buffer.AsSpan(0, read));
                foreach (var (cmd, id, data) in TakeFrames(incoming))
                {
                    // Only data is answered: opening, closing and keep-alive frames get no reply.
                    if (cmd != SmuxPsh) continue;
                    // Header and data can go in separately because the engine is in stream mode,
                    // where the receiver sees bytes and not messages.
                    kcp.Send(SmuxHeader(SmuxPsh, id, data.Length));
                    kcp.Send(data);
                }
            }
        }
    }
}
