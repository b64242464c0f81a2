/*
 * Tests the binary message format from both ends: a Packer and its writer build frames in a shared
 * buffer, and a Reader passes each payload through its handlers to an Unpacker. A frame is a
 * little-endian 4-byte count, a 2-byte id and the packed values; the count covers the id and the
 * values but not itself. Sending follows the order BeginPack, the Pack calls, EndPack, then
 * Execute on the writer. One table of encodings drives both the round-trip and the truncation
 * tests, while the others cover buffer growth, frame layout, ids and the size limit.
 */
using Framework.ByteToolkit;
using Framework.Network;
using static Framework.Tests.Network.Wire;

namespace Framework.Tests.Network;

public class PackingTests
{
    /// <summary>
    /// One row of the table with its value type erased, so that all types fit in one dictionary;
    /// Unpack returns the value boxed.
    /// </summary>
    private sealed record Encoding(Action<Packer> Pack, string Hex, Func<Unpacker, object> Unpack, object Expected);

    /// <summary>
    /// Expects the very value that was packed. The null string cannot use this, since it reads back
    /// as an empty string, so its row is built by hand.
    /// </summary>
    private static Encoding Case<T>(Action<Packer, T> pack, T value, string hex, Func<Unpacker, T> unpack)
        where T : notnull =>
        new(p => pack(p, value), hex, u => unpack(u), value);

    /// <summary>
    /// NaNs with an extra low bit set, so that code which swaps in the standard NaN on the way
    /// changes the bytes and fails.
    /// </summary>
    private static readonly float FloatNaN = BitConverter.Int32BitsToSingle(0x7FC00001);
    private static readonly double DoubleNaN = BitConverter.Int64BitsToDouble(0x7FF8000000000001);

    // Value -> bytes -> value for every argument encoding; floats compare by their bits.
    private static readonly Dictionary<string, Encoding> Encodings = new()
    {
        ["byte 0"] = Case<byte>((p, v) => p.PackByte(v), 0, "00", u => u.UnpackByte()),
        ["byte 255"] = Case<byte>((p, v) => p.PackByte(v), 255, "FF", u => u.UnpackByte()),
        ["sbyte -128"] = Case<sbyte>((p, v) => p.PackSByte(v), -128, "80", u => u.UnpackSByte()),
        ["sbyte -1"] = Case<sbyte>((p, v) => p.PackSByte(v), -1, "FF", u => u.UnpackSByte()),
        ["sbyte 127"] = Case<sbyte>((p, v) => p.PackSByte(v), 127, "7F", u => u.UnpackSByte()),
        ["short min"] = Case<short>((p, v) => p.PackShort(v), short.MinValue, "00 80", u => u.UnpackShort()),
        ["short -2"] = Case<short>((p, v) => p.PackShort(v), -2, "FE FF", u => u.UnpackShort()),
        ["short max"] = Case<short>((p, v) => p.PackShort(v), short.MaxValue, "FF 7F", u => u.UnpackShort()),
        ["int min"] = Case((p, v) => p.PackInt(v), int.MinValue, "00 00 00 80", u => u.UnpackInt()),
        ["int -1"] = Case((p, v) => p.PackInt(v), -1, "FF FF FF FF", u => u.UnpackInt()),
        ["int max"] = Case((p, v) => p.PackInt(v), int.MaxValue, "FF FF FF 7F", u => u.UnpackInt()),
        ["long min"] = Case((p, v) => p.PackLong(v), long.MinValue, "00 00 00 00 00 00 00 80", u => u.UnpackLong()),
        ["long -3"] = Case((p, v) => p.PackLong(v), -3L, "FD FF FF FF FF FF FF FF", u => u.UnpackLong()),
        ["long max"] = Case((p, v) => p.PackLong(v), long.MaxValue, "FF FF FF FF FF FF FF 7F", u => u.UnpackLong()),
        ["float 1.5"] = Case((p, v) => p.PackFloat(v), 1.5f, "00 00 C0 3F", u => u.UnpackFloat()),
        ["float -0"] = Case((p, v) => p.PackFloat(v), -0f, "00 00 00 80", u => u.UnpackFloat()),
        ["float max"] = Case((p, v) => p.PackFloat(v), float.MaxValue, "FF FF 7F 7F", u => u.UnpackFloat()),
        ["float NaN payload"] = Case((p, v) => p.PackFloat(v), FloatNaN, "01 00 C0 7F", u => u.UnpackFloat()),
        ["double 1.5"] = Case((p, v) => p.PackDouble(v), 1.5, "00 00 00 00 00 00 F8 3F", u => u.UnpackDouble()),
        ["double -infinity"] = Case((p, v) => p.PackDouble(v), double.NegativeInfinity, "00 00 00 00 00 00 F0 FF", u => u.UnpackDouble()),
        ["double NaN payload"] = Case((p, v) => p.PackDouble(v), DoubleNaN, "01 00 00 00 00 00 F8 7F", u => u.UnpackDouble()),
        ["string hé"] = Case((p, v) => p.PackString(v), "hé", "03 00 00 00 68 C3 A9", u => u.UnpackString()),
        ["string empty"] = Case((p, v) => p.PackString(v), "", "00 00 00 00", u => u.UnpackString()),
        ["string null"] = new(p => p.PackString(null), "00 00 00 00", u => u.UnpackString(), ""),
    };

    /// <summary>
    /// Only the names travel as test data; each test looks up the row with its delegates by name.
    /// </summary>
    public static TheoryData<string> EncodingNames => new(Encodings.Keys);

    /// <summary>
    /// Equals on floats treats all NaNs as equal and -0 as equal to 0, which would hide lost bits.
    /// As bits, -0f is int.MinValue and 0f is 0.
    /// </summary>
    private static object Bits(object value) => value switch
    {
        float f => BitConverter.SingleToInt32Bits(f),
        double d => BitConverter.DoubleToInt64Bits(d),
        _ => value,
    };

    /// <summary>A reader whose Unpacker runs <paramref name="onPayload"/> with the payload in hand.</summary>
    private static (Reader reader, Unpacker unpacker) Receiver(Action<Unpacker, Package> onPayload)
    {
        var unpacker = new Unpacker();
        var reader = new Reader();
        var peek = new PackagePeek();
        unpacker.onUnpack = () => onPayload(unpacker, peek.Current!);
        // The peek must come before the Unpacker, because the Unpacker's callback reads Current,
        // which is null until the peek has handled a package.
        reader.handlers.Add(peek);
        reader.handlers.Add(unpacker);
        return (reader, unpacker);
    }

    private sealed class PackagePeek : PackagePipe
    {
        public Package? Current;

        public override PackageContext Handle(PackageContext input)
        {
            // Replaced on each frame, so a callback sees the package of the frame now being
            // handled.
            Current = input.package;
            return base.Handle(input);
        }
    }

    [Theory]
    [MemberData(nameof(EncodingNames))]
    public void Every_encoding_round_trips_through_a_frame(string name)
    {
        var encoding = Encodings[name];
        var (packer, writer) = NewWriter();
        // The two bytes of the id differ, so the expected "02 01" also proves their order.
        var frame = Pack(packer, writer, 0x0102, encoding.Pack);
        var valueBytes = Bytes(encoding.Hex);

        // For "byte 0" the count is 2 + 1, giving 03 00 00 00 02 01 00. BitConverter uses the
        // machine's byte order, so this line assumes a little-endian host.
        Assert.Equal(Hex(BitConverter.GetBytes(2 + valueBytes.Length)) + " 02 01 " + encoding.Hex, Hex(frame));

        object? read = null;
        var (reader, _) = Receiver((u, package) =>
        {
            Assert.True(u.TryGetPtoId(out var id));
            Assert.Equal(0x0102, id);
            read = encoding.Unpack(u);
            // The unpack call must use up the payload exactly; leftover bytes would mean that the
            // two sides disagree on the size.
            Assert.Equal(0, package.length);
        });
        reader.TryExecute(new ByteBuffer(frame, 0, frame.Length, 1024, Endianness.Little));
        // If the callback never ran, read is still null and the comparison fails.
        Assert.Equal(Bits(encoding.Expected), Bits(read!));
    }

    [Theory]
    [MemberData(nameof(EncodingNames))]
    public void A_read_past_the_payload_fails_and_leaves_head_in_place(string name)
    {
        var encoding = Encodings[name];
        var valueBytes = Bytes(encoding.Hex);
        // The value's bytes without the last one; for an empty string, a count promising one byte.
        var truncated = valueBytes.Length == 4 && valueBytes.All(b => b == 0) ? Bytes("01 00 00 00") : valueBytes[..^1];
        // The package is built by hand with neither count nor id, so the value starts at head 0.
        // One-byte values become an empty payload.
        var payload = new Package(truncated, 0, truncated.Length);
        var unpacker = new Unpacker();
        Exception? failure = null;
        // Catches the exception inside the callback, so the result does not depend on what Handle
        // does with one.
        unpacker.onUnpack = () => failure = Record.Exception(() => encoding.Unpack(unpacker));

        unpacker.Handle(new PackageContext { package = payload });

        // Strings are the hard case: "hé" cut short still has its whole count of 3 but only two
        // bytes of text, and the count must not stay consumed.
        Assert.Equal(0, payload.head);
        Assert.Equal("Not enough data to read.", Assert.IsType<InvalidOperationException>(failure).Message);
    }

    [Fact]
    public void A_message_that_grows_the_buffer_midway_still_gets_its_header_in_the_right_place()
    {
        var (packer, writer) = NewWriter();
        // Frames of 10 bytes until tail is near the 1024-byte capacity, then drop the first few as a
        // transport that sent part of the batch would: head > 0, tail close to the end.
        for (var i = 0; i < 100; i++)
        {
            // Each frame takes 4 + 2 + 4 = 10 bytes, so the loop leaves tail at 1000.
            packer.BeginPack(i);
            packer.PackInt(i);
            packer.EndPack();
            writer.Execute();
        }
        var buffer = writer.GetBuffer();
        // Drops frames 0 to 29 and leaves 700 live bytes, with 300 free bytes at the front.
        buffer.head += 10 * 30;
        var array = buffer.array;

        // This message needs 4 + 2 + 8 + 64 + 8 = 86 bytes. Only 24 are left at the end, yet 700 +
        // 86 fits in 1024 once the live bytes have moved. EndPack must then write the count where
        // the message now starts, not where it began.
        packer.BeginPack(777);
        packer.PackLong(long.MinValue);
        packer.PackString(new string('é', 30)); // crosses the end: live bytes move to the front mid-message
        packer.PackDouble(DoubleNaN);
        packer.EndPack();
        writer.Execute();

        // The same array with head at 0 proves that the bytes were moved within it and no larger
        // array was allocated.
        Assert.Same(array, buffer.array);
        Assert.Equal(0, buffer.head);
        var read = new List<string>();
        var (reader, _) = Receiver((u, _) =>
        {
            u.TryGetPtoId(out var id);
            read.Add(id == 777
                ? $"{id}:{u.UnpackLong()}:{u.UnpackString().Length}:{BitConverter.DoubleToInt64Bits(u.UnpackDouble()):X}"
                : $"{id}:{u.UnpackInt()}");
        });
        reader.TryExecute(buffer);

        // Frames 30 to 99 must survive the move intact and in order. The last string counts 30
        // characters, though it takes 60 bytes.
        Assert.Equal(Enumerable.Range(30, 70).Select(i => $"{i}:{i}").Append("777:-9223372036854775808:30:7FF8000000000001"), read);
    }

    [Fact]
    public void The_golden_frame_and_its_package()
    {
        var (packer, writer) = NewWriter();
        packer.BeginPack(5);
        packer.PackInt(1);
        packer.EndPack();
        var context = writer.Execute();

        Assert.Equal("06 00 00 00 05 00 01 00 00 00", Hex(writer.GetBuffer()));
        Assert.Same(writer.GetBuffer(), context.buffer);
        // The package skips the 4-byte count: it spans the six bytes from 4 to 10, and header
        // holds that same 6.
        Assert.Equal(4, context.package.head);
        Assert.Equal(10, context.package.tail);
        Assert.Equal(6, context.package.header);
    }

    [Fact]
    public void Consecutive_messages_leave_consecutive_frames_and_the_last_package_covers_only_its_payload()
    {
        var (packer, writer) = NewWriter();
        packer.BeginPack(5);
        packer.PackInt(1);
        packer.EndPack();
        writer.Execute();
        packer.BeginPack(70000); // narrowed to 16 bits: 0x1170
        packer.PackString("ab");
        packer.EndPack();
        var context = writer.Execute();

        Assert.Equal("06 00 00 00 05 00 01 00 00 00 08 00 00 00 70 11 02 00 00 00 61 62", Hex(writer.GetBuffer()));
        // The second payload is 2 (id) + 4 (string count) + 2 (text) = 8 bytes; the package must
        // not reach back into the first frame.
        Assert.Equal("70 11 02 00 00 00 61 62", Hex(context.package));
        Assert.Equal(8, context.package.header);
    }

    /// <summary>
    /// With 0, 1 or 3 bytes left the 4-byte count itself does not fit; with 4 it just fits, but the
    /// id after it does not.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(4)]
    public void A_message_started_within_four_bytes_of_the_buffers_end_gets_room_for_its_header(int room)
    {
        var (packer, writer) = NewWriter();
        // The first frame leaves exactly `room` bytes of the 1024-byte array: header, id and bytes.
        int filler = 1024 - room - 6;
        packer.BeginPack(1);
        for (int i = 0; i < filler; i++) packer.PackByte(0x55);
        packer.EndPack();
        writer.Execute();
        // Confirms the setup before the real case: tail sits exactly `room` bytes before the end,
        // and the array has not grown yet.
        Assert.Equal(1024 - room, writer.GetBuffer().tail);
        Assert.Equal(1024, writer.GetBuffer().array.Length);

        packer.BeginPack(2);
        packer.PackInt(7);
        packer.EndPack();
        writer.Execute();

        var read = new List<string>();
        var (reader, _) = Receiver((u, _) =>
        {
            u.TryGetPtoId(out var id);
            // The predicate consumes one byte per call, so counting also moves the Unpacker
            // through the whole filler. Every filler byte must still be 0x55 for the count to
            // match.
            read.Add(id == 1 ? $"1:{Enumerable.Range(0, filler).Count(_ => u.UnpackByte() == 0x55)}" : $"{id}:{u.UnpackInt()}");
        });
        reader.TryExecute(writer.GetBuffer());
        Assert.Equal([$"1:{filler}", "2:7"], read);
    }

    [Fact]
    public void An_id_needs_two_bytes()
    {
        var ids = new List<short>();
        var (reader, _) = Receiver((u, _) =>
        {
            while (u.TryGetPtoId(out var id)) ids.Add(id);
            Assert.False(u.TryGetPtoId(out var none));
            ids.Add(none);
        });

        // The payload holds the ids 1 and 2 and one stray byte. That byte is not enough for a
        // third id, so the call returns false, again on a repeat, and sets the id to -1.
        reader.TryExecute(new ByteBuffer(Bytes("05 00 00 00 01 00 02 00 03"), 0, 9, 1024, Endianness.Little));

        Assert.Equal([1, 2, -1], ids);
    }

    [Fact]
    public void EndPack_refuses_a_payload_reaching_two_to_the_thirty_and_keeps_the_frames_before_it()
    {
        var (packer, writer) = NewWriter();
        packer.BeginPack(5);
        packer.PackInt(1);
        packer.EndPack();
        writer.Execute();

        // 2 (id) + 4 (count) + 3 bytes per character reaches 2^30 with the smallest such string.
        var text = new string('中', (Packer.MAX_PACKAGE_SIZE - 6) / 3 + 1);
        // The text has 357913940 characters, which take about 700 MB in memory and 1073741820
        // bytes once encoded, so this test needs a lot of memory.
        packer.BeginPack(6);
        packer.PackString(text);
        // PackString accepts the text; the refusal comes only in EndPack, where the whole size is
        // known.
        var refused = Assert.Throws<InvalidOperationException>(packer.EndPack);

        // 1073741820 bytes of text plus 6 is 1073741826, the size that the message must name.
        Assert.Contains("1073741826", refused.Message);
        // The refused message must leave nothing behind, or the next frame would follow a broken
        // one.
        Assert.Equal("06 00 00 00 05 00 01 00 00 00", Hex(writer.GetBuffer()));
    }

    [Fact]
    public void Indent_helpers()
    {
        // Two levels give eight spaces, so one level is four.
        Assert.Equal("\n        ", Const.GetNewLineAndIndent(2));
        Assert.Equal("", Const.GetIndent(0));
        // This is every bit of an int set except bit 30.
        Assert.Equal(-1073741825, Const.UNPACK_SIZE_MASK);
    }
}
