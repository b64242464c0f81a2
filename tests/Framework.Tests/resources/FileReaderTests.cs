/*
 * Checks that text, bytes, textures and audio clips are read alike from a local path and over
 * HTTP, and how failures are reported. MediaServer holds the sample content and serves it for the
 * whole test class, while each test case gets its own temp folder with the same content, a freshly
 * booted runtime and a log capture. A test starts a read on the ResourceManager singleton, then
 * steps frames by hand until the callback or an error line appears. The runtime must be booted
 * before the manager is fetched, and a callback is expected during a later step, not inside the
 * call that starts the read.
 */
using System.Buffers.Binary;
using System.Text;
using Engine;
using Framework.ResourceMananger;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Framework.Tests.Resources;

/// <summary>Small media files for the readers, and a Kestrel server on loopback that serves them.</summary>
public sealed class MediaServer : IAsyncLifetime
{
    /// <summary>
    /// Five three-byte characters and six ASCII ones: 11 characters but 21 bytes in UTF-8, so a
    /// wrong decoding or a length counted in characters shows up.
    /// </summary>
    public const string Text = "服务器列表 v1.2\n";

    /// <summary>A 2x1 RGBA PNG: one opaque red pixel, one half-transparent blue one.</summary>
    public static readonly byte[] Png = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAIAAAABCAYAAAD0In+KAAAADklEQVR4nGP4z8AAQg0AD3oDfnfpf5cAAAAASUVORK5CYII=");

    /// <summary>A PNG cut off after its header chunk.</summary>
    public static readonly byte[] BrokenPng = Png[..33];

    /// <summary>
    /// Six interleaved values make three stereo sample frames. The extremes of short are included
    /// so that a sign or byte-order error changes the data.
    /// </summary>
    public static readonly byte[] Wav = MakeWav(channels: 2, frequency: 22050, samples: [100, -100, 2000, -2000, short.MaxValue, short.MinValue]);

    private WebApplication? _app;

    /// <summary>
    /// Empty until InitializeAsync has started the server. xUnit awaits that before it constructs
    /// the test class, so tests see the real address.
    /// </summary>
    public string BaseUrl { get; private set; } = "";

    /// <summary>
    /// Builds a 16-bit PCM WAV by writing each field at a fixed offset. The extra 10 bytes are the
    /// LIST chunk (8 header bytes, 1 data byte, 1 pad byte), which moves "fmt " from the usual
    /// offset 12 to 22 and the samples from 44 to 54. A reader that assumes the common 44-byte
    /// header, or forgets the pad byte, fails on it.
    /// </summary>
    public static byte[] MakeWav(int channels, int frequency, short[] samples)
    {
        var wav = new byte[44 + samples.Length * 2 + 10];
        var span = wav.AsSpan();
        "RIFF"u8.CopyTo(span);
        // The RIFF size leaves out its own 8 header bytes: with six samples the array has 66 bytes
        // and 58 is written.
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], wav.Length - 8);
        "WAVE"u8.CopyTo(span[8..]);
        // an unknown chunk of odd length (padded) ahead of the format, as editors write them
        "LIST"u8.CopyTo(span[12..]);
        // The size says 1 although two bytes follow: RIFF does not count the pad byte. The array
        // is zeroed, so offsets 20 and 21 need no write.
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 1);
        "fmt "u8.CopyTo(span[22..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[26..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[30..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(span[34..], frequency);
        // Bytes per second: 22050 * 2 channels * 2 bytes = 88200 for the shared clip.
        BinaryPrimitives.WriteInt32LittleEndian(span[38..], frequency * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[42..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(span[44..], 16);
        "data"u8.CopyTo(span[46..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[50..], samples.Length * 2);
        for (int i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(span[(54 + i * 2)..], samples[i]);
        return wav;
    }

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so parallel runs do not collide. The actual
        // port is known after StartAsync, which is why BaseUrl is read last.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        _app = builder.Build();
        _app.MapGet("/list.txt", () => Results.Text(Text, "text/plain; charset=utf-8"));
        _app.MapGet("/icon.png", () => Results.Bytes(Png, "image/png"));
        _app.MapGet("/broken.png", () => Results.Bytes(BrokenPng, "image/png"));
        _app.MapGet("/beep.wav", () => Results.Bytes(Wav, "audio/wav"));
        // PNG bytes under an audio content type: the read succeeds as a transfer and must fail in
        // the WAV decoder.
        _app.MapGet("/noise.wav", () => Results.Bytes(Png, "audio/wav"));
        await _app.StartAsync();
        BaseUrl = _app.Urls.Single().TrimEnd('/');
    }

    public async Task DisposeAsync()
    {
        // The app is still null if initialization failed before Build returned.
        if (_app != null) await _app.DisposeAsync();
    }
}

public sealed class FileReaderTests : IClassFixture<MediaServer>, IDisposable
{
    private readonly MediaServer _server;
    private readonly TempFolder _temp = new();
    private readonly LogCapture _log;
    private readonly ResourceManager _manager;

    public FileReaderTests(MediaServer server)
    {
        _server = server;
        Runtime.Boot();
        _log = new LogCapture();
        _manager = ResourceManager.Instance;
        // The local copy starts with the three-byte UTF-8 mark while the server sends the bare
        // text. Bytes_arrive_as_stored relies on this difference, and the text read must strip the
        // mark.
        File.WriteAllBytes(_temp.Combine("list.txt"), [.. Encoding.UTF8.Preamble, .. Encoding.UTF8.GetBytes(MediaServer.Text)]);
        File.WriteAllBytes(_temp.Combine("icon.png"), MediaServer.Png);
        File.WriteAllBytes(_temp.Combine("broken.png"), MediaServer.BrokenPng);
        File.WriteAllBytes(_temp.Combine("beep.wav"), MediaServer.Wav);
    }

    public void Dispose()
    {
        _log.Dispose();
        _temp.Dispose();
    }

    /// <summary>
    /// Queries the capture anew on each access, so a polling condition sees lines logged since the
    /// last look.
    /// </summary>
    private string[] Errors => _log.Messages(Engine.LogLevel.Error).ToArray();

    /// <summary>"file:" is a local path, "http:" a path on the server.</summary>
    private string Url(string where) => where.StartsWith("file:", StringComparison.Ordinal)
        ? _temp.Combine(where[5..])
        : _server.BaseUrl + "/" + where[5..];

    /// <summary>Steps frames on the manual clock until <paramref name="done"/> holds; the transfers run in the background.</summary>
    private static void StepUntil(Func<bool> done) =>
        Assert.True(SpinWait.SpinUntil(() =>
        {
            // Each poll runs one frame with zero elapsed time, so the manual clock stands still
            // while the 20-second limit runs on real time.
            Runtime.Step(0f);
            return done();
        }, TimeSpan.FromSeconds(20)), "gave up waiting");

    /// <summary>
    /// Both folder names change meaning if the path is treated as a URL without escaping: "100%41
    /// games" would unescape to "100A games", and "a#b?c" would be cut at the fragment or query
    /// mark.
    /// </summary>
    [Theory]
    [InlineData("100%41 games")]
    [InlineData("a#b?c")]
    public void A_path_is_read_as_that_very_file_whatever_its_folders_are_named(string folder)
    {
        // A persistent folder named so must not make the manifest read open another file.
        var text = _temp.File(Path.Combine(folder, "list.txt"), "odd folder");
        File.WriteAllBytes(_temp.Combine(Path.Combine(folder, "icon.png")), MediaServer.Png);
        string? read = null;
        Texture? texture = null;
        _manager.ReadFileText(text, t => read = t);
        _manager.ReadTexture(_temp.Combine(Path.Combine(folder, "icon.png")), t => texture = t);
        // Also stops on an error, so that the next assertion shows the logged message instead of
        // the wait timing out.
        StepUntil(() => read != null && texture != null || Errors.Length > 0);
        Assert.Empty(Errors);
        Assert.Equal("odd folder", read);
        Assert.Equal(2, texture!.Width);
    }

    [Theory]
    [InlineData("file:list.txt")]
    [InlineData("http:list.txt")]
    public void Text_arrives_on_a_later_frame(string where)
    {
        string? text = null;
        _manager.ReadFileText(Url(where), t => text = t);
        Assert.Null(text); // never within the call

        StepUntil(() => text != null);
        Assert.Equal(MediaServer.Text, text);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// The second value is the number of extra bytes expected ahead of the 21 bytes of text: 24 in
    /// total from the file, 21 from the server.
    /// </summary>
    [Theory]
    [InlineData("file:list.txt", 3)]
    [InlineData("http:list.txt", 0)]
    public void Bytes_arrive_as_stored(string where, int byteOrderMark)
    {
        byte[]? bytes = null;
        _manager.ReadFileBytes(Url(where), b => bytes = b);

        StepUntil(() => bytes != null);
        Assert.Equal(Encoding.UTF8.GetByteCount(MediaServer.Text) + byteOrderMark, bytes!.Length);
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData("file:icon.png")]
    [InlineData("http:icon.png")]
    public void Textures_are_decoded(string where)
    {
        Texture? texture = null;
        _manager.ReadTexture(Url(where), t => texture = t);

        StepUntil(() => texture != null);
        Assert.Equal((2, 1), (texture!.Width, texture.Height));
        // Four bytes per pixel in the order R, G, B, A: opaque red, then blue with alpha 128.
        Assert.Equal(new byte[] { 255, 0, 0, 255, 0, 0, 255, 128 }, texture.Pixels);
    }

    [Theory]
    [InlineData("file:beep.wav")]
    [InlineData("http:beep.wav")]
    public void Audio_clips_are_decoded(string where)
    {
        AudioClip? clip = null;
        _manager.ReadAudioClip(Url(where), c => clip = c);

        StepUntil(() => clip != null);
        // Samples counts per channel: six values over two channels give 3.
        Assert.Equal((2, 22050, 16, 3), (clip!.Channels, clip.Frequency, clip.BitsPerSample, clip.Samples));
        // The range 54..66 is the 12 bytes of sample data behind the 54 header bytes, so the clip
        // must hold neither headers nor converted samples.
        Assert.Equal(MediaServer.Wav[54..66], clip.Data);
    }

    /// <summary>What each failing read logs: the start of its one error line, then the text it ends with ("" for none).</summary>
    public static TheoryData<string, string, string, string> Failures => new()
    {
        { "text", "file:missing.txt", "ReadFile Error:Cannot read file ", " url:{url}" },
        { "text", "http:missing.txt", "ReadFile Error:HTTP/1.1 404 Not Found", " url:{url}" },
        { "bytes", "http:missing.bin", "ReadFile Error:HTTP/1.1 404 Not Found", ", url: {url}" },
        { "bytes", "file:missing.bin", "ReadFile Error:Cannot read file ", ", url: {url}" },
        { "texture", "http:missing.png", "ReadTexture Error:HTTP/1.1 404 Not Found", "" },
        { "texture", "file:broken.png", "ReadTexture Error:Download handler failed: Not a decodable image (33 bytes)", "" },
        { "texture", "http:broken.png", "ReadTexture Error:Download handler failed: Not a decodable image (33 bytes)", "" },
        { "texture", "http:list.txt", "ReadTexture Error:Download handler failed: Not a decodable image", "" },
        { "audio", "http:missing.wav", "ReadAudioClip Error:HTTP/1.1 404 Not Found", "" },
        { "audio", "http:noise.wav", "ReadAudioClip Error:Download handler failed: Not a WAV file", "" },
        { "audio", "file:icon.png", "ReadAudioClip Error:Download handler failed: Not a WAV file", "" },
    };

    /// <summary>
    /// Each row starts one read that must fail, either in the transfer or in the decoder. The
    /// callback does nothing but set a flag, so the wait has to watch the error log.
    /// </summary>
    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_read_logs_one_line_and_calls_nothing_back(string kind, string where, string start, string end)
    {
        string url = Url(where);
        bool called = false;
        switch (kind)
        {
            case "text": _manager.ReadFileText(url, _ => called = true); break;
            case "bytes": _manager.ReadFileBytes(url, _ => called = true); break;
            case "texture": _manager.ReadTexture(url, _ => called = true); break;
            default: _manager.ReadAudioClip(url, _ => called = true); break;
        }

        StepUntil(() => Errors.Length > 0);
        var line = Assert.Single(Errors);
        Assert.StartsWith(start, line);
        // The placeholder is filled in here because the temp folder and the port differ from run
        // to run.
        Assert.EndsWith(end.Replace("{url}", url), line);
        // With an empty end the check above passes for any line, so this one pins down that
        // texture and audio errors leave the URL out.
        if (end.Length == 0) Assert.DoesNotContain(url, line);
        Assert.False(called);
    }

    /// <summary>
    /// The error is checked before any frame is stepped: a relative path is rejected synchronously,
    /// unlike a missing file, whose error the other tests wait for.
    /// </summary>
    [Fact]
    public void A_text_that_is_no_url_fails_inside_the_call()
    {
        bool called = false;
        _manager.ReadFileText("relative/list.txt", _ => called = true);

        Assert.Equal(["ReadFile Error:Not an absolute URL or path: relative/list.txt url:relative/list.txt"], Errors);
        Runtime.Step(0f);
        Assert.False(called);
    }

    /// <summary>
    /// A null callback is allowed, and two reads of the same path at the same time are each
    /// answered, hence two texts.
    /// </summary>
    [Fact]
    public void A_read_without_callback_ends_quietly_and_reads_side_by_side()
    {
        string url = Url("file:list.txt");
        var texts = new List<string>();
        _manager.ReadFileText(url, null);
        _manager.ReadFileBytes(Url("http:icon.png"), null);
        _manager.ReadFileText(url, texts.Add);
        _manager.ReadFileText(url, texts.Add);

        StepUntil(() => texts.Count == 2);
        Assert.All(texts, t => Assert.Equal(MediaServer.Text, t));
        Assert.Empty(_log.Entries);
    }

    [Fact]
    public void A_destroyed_manager_calls_nothing_back()
    {
        bool called = false;
        _manager.ReadFileText(Url("http:list.txt"), _ => called = true);
        ResourceManager.DestroySelf();

        // There is no event to wait for, so a fixed number of frames gives a late callback its
        // chance to show.
        for (int i = 0; i < 20; i++) Runtime.Step(0f);
        Assert.False(called);
        Assert.Empty(Errors);
    }
}
