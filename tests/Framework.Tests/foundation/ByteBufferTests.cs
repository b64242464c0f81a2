/*
 * Fixes the byte layout, growth and failure behaviour of ByteBuffer, which appends values at tail
 * and consumes them from head of one array. Text is stored as a four-byte count of encoded bytes
 * followed by those bytes, so ReadString has to read and check the count before it decodes. Each
 * typed call may name a byte order or fall back to the buffer's default, and a reader must use the
 * order the writer used. Failure tests look at head, tail or the bytes after the exception,
 * because a refused call must leave the buffer usable.
 */
using System.Text;
using Framework.ByteToolkit;

namespace Framework.Tests.Foundation;

public class ByteBufferTests
{
    /// <summary>
    /// Copies the unread bytes, so it has to be called before a read moves head past them.
    /// </summary>
    private static byte[] Live(ByteBuffer buffer) => buffer.array[buffer.head..buffer.tail];

    /// <summary>
    /// A call order of 0 or an undefined one such as 9 means the buffer default. Endianness.Default
    /// is a real choice and does not fall back: on a Big buffer it still gives 1, 0, 0, 0.
    /// </summary>
    [Theory]
    // buffer default, call order -> bytes of the int 1
    [InlineData(Endianness.Little, (Endianness)0, new byte[] { 1, 0, 0, 0 })]
    [InlineData(Endianness.Little, Endianness.Big, new byte[] { 0, 0, 0, 1 })]
    [InlineData(Endianness.Big, (Endianness)0, new byte[] { 0, 0, 0, 1 })]
    [InlineData(Endianness.Big, (Endianness)9, new byte[] { 0, 0, 0, 1 })]
    [InlineData(Endianness.Big, Endianness.Default, new byte[] { 1, 0, 0, 0 })] // Default = the process default
    [InlineData(Endianness.Big, Endianness.Little, new byte[] { 1, 0, 0, 0 })]
    [InlineData(Endianness.Default, (Endianness)0, new byte[] { 1, 0, 0, 0 })]
    public void Byte_order_of_a_call_falls_back_to_the_buffer_default(Endianness bufferDefault, Endianness call, byte[] expected)
    {
        var buffer = new ByteBuffer(16, bufferDefault);
        Assert.Equal(4, buffer.Write(1, call));
        Assert.Equal(expected, Live(buffer));
        // Reading with the same call argument must resolve to the same order, or 1 would come back
        // as 16777216.
        Assert.Equal(1, buffer.ReadInt32(call));
    }

    /// <summary>
    /// A buffer default has nothing to fall back to, so the 0 that a call accepts is refused here.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    [InlineData(-1)]
    public void An_invalid_default_order_is_refused_by_every_constructor_and_the_setter(int order)
    {
        var e = (Endianness)order;
        string message = $"Invalid endianness: {order}";
        Assert.Equal(message, Assert.Throws<ArgumentException>(() => new ByteBuffer(16, e)).Message);
        Assert.Equal(message, Assert.Throws<ArgumentException>(() => new ByteBuffer(e)).Message);
        Assert.Equal(message, Assert.Throws<ArgumentException>(() => new ByteBuffer(new ByteBuffer(4), e)).Message);
        Assert.Equal(message, Assert.Throws<ArgumentException>(() => new ByteBuffer(new byte[4], 0, 0, 1, e)).Message);

        // The refused assignment must leave the earlier order in force.
        var buffer = new ByteBuffer(4, Endianness.Big);
        Assert.Equal(message, Assert.Throws<ArgumentException>(() => buffer.defaultEndianness = e).Message);
        Assert.Equal(Endianness.Big, buffer.defaultEndianness);
    }

    /// <summary>
    /// The orders 0 and 7 fall back to the Big default of the buffer. The steps range from growth
    /// one byte at a time to a buffer that has room for everything from the start.
    /// </summary>
    public static TheoryData<Endianness, int> OrdersAndSteps() => new()
    {
        { Endianness.Little, 1 }, { Endianness.Big, 1 }, { Endianness.Default, 3 }, { 0, 1024 }, { (Endianness)7, 5 },
    };

    [Theory]
    [MemberData(nameof(OrdersAndSteps))]
    public void Every_primitive_round_trips_while_the_buffer_grows(Endianness order, int step)
    {
        var buffer = new ByteBuffer(step, Endianness.Big);
        // C# evaluates the operands from left to right, so the bytes land in the order written
        // here. The reads below must follow that same order, because nothing in the buffer records
        // a value's type.
        int written = buffer.Write((byte)0xFE) + buffer.Write(true) + buffer.Write(false) + buffer.Write('\u4E2D', order)
            + buffer.Write((short)-2, order) + buffer.Write((ushort)65000, order) + buffer.Write(int.MinValue, order)
            + buffer.Write(uint.MaxValue, order) + buffer.Write(long.MinValue + 1, order) + buffer.Write(ulong.MaxValue - 1, order)
            + buffer.Write(-0.1f, order) + buffer.Write(double.Epsilon, order) + buffer.Write("中文", order);

        // The numbers add up to 55: 45 for the fixed-size values, 4 for the text's count and 6 for
        // two characters of 3 bytes each in UTF-8.
        Assert.Equal(1 + 1 + 1 + 2 + 2 + 2 + 4 + 4 + 8 + 8 + 4 + 8 + 4 + 6, written);
        Assert.Equal(written, buffer.length);
        // The array starts at one step and grows by whole steps, so its length stays a multiple of
        // the step.
        Assert.Equal(0, buffer.array.Length % step);

        Assert.Equal(0xFE, buffer.ReadByte());
        Assert.True(buffer.ReadBoolean());
        Assert.False(buffer.ReadBoolean());
        Assert.Equal('\u4E2D', buffer.ReadChar(order));
        Assert.Equal(-2, buffer.ReadInt16(order));
        Assert.Equal(65000, buffer.ReadUInt16(order));
        Assert.Equal(int.MinValue, buffer.ReadInt32(order));
        Assert.Equal(uint.MaxValue, buffer.ReadUInt32(order));
        Assert.Equal(long.MinValue + 1, buffer.ReadInt64(order));
        Assert.Equal(ulong.MaxValue - 1, buffer.ReadUInt64(order));
        Assert.Equal(-0.1f, buffer.ReadSingle(order));
        Assert.Equal(double.Epsilon, buffer.ReadDouble(order));
        Assert.Equal("中文", buffer.ReadString(order));
        // Any surplus or missing byte in one of the reads would leave this different from 0.
        Assert.Equal(0, buffer.length);
    }

    [Fact]
    public void Layouts_of_floats_booleans_and_text()
    {
        var buffer = new ByteBuffer(16, Endianness.Little);
        Assert.Equal(4, buffer.Write(1.5f));
        // 1.5f has the bits 0x3FC00000, stored here with the lowest byte first.
        Assert.Equal(new byte[] { 0, 0, 0xC0, 0x3F }, Live(buffer));
        Assert.Equal(1.5f, buffer.ReadSingle());

        // Rewinding both indexes makes the next value start at index 0 of the same array.
        buffer.Reset();
        Assert.Equal(7, buffer.Write("hé"));
        Assert.Equal(new byte[] { 3, 0, 0, 0, 0x68, 0xC3, 0xA9 }, Live(buffer));

        var big = new ByteBuffer(16, Endianness.Big);
        big.Write("hé");
        // Only the count follows the byte order. The UTF-8 bytes are the same in both layouts.
        Assert.Equal(new byte[] { 0, 0, 0, 3, 0x68, 0xC3, 0xA9 }, Live(big));

        // A byte other than 0 and 1 still reads as true.
        var bytes = new ByteBuffer(new byte[] { 0xFF }, 0, 1);
        Assert.True(bytes.ReadBoolean());
    }

    /// <summary>
    /// Each row holds the text written, the text read back and the number of UTF-8 bytes. Null is
    /// stored like an empty string and so comes back as "", not null. For "a😀b中" the count is 1 + 4
    /// + 1 + 3 = 9.
    /// </summary>
    public static TheoryData<string?, string, int> Strings() => new()
    {
        { null, "", 0 },
        { "", "", 0 },
        { "hé", "hé", 3 },
        { "😀", "😀", 4 },              // one character of 4 bytes (a surrogate pair)
        { "a😀b中", "a😀b中", 9 },
        { "\uD800x", "\uFFFDx", 4 },    // a lone surrogate is encoded as U+FFFD
        { "x\uDC00", "x\uFFFD", 4 },
        { "\uD83D", "\uFFFD", 3 },
    };

    [Theory]
    [MemberData(nameof(Strings))]
    public void Strings_round_trip_as_count_and_utf8(string? text, string expected, int count)
    {
        // A buffer that must grow for the text, and one with room to spare: two ways into the array.
        foreach (var buffer in new[] { new ByteBuffer(1, Endianness.Little), new ByteBuffer(64, Endianness.Little) })
        {
            // Writing and consuming one byte leaves head away from 0 in the roomy buffer. The
            // checks below go through buffer.head because the small buffer may move its window
            // when it grows.
            buffer.Write((byte)0xEE);
            buffer.ReadByte();
            Assert.Equal(4 + count, buffer.Write(text));
            Assert.Equal(count, BitConverter.ToInt32(buffer.array, buffer.head));
            Assert.Equal(Encoding.UTF8.GetBytes(expected), buffer.array[(buffer.head + 4)..buffer.tail]);
            // Encoding.UTF8 replaces lone surrogates in the raw text as well, so both forms must
            // give the stored bytes.
            Assert.Equal(Encoding.UTF8.GetBytes(text ?? ""), buffer.array[(buffer.head + 4)..buffer.tail]);

            Assert.Equal(expected, buffer.ReadString());
            Assert.Equal(buffer.tail, buffer.head);
        }
    }

    [Theory]
    [InlineData(new byte[] { 0xFF }, "\uFFFD")]
    [InlineData(new byte[] { 0x61, 0xC3 }, "a\uFFFD")]             // truncated sequence
    [InlineData(new byte[] { 0xED, 0xA0, 0x80 }, "\uFFFD\uFFFD\uFFFD")] // an encoded surrogate is not UTF-8
    [InlineData(new byte[] { 0xF0, 0x9F, 0x98, 0x80 }, "😀")]
    public void Malformed_bytes_decode_to_the_replacement_character(byte[] text, string expected)
    {
        var buffer = new ByteBuffer(1, Endianness.Little);
        // The count and the bytes are written separately because Write(string) encodes its text
        // and could not produce malformed UTF-8.
        buffer.Write(text.Length);
        buffer.WriteFrom(text, 0, text.Length);
        Assert.Equal(expected, buffer.ReadString());
    }

    [Fact]
    public void Strings_in_another_encoding()
    {
        var buffer = new ByteBuffer(8, Endianness.Little);
        // The literal 0 converts to Endianness and selects the buffer default. The count is in
        // bytes, not characters: two UTF-16 units make 4, and with the count itself 8 bytes are
        // written.
        Assert.Equal(8, buffer.Write("hé", 0, Encoding.Unicode));
        Assert.Equal(new byte[] { 4, 0, 0, 0, 0x68, 0, 0xE9, 0 }, Live(buffer));
        // A literal 0 would pick the length overload; the order must be typed.
        Assert.Equal("hé", buffer.ReadString(Endianness.Little, Encoding.Unicode));
    }

    /// <summary>
    /// UTF-8 needs at most 3 bytes for a UTF-16 unit, so room reckoned for it would be too small
    /// here: "abcdefgh" could take 24 at most but fills 32 in UTF-32. The emoji text has 8 units
    /// but only 4 code points, hence 16 bytes.
    /// </summary>
    [Theory]
    [InlineData("abcdefgh", 0)]
    [InlineData("abcdefghijklmnop", 4)]
    [InlineData("😀😀😀😀", 0)]
    public void Text_in_an_encoding_of_four_bytes_a_character_finds_room_in_a_tight_buffer(string text, int offset)
    {
        var utf32 = new UTF32Encoding(bigEndian: false, byteOrderMark: false);
        // With one byte and a step of 1 there is no slack to hide a requirement that is too low.
        // One buffer takes the text alone, the other takes it with its count.
        var bare = new ByteBuffer(1, Endianness.Little);
        var counted = new ByteBuffer(1, Endianness.Little);

        Assert.Equal(utf32.GetByteCount(text), bare.WriteString(text, offset, utf32));
        Assert.Equal(utf32.GetByteCount(text) + 4, counted.Write(text, Endianness.Little, utf32));

        // The text begins after the skipped offset bytes, which are not part of the returned
        // length.
        Assert.Equal(utf32.GetBytes(text), bare.array[offset..bare.tail]);
        Assert.Equal(text, counted.ReadString(Endianness.Little, utf32));
        Assert.Equal(0, counted.length);
    }

    [Fact]
    public void Empty_reads_of_text()
    {
        // Four zero bytes are a complete string with a count of 0, so reading it consumes just the
        // count.
        var buffer = new ByteBuffer(new byte[4], 0, 4);
        Assert.Equal("", buffer.ReadString());
        Assert.Equal(4, buffer.head);
        // Zero is a valid text length even in a buffer without live bytes, although
        // ArrayExpandableSegment.CheckReadableLength refuses it.
        Assert.Equal("", new ByteBuffer(4).ReadString(0));
    }

    public static TheoryData<string, int> HostileCounts() => new()
    {
        { "Length must be greater than 0.", -1 },
        { "Length must be greater than 0.", int.MinValue },
        { "Not enough data to read.", 4 },            // the text has 3 bytes: one more than is there
        { "Not enough data to read.", int.MaxValue }, // with head 5, head + count wraps negative
    };

    [Theory]
    [MemberData(nameof(HostileCounts))]
    public void A_hostile_string_count_fails_and_leaves_the_data_intact(string message, int count)
    {
        var buffer = new ByteBuffer(64, Endianness.Little);
        // Five filler bytes are skipped by setting head directly. A failed read must then return
        // to 5, which a reset to 0 would not satisfy.
        buffer.WriteFrom([9, 9, 9, 9, 9], 0, 5);
        buffer.head = 5;
        buffer.Write(count);
        buffer.WriteFrom("abc"u8.ToArray(), 0, 3);
        // The copy is taken before the read so that a stray write anywhere in the array would
        // show.
        byte[] before = (byte[])buffer.array.Clone();

        Exception e = Record.Exception(() => buffer.ReadString())!;

        Assert.Equal(message, e.Message);
        Assert.IsType(count < 0 ? typeof(ArgumentException) : typeof(InvalidOperationException), e);
        // The count ends at 9 and the text at 12. ReadString has to pass the count to judge it,
        // yet head must be back in front of it after the failure.
        Assert.Equal((5, 12), (buffer.head, buffer.tail));
        Assert.Equal(before, buffer.array);
        Assert.Equal(count, buffer.ReadInt32()); // the count is still there to inspect
    }

    [Theory]
    [InlineData(-1, "Length must be greater than 0.")]
    [InlineData(4, "Not enough data to read.")]
    [InlineData(int.MaxValue, "Not enough data to read.")]
    public void Reading_text_of_a_bad_length_fails_without_moving_head(int len, string message)
    {
        // Here the caller supplies the length and no count is stored. Three bytes are live, so 4
        // is one too many.
        var buffer = new ByteBuffer(new byte[16], 5, 8);
        Assert.Equal(message, Record.Exception(() => buffer.ReadString(len))!.Message);
        Assert.Equal(5, buffer.head);
    }

    /// <summary>
    /// Each kind is paired with one byte less than it needs. For "string" that is 3 of the 4 bytes
    /// of its count, so it fails before any text is looked at.
    /// </summary>
    public static TheoryData<string, int> ShortReads() => new()
    {
        { "byte", 0 }, { "bool", 0 }, { "char", 1 }, { "short", 1 }, { "ushort", 1 }, { "int", 3 },
        { "uint", 3 }, { "float", 3 }, { "long", 7 }, { "ulong", 7 }, { "double", 7 }, { "string", 3 },
    };

    [Theory]
    [MemberData(nameof(ShortReads))]
    public void A_read_with_too_few_live_bytes_fails_and_leaves_head(string kind, int available)
    {
        // The array itself has enough bytes beyond tail, so a check against the array length
        // instead of tail would let these reads through.
        var buffer = new ByteBuffer(new byte[16], 5, 5 + available);
        // The reads are wrapped in delegates so that they run inside Assert.Throws. The last arm
        // serves "string".
        Action read = kind switch
        {
            "byte" => () => buffer.ReadByte(),
            "bool" => () => buffer.ReadBoolean(),
            "char" => () => buffer.ReadChar(),
            "short" => () => buffer.ReadInt16(),
            "ushort" => () => buffer.ReadUInt16(),
            "int" => () => buffer.ReadInt32(),
            "uint" => () => buffer.ReadUInt32(),
            "float" => () => buffer.ReadSingle(),
            "long" => () => buffer.ReadInt64(),
            "ulong" => () => buffer.ReadUInt64(),
            "double" => () => buffer.ReadDouble(),
            _ => () => buffer.ReadString(),
        };
        Assert.Equal("Not enough data to read.", Assert.Throws<InvalidOperationException>(read).Message);
        Assert.Equal(5, buffer.head);
    }

    /// <summary>
    /// The window reaches the end of the array, but 100 consumed bytes lie before it. Sliding the
    /// 924 live bytes to 0 makes room for the 7 new ones without growth, and tail becomes 924 + 7 =
    /// 931. The count must go in after the move, or it would be separated from its text.
    /// </summary>
    [Fact]
    public void Writing_text_compacts_the_live_bytes_and_puts_the_count_right_before_the_text()
    {
        byte[] array = Enumerable.Range(0, 1024).Select(i => (byte)i).ToArray();
        var buffer = new ByteBuffer(array, 100, 1024, 1024, Endianness.Little);

        Assert.Equal(7, buffer.Write("abc"));

        Assert.Same(array, buffer.array);
        Assert.Equal((0, 931), (buffer.head, buffer.tail));
        Assert.Equal(new byte[] { 3, 0, 0, 0, 0x61, 0x62, 0x63 }, array[924..931]);
        // The bytes that were live before must come out first and in order. The casts wrap at 256
        // on both sides, so they agree.
        for (int i = 100; i < 1024; i++)
        {
            Assert.Equal((byte)i, buffer.ReadByte());
        }
        Assert.Equal("abc", buffer.ReadString());
    }

    [Fact]
    public void Bare_text_after_skipped_bytes()
    {
        var buffer = new ByteBuffer(16);
        // Marker values go into the free space directly, to show that skipped bytes keep what they
        // held.
        buffer.array[0] = 0xEE;
        buffer.array[1] = 0xDD;

        // Skipping 2 bytes and writing 2 moves tail to 4, but only the text bytes are returned.
        Assert.Equal(2, buffer.WriteString("ab", 2));

        Assert.Equal(4, buffer.tail);
        Assert.Equal(new byte[] { 0xEE, 0xDD, 0x61, 0x62 }, buffer.array[..4]);
        // Unlike Write, which stores null as empty text, WriteString fails on null, and it does so
        // before tail moves.
        Assert.Throws<NullReferenceException>(() => buffer.WriteString(null!));
        Assert.Equal(4, buffer.tail);
    }

    [Fact]
    public void Writes_fail_without_an_array_or_with_a_bad_step_and_write_nothing()
    {
        var detached = new ByteBuffer(Endianness.Little);
        // ThrowsAny also accepts classes derived from ArgumentException, such as
        // ArgumentNullException.
        Assert.ThrowsAny<ArgumentException>(() => detached.Write(1));
        Assert.ThrowsAny<ArgumentException>(() => detached.Write("a"));
        Assert.Equal(0, detached.tail);

        // A size of 0 is accepted by the constructor and gives a step of 0, so the error appears
        // only at the first write.
        var stepless = new ByteBuffer(0, Endianness.Little);
        Assert.StartsWith("Expansion step size must be greater than 0.",
            Assert.Throws<ArgumentException>(() => stepless.Write(1L)).Message);
        Assert.Equal(0, stepless.tail);
    }

    [Fact]
    public void A_huge_offset_fails_out_of_range_and_writes_nothing()
    {
        var buffer = new ByteBuffer(16, Endianness.Little);
        buffer.Write(7);
        // Adding the text length to int.MaxValue leaves the int range. The request must fail
        // before the array is resized or tail moved, so the int written above remains the only
        // content.
        Assert.Throws<ArgumentOutOfRangeException>(() => buffer.WriteString("abc", int.MaxValue));
        Assert.Equal((0, 4, 16), (buffer.head, buffer.tail, buffer.array.Length));
    }

    [Fact]
    public void A_view_reads_the_source_bytes_without_copying()
    {
        var source = new ByteBuffer(16, Endianness.Little);
        source.Write(0x11223344);
        source.Write("xy");

        // The view starts with the source's range over the same array but keeps indexes of its
        // own, so its reads leave source.head at 0.
        var view = new ByteBuffer(source, Endianness.Little);
        Assert.Same(source.array, view.array);
        Assert.Equal(0x11223344, view.ReadInt32());
        Assert.Equal("xy", view.ReadString());
        Assert.Equal(0, source.head);

        var attached = new ByteBuffer(Endianness.Little);
        // The source was never read itself, so its first value is still live for the buffer that
        // is attached to it now.
        attached.CloneFrom(source);
        Assert.Equal(0x11223344, attached.ReadInt32());
    }

    // A growth policy of its own: doubles instead of stepping.
    private sealed class DoublingBuffer() : ByteBuffer(4, Endianness.Little)
    {
        /// <summary>
        /// Counts the calls to show that writes reach the override.
        /// </summary>
        public int Calls;

        /// <summary>
        /// Looks only at the space after tail and never slides the window, so head and tail stay
        /// valid across a resize. Taking the larger of the doubled length and tail + required
        /// covers a request that one doubling cannot meet.
        /// </summary>
        public override void EnsureCapacity(int required)
        {
            Calls++;
            if (array.Length - tail < required)
            {
                // Array.Resize copies the old elements and puts the new array into the field
                // through ref, so later writes use the new one.
                Array.Resize(ref array, Math.Max(array.Length * 2, tail + required));
            }
        }
    }

    [Fact]
    public void A_derived_growth_policy_is_consulted_whenever_a_write_lacks_room()
    {
        var buffer = new DoublingBuffer();
        for (int i = 0; i < 10; i++)
        {
            buffer.Write(i);
        }
        buffer.Write("abc");

        // The 47 bytes written would need only 48 in steps of 4, so a length of 64 shows that the
        // override decided the growth.
        Assert.Equal(64, buffer.array.Length); // 4, 8, 16, 32, 64 for 40 bytes of ints
        // This is a lower bound, which leaves writes free to skip the call while there is room.
        Assert.True(buffer.Calls >= 3);
        // Reading everything back shows that the contents survived each resize.
        for (int i = 0; i < 10; i++)
        {
            Assert.Equal(i, buffer.ReadInt32());
        }
        Assert.Equal("abc", buffer.ReadString());
    }
}
