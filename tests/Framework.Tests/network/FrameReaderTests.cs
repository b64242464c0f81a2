/*
 * Checks how Reader cuts a byte stream into frames and runs each payload through its handlers.
 * Bytes arrive either in chunks through the Receive helper, which returns the failure or null, or
 * all at once in a buffer passed to TryExecute. The buffer's head shows what was consumed, and the
 * PayloadRecorder shows what the pipeline was given. A Reader remembers a header it has consumed
 * while the payload is still on its way, so a reader and its buffer must stay together from one
 * call to the next.
 */
using Framework.ByteToolkit;
using Framework.Network;
using static Framework.Tests.Network.Wire;

namespace Framework.Tests.Network;

public class FrameReaderTests
{
    // One stream of three frames: a plain one longer than a read step, a 1-byte payload, a compressed one.
    private static readonly string LongText = string.Concat(Enumerable.Range(0, 300).Select(i => (char)('a' + i % 26)));
    private static readonly string RepeatedText = string.Concat(Enumerable.Repeat("battle-", 30));

    /// <summary>
    /// Returns the joined stream, the length of each frame with its header, and the payloads in hex
    /// as they should leave the pipeline. The frame lengths let a split be placed relative to each
    /// frame's own header.
    /// </summary>
    private static (byte[] stream, int[] frameLengths, string[] payloads) ThreeFrames()
    {
        var (plainPacker, plainWriter) = NewWriter();
        var plain = Pack(plainPacker, plainWriter, 1, p => { p.PackInt(7); p.PackString(LongText + LongText + LongText + LongText); });
        var oneByte = Bytes("01 00 00 00 2A");
        var (packer, writer) = NewWriter(compress: true);
        var compressed = Pack(packer, writer, 3, p => p.PackString(RepeatedText));
        // Guards the setup: if the third frame went out plain, the split tests would no longer
        // reach the Decompressor.
        Assert.True(Decompressor.IsCompressed(BitConverter.ToInt32(compressed)));

        // The expected payload of the compressed frame comes from packing the same message with a
        // writer that does not compress, so it does not depend on the Decompressor under test.
        var (_, expectWriter) = NewWriter();
        var uncompressed = Pack(expectWriter.handlers[0] as Packer ?? throw new InvalidOperationException(), expectWriter, 3,
            p => p.PackString(RepeatedText));
        return ([.. plain, .. oneByte, .. compressed],
            [plain.Length, oneByte.Length, compressed.Length],
            [Hex(plain.AsSpan(4)), "2A", Hex(uncompressed.AsSpan(4))]);
    }

    public static TheoryData<string> Splits => new() { "whole", "byte by byte", "header 2+2", "header and half a payload", "random 1", "random 2", "random 3" };

    /// <summary>
    /// The sizes must add up to total for each split. For the 5-byte frame, "header 2+2" gives 2,
    /// 2, 1 and "header and half a payload" gives 4, 1, as half of one byte rounds down to none.
    /// The number after "random " is the seed, so a failing split can be repeated.
    /// </summary>
    private static IEnumerable<int> ChunkSizes(string split, int[] frames, int total) => split switch
    {
        "whole" => ChunksOf(total, 1024),
        "byte by byte" => Enumerable.Repeat(1, total),
        "header 2+2" => frames.SelectMany(f => new[] { 2, 2 }.Concat(ChunksOf(f - 4, 1024))),
        "header and half a payload" => frames.SelectMany(f => new[] { 4 + (f - 4) / 2 }.Concat(ChunksOf(f - 4 - (f - 4) / 2, 1024))),
        _ => RandomChunks(total, int.Parse(split["random ".Length..])),
    };

    private static IEnumerable<int> ChunksOf(int length, int step)
    {
        for (var left = length; left > 0; left -= step) yield return Math.Min(step, left);
    }

    private static IEnumerable<int> RandomChunks(int total, int seed)
    {
        var random = new Random(seed);
        for (var left = total; left > 0;)
        {
            // Next excludes its upper bound, so chunks are 1 to 39 bytes long; the cap at what is
            // left makes the last one end exactly at total.
            var size = Math.Min(left, random.Next(1, 40));
            left -= size;
            yield return size;
        }
    }

    [Theory]
    [MemberData(nameof(Splits))]
    public void Every_split_of_the_stream_yields_the_same_payloads(string split)
    {
        var (stream, frames, expected) = ThreeFrames();
        var recorder = new PayloadRecorder();
        var reader = new Reader();
        reader.handlers.Add(new Decompressor());
        reader.handlers.Add(recorder);
        var buffer = ReceiveBuffer();

        var offset = 0;
        foreach (var size in ChunkSizes(split, frames, stream.Length))
        {
            Assert.Null(Receive(reader, buffer, stream.AsSpan(offset, size)));
            offset += size;
        }

        // Without this check, a split that stopped short would look like a fault in the reader.
        Assert.Equal(stream.Length, offset);
        Assert.Equal(expected, recorder.Payloads);
        Assert.Equal(0, buffer.length);
    }

    [Fact]
    public void A_header_then_half_a_payload_waits_and_the_rest_runs_the_pipeline_once()
    {
        var frame = Bytes("06 00 00 00 05 00 01 00 00 00");
        var recorder = new PayloadRecorder();
        var reader = new Reader();
        reader.handlers.Add(recorder);
        var buffer = ReceiveBuffer();

        // Half a header must stay in the buffer unread, so head does not move.
        Assert.Null(Receive(reader, buffer, frame.AsSpan(0, 2)));
        Assert.Equal(0, buffer.head);
        // Five more bytes complete the header with two and bring three of the six payload bytes.
        Assert.Null(Receive(reader, buffer, frame.AsSpan(2, 5)));
        Assert.Equal(3, buffer.length); // the header is consumed, the payload waits
        Assert.Empty(recorder.Payloads);
        Assert.Null(Receive(reader, buffer, frame.AsSpan(7)));
        Assert.Equal(["05 00 01 00 00 00"], recorder.Payloads);
    }

    // Each row: the bytes received, then the outcome of two TryExecute calls on them:
    // the failure (or "ok"), head after the call, and the payloads the pipeline saw.
    public static TheoryData<string, string, string> Headers => new()
    {
        { "zero header", "00 00 00 00 06 00 00 00 05 00 01 00 00 00",
            "ok head=4 [] | ok head=14 [05 00 01 00 00 00]" },
        { "bit 31 set", "06 00 00 80 05 00 01 00 00 00",
            "FrameException head=4 [] | FrameException head=4 []" },
        { "length above the bound", "01 00 40 00 05 00",
            "FrameException head=4 [] | FrameException head=4 []" },
        { "1-byte payload", "01 00 00 00 2A 06 00 00 00 05 00 01 00 00 00",
            "ok head=15 [2A, 05 00 01 00 00 00] | ok head=15 []" },
        { "compressed flag with an empty block", "00 00 00 40 06 00 00 00 05 00 01 00 00 00",
            "FrameException head=4 [] | ok head=14 [05 00 01 00 00 00]" },
    };

    /// <summary>
    /// A zero header ends its call after its four bytes, and the next call goes on with the
    /// following frame. After bit 31 or a length over the bound (01 00 40 00 is 4194305), head
    /// stays at 4 and each further call fails again, because the start of the next frame is
    /// unknown. An empty compressed block has a valid length, so it costs only its own frame.
    /// </summary>
    [Theory]
    [MemberData(nameof(Headers))]
    public void Header_outcomes(string name, string received, string expected)
    {
        _ = name;
        var recorder = new PayloadRecorder();
        var reader = new Reader();
        reader.handlers.Add(new Decompressor());
        reader.handlers.Add(recorder);
        var buffer = new ByteBuffer(Bytes(received), 0, Bytes(received).Length, 1024, Endianness.Little);

        string Call()
        {
            // Cleared before each call so that the two halves of the expected text show only what
            // their own call delivered.
            recorder.Payloads.Clear();
            var failure = Record.Exception(() => reader.TryExecute(buffer));
            return $"{failure?.GetType().Name ?? "ok"} head={buffer.head} [{string.Join(", ", recorder.Payloads)}]";
        }

        Assert.Equal(expected, Call() + " | " + Call());
    }

    [Fact]
    public void An_oversized_header_is_refused_before_the_receive_buffer_grows_for_it()
    {
        var reader = new Reader { maxPackageSize = 4096 };
        reader.handlers.Add(new Unpacker());
        var buffer = ReceiveBuffer();

        Assert.Null(Receive(reader, buffer, Bytes("00 10 00 00"))); // exactly the bound: waits for its payload
        // 01 10 00 00 is 4097, one over the bound. A fresh reader and buffer are needed because
        // the first reader has taken its header and would treat these bytes as payload.
        var refused = Assert.IsType<FrameException>(Receive(new Reader { maxPackageSize = 4096 }, ReceiveBuffer(), Bytes("01 10 00 00")));
        Assert.Contains("4097", refused.Message);
    }

    [Fact]
    public void Room_for_a_frame_still_arriving_is_made_at_once_when_its_header_is_read()
    {
        const int length = 3 * 1024 * 1024;
        var frame = new byte[4 + length];
        BitConverter.TryWriteBytes(frame.AsSpan(0, 4), length);
        new Random(5).NextBytes(frame.AsSpan(4));
        var recorder = new PayloadRecorder();
        var reader = new Reader();
        reader.handlers.Add(recorder);
        var buffer = ReceiveBuffer();

        Assert.Null(Receive(reader, buffer, frame.AsSpan(0, 1000)));
        // The first 1000 bytes hold the header and 996 payload bytes, so length - 996 are still to
        // come, and the free space behind tail must already fit them.
        Assert.True(buffer.array.Length - buffer.tail >= length - 996, $"room for {buffer.array.Length - buffer.tail} bytes");

        // The rest arrives a read step at a time: the buffer takes it without moving to a new array each read.
        var arrays = new HashSet<byte[]>(ReferenceEqualityComparer.Instance) { buffer.array };
        for (int at = 1000; at < frame.Length; at += 1024)
        {
            Assert.Null(Receive(reader, buffer, frame.AsSpan(at, Math.Min(1024, frame.Length - at))));
            arrays.Add(buffer.array);
        }
        // The set compares arrays by reference and starts with the one in use after the first
        // read, so at most one later move is allowed. Growing step by step would leave many arrays
        // here.
        Assert.InRange(arrays.Count, 1, 2);
        Assert.Equal(Hex(frame.AsSpan(4)), Assert.Single(recorder.Payloads));
    }

    [Fact]
    public void A_failing_stage_consumes_its_frame_and_the_next_call_starts_at_the_next_frame()
    {
        // The middle frame holds an id but no integer, so UnpackInt throws on it, while the frames
        // around it are complete.
        var stream = Bytes("06 00 00 00 05 00 01 00 00 00" + "02 00 00 00 05 00" + "06 00 00 00 05 00 03 00 00 00");
        var unpacker = new Unpacker();
        var read = new List<int>();
        unpacker.onUnpack = () =>
        {
            while (unpacker.TryGetPtoId(out _)) read.Add(unpacker.UnpackInt());
        };
        var reader = new Reader();
        reader.handlers.Add(unpacker);
        var buffer = new ByteBuffer(stream, 0, stream.Length, 1024, Endianness.Little);

        var failure = Record.Exception(() => reader.TryExecute(buffer));

        Assert.Equal("Not enough data to read.", Assert.IsType<InvalidOperationException>(failure).Message);
        // The first frame takes 10 bytes and the failing one 6, so the next call starts at the
        // third frame.
        Assert.Equal(16, buffer.head);
        reader.TryExecute(buffer);
        // The 3 also shows that the failed message left nothing behind in the unpacker that would
        // shift the next read.
        Assert.Equal([1, 3], read);
        Assert.Equal(stream.Length, buffer.head);
    }

    [Fact]
    public void Two_frames_in_one_read_both_run_in_order()
    {
        var recorder = new PayloadRecorder();
        var reader = new Reader();
        reader.handlers.Add(recorder);

        Assert.Null(Receive(reader, ReceiveBuffer(), Bytes("02 00 00 00 01 00 03 00 00 00 02 00 09")));

        Assert.Equal(["01 00", "02 00 09"], recorder.Payloads);
    }
}
