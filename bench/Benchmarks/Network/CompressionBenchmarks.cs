/*
 * Times compression and decompression of 10,000 short texts, once through the framing pipeline and
 * once by calling Snappier directly. Setup prepares the inputs for both sides from the same texts:
 * payloads and blocks for the direct calls, and a buffer of finished frames for the reader. The
 * benchmarks share these fields, so each leaves them ready for the next call: WriterCompress ends
 * with an empty writer buffer and ReaderDecompress starts by rewinding. All four return a count,
 * which keeps their work from being optimised away.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Framework.ByteToolkit;
using Framework.Network;
using Snappier;

namespace Benchmarks.Network;

/// <summary>
/// Compressed frames through the writer (Packer, Compressor) and the reader (Decompressor, Unpacker),
/// against Snappier alone on the same payloads.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class CompressionBenchmarks
{
    private const int Messages = 10_000;
    private const int Batch = 64;

    private string[] texts = null!;
    private byte[][] payloads = null!;
    private byte[] compressedOut = null!;
    private byte[][] blocks = null!;
    private byte[] decompressedOut = null!;
    private Packer packer = null!;
    private Writer writer = null!;
    private ByteBuffer received = null!;
    private Reader reader = null!;

    [GlobalSetup]
    public void Setup()
    {
        // Chat-like payloads of 100-400 bytes, compressible but not uniform.
        var random = new Random(7);
        var words = new[] { "guild", "raid", "boss", "loot", "ready", "heal", "tank", "gold", "quest", "north" };
        // Next excludes its upper bound, so a text has 20 to 69 words. ToArray runs the lazy query
        // once; without it each pass over the texts would draw new ones.
        texts = Enumerable.Range(0, Messages)
            .Select(_ => string.Join(' ', Enumerable.Range(0, random.Next(20, 70)).Select(_ => words[random.Next(words.Length)])))
            .ToArray();

        packer = new Packer();
        writer = new Writer();
        writer.handlers.Add(packer);
        writer.handlers.Add(new Compressor());
        reader = new Reader();
        // The reader's handlers run in the reverse of the writer's order, because a frame must be
        // decompressed before its fields can be unpacked.
        reader.handlers.Add(new Decompressor());
        reader.handlers.Add(new Unpacker());

        // The same payloads as plain bytes (id, then the string), and their blocks, for Snappier alone.
        var plainPacker = new Packer();
        var plainWriter = new Writer();
        plainWriter.handlers.Add(plainPacker);
        payloads = texts.Select(text =>
        {
            plainPacker.BeginPack(42);
            plainPacker.PackString(text);
            plainPacker.EndPack();
            var package = plainWriter.Execute().package;
            // Copied out before the reset, so the payload doesn't depend on an array that later
            // packs may write to.
            var payload = package.array.AsSpan(package.head, package.length).ToArray();
            plainWriter.GetBuffer().Reset();
            return payload;
        }).ToArray();
        blocks = payloads.Select(p => Snappy.CompressToArray(p)).ToArray();
        // Sized for the worst case of the longest payload, as Snappy output can exceed its input,
        // so one buffer serves each payload in turn.
        compressedOut = new byte[Snappy.GetMaxCompressedLength(payloads.Max(p => p.Length))];
        decompressedOut = new byte[payloads.Max(p => p.Length)];

        received = new ByteBuffer(Const.COMMON_BUFFER_LEN, Endianness.Little);
        // No reset between the texts, so the frames gather in the writer's buffer and move to
        // received as one stream.
        foreach (var text in texts) Pack(text);
        received.WriteFrom(writer.GetBuffer());
        writer.GetBuffer().Reset();
    }

    private void Pack(string text)
    {
        packer.BeginPack(42);
        packer.PackString(text);
        packer.EndPack();
        writer.Execute();
    }

    [Benchmark(Baseline = true), BenchmarkCategory("compress")]
    public long SnappierCompress()
    {
        long bytes = 0;
        foreach (var payload in payloads) bytes += Snappy.Compress(payload, compressedOut);
        return bytes;
    }

    [Benchmark, BenchmarkCategory("compress")]
    public long WriterCompress()
    {
        long bytes = 0;
        for (var i = 0; i < texts.Length; i++)
        {
            Pack(texts[i]);
            // Empties the buffer after indexes 63, 127 and so on, and after the last one: 10,000
            // is 156 batches of 64 and one of 16. The length must be added before the reset.
            if (i % Batch == Batch - 1 || i == texts.Length - 1)
            {
                bytes += writer.GetBuffer().length;
                writer.GetBuffer().Reset();
            }
        }
        return bytes;
    }

    [Benchmark(Baseline = true), BenchmarkCategory("decompress")]
    public long SnappierDecompress()
    {
        long bytes = 0;
        foreach (var block in blocks) bytes += Snappy.Decompress(block, decompressedOut);
        return bytes;
    }

    [Benchmark, BenchmarkCategory("decompress")]
    public int ReaderDecompress()
    {
        // Setup filled this buffer only once, so moving head back to the start lets each call read
        // the same frames again.
        received.head = 0;
        reader.TryExecute(received);
        return received.head;
    }
}
