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
public sealed class KcptunFactAttribute : FactAttribute
{
    public const string Server = "/usr/bin/kcptun-server";

    public KcptunFactAttribute()
    {
        var reason = Environment.GetEnvironmentVariable("KCPTUN_UNAVAILABLE");
        if (!File.Exists(Server) && !string.IsNullOrEmpty(reason)) Skip = "kcptun could not be installed: " + reason;
    }
}

/// <summary>
/// Our KCP against an independent implementation: kcptun's server, with its crypto, compression and
/// error correction off, carries a byte stream of smux frames to a TCP echo server and back.
/// </summary>
public sealed class KcptunInteropTests
{
    private const int NonceSize = 16;
    private const int CrcSize = 4;
    private const byte SmuxVersion = 1, SmuxSyn = 0, SmuxFin = 1, SmuxPsh = 2, SmuxNop = 3;
    private const uint StreamId = 1;

    [KcptunFact]
    public void AMegabyteEchoesThroughKcptun()
    {
        Assert.True(File.Exists(KcptunFactAttribute.Server), "kcptun-server is missing: run scripts/prerequisites.sh (it installs Debian's kcptun)");
        using var echo = new TcpEcho();
        int port = UdpTestServer.FreePort();
        using var kcptun = Process.Start(new ProcessStartInfo(KcptunFactAttribute.Server,
            ["--listen", "127.0.0.1:" + port, "--target", "127.0.0.1:" + echo.Port, "--crypt", "none", "--nocomp",
             "--datashard", "0", "--parityshard", "0", "--mode", "fast3", "--quiet"])
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        })!;
        var output = new List<string>();
        kcptun.ErrorDataReceived += (_, e) => { lock (output) if (e.Data != null) output.Add(e.Data); };
        kcptun.OutputDataReceived += (_, e) => { lock (output) if (e.Data != null) output.Add(e.Data); };
        kcptun.BeginErrorReadLine();
        kcptun.BeginOutputReadLine();
        try
        {
            var sent = new byte[1 << 20];
            new Random(11).NextBytes(sent);
            var echoed = Exchange(port, sent);
            Assert.True(sent.AsSpan().SequenceEqual(echoed), $"the echo differs ({echoed.Length} bytes back)");
        }
        catch (Exception e)
        {
            lock (output) throw new Xunit.Sdk.XunitException($"{e.Message}\nkcptun said:\n{string.Join('\n', output)}");
        }
        finally
        {
            kcptun.Kill();
            kcptun.WaitForExit(5000);
        }
    }

    /// <summary>Sends <paramref name="sent"/> on one smux stream and returns what comes back on it.</summary>
    private static byte[] Exchange(int port, byte[] sent)
    {
        using var udp = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        udp.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        var peer = new IPEndPoint(IPAddress.Loopback, port);
        var datagram = new byte[2048];
        var kcp = new KcpEngine((uint)RandomNumberGenerator.GetInt32(1, int.MaxValue), d =>
        {
            // nonce | CRC-32 of everything after the CRC field | the KCP datagram
            RandomNumberGenerator.Fill(datagram.AsSpan(0, NonceSize));
            d.CopyTo(datagram.AsSpan(NonceSize + CrcSize));
            BinaryPrimitives.WriteUInt32LittleEndian(datagram.AsSpan(NonceSize), Crc32.HashToUInt32(d));
            udp.SendTo(datagram, 0, NonceSize + CrcSize + d.Length, SocketFlags.None, peer);
        });
        kcp.SetMtu(1350 - NonceSize - CrcSize);
        kcp.WndSize(1024, 1024);
        kcp.Stream(true);
        kcp.NoDelay(1, 10, 2, 1);

        var stream = new MemoryStream();
        stream.Write(SmuxHeader(SmuxSyn, 0));
        for (int offset = 0; offset < sent.Length; offset += 32768)
        {
            int size = Math.Min(32768, sent.Length - offset);
            stream.Write(SmuxHeader(SmuxPsh, size));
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
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60), $"timed out: {echoed.Length} of {sent.Length} bytes back");
            while (offered < outgoing.Length && kcp.WaitSnd < 512)
            {
                int size = Math.Min(8192, outgoing.Length - offered);
                kcp.Send(outgoing.AsSpan(offered, size));
                offered += size;
            }
            kcp.Update((uint)clock.ElapsedMilliseconds);
            while (udp.Poll(1000, SelectMode.SelectRead))
            {
                int n = udp.Receive(receive);
                var body = receive.AsSpan(0, n);
                Assert.True(n >= NonceSize + CrcSize, $"a datagram of {n} bytes");
                Assert.Equal(BinaryPrimitives.ReadUInt32LittleEndian(body[NonceSize..]), Crc32.HashToUInt32(body[(NonceSize + CrcSize)..]));
                Assert.Equal(0, kcp.Input(body[(NonceSize + CrcSize)..]));
            }
            int read;
            while ((read = kcp.Recv(buffer)) > 0) incoming.AddRange(buffer.AsSpan(0, read));
            TakeFrames(incoming, echoed);
        }
        return echoed.ToArray();
    }

    private static byte[] SmuxHeader(byte cmd, int length)
    {
        var header = new byte[8];
        header[0] = SmuxVersion;
        header[1] = cmd;
        BinaryPrimitives.WriteUInt16LittleEndian(header.AsSpan(2), (ushort)length);
        BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(4), StreamId);
        return header;
    }

    /// <summary>Moves the data of every whole PSH frame of our stream to <paramref name="echoed"/>.</summary>
    private static void TakeFrames(List<byte> incoming, MemoryStream echoed)
    {
        int at = 0;
        while (incoming.Count - at >= 8)
        {
            var header = incoming.GetRange(at, 8).ToArray();
            int length = BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(2));
            if (incoming.Count - at - 8 < length) break;
            Assert.Equal(SmuxVersion, header[0]);
            Assert.NotEqual(SmuxFin, header[1]);
            if (header[1] == SmuxPsh)
            {
                Assert.Equal(StreamId, BinaryPrimitives.ReadUInt32LittleEndian(header.AsSpan(4)));
                echoed.Write(incoming.GetRange(at + 8, length).ToArray());
            }
            else
            {
                Assert.Equal(SmuxNop, header[1]);
            }
            at += 8 + length;
        }
        incoming.RemoveRange(0, at);
    }
}
