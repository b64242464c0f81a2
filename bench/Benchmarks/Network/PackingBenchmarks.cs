/*
 * Times packing alone and packing plus unpacking of one fixed message, through Packer and Writer
 * and through MessagePack. Both sides fill a reused buffer with 64 messages, then count or read
 * it, then empty it. On the pipeline side the reader hands frames to the unpacker, whose onUnpack
 * callback rebuilds each message and adds to checksum; the MessagePack side adds to the same field
 * directly. The order of fields in PackOne and in that callback must stay the same.
 */
using System.Buffers;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Framework.ByteToolkit;
using Framework.Network;
using MessagePack;

namespace Benchmarks.Network;

/// <summary>
/// One million messages of a typical shape (an id, 3 ints, a float, a 16-character string), packed in
/// batches of 64 as a session's sending task does, against MessagePack on the same fields.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class PackingBenchmarks
{
    /// <summary>
    /// A multiple of the batch size: 15,625 batches of 64 make exactly a million, so the loops need
    /// no case for a short last batch.
    /// </summary>
    private const int Messages = 1_000_000;
    private const int Batch = 64;

    /// <summary>
    /// The literal has 17 characters and the range keeps the first 16.
    /// </summary>
    private readonly Move move = new() { Id = 1201, X = 1024, Y = -77, Z = 3, Speed = 4.5f, Target = "player-0123456789" [..16] };
    private readonly ArrayBufferWriter<byte> messagePackBuffer = new(Batch * 64);
    private Packer packer = null!;
    private Writer writer = null!;
    private Reader reader = null!;
    private Unpacker unpacker = null!;
    private long checksum;

    [GlobalSetup]
    public void Setup()
    {
        packer = new Packer();
        writer = new Writer();
        writer.handlers.Add(packer);
        unpacker = new Unpacker();
        unpacker.onUnpack = () =>
        {
            // Loops because one callback may find several messages waiting; it ends when no
            // further id can be read.
            while (unpacker.TryGetPtoId(out var id))
            {
                // Initialisers run in the order written, so these calls must follow the order of
                // the Pack calls in PackOne; swapping two would read the wrong bytes.
                var read = new Move
                {
                    Id = id,
                    X = unpacker.UnpackInt(),
                    Y = unpacker.UnpackInt(),
                    Z = unpacker.UnpackInt(),
                    Speed = unpacker.UnpackFloat(),
                    Target = unpacker.UnpackString(),
                };
                // Adds 1024 + 16 = 1040 for each message, and uses both an int and the string so
                // that the reads can't be skipped.
                checksum += read.X + read.Target.Length;
            }
        };
        reader = new Reader();
        reader.handlers.Add(unpacker);
        // The first call makes MessagePack prepare its formatter for Move, which keeps that cost
        // out of the measured runs.
        MessagePackSerializer.Serialize(messagePackBuffer, move);
        messagePackBuffer.Clear();
    }

    private void PackOne(Move m)
    {
        packer.BeginPack(m.Id);
        packer.PackInt(m.X);
        packer.PackInt(m.Y);
        packer.PackInt(m.Z);
        packer.PackFloat(m.Speed);
        packer.PackString(m.Target);
        packer.EndPack();
        writer.Execute();
    }

    [Benchmark(Baseline = true), BenchmarkCategory("pack")]
    public long MessagePackSerialize()
    {
        long bytes = 0;
        for (var i = 0; i < Messages; i += Batch)
        {
            for (var j = 0; j < Batch; j++) MessagePackSerializer.Serialize(messagePackBuffer, move);
            bytes += messagePackBuffer.WrittenCount;
            messagePackBuffer.Clear();
        }
        return bytes;
    }

    [Benchmark, BenchmarkCategory("pack")]
    public long PackerPack()
    {
        long bytes = 0;
        for (var i = 0; i < Messages; i += Batch)
        {
            for (var j = 0; j < Batch; j++) PackOne(move);
            // The length has to be read before Reset empties the buffer.
            var sent = writer.GetBuffer();
            bytes += sent.length;
            sent.Reset();
        }
        return bytes;
    }

    [Benchmark(Baseline = true), BenchmarkCategory("pack+unpack")]
    public long MessagePackRoundTrip()
    {
        // The field outlives a call, so it starts from zero here and the result covers one run
        // only.
        checksum = 0;
        for (var i = 0; i < Messages; i += Batch)
        {
            for (var j = 0; j < Batch; j++) MessagePackSerializer.Serialize(messagePackBuffer, move);
            ReadOnlyMemory<byte> rest = messagePackBuffer.WrittenMemory;
            while (!rest.IsEmpty)
            {
                // Messages lie back to back with no length before them; consumed tells where the
                // next one starts. The slice views the writer's own memory, so Clear must wait
                // until the loop ends.
                var read = MessagePackSerializer.Deserialize<Move>(rest, out var consumed);
                checksum += read.X + read.Target.Length;
                rest = rest[consumed..];
            }
            messagePackBuffer.Clear();
        }
        return checksum;
    }

    [Benchmark, BenchmarkCategory("pack+unpack")]
    public long PackerRoundTrip()
    {
        checksum = 0;
        for (var i = 0; i < Messages; i += Batch)
        {
            for (var j = 0; j < Batch; j++) PackOne(move);
            var sent = writer.GetBuffer();
            // Reads straight from the writer's buffer without a copy, so the reset comes after the
            // reader is done.
            reader.TryExecute(sent);
            sent.Reset();
        }
        return checksum;
    }
}

[MessagePackObject]
public class Move
{
    [Key(0)] public short Id { get; set; }
    [Key(1)] public int X { get; set; }
    [Key(2)] public int Y { get; set; }
    [Key(3)] public int Z { get; set; }
    [Key(4)] public float Speed { get; set; }
    [Key(5)] public string Target { get; set; } = "";
}
