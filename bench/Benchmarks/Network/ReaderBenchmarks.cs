/*
 * Measures how fast the reader walks a large block of identical frames, with a plain memory copy
 * of the same block as the yardstick. Setup packs one real frame and repeats it through the
 * stream; TryExecute then reads that stream in place through a ByteBuffer wrapped around it.
 */
using BenchmarkDotNet.Attributes;
using Framework.ByteToolkit;
using Framework.Network;

namespace Benchmarks.Network;

/// <summary>Cutting a 64 MB stream of small frames with the reader, against copying the same bytes (goal: at most 2×).</summary>
[MemoryDiagnoser]
public class ReaderBenchmarks
{
    private const int StreamSize = 64 * 1024 * 1024;

    private byte[] stream = null!;
    private byte[] copy = null!;
    private ByteBuffer buffer = null!;
    private Reader reader = null!;

    [GlobalSetup]
    public void Setup()
    {
        // Frames of the typical message: 4-byte header and a 38-byte payload.
        var packer = new Packer();
        var writer = new Writer();
        writer.handlers.Add(packer);
        packer.BeginPack(1201);
        packer.PackInt(1024);
        packer.PackInt(-77);
        packer.PackInt(3);
        packer.PackFloat(4.5f);
        packer.PackString("player-012345678");
        packer.EndPack();
        writer.Execute();
        var frame = writer.GetBuffer().array.AsSpan(0, writer.GetBuffer().tail).ToArray();

        // Whole frames only, so the stream never ends inside one: at 42 bytes a frame, 1,597,830
        // frames fill 67,108,860 bytes, 4 short of StreamSize.
        var frames = StreamSize / frame.Length;
        stream = new byte[frames * frame.Length];
        for (var i = 0; i < frames; i++) frame.CopyTo(stream, i * frame.Length);
        copy = new byte[stream.Length];
        buffer = new ByteBuffer(stream, 0, stream.Length, Const.COMMON_BUFFER_LEN, Endianness.Little);
        reader = new Reader();
        reader.handlers.Add(new Unpacker());
    }

    [Benchmark(Baseline = true)]
    public int Copy()
    {
        stream.AsSpan().CopyTo(copy);
        return copy[^1];
    }

    [Benchmark]
    public int TryExecute()
    {
        // Both ends are set again, so each call sees the full stream whatever the last one left.
        buffer.head = 0;
        buffer.tail = stream.Length;
        reader.TryExecute(buffer);
        return buffer.head;
    }
}
