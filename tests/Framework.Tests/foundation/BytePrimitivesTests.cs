/*
 * Checks the conversions between primitive values and bytes against the platform's
 * BinaryPrimitives. A table keyed by type name holds a sample value for each type, with delegates
 * that write it, read it back and produce the reference bytes. Two generator methods turn the
 * table into theory rows that carry just the name and an index or order, and the theories look the
 * delegates up again by that name. The remaining tests pin literal byte patterns, the resolution
 * of byte order values and the boolean handling of ByteBuffer, so they do not depend on the
 * reference encoder.
 */
using System.Buffers.Binary;
using Framework.ByteToolkit;

namespace Framework.Tests.Foundation;

public class BytePrimitivesTests
{
    // One row per primitive: its size, a value with distinct bytes, our conversions and the reference
    // encoding from BinaryPrimitives.
    private sealed record Primitive(
        int Size,
        object Value,
        Func<byte[], int, Endianness, int> Write,
        Func<byte[], int, Endianness, object> Read,
        Action<Span<byte>, bool> Reference);

    /// <summary>
    /// Each row repeats its sample in Value, in the Write delegate and in the reference encoder, so
    /// a changed sample must be changed in all three. The casts matter: Value is boxed and compared
    /// with the boxed result of Read, and a boxed int does not equal a boxed short. The byte and
    /// bool rows discard the order because a single byte has none.
    /// </summary>
    private static readonly Dictionary<string, Primitive> Primitives = new()
    {
        ["byte"] = new(1, (byte)0xA7, (b, i, _) => BytePrimitives.GetBytes(b, i, (byte)0xA7),
            (b, i, _) => BytePrimitives.ToByte(b, i), (s, _) => s[0] = 0xA7),
        ["bool"] = new(1, true, (b, i, _) => BytePrimitives.GetBytes(b, i, true),
            (b, i, _) => BytePrimitives.ToBoolean(b, i), (s, _) => s[0] = 1),
        ["char"] = new(2, '\u20AC', (b, i, e) => BytePrimitives.GetBytes(b, i, '\u20AC', e),
            (b, i, e) => BytePrimitives.ToChar(b, i, e),
            (s, le) => { if (le) BinaryPrimitives.WriteUInt16LittleEndian(s, 0x20AC); else BinaryPrimitives.WriteUInt16BigEndian(s, 0x20AC); }),
        ["short"] = new(2, (short)-12345, (b, i, e) => BytePrimitives.GetBytes(b, i, (short)-12345, e),
            (b, i, e) => BytePrimitives.ToInt16(b, i, e),
            (s, le) => { if (le) BinaryPrimitives.WriteInt16LittleEndian(s, -12345); else BinaryPrimitives.WriteInt16BigEndian(s, -12345); }),
        ["ushort"] = new(2, (ushort)0xFE01, (b, i, e) => BytePrimitives.GetBytes(b, i, (ushort)0xFE01, e),
            (b, i, e) => BytePrimitives.ToUInt16(b, i, e),
            (s, le) => { if (le) BinaryPrimitives.WriteUInt16LittleEndian(s, 0xFE01); else BinaryPrimitives.WriteUInt16BigEndian(s, 0xFE01); }),
        ["int"] = new(4, -0x12345678, (b, i, e) => BytePrimitives.GetBytes(b, i, -0x12345678, e),
            (b, i, e) => BytePrimitives.ToInt32(b, i, e),
            (s, le) => { if (le) BinaryPrimitives.WriteInt32LittleEndian(s, -0x12345678); else BinaryPrimitives.WriteInt32BigEndian(s, -0x12345678); }),
        ["uint"] = new(4, 0xF1E2D3C4u, (b, i, e) => BytePrimitives.GetBytes(b, i, 0xF1E2D3C4u, e),
            (b, i, e) => BytePrimitives.ToUInt32(b, i, e),
            (s, le) => { if (le) BinaryPrimitives.WriteUInt32LittleEndian(s, 0xF1E2D3C4u); else BinaryPrimitives.WriteUInt32BigEndian(s, 0xF1E2D3C4u); }),
        ["long"] = new(8, -0x0123456789ABCDEFL, (b, i, e) => BytePrimitives.GetBytes(b, i, -0x0123456789ABCDEFL, e),
            (b, i, e) => BytePrimitives.ToInt64(b, i, e),
            (s, le) => { if (le) BinaryPrimitives.WriteInt64LittleEndian(s, -0x0123456789ABCDEFL); else BinaryPrimitives.WriteInt64BigEndian(s, -0x0123456789ABCDEFL); }),
        ["ulong"] = new(8, 0xFEDCBA9876543210UL, (b, i, e) => BytePrimitives.GetBytes(b, i, 0xFEDCBA9876543210UL, e),
            (b, i, e) => BytePrimitives.ToUInt64(b, i, e),
            (s, le) => { if (le) BinaryPrimitives.WriteUInt64LittleEndian(s, 0xFEDCBA9876543210UL); else BinaryPrimitives.WriteUInt64BigEndian(s, 0xFEDCBA9876543210UL); }),
        ["float"] = new(4, -1234.5678f, (b, i, e) => BytePrimitives.GetBytes(b, i, -1234.5678f, e),
            (b, i, e) => BytePrimitives.ToSingle(b, i, e),
            (s, le) => { if (le) BinaryPrimitives.WriteSingleLittleEndian(s, -1234.5678f); else BinaryPrimitives.WriteSingleBigEndian(s, -1234.5678f); }),
        ["double"] = new(8, Math.PI * -1e100, (b, i, e) => BytePrimitives.GetBytes(b, i, Math.PI * -1e100, e),
            (b, i, e) => BytePrimitives.ToDouble(b, i, e),
            (s, le) => { if (le) BinaryPrimitives.WriteDoubleLittleEndian(s, Math.PI * -1e100); else BinaryPrimitives.WriteDoubleBigEndian(s, Math.PI * -1e100); }),
    };

    // Little, Big, Default, "none given" (0) and an invalid value; all but Big resolve to little-endian.
    private static readonly Endianness[] Orders = [Endianness.Little, Endianness.Big, Endianness.Default, 0, (Endianness)7];

    /// <summary>
    /// Crosses each primitive with each order and start index. The last candidate index depends on
    /// the size: 15 for one byte, 14 for two, 12 for four and 8 for eight. For the eight-byte types
    /// that repeats the fixed 8, and Distinct drops it so that no row appears twice. That gives 8
    /// types with 5 indexes and 3 types with 4, times 5 orders, or 260 rows.
    /// </summary>
    public static TheoryData<string, Endianness, int> EveryPrimitiveOrderAndIndex()
    {
        var data = new TheoryData<string, Endianness, int>();
        foreach (string name in Primitives.Keys)
        {
            foreach (Endianness order in Orders)
            {
                // Aligned, unaligned, and the last index that still fits in a 16-byte array.
                foreach (int index in new[] { 0, 1, 3, 8, 16 - Primitives[name].Size }.Distinct())
                {
                    data.Add(name, order, index);
                }
            }
        }
        return data;
    }

    /// <summary>
    /// Writes the sample through the code under test and through the reference encoder into two
    /// arrays that start out equal, then compares the whole arrays and reads the value back.
    /// </summary>
    [Theory]
    [MemberData(nameof(EveryPrimitiveOrderAndIndex))]
    public void Conversion_matches_reference_encoding_and_round_trips(string name, Endianness order, int index)
    {
        Primitive p = Primitives[name];
        // The filler is not zero, so a neighbouring byte that was wrongly cleared would show. For
        // an int at index 3, bytes 3 to 6 change and the other twelve must still be 0x5A.
        byte[] bytes = Enumerable.Repeat((byte)0x5A, 16).ToArray();
        byte[] expected = (byte[])bytes.Clone();
        // Only Big selects the big-endian reference; Default, 0 and the undefined value 7 are all
        // expected to give little-endian bytes.
        p.Reference(expected.AsSpan(index, p.Size), order != Endianness.Big);

        // The write returns the number of bytes it stored, which lets a caller advance its index
        // by the result.
        Assert.Equal(p.Size, p.Write(bytes, index, order));

        Assert.Equal(expected, bytes); // neighbours untouched too
        Assert.Equal(p.Value, p.Read(bytes, index, order));
    }

    /// <summary>
    /// Lists, for each primitive, indexes at which a 16-byte array cannot hold the value: just
    /// before the start, just past the last fit, and both ends of the int range.
    /// </summary>
    public static TheoryData<string, int> EveryPrimitiveOutOfRange()
    {
        var data = new TheoryData<string, int>();
        foreach ((string name, Primitive p) in Primitives)
        {
            data.Add(name, -1);
            // First index that no longer fits: 13 for an int, which would need bytes 13 to 16
            // while the last valid one is 15.
            data.Add(name, 16 - p.Size + 1);
            // int.MaxValue plus the size wraps to a negative number, so a bounds check written as
            // index + size > length would let this index through.
            data.Add(name, int.MaxValue);
            data.Add(name, int.MinValue);
        }
        return data;
    }

    /// <summary>
    /// The range check has to come before the first store. A big-endian int written at index 13
    /// byte by byte would leave 0xED, its top byte, in the array before failing at index 16, and
    /// the final all-zero check would catch that.
    /// </summary>
    [Theory]
    [MemberData(nameof(EveryPrimitiveOutOfRange))]
    public void Conversion_outside_the_array_fails_naming_index_and_touches_nothing(string name, int index)
    {
        Primitive p = Primitives[name];
        byte[] bytes = new byte[16];

        Assert.Equal("index", Assert.Throws<ArgumentOutOfRangeException>(() => p.Write(bytes, index, Endianness.Big)).ParamName);
        Assert.Equal("index", Assert.Throws<ArgumentOutOfRangeException>(() => p.Read(bytes, index, Endianness.Big)).ParamName);
        Assert.All(bytes, b => Assert.Equal(0, b));
    }

    /// <summary>
    /// Borrows the out-of-range rows for their names only and discards the index, so each primitive
    /// runs four times with the same arguments. The index passed is a valid 0, which leaves the
    /// null array as the one thing to report.
    /// </summary>
    [Theory]
    [MemberData(nameof(EveryPrimitiveOutOfRange))]
    public void Conversion_of_a_null_array_fails_naming_bytes(string name, int _)
    {
        Primitive p = Primitives[name];
        Assert.Equal("bytes", Assert.Throws<ArgumentNullException>(() => p.Write(null!, 0, 0)).ParamName);
        Assert.Equal("bytes", Assert.Throws<ArgumentNullException>(() => p.Read(null!, 0, 0)).ParamName);
    }

    /// <summary>
    /// Index 0 lies inside both arrays, so the check must count the bytes that remain and not just
    /// test the index against the length. The literal 1 selects the int overload, which needs 4
    /// bytes where 2 exist; ToInt64 needs 8 where 7 exist.
    /// </summary>
    [Fact]
    public void An_array_shorter_than_the_value_is_refused_at_index_0()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => BytePrimitives.GetBytes(new byte[2], 0, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => BytePrimitives.ToInt64(new byte[7], 0));
    }

    /// <summary>
    /// Spells the expected bytes out by hand: big-endian puts the most significant byte 0x01 first,
    /// while Little, Default and the undefined value 7 put 0x04 first.
    /// </summary>
    [Theory]
    [InlineData(Endianness.Little, new byte[] { 4, 3, 2, 1 })]
    [InlineData(Endianness.Default, new byte[] { 4, 3, 2, 1 })]
    [InlineData((Endianness)7, new byte[] { 4, 3, 2, 1 })]
    [InlineData(Endianness.Big, new byte[] { 1, 2, 3, 4 })]
    public void Int_0x01020304_in_each_order(Endianness order, byte[] expected)
    {
        byte[] bytes = new byte[4];
        Assert.Equal(4, BytePrimitives.GetBytes(bytes, 0, 0x01020304, order));
        Assert.Equal(expected, bytes);
    }

    [Fact]
    public void Float_one_big_endian_and_booleans()
    {
        byte[] bytes = new byte[4];
        // 1.0f has the bit pattern 0x3F800000 (sign 0, biased exponent 127, fraction 0), so
        // big-endian order stores 0x3F first.
        BytePrimitives.GetBytes(bytes, 0, 1.0f, Endianness.Big);
        Assert.Equal(new byte[] { 0x3F, 0x80, 0, 0 }, bytes);

        // Reading accepts a byte other than 1 as true, here 0x02, although writing stores exactly
        // 1.
        Assert.True(BytePrimitives.ToBoolean([0x02], 0));
        Assert.False(BytePrimitives.ToBoolean([0x00], 0));
        byte[] one = [0x7F];
        BytePrimitives.GetBytes(one, 0, true);
        Assert.Equal(0x01, one[0]);
    }

    /// <summary>
    /// Both rows start from 0x7F, so a write that only set or cleared the lowest bit would leave
    /// 0x7F or 0x7E and fail. The untouched first byte shows that the index is honoured.
    /// </summary>
    [Theory]
    [InlineData(false, 0x00)]
    [InlineData(true, 0x01)]
    public void A_boolean_is_stored_as_one_or_zero_over_whatever_was_there(bool value, byte stored)
    {
        byte[] bytes = [0x7F, 0x7F];
        Assert.Equal(1, BytePrimitives.GetBytes(bytes, 1, value));
        Assert.Equal(new byte[] { 0x7F, stored }, bytes);

        // The write lands in array[1], so the buffer begins one byte into the array it was given.
        // The read that follows returns that same byte with no rewind in between.
        var buffer = new ByteBuffer(new byte[] { 0x7F, 0x7F }, 1, 1);
        Assert.Equal(1, buffer.Write(value));
        Assert.Equal(new byte[] { 0x7F, stored }, buffer.array);
        Assert.Equal(value, buffer.ReadBoolean());
    }

    /// <summary>
    /// Works on the raw enum numbers: 1, 2 and 3 are valid, and 3 is the one that resolves to Big.
    /// Resolution does not fail on an invalid number such as 0, 4 or -1 but falls back to Little,
    /// so callers who must reject those have to ask IsValidEndianness first.
    /// </summary>
    [Theory]
    [InlineData(0, false, Endianness.Little)]
    [InlineData(1, true, Endianness.Little)]
    [InlineData(2, true, Endianness.Little)]
    [InlineData(3, true, Endianness.Big)]
    [InlineData(4, false, Endianness.Little)]
    [InlineData(-1, false, Endianness.Little)]
    public void Validity_and_resolution_of_byte_orders(int value, bool valid, Endianness actual)
    {
        Assert.Equal(valid, BytePrimitives.IsValidEndianness((Endianness)value));
        Assert.Equal(actual, BytePrimitives.GetActualEndianness((Endianness)value));
    }
}
