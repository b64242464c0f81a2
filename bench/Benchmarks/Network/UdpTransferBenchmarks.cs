using BenchmarkDotNet.Attributes;
using Framework;
using Framework.Network.Kcp;
using Microsoft.Extensions.Time.Testing;

namespace Benchmarks.Network;

/// <summary>
/// 1 MB each way between an established <see cref="UdpSession"/> and a KCP peer, on a manual clock in 10 ms
/// frames, in steady state (the session lives across operations). Baseline: the same engines with a plain
/// datagram path that allocates per datagram (a copy of the KCP datagram, the encoded datagram, the decoded
/// payload) and per received message. Goal: no allocation per segment.
/// </summary>
[MemoryDiagnoser]
public class UdpTransferBenchmarks
{
    private const int Megabyte = 1 << 20;
    private const int Chunk = 16 * 1024;
    private const int Sid = 42;
    private const int Secret = 7;

    private readonly byte[] payload = new byte[Chunk];
    private readonly byte[] drain = new byte[4096];
    private readonly FakeTimeProvider clock = new();
    private UdpSession session = null!;
    private KcpEngine server = null!;
    private long clientReceived;

    private KcpEngine baseClient = null!;
    private KcpEngine baseServer = null!;
    private uint baseNow;

    [GlobalSetup]
    public void Setup()
    {
        new Random(1).NextBytes(payload);

        session = new UdpSession(clock);
        server = NewPeer(d => session.OnPacket(UdpSession.CMD_DAT, Sid, Secret, d));
        session.outputHandler = (bytes, len) =>
        {
            if (bytes[0] == UdpSession.CMD_DAT) server.Input(bytes.AsSpan(UdpPacket.HEADER_SIZE, len - UdpPacket.HEADER_SIZE));
        };
        session.readableCallback = (_, len) => clientReceived += len;
        session.Connect();
        session.OnPacket(new UdpPacket(UdpSession.CMD_ACK, session.sid, Secret, [.. session.synBuf]));
        session.OnPacket(new UdpPacket(UdpSession.CMD_SYN, session.sid, Secret, [Sid, 0, 0, 0]));

        baseClient = NewPeer(d => CarryAllocating(d, baseServer!));
        baseServer = NewPeer(d => CarryAllocating(d, baseClient));
        baseClient.WndSize(32, 128);
    }

    [Benchmark(Baseline = true)]
    public long AllocatingDatagrams()
    {
        long toServer = 0, toClient = 0;
        int sentUp = 0, sentDown = 0;
        while (toServer < Megabyte || toClient < Megabyte)
        {
            if (sentUp < Megabyte && baseClient.WaitSnd < 128) sentUp += Offer(baseClient);
            if (sentDown < Megabyte && baseServer.WaitSnd < 128) sentDown += Offer(baseServer);
            baseNow += 10;
            baseClient.Update(baseNow);
            baseServer.Update(baseNow);
            toServer += DrainAllocating(baseServer);
            toClient += DrainAllocating(baseClient);
        }
        return toServer + toClient;
    }

    [Benchmark]
    public long Session()
    {
        long toServer = 0;
        int sentUp = 0, sentDown = 0;
        clientReceived = 0;
        while (toServer < Megabyte || clientReceived < Megabyte)
        {
            if (sentUp < Megabyte && session.kcp!.Waitsnd() < 128)
            {
                session.Write(payload, Chunk);
                sentUp += Chunk;
            }
            if (sentDown < Megabyte && server.WaitSnd < 128) sentDown += Offer(server);
            clock.Advance(TimeSpan.FromMilliseconds(10));
            session.Update();
            server.Update((uint)session.CurrentTimeMillis());
            int n;
            while ((n = server.Recv(drain)) > 0) toServer += n;
        }
        return toServer + clientReceived;
    }

    private static KcpEngine NewPeer(KcpOutput output)
    {
        var engine = new KcpEngine(Sid, output);
        engine.WndSize(128, 128);
        engine.Stream(true);
        engine.NoDelay(1, 10, 2, 1);
        return engine;
    }

    private int Offer(KcpEngine engine)
    {
        engine.Send(payload);
        return Chunk;
    }

    /// <summary>The plain datagram path: a copy, an encoded datagram, a decoded payload.</summary>
    private static void CarryAllocating(ReadOnlySpan<byte> datagram, KcpEngine to)
    {
        var copy = datagram.ToArray();
        var encoded = UdpPacket.Encode(UdpSession.CMD_DAT, Sid, Secret, copy, copy.Length);
        var packet = UdpPacket.Decode(encoded, encoded.Length);
        to.Input(packet.datas);
    }

    /// <summary>Every message into a new array of its size.</summary>
    private static long DrainAllocating(KcpEngine engine)
    {
        long total = 0;
        int size;
        while ((size = engine.PeekSize()) > 0)
        {
            var message = new byte[size];
            total += engine.Recv(message);
        }
        return total;
    }
}
