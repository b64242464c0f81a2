/*
 * Checks that PNG images and WAV sounds decode to the right data, and that unusable input is
 * refused with a clear message. The byte-level tests pass fixed PNGs, or files assembled by Wav,
 * straight to Texture.Decode and AudioClip.FromWav; their theory rows pair a short case name,
 * which a switch turns into bytes, with the start of the expected message. The last test goes
 * through WebRequest instead, reading from a temporary folder and from the loopback server shared
 * by the class, and steps the runtime until its requests are done.
 */
using System.Buffers.Binary;
using Engine.Tests.Web;

namespace Engine.Tests.Assets;

public sealed class MediaAssetTests : EngineTest, IClassFixture<LoopbackHttpServer>
{
    /// <summary>A 2x1 RGBA PNG: one opaque red pixel, one half-transparent blue one.</summary>
    private static readonly byte[] Png = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAIAAAABCAYAAAD0In+KAAAADklEQVR4nGP4z8AAQg0AD3oDfnfpf5cAAAAASUVORK5CYII=");

    /// <summary>A valid PNG header that claims 20000x2 pixels over a few bytes of data.</summary>
    private static readonly byte[] WidePng = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAATiAAAAACCAYAAAC9IOwgAAAADElEQVR4nGNgoD0AAABkAAGGZDw1AAAAAElFTkSuQmCC");

    private readonly LoopbackHttpServer _server;
    /// <summary>
    /// xUnit builds a new instance for each test case, so each gets its own folder, which Dispose
    /// deletes.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("media-").FullName;

    public MediaAssetTests(LoopbackHttpServer server) => _server = server;

    public override void Dispose()
    {
        Directory.Delete(_folder, recursive: true);
        base.Dispose();
    }

    [Fact]
    public void A_png_decodes_to_rgba_rows_and_copies_whole()
    {
        var texture = Texture.Decode(Png);

        Assert.Equal((2, 1), (texture.Width, texture.Height));
        // The second pixel keeps blue at 255 beside alpha 128, so a decoder that premultiplied
        // colour by alpha would fail here.
        Assert.Equal(new byte[] { 255, 0, 0, 255, 0, 0, 255, 128 }, texture.Pixels);
        var copy = EngineObject.Clone(texture);
        Assert.Equal(texture.Pixels, copy.Pixels);
        Assert.NotSame(texture.Pixels, copy.Pixels);
    }

    /// <summary>
    /// The byte counts are the input lengths, such as 11 for "hello world". The cut at 40 leaves
    /// the PNG signature and header chunk whole, as they take 33 bytes, so that image fails on its
    /// missing data. The wide one is refused for the size its header claims.
    /// </summary>
    public static TheoryData<string, string> BadImages => new()
    {
        { "empty", "Not a decodable image (0 bytes)" },
        { "text", "Not a decodable image (11 bytes)" },
        { "truncated", "Not a decodable image (40 bytes)" },
        { "wide", "Image of 20000x2 pixels is larger than 16384x16384." },
    };

    [Theory]
    [MemberData(nameof(BadImages))]
    public void Images_that_do_not_decode_are_refused_clearly(string which, string message)
    {
        byte[] bytes = which switch
        {
            "empty" => [],
            "text" => "hello world"u8.ToArray(),
            "truncated" => Png[..40],
            _ => WidePng,
        };
        var error = Assert.Throws<InvalidDataException>(() => Texture.Decode(bytes));
        Assert.StartsWith(message, error.Message);
    }

    /// <summary>A WAV file with the given format fields and sample bytes; <paramref name="extensible"/> wraps the format code.</summary>
    private static byte[] Wav(int format, int channels, int bits, byte[] data, bool extensible = false, bool dataFirst = false, int? dataSize = null)
    {
        // A plain format chunk has 16 bytes of fields, while the extensible form has 40 and ends
        // in a subformat GUID. Code 0xFFFE tells the reader to take the real format from the start
        // of that GUID, at offset 32 here: 8 bytes of chunk header plus 24 of fields.
        int fmtSize = extensible ? 40 : 16;
        var fmt = new byte[8 + fmtSize];
        "fmt "u8.CopyTo(fmt);
        BinaryPrimitives.WriteInt32LittleEndian(fmt.AsSpan(4), fmtSize);
        BinaryPrimitives.WriteInt16LittleEndian(fmt.AsSpan(8), (short)(extensible ? 0xFFFE : format));
        BinaryPrimitives.WriteInt16LittleEndian(fmt.AsSpan(10), (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(fmt.AsSpan(12), 8000);
        // The byte rate and block alignment at offsets 16 to 21 stay zero, so a decoder has to
        // work out the frame size from channels and bits.
        BinaryPrimitives.WriteInt16LittleEndian(fmt.AsSpan(22), (short)bits);
        if (extensible) BinaryPrimitives.WriteInt16LittleEndian(fmt.AsSpan(32), (short)format);
        var body = new byte[8 + data.Length];
        "data"u8.CopyTo(body);
        // A given dataSize makes the header claim a length other than the bytes present; the
        // overrun case claims 4096 over 4.
        BinaryPrimitives.WriteInt32LittleEndian(body.AsSpan(4), dataSize ?? data.Length);
        data.CopyTo(body, 8);
        byte[] chunks = dataFirst ? [.. body, .. fmt] : [.. fmt, .. body];
        var head = new byte[12];
        "RIFF"u8.CopyTo(head);
        // The RIFF size counts what follows its own field: 4 bytes of "WAVE" plus the chunks.
        BinaryPrimitives.WriteInt32LittleEndian(head.AsSpan(4), 4 + chunks.Length);
        "WAVE"u8.CopyTo(head.AsSpan(8));
        return [.. head, .. chunks];
    }

    /// <summary>
    /// Frames are the 13 input bytes divided by the frame size, rounded down, and the leftover is
    /// dropped. 16-bit stereo has 4-byte frames, giving 3 frames and 12 bytes; 24-bit stereo has
    /// 6-byte frames, giving 2 frames and 12 bytes. 8-bit mono has one-byte frames and keeps all
    /// 13.
    /// </summary>
    public static TheoryData<int, int, bool, int, int> GoodWavs => new()
    {
        // bits, channels, extensible -> frames, bytes kept
        { 16, 2, false, 3, 12 },
        { 8, 1, false, 13, 13 },
        { 24, 2, true, 2, 12 },
        { 32, 1, false, 3, 12 },
        { 16, 1, false, 6, 12 },
    };

    [Theory]
    [MemberData(nameof(GoodWavs))]
    public void Integer_pcm_wavs_decode(int bits, int channels, bool extensible, int frames, int bytes)
    {
        var data = Enumerable.Range(1, 13).Select(i => (byte)i).ToArray(); // one stray byte past the last whole frame
        var clip = AudioClip.FromWav(Wav(1, channels, bits, data, extensible));

        Assert.Equal((channels, 8000, bits, frames), (clip.Channels, clip.Frequency, clip.BitsPerSample, clip.Samples));
        Assert.Equal(data[..bytes], clip.Data);
        Assert.Equal(frames / 8000f, clip.Length);
    }

    public static TheoryData<string, string> BadWavs => new()
    {
        { "not riff", "Not a WAV file" },
        { "float", "WAV format 3 is not integer PCM." },
        { "extensible float", "WAV format 3 is not integer PCM." },
        { "12 bits", "WAV format of 1 channels, 8000 Hz, 12 bits is not playable PCM." },
        { "data first", "WAV data chunk comes before the format chunk." },
        { "overrun", "WAV chunk \"data\" of 4096 bytes runs past the end of the file." },
        { "no data", "WAV file has no data chunk." },
    };

    [Theory]
    [MemberData(nameof(BadWavs))]
    public void Other_sound_files_are_refused_clearly(string which, string message)
    {
        byte[] data = [1, 2, 3, 4];
        // The last arm covers "no data": 12 bytes of RIFF header and 24 of format chunk make 36,
        // so the cut falls just before the data chunk.
        byte[] wav = which switch
        {
            "not riff" => Png,
            "float" => Wav(3, 1, 32, data),
            "extensible float" => Wav(3, 1, 32, data, extensible: true),
            "12 bits" => Wav(1, 1, 12, data),
            "data first" => Wav(1, 1, 16, data, dataFirst: true),
            "overrun" => Wav(1, 1, 16, data, dataSize: 4096),
            _ => Wav(1, 1, 16, data)[..36],
        };
        var error = Assert.Throws<InvalidDataException>(() => AudioClip.FromWav(wav));
        Assert.StartsWith(message, error.Message);
    }

    [Fact]
    public void A_texture_request_reads_a_file_and_keeps_an_error_status_as_the_error()
    {
        string file = Path.Combine(_folder, "icon.png");
        File.WriteAllBytes(file, Png);
        var ok = WebRequest.GetTexture(file).Send();
        var missing = WebRequest.GetTexture(_server.BaseUrl + "/missing").Send();
        // The file is read without trouble but holds a PNG, so the failure arises in decoding and
        // must be reported as a data processing error, not a protocol one.
        var notAudio = WebRequest.GetAudioClip(file).Send();

        // The requests finish while frames are stepped, so the wait condition itself steps the
        // runtime. The 20-second limit turns a stuck request into a failed assertion instead of a
        // hang.
        Assert.True(SpinWait.SpinUntil(() =>
        {
            Runtime.Step(0f);
            return ok.IsDone && missing.IsDone && notAudio.IsDone;
        }, TimeSpan.FromSeconds(20)));

        Assert.Equal(WebRequestResult.Success, ok.Result);
        Assert.Equal(2, ok.Texture!.Width);
        Assert.Equal(WebRequestResult.ProtocolError, missing.Result);
        Assert.Equal("HTTP/1.1 404 Not Found", missing.Error);
        Assert.Null(missing.Texture);
        Assert.Equal(WebRequestResult.DataProcessingError, notAudio.Result);
        Assert.StartsWith("Download handler failed: Not a WAV file", notAudio.Error);
        Assert.Null(notAudio.AudioClip);
    }
}
