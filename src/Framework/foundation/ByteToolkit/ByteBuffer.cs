using System.Buffers;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Unicode;

namespace Framework.ByteToolkit;

/// <summary>
/// The byte window with typed writes that append at <see cref="ArrayExpandableSegment{T}.tail"/> and typed
/// reads that consume at <see cref="ArrayExpandableSegment{T}.head"/>. A call's byte order of 0 (or any
/// invalid value) means the buffer's own default; <see cref="Endianness.Default"/> means the process default.
/// A string is an int32 byte count followed by the encoded bytes (UTF-8 unless told otherwise).
/// </summary>
public class ByteBuffer : ArrayExpandableSegment<byte>
{
    private Endianness _defaultEndianness = Endianness.Default;

    /// <summary>A new array of <paramref name="expansion"/> bytes, which is also the growth step.</summary>
    public ByteBuffer(int expansion, Endianness defaultEndianness = Endianness.Default) : base(expansion)
    {
        this.defaultEndianness = defaultEndianness;
    }

    /// <summary>No array; one is attached later by <see cref="ArrayExpandableSegment{T}.CloneFrom"/>.</summary>
    public ByteBuffer(Endianness defaultEndianness = Endianness.Default)
    {
        this.defaultEndianness = defaultEndianness;
    }

    /// <summary>A view of <paramref name="source"/>'s array, indexes and step; nothing is copied.</summary>
    public ByteBuffer(ArrayExpandableSegment<byte> source, Endianness defaultEndianness = Endianness.Default) : base(source)
    {
        this.defaultEndianness = defaultEndianness;
    }

    public ByteBuffer(byte[] array, int head = 0, int tail = 0, int expansion = DEFAULT_EXPANSION,
        Endianness defaultEndianness = Endianness.Default) : base(array, head, tail, expansion)
    {
        this.defaultEndianness = defaultEndianness;
    }

    /// <summary>The order used when a call gives none; only 1..3 is accepted.</summary>
    public Endianness defaultEndianness
    {
        get => _defaultEndianness;
        set
        {
            if (!BytePrimitives.IsValidEndianness(value))
            {
                throw new ArgumentException(string.Format("Invalid endianness: {0}", (int)value));
            }
            _defaultEndianness = value;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Endianness GetValidEndianness(Endianness endianness) =>
        BytePrimitives.IsValidEndianness(endianness) ? endianness : _defaultEndianness;

    // ---- writes: append at tail, return the number of bytes written ----
    //
    // Each write tests the room itself and stores straight into the array, without the conversions' second
    // bounds test; only when room is short (or no array is attached) does it go to its out-of-line twin,
    // which calls the virtual EnsureCapacity (where a bad step fails) and then stores.

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool HasRoom(byte[] a, int t, int size) =>
        a is not null && (ulong)(uint)t + (uint)size <= (uint)a.Length;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int Write(byte v)
    {
        byte[] a = array;
        int t = tail;
        if (!HasRoom(a, t, BytePrimitives.BYTE_SIZE))
        {
            return WriteGrowing(v);
        }
        BytePrimitives.At(a, t) = v;
        tail = t + BytePrimitives.BYTE_SIZE;
        return BytePrimitives.BYTE_SIZE;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int Write(bool v) => Write(v ? (byte)1 : (byte)0);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int Write(char v, Endianness endianness = 0) => Write((short)v, endianness);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int Write(short v, Endianness endianness = 0)
    {
        byte[] a = array;
        int t = tail;
        if (!HasRoom(a, t, BytePrimitives.SHORT_SIZE))
        {
            return WriteGrowing(v, endianness);
        }
        BytePrimitives.StoreInBounds(a, t, v, GetValidEndianness(endianness));
        tail = t + BytePrimitives.SHORT_SIZE;
        return BytePrimitives.SHORT_SIZE;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int Write(ushort v, Endianness endianness = 0) => Write((short)v, endianness);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int Write(int v, Endianness endianness = 0)
    {
        byte[] a = array;
        int t = tail;
        if (!HasRoom(a, t, BytePrimitives.INT_SIZE))
        {
            return WriteGrowing(v, endianness);
        }
        BytePrimitives.StoreInBounds(a, t, v, GetValidEndianness(endianness));
        tail = t + BytePrimitives.INT_SIZE;
        return BytePrimitives.INT_SIZE;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int Write(uint v, Endianness endianness = 0) => Write((int)v, endianness);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int Write(long v, Endianness endianness = 0)
    {
        byte[] a = array;
        int t = tail;
        if (!HasRoom(a, t, BytePrimitives.LONG_SIZE))
        {
            return WriteGrowing(v, endianness);
        }
        BytePrimitives.StoreInBounds(a, t, v, GetValidEndianness(endianness));
        tail = t + BytePrimitives.LONG_SIZE;
        return BytePrimitives.LONG_SIZE;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private int WriteGrowing(byte v)
    {
        EnsureCapacity(BytePrimitives.BYTE_SIZE);
        tail += BytePrimitives.GetBytes(array, tail, v);
        return BytePrimitives.BYTE_SIZE;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private int WriteGrowing(short v, Endianness endianness)
    {
        EnsureCapacity(BytePrimitives.SHORT_SIZE);
        tail += BytePrimitives.GetBytes(array, tail, v, GetValidEndianness(endianness));
        return BytePrimitives.SHORT_SIZE;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private int WriteGrowing(int v, Endianness endianness)
    {
        EnsureCapacity(BytePrimitives.INT_SIZE);
        tail += BytePrimitives.GetBytes(array, tail, v, GetValidEndianness(endianness));
        return BytePrimitives.INT_SIZE;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private int WriteGrowing(long v, Endianness endianness)
    {
        EnsureCapacity(BytePrimitives.LONG_SIZE);
        tail += BytePrimitives.GetBytes(array, tail, v, GetValidEndianness(endianness));
        return BytePrimitives.LONG_SIZE;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int Write(ulong v, Endianness endianness = 0) => Write((long)v, endianness);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int Write(float v, Endianness endianness = 0) => Write(BitConverter.SingleToInt32Bits(v), endianness);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int Write(double v, Endianness endianness = 0) => Write(BitConverter.DoubleToInt64Bits(v), endianness);

    /// <summary>The string form: an int32 byte count in the call's order, then the encoded text.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int Write(string? v, Endianness endianness = 0, Encoding? encoding = null)
    {
        if (string.IsNullOrEmpty(v))
        {
            return Write(0, GetValidEndianness(endianness));
        }
        byte[] a = array;
        int t = tail;
        // UTF-8 with the room already there, the common case, goes straight into the array.
        if (encoding is null && v.Length < MaxInlineText && HasRoom(a, t, BytePrimitives.INT_SIZE + (v.Length + 1) * 3))
        {
            int start = t + BytePrimitives.INT_SIZE;
            var room = MemoryMarshal.CreateSpan(ref BytePrimitives.At(a, start), a.Length - start);
            // The same bytes as Encoding.UTF8 gives (a lone surrogate becomes U+FFFD) without its dispatch;
            // plain ASCII, the usual protocol text, is narrowed at once.
            if (Ascii.FromUtf16(v, room, out int count) != OperationStatus.Done) Utf8.FromUtf16(v, room, out _, out count);
            BytePrimitives.StoreInBounds(a, t, count, GetValidEndianness(endianness));
            tail = t + BytePrimitives.INT_SIZE + count;
            return count + BytePrimitives.INT_SIZE;
        }
        return WriteCounted(v, endianness, encoding);
    }

    // Keeps the room test above from overflowing.
    private const int MaxInlineText = 1 << 20;

    [MethodImpl(MethodImplOptions.NoInlining)]
    private int WriteCounted(string v, Endianness endianness, Encoding? encoding)
    {
        int n = WriteString(v, BytePrimitives.INT_SIZE, encoding);
        // The count goes into the 4 bytes reserved right before the text, wherever making room moved them.
        BytePrimitives.GetBytes(array, tail - n - BytePrimitives.INT_SIZE, n, GetValidEndianness(endianness));
        return n + BytePrimitives.INT_SIZE;
    }

    /// <summary>
    /// Skips <paramref name="offset"/> bytes at <see cref="ArrayExpandableSegment{T}.tail"/> (their contents
    /// stay) and appends the bare encoded text; returns the number of text bytes.
    /// </summary>
    public int WriteString(string v, int offset = 0, Encoding? encoding = null)
    {
        // UTF-8 needs at most 3 bytes per 16-bit code unit, plus 3 for a dangling surrogate.
        long required = (encoding is null ? (v.Length + 1L) * 3 : encoding.GetMaxByteCount(v.Length)) + (long)offset;
        if (required > int.MaxValue)
        {
            throw new ArgumentOutOfRangeException(nameof(offset), offset, "The text and offset do not fit in a buffer.");
        }
        if (!HasRoom(array, tail, (int)required))
        {
            EnsureCapacity((int)required);
        }
        int start = tail + offset;
        Span<byte> room = array.AsSpan(start);
        int n = encoding is null ? Encoding.UTF8.GetBytes(v, room) : encoding.GetBytes(v, room);
        tail = start + n;
        return n;
    }

    // ---- reads: consume at head; a failed read leaves head where it was ----

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public byte ReadByte()
    {
        int next = CheckReadableLength(BytePrimitives.BYTE_SIZE);
        byte v = BytePrimitives.ToByte(array, head);
        head = next;
        return v;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool ReadBoolean()
    {
        int next = CheckReadableLength(BytePrimitives.BYTE_SIZE);
        bool v = BytePrimitives.ToBoolean(array, head);
        head = next;
        return v;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public char ReadChar(Endianness endianness = 0) => (char)ReadInt16(endianness);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public short ReadInt16(Endianness endianness = 0)
    {
        int next = CheckReadableLength(BytePrimitives.SHORT_SIZE);
        short v = BytePrimitives.ToInt16(array, head, GetValidEndianness(endianness));
        head = next;
        return v;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ushort ReadUInt16(Endianness endianness = 0) => (ushort)ReadInt16(endianness);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int ReadInt32(Endianness endianness = 0)
    {
        int next = CheckReadableLength(BytePrimitives.INT_SIZE);
        int v = BytePrimitives.ToInt32(array, head, GetValidEndianness(endianness));
        head = next;
        return v;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public uint ReadUInt32(Endianness endianness = 0) => (uint)ReadInt32(endianness);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public long ReadInt64(Endianness endianness = 0)
    {
        int next = CheckReadableLength(BytePrimitives.LONG_SIZE);
        long v = BytePrimitives.ToInt64(array, head, GetValidEndianness(endianness));
        head = next;
        return v;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ulong ReadUInt64(Endianness endianness = 0) => (ulong)ReadInt64(endianness);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float ReadSingle(Endianness endianness = 0) => BitConverter.Int32BitsToSingle(ReadInt32(endianness));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public double ReadDouble(Endianness endianness = 0) => BitConverter.Int64BitsToDouble(ReadInt64(endianness));

    /// <summary>
    /// Reads the string form. The count stays unread until the text is decoded, so a count that the live
    /// bytes cannot satisfy (negative, or more than is there) fails and leaves the buffer as it was.
    /// </summary>
    public string ReadString(Endianness endianness = 0, Encoding? encoding = null)
    {
        int textStart = CheckReadableLength(BytePrimitives.INT_SIZE);
        int len = BytePrimitives.ToInt32(array, head, GetValidEndianness(endianness));
        if (len == 0)
        {
            head = textStart;
            return string.Empty;
        }
        int next = CheckReadableLength(textStart, len);
        string v = Decode(textStart, len, encoding);
        head = next;
        return v;
    }

    /// <summary>Decodes <paramref name="len"/> bytes at head; malformed sequences become U+FFFD.</summary>
    public string ReadString(int len, Encoding? encoding = null)
    {
        if (len == 0)
        {
            return string.Empty;
        }
        int next = CheckReadableLength(len);
        string v = Decode(head, len, encoding);
        head = next;
        return v;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private string Decode(int start, int len, Encoding? encoding)
    {
        ReadOnlySpan<byte> text = new(array, start, len);
        return encoding is null ? Encoding.UTF8.GetString(text) : encoding.GetString(text);
    }
}
