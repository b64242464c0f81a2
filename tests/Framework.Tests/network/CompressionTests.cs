/*
 * Checks the compressing writer and the decompressing reader against each other and against frames
 * written out by hand. Messages go through the packer and writer from NewWriter, and the resulting
 * buffer is fed to a Reader whose handlers are a Decompressor followed by a recorder or an
 * Unpacker. A frame is a 4-byte little-endian header and then its body: the low bits of the header
 * hold the body's length and bit 30 marks it as a compressed block. The tests cover which sizes
 * are compressed, room in the output buffer, and blocks that must be refused.
 */
using Framework.ByteToolkit;
using Framework.Network;
using static Framework.Tests.Network.Wire;

namespace Framework.Tests.Network;

public class CompressionTests
{
    /// <summary>
    /// Handlers run in the order they are added, so the Decompressor has to come first; otherwise
    /// the recorder would see the compressed block instead of the payload.
    /// </summary>
    private static Reader DecompressingReader(PayloadRecorder recorder, Decompressor? decompressor = null)
    {
        var reader = new Reader();
        reader.handlers.Add(decompressor ?? new Decompressor());
        reader.handlers.Add(recorder);
        return reader;
    }

    /// <summary>
    /// The rows stand on both sides of each limit, and both limits are inclusive: 17 stays plain
    /// and 18 is compressed, 32767 is compressed and 32768 stays plain.
    /// </summary>
    [Theory]
    [InlineData(17, false)]
    [InlineData(18, true)]
    [InlineData(32767, true)]
    [InlineData(32768, false)]
    public void Only_payloads_from_18_to_32767_bytes_go_out_compressed(int payloadLength, bool compressed)
    {
        var (packer, writer) = NewWriter(compress: true);
        packer.BeginPack(9);
        // Starts at 2 because the id already fills the first two payload bytes, so the payload
        // ends up exactly payloadLength long.
        for (var i = 2; i < payloadLength; i++) packer.PackByte((byte)(i % 7));
        packer.EndPack();
        writer.Execute();
        var sent = writer.GetBuffer();
        var header = BitConverter.ToInt32(sent.array, sent.head);

        Assert.Equal(compressed, Decompressor.IsCompressed(header));
        // The header counts the bytes that follow it, which for a compressed frame is the size of
        // the block, not of the payload. A plain header carries no flag, so the whole integer
        // equals the payload length.
        Assert.Equal(sent.length - 4, header & Const.UNPACK_SIZE_MASK);
        if (!compressed) Assert.Equal(payloadLength, header);

        var recorder = new PayloadRecorder();
        DecompressingReader(recorder).TryExecute(sent);
        var payload = Bytes(Assert.Single(recorder.Payloads));
        Assert.Equal(payloadLength, payload.Length);
        Assert.Equal(9, BitConverter.ToInt16(payload));
        Assert.All(Enumerable.Range(2, payloadLength - 2), i => Assert.Equal((byte)(i % 7), payload[i]));
    }

    [Fact]
    public void A_batch_collects_in_the_compressors_buffer_and_the_packers_is_emptied()
    {
        var (packer, writer) = NewWriter(compress: true);
        var text = new string('x', 40);
        for (var id = 1; id <= 3; id++)
        {
            packer.BeginPack(id);
            // The empty string packs as a zero 4-byte length, so message 2 is a 6-byte payload,
            // below the limit of 18. It puts a plain frame between two compressed ones in the same
            // buffer.
            packer.PackString(id == 2 ? "" : text);
            packer.EndPack();
            writer.Execute();
        }

        var recorder = new PayloadRecorder();
        DecompressingReader(recorder).TryExecute(writer.GetBuffer());

        Assert.Equal(3, recorder.Payloads.Count);
        Assert.Equal("02 00 00 00 00 00", recorder.Payloads[1]);
        // Cutting two hex digits drops the low byte of the id, the only place where messages 1 and
        // 3 differ.
        Assert.Equal(recorder.Payloads[0][2..], recorder.Payloads[2][2..]);
    }

    /// <summary>
    /// Snappy's worst case for n bytes is 32 + n + n/6. A 500-byte payload may thus need 32 + 500 +
    /// 83 = 615 bytes, or 619 with the header, though the finished frame can be smaller.
    /// </summary>
    [Theory]
    [InlineData(504)]   // just the payload's own size and header free: too little for its worst-case block
    [InlineData(560)]
    [InlineData(619)]   // exactly the worst case and the header
    public void An_incompressible_payload_near_the_end_of_the_compressors_buffer_goes_out_whole(int free)
    {
        var (packer, writer) = NewWriter(compress: true);
        // Plain frames (payloads under 18 bytes) until the 1024-byte buffer has `free` bytes left.
        for (int left = 1024 - free; left > 0;)
        {
            // A 21-byte frame is a header and 17 payload bytes, the largest that stays plain. The
            // last 22 to 42 bytes are split in two so that no frame gets too small for its header
            // and id. With free = 504, 520 bytes are filled: 23 frames of 21 leave 37, which
            // become 18 and 19.
            int frame = left > 42 ? 21 : left > 21 ? left / 2 : left;
            packer.BeginPack(1);
            // Starts at 6 because the header takes four bytes of the frame and the id two.
            for (int i = 6; i < frame; i++) packer.PackByte((byte)i);
            packer.EndPack();
            writer.Execute();
            left -= frame;
        }
        Assert.Equal(1024 - free, writer.GetBuffer().tail);
        var noise = new byte[498];
        new Random(free).NextBytes(noise);   // with the id, a 500-byte payload Snappy cannot shrink

        packer.BeginPack(2);
        foreach (var b in noise) packer.PackByte(b);
        packer.EndPack();
        writer.Execute();

        var recorder = new PayloadRecorder();
        DecompressingReader(recorder).TryExecute(writer.GetBuffer());
        Assert.Equal(Hex([2, 0, .. noise]), recorder.Payloads[^1]);
        Assert.All(recorder.Payloads.SkipLast(1), p => Assert.StartsWith("01 00", p));
        Assert.Equal(0, writer.GetBuffer().length);
    }

    [Fact]
    public void A_hand_built_literal_only_block_decodes()
    {
        // Uncompressed payload 05 00 01 00 00 00 (id 5, int 1): varint length 6, one literal tag
        // (6 - 1) << 2 = 0x14, then the six bytes. Header: 8 bytes of block, bit 30 set.
        var frame = Bytes("08 00 00 40 06 14 05 00 01 00 00 00");
        var unpacker = new Unpacker();
        var read = new List<string>();
        unpacker.onUnpack = () =>
        {
            while (unpacker.TryGetPtoId(out var id)) read.Add($"{id}:{unpacker.UnpackInt()}");
        };
        var reader = new Reader();
        reader.handlers.Add(new Decompressor());
        reader.handlers.Add(unpacker);

        reader.TryExecute(new ByteBuffer(frame, 0, frame.Length, 1024, Endianness.Little));

        Assert.Equal(["5:1"], read);
    }

    [Fact]
    public void A_plain_frame_passes_the_decompressor_unchanged()
    {
        var recorder = new PayloadRecorder();
        var frame = Bytes("06 00 00 00 05 00 01 00 00 00");

        DecompressingReader(recorder).TryExecute(new ByteBuffer(frame, 0, frame.Length, 1024, Endianness.Little));

        Assert.Equal(["05 00 01 00 00 00"], recorder.Payloads);
        Assert.Equal([6], recorder.Headers);
    }

    /// <summary>
    /// Each varint byte gives seven bits, lowest first, and a set top bit announces another byte:
    /// 81 80 80 02 is 1 + (2 &lt;&lt; 21) = 4194305. The lone 80 announces a byte that never comes,
    /// and in the last row tag 0x14 promises six literal bytes where five follow.
    /// </summary>
    public static TheoryData<string, string> RefusedBlocks => new()
    {
        // A stated length of 0xFFFFFFFF in a 6-byte frame: refused before any room is made.
        { "stated length 0xFFFFFFFF", "05 00 00 40 FF FF FF FF 0F" },
        // One byte above the default bound of 4 MiB (varint of 0x400001).
        { "stated length above the bound", "04 00 00 40 81 80 80 02" },
        { "truncated varint", "01 00 00 40 80" },
        { "block shorter than its stated length", "07 00 00 40 06 14 05 00 01 00 00" },
    };

    [Theory]
    [MemberData(nameof(RefusedBlocks))]
    public void A_bad_block_is_a_frame_error_that_consumes_only_its_frame(string name, string frame)
    {
        _ = name;
        var recorder = new PayloadRecorder();
        var reader = DecompressingReader(recorder);
        // A good 6-byte frame follows the bad one, so a head at bytes.Length - 6 means that
        // exactly the bad frame was consumed.
        var bytes = Bytes(frame + " 02 00 00 00 07 00");
        var buffer = new ByteBuffer(bytes, 0, bytes.Length, 1024, Endianness.Little);

        // The counter covers this thread only, which is enough because TryExecute runs on it. A
        // limit of 64 KiB fails if room for the stated length, over 4 MiB in two rows, is
        // allocated before the refusal.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var failure = Record.Exception(() => reader.TryExecute(buffer));
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.IsType<FrameException>(failure);
        Assert.InRange(allocated, 0, 64 * 1024);
        Assert.Equal(bytes.Length - 6, buffer.head);
        reader.TryExecute(buffer);
        Assert.Equal(["07 00"], recorder.Payloads);
    }

    [Fact]
    public void The_bound_on_the_stated_length_is_a_setting()
    {
        var recorder = new PayloadRecorder();
        var frame = Bytes("08 00 00 40 06 14 05 00 01 00 00 00");
        // The block states a length of 6, so a bound of 5 refuses it and a bound of 6 accepts it:
        // the bound is inclusive.
        var strict = DecompressingReader(recorder, new Decompressor { maxDecompressSize = 5 });

        Assert.IsType<FrameException>(Record.Exception(() =>
            strict.TryExecute(new ByteBuffer(frame, 0, frame.Length, 1024, Endianness.Little))));
        DecompressingReader(recorder, new Decompressor { maxDecompressSize = 6 })
            .TryExecute(new ByteBuffer(frame, 0, frame.Length, 1024, Endianness.Little));
        Assert.Equal(["05 00 01 00 00 00"], recorder.Payloads);
    }

    [Fact]
    public void Negative_limits_are_refused_and_the_old_value_stays()
    {
        var compressor = new Compressor();
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => compressor.minCompressSize = -1);
        Assert.Equal("value", error.ParamName);
        Assert.StartsWith("minCompressSize cannot be less than 0.", error.Message);
        Assert.Equal(18, compressor.minCompressSize);
        Assert.Equal(32767, compressor.maxCompressSize);
        Assert.Throws<ArgumentOutOfRangeException>(() => new Decompressor().maxDecompressSize = -1);
        Assert.Throws<ArgumentOutOfRangeException>(() => new Reader().maxPackageSize = -1);
    }
}
