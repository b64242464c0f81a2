/*
 * Compares three ways of encoding and decoding the same sequence of values: raw span, ByteBuffer
 * and BinaryWriter/BinaryReader. Each has its own storage, which Setup fills by running the three
 * write methods once, so the read benchmarks have data even when no write benchmark has run. Every
 * method starts again from the beginning of its storage, and each read method must take the fields
 * in exactly the order its writer put them. The returned length or sum keeps the work from being
 * optimised away.
 */
using System.Buffers.Binary;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Framework.ByteToolkit;

namespace Benchmarks.Foundation;

/// <summary>
/// One million mixed values (seven primitives and one short string per round) written and read through
/// <see cref="ByteBuffer"/>, against BinaryPrimitives on a raw span (the floor) and BinaryWriter/BinaryReader.
/// All storage is made once in setup, so only the strings read may allocate.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class ByteBufferBenchmarks
{
    private const int Rounds = 125_000; // 8 values each
    /// <summary>
    /// Eight entries, so i &amp; 7 cycles through them without a division. The accented and Chinese
    /// texts make UTF-8 byte counts differ from character counts: "héllo" is 5 characters but 6
    /// bytes.
    /// </summary>
    private static readonly string[] Texts = ["id", "name-01", "héllo", "player_42", "ok", "中文", "x", "status:ready"];

    private byte[] _span = null!;
    private ByteBuffer _buffer = null!;
    /// <summary>
    /// Shared by _writer and _reader, so each pass must set Position back to 0 first.
    /// </summary>
    private MemoryStream _stream = null!;
    private BinaryWriter _writer = null!;
    private BinaryReader _reader = null!;
    private int _spanLength;

    [GlobalSetup]
    public void Setup()
    {
        // 64 bytes a round is ample for the span layout: 28 bytes of primitives, a 4-byte length
        // and at most 12 bytes of text make 44.
        const int capacity = Rounds * 64;
        _span = new byte[capacity];
        _buffer = new ByteBuffer(capacity, Endianness.Little);
        _stream = new MemoryStream(capacity);
        _writer = new BinaryWriter(_stream, Encoding.UTF8, leaveOpen: true);
        _reader = new BinaryReader(_stream, Encoding.UTF8, leaveOpen: true);
        _spanLength = SpanWrite();
        BufferWrite();
        StreamWrite();
    }

    /// <summary>
    /// Returns the bytes used: 125,000 rounds of 32 fixed bytes plus 15,625 cycles of 45 text
    /// bytes, 4,703,125 in all.
    /// </summary>
    [Benchmark(Baseline = true), BenchmarkCategory("Write")]
    public int SpanWrite()
    {
        Span<byte> s = _span;
        int p = 0;
        for (int i = 0; i < Rounds; i++)
        {
            BinaryPrimitives.WriteInt32LittleEndian(s[p..], i); p += 4;
            BinaryPrimitives.WriteInt64LittleEndian(s[p..], i * 3L); p += 8;
            // The cast wraps once i passes 32,767, so 32,768 is stored as -32,768; the byte below
            // likewise keeps only the low 8 bits.
            BinaryPrimitives.WriteInt16LittleEndian(s[p..], (short)i); p += 2;
            s[p++] = (byte)i;
            s[p++] = (i & 1) != 0 ? (byte)1 : (byte)0;
            BinaryPrimitives.WriteSingleLittleEndian(s[p..], i * 0.5f); p += 4;
            BinaryPrimitives.WriteDoubleLittleEndian(s[p..], i * 0.25); p += 8;
            // The text is encoded 4 bytes ahead because its length is known only afterwards, and
            // the gap is then filled with it. In round 0, p is 28: "id" goes to 32 and 33, the
            // length 2 to 28, and p ends at 34.
            int n = Encoding.UTF8.GetBytes(Texts[i & 7], s[(p + 4)..]);
            BinaryPrimitives.WriteInt32LittleEndian(s[p..], n); p += 4 + n;
        }
        return p;
    }

    [Benchmark, BenchmarkCategory("Write")]
    public int BufferWrite()
    {
        ByteBuffer b = _buffer;
        // Without the reset, each invocation would append after the previous one's data.
        b.Reset();
        for (int i = 0; i < Rounds; i++)
        {
            b.Write(i);
            b.Write(i * 3L);
            b.Write((short)i);
            b.Write((byte)i);
            b.Write((i & 1) != 0);
            b.Write(i * 0.5f);
            b.Write(i * 0.25);
            b.Write(Texts[i & 7]);
        }
        return b.tail;
    }

    /// <summary>
    /// BinaryWriter prefixes these short strings with a single length byte instead of 4, so a pass
    /// is 3 bytes a round smaller than the span's.
    /// </summary>
    [Benchmark, BenchmarkCategory("Write")]
    public long StreamWrite()
    {
        BinaryWriter w = _writer;
        _stream.Position = 0;
        for (int i = 0; i < Rounds; i++)
        {
            w.Write(i);
            w.Write(i * 3L);
            w.Write((short)i);
            w.Write((byte)i);
            w.Write((i & 1) != 0);
            w.Write(i * 0.5f);
            w.Write(i * 0.25);
            w.Write(Texts[i & 7]);
        }
        w.Flush();
        return _stream.Position;
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Read")]
    public double SpanRead()
    {
        // Cut to the written length, so a read that runs past the data throws instead of decoding
        // the unused zeros behind it.
        ReadOnlySpan<byte> s = _span.AsSpan(0, _spanLength);
        int p = 0;
        double sum = 0;
        for (int i = 0; i < Rounds; i++)
        {
            sum += BinaryPrimitives.ReadInt32LittleEndian(s[p..]); p += 4;
            sum += BinaryPrimitives.ReadInt64LittleEndian(s[p..]); p += 8;
            sum += BinaryPrimitives.ReadInt16LittleEndian(s[p..]); p += 2;
            sum += s[p++];
            sum += s[p++] != 0 ? 1 : 0;
            sum += BinaryPrimitives.ReadSingleLittleEndian(s[p..]); p += 4;
            sum += BinaryPrimitives.ReadDoubleLittleEndian(s[p..]); p += 8;
            int n = BinaryPrimitives.ReadInt32LittleEndian(s[p..]); p += 4;
            // Decodes into a new string, as the other two readers do, so the baseline carries the
            // string allocation too. Length adds UTF-16 characters, not the n bytes consumed.
            sum += Encoding.UTF8.GetString(s.Slice(p, n)).Length; p += n;
        }
        return sum;
    }

    [Benchmark, BenchmarkCategory("Read")]
    public double BufferRead()
    {
        ByteBuffer b = _buffer;
        // Rewinds only the read position; the data written in Setup stays in place and is read
        // again by each invocation.
        b.head = 0;
        double sum = 0;
        for (int i = 0; i < Rounds; i++)
        {
            sum += b.ReadInt32();
            sum += b.ReadInt64();
            sum += b.ReadInt16();
            sum += b.ReadByte();
            sum += b.ReadBoolean() ? 1 : 0;
            sum += b.ReadSingle();
            sum += b.ReadDouble();
            sum += b.ReadString().Length;
        }
        return sum;
    }

    [Benchmark, BenchmarkCategory("Read")]
    public double StreamRead()
    {
        BinaryReader r = _reader;
        _stream.Position = 0;
        double sum = 0;
        for (int i = 0; i < Rounds; i++)
        {
            sum += r.ReadInt32();
            sum += r.ReadInt64();
            sum += r.ReadInt16();
            sum += r.ReadByte();
            sum += r.ReadBoolean() ? 1 : 0;
            sum += r.ReadSingle();
            sum += r.ReadDouble();
            sum += r.ReadString().Length;
        }
        return sum;
    }
}
