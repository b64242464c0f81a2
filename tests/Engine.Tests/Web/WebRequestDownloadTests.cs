/*
 * Downloads files through WebRequest.GetFile from an in-process server and checks the file, the
 * digest and the error that result. The server is shared by the tests of the class, while each
 * test has its own folder and main-thread context, which it pumps until the request is done.
 * Time-outs run on a fake clock put into the static WebRequest.TimeProvider, so it must be in
 * place before Send and is put back in Dispose. Tests that move the clock first wait for a sign
 * that the transfer has reached the right point.
 */
using static Engine.Tests.Web.Pumping;
using System.Security.Cryptography;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Time.Testing;

namespace Engine.Tests.Web;

public sealed class WebRequestDownloadTests : IClassFixture<WebRequestDownloadTests.DownloadServer>, IDisposable
{
    private readonly DownloadServer _server;
    /// <summary>
    /// xUnit builds a new instance for each case, so no two cases share a folder.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("web-download-").FullName;
    private readonly MainThreadContext _main = MainThread.Install();

    public WebRequestDownloadTests(DownloadServer server) => _server = server;

    public void Dispose()
    {
        // The provider is static, so a fake clock left here would reach later tests.
        WebRequest.TimeProvider = TimeProvider.System;
        // Opens both gates so that a /trickle handler still waiting can end, as the server lives
        // on after this test.
        _server.ReleaseTrickle.Set();
        _server.ReleaseRest.Set();
        Directory.Delete(_folder, recursive: true);
    }

    [Theory]
    [InlineData("/file")]
    [InlineData("/large")] // digested beside the transfer
    public void StreamsTheBodyToTheFileWithItsDigestReplacingAnOldFile(string path)
    {
        string target = Path.Combine(_folder, "sub", "dir", "big.ab");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        // An existing file at the target shows that the download replaces it, leaving none of the
        // old content.
        File.WriteAllText(target, "older and longer content than nothing");
        byte[] body = path == "/large" ? DownloadServer.LargeBytes : DownloadServer.FileBytes;

        using var request = WebRequest.GetFile(_server.BaseUrl + path, target).Send();
        PumpUntilDone(_main, request);

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(body, File.ReadAllBytes(target));
        Assert.Equal(Convert.ToHexStringLower(MD5.HashData(body)), request.BodyMD5);
        Assert.Equal(body.Length, request.DownloadedBytes);
        // The body went to the file, so it is not also held in memory.
        Assert.Null(request.Bytes);
        // The target must be alone in its folder, which shows that no temporary file stayed
        // behind.
        Assert.Equal(["big.ab"], Directory.GetFiles(Path.GetDirectoryName(target)!).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData("/missing", WebRequestResult.ProtocolError, "HTTP/1.1 404 Not Found")]
    [InlineData("/cut", WebRequestResult.ConnectionError, "Connection lost")]
    [InlineData("/cut-large", WebRequestResult.ConnectionError, "Connection lost")]
    [InlineData("/silent", WebRequestResult.ConnectionError, WebRequest.TimeoutError)]
    public void AFailedDownloadLeavesTheTargetAsItWasAndNoPartFile(string path, WebRequestResult result, string error)
    {
        // With a fake clock the 30 seconds pass only through Advance, so the cases that fail for
        // other reasons cannot time out first.
        var clock = new FakeTimeProvider();
        WebRequest.TimeProvider = clock;
        // Each failure is tried on two targets: a file that must keep its content, and one in a
        // folder that does not exist yet and must not appear.
        string kept = Path.Combine(_folder, "kept.ab");
        File.WriteAllText(kept, "staged earlier");
        string absent = Path.Combine(_folder, "new", "absent.ab");

        using var overKept = WebRequest.GetFile(_server.BaseUrl + path, kept);
        using var overNothing = WebRequest.GetFile(_server.BaseUrl + path, absent);
        foreach (var request in new[] { overKept, overNothing })
        {
            request.InactivityTimeout = 30;
            request.Send();
        }
        if (path == "/silent")
        {
            // Both requests must have reached the server before the clock jumps, so that the 31
            // seconds count against each one's limit of 30.
            SpinUntil(() => _server.SilentRequests >= 2);
            clock.Advance(TimeSpan.FromSeconds(31));
        }
        PumpUntilDone(_main, overKept);
        PumpUntilDone(_main, overNothing);

        foreach (var request in new[] { overKept, overNothing })
        {
            Assert.Equal(result, request.Result);
            // Only the start is compared, which leaves room for further detail in the message.
            Assert.StartsWith(error, request.Error);
            Assert.Null(request.BodyMD5);
        }
        Assert.Equal("staged earlier", File.ReadAllText(kept));
        Assert.False(File.Exists(absent));
        Assert.Equal(["kept.ab"], Directory.GetFiles(_folder).Select(Path.GetFileName));
    }

    [Fact]
    public void TheInactivityTimeOutCountsFromTheLastDataReceived()
    {
        var clock = new FakeTimeProvider();
        WebRequest.TimeProvider = clock;
        string target = Path.Combine(_folder, "trickle.ab");
        using var request = WebRequest.GetFile(_server.BaseUrl + "/trickle", target);
        request.InactivityTimeout = 10;
        request.Send();

        // The clock may move only after the first part has been counted, because the idle time is
        // measured from there.
        SpinUntil(() => request.DownloadedBytes == DownloadServer.TrickleFirst);
        // 9 seconds of silence are under the limit of 10; the 2 added below make 11 and end the
        // request.
        clock.Advance(TimeSpan.FromSeconds(9));
        Pump(_main, 5);
        Assert.False(request.IsDone);

        clock.Advance(TimeSpan.FromSeconds(2));
        PumpUntilDone(_main, request);
        Assert.Equal(WebRequest.TimeoutError, request.Error);
        Assert.False(File.Exists(target));
        Assert.False(File.Exists(target + ".part"));
    }

    [Fact]
    public void DataArrivingInTimeKeepsTheTransferAlive()
    {
        var clock = new FakeTimeProvider();
        WebRequest.TimeProvider = clock;
        string target = Path.Combine(_folder, "trickle.ab");
        using var request = WebRequest.GetFile(_server.BaseUrl + "/trickle", target);
        request.InactivityTimeout = 10;
        request.Send();
        SpinUntil(() => request.DownloadedBytes == DownloadServer.TrickleFirst);
        clock.Advance(TimeSpan.FromSeconds(9));

        _server.ReleaseTrickle.Set();
        // The second part must have been counted before the clock moves again. The two steps add
        // up to 18 seconds, over the limit of 10, yet neither silence lasts longer than 9.
        SpinUntil(() => request.DownloadedBytes == 2 * DownloadServer.TrickleFirst);
        clock.Advance(TimeSpan.FromSeconds(9));
        Pump(_main, 5);
        Assert.False(request.IsDone);

        _server.ReleaseRest.Set();
        PumpUntilDone(_main, request);
        Assert.Equal(WebRequestResult.Success, request.Result);
        // All three parts of 10,000 bytes must be in the file.
        Assert.Equal(3 * DownloadServer.TrickleFirst, new FileInfo(target).Length);
    }

    /// <summary>Answers for file downloads: a whole file, a 404, a cut connection, silence and a trickle.</summary>
    public sealed class DownloadServer : IAsyncLifetime
    {
        public const int TrickleFirst = 10_000;
        /// <summary>
        /// i * 7 alone would repeat every 256 bytes; the added i / 251 shifts the pattern, so a
        /// lost or swapped block changes the content. Byte 251, for example, is 1757 + 1 = 1758,
        /// which is 222 as a byte.
        /// </summary>
        public static readonly byte[] FileBytes = Enumerable.Range(0, 300_000).Select(i => (byte)(i * 7 + i / 251)).ToArray();
        public static readonly byte[] LargeBytes = Enumerable.Range(0, 3_000_000).Select(i => (byte)(i * 13 + i / 509)).ToArray();

        private WebApplication? _app;
        /// <summary>
        /// Raised on the server's request threads and read from the test's thread, hence
        /// Interlocked and Volatile.
        /// </summary>
        private int _silent;

        public string BaseUrl { get; private set; } = "";

        public int SilentRequests => Volatile.Read(ref _silent);

        /// <summary>/trickle sends its first part, its second once this is set, and its third after <see cref="ReleaseRest"/>.</summary>
        public ManualResetEventSlim ReleaseTrickle { get; } = new();

        public ManualResetEventSlim ReleaseRest { get; } = new();

        public async Task InitializeAsync()
        {
            var builder = WebApplication.CreateSlimBuilder();
            builder.Logging.ClearProviders();
            builder.WebHost.UseUrls("http://127.0.0.1:0");
            _app = builder.Build();
            _app.MapGet("/file", () => Results.Bytes(FileBytes, "application/octet-stream"));
            _app.MapGet("/missing", () => Results.Text("no such file", statusCode: 404));
            _app.MapGet("/large", () => Results.Bytes(LargeBytes, "application/octet-stream"));
            foreach (var (path, bytes) in new[] { ("/cut", FileBytes), ("/cut-large", LargeBytes) })
            {
                _app.MapGet(path, async (HttpContext context) =>
                {
                    // Announces the full length but sends only half, 150,000 of 300,000 bytes for
                    // /cut, so the client can tell that the body is incomplete. The flush pushes
                    // that half out before the abort.
                    context.Response.ContentLength = bytes.Length;
                    await context.Response.Body.WriteAsync(bytes.AsMemory(0, bytes.Length / 2));
                    await context.Response.Body.FlushAsync();
                    context.Abort();
                });
            }
            _app.MapGet("/silent", async (HttpContext context) =>
            {
                Interlocked.Increment(ref _silent);
                // Sends not even headers; the wait ends when the client gives up and the request
                // is aborted.
                await Task.Delay(Timeout.Infinite, context.RequestAborted);
            });
            _app.MapGet("/trickle", async (HttpContext context) =>
            {
                // Earlier tests leave both gates set, so each request closes them first. A test
                // must therefore see the first part arrive before it sets a gate, and only one
                // /trickle request can run at a time.
                ReleaseTrickle.Reset();
                ReleaseRest.Reset();
                context.Response.ContentLength = 3 * TrickleFirst;
                // Each part is followed by its gate; the null stands for the third part, after
                // which nothing is waited for.
                foreach (var gate in new[] { ReleaseTrickle, ReleaseRest, null })
                {
                    await context.Response.Body.WriteAsync(new byte[TrickleFirst]);
                    await context.Response.Body.FlushAsync();
                    // The gate's Wait blocks, so it runs on a pool thread, and the token frees it
                    // if the client leaves.
                    if (gate != null) await Task.Run(() => gate.Wait(context.RequestAborted));
                }
            });
            await _app.StartAsync();
            BaseUrl = _app.Urls.Single().TrimEnd('/');
        }

        public async Task DisposeAsync()
        {
            // Waiting handlers are let go first, so that they do not hold up the server's
            // shutdown.
            ReleaseTrickle.Set();
            ReleaseRest.Set();
            if (_app != null) await _app.DisposeAsync();
        }
    }
}
