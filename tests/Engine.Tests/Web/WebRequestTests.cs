using static Engine.Tests.Web.Pumping;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.Extensions.Time.Testing;

namespace Engine.Tests.Web;

public sealed class WebRequestTests : IClassFixture<LoopbackHttpServer>, IDisposable
{
    private readonly LoopbackHttpServer _server;
    private readonly string _folder = Directory.CreateTempSubdirectory("web-request-").FullName;
    private readonly MainThreadContext _main = MainThread.Install();

    public WebRequestTests(LoopbackHttpServer server) => _server = server;

    public void Dispose()
    {
        WebRequest.Transport = SystemWebTransport.Instance;
        WebRequest.TimeProvider = TimeProvider.System;
        Directory.Delete(_folder, recursive: true);
    }

    public static TheoryData<string> Sources => new() { "path", "file-uri", "http" };

    [Theory]
    [MemberData(nameof(Sources))]
    public void ReadsTextAndBytes(string source)
    {
        string url = Url(source, "hello.txt", withByteOrderMark: source != "http");

        using var request = WebRequest.Get(url).Send();
        PumpUntilDone(_main, request);

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Null(request.Error);
        Assert.Equal(LoopbackHttpServer.HelloText, request.Text);
        Assert.Equal(request.Bytes!.Length, request.DownloadedBytes);
        Assert.Equal(1f, request.DownloadProgress);
        Assert.Equal(source == "http" ? 200 : 0, request.ResponseCode);
    }

    [Fact]
    public void BytesKeepTheByteOrderMarkThatTextDrops()
    {
        using var request = WebRequest.Get(Url("path", "hello.txt", withByteOrderMark: true)).Send();
        PumpUntilDone(_main, request);

        Assert.Equal([0xEF, 0xBB, 0xBF], request.Bytes![..3]);
        Assert.Equal(LoopbackHttpServer.HelloText, request.Text);
    }

    [Theory]
    [MemberData(nameof(Sources))]
    public void AMemoryBodyGivesItsMD5OnlyWhenAskedFor(string source)
    {
        string url = Url(source, "hello.txt", withByteOrderMark: false);
        using var hashed = WebRequest.Get(url);
        hashed.DownloadHandler = new BufferDownloadHandler(md5: true);
        using var plain = WebRequest.Get(url);
        hashed.Send();
        plain.Send();
        PumpUntilDone(_main, hashed);
        PumpUntilDone(_main, plain);

        Assert.Equal(System.Security.Cryptography.MD5.HashData(hashed.Bytes!), Convert.FromHexString(hashed.BodyMD5!));
        Assert.Null(plain.BodyMD5);
    }

    public static TheoryData<string, WebRequestResult, long, string> Failures => new()
    {
        { "missing-path", WebRequestResult.ConnectionError, 0, "Cannot read file" },
        { "missing-file-uri", WebRequestResult.ConnectionError, 0, "Cannot read file" },
        { "http-404", WebRequestResult.ProtocolError, 404, "HTTP/1.1 404 Not Found" },
        { "refused", WebRequestResult.ConnectionError, 0, SystemWebTransport.CannotConnect },
        { "unsupported", WebRequestResult.ConnectionError, 0, "Unsupported protocol: ftp" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void ReportsFailures(string source, WebRequestResult result, long code, string errorStart)
    {
        string url = source switch
        {
            "missing-path" => Path.Combine(_folder, "nothing.txt"),
            "missing-file-uri" => new Uri(Path.Combine(_folder, "nothing here.txt")).AbsoluteUri,
            "http-404" => _server.BaseUrl + "/missing",
            "refused" => $"http://127.0.0.1:{ClosedPort()}/x",
            _ => "ftp://127.0.0.1/x",
        };

        using var request = WebRequest.Get(url).Send();
        PumpUntilDone(_main, request);

        Assert.Equal(result, request.Result);
        Assert.Equal(code, request.ResponseCode);
        Assert.StartsWith(errorStart, request.Error);
    }

    [Fact]
    public void TimesOutWhenTheServerNeverAnswers()
    {
        var clock = new FakeTimeProvider();
        WebRequest.TimeProvider = clock;
        using var request = WebRequest.Get(_server.BaseUrl + "/hang");
        request.Timeout = 5;
        request.Send();
        Assert.True(_server.HangArrived.Wait(TimeSpan.FromSeconds(10)));

        clock.Advance(TimeSpan.FromSeconds(4.9));
        Pump(_main, 8);
        Assert.False(request.IsDone);

        clock.Advance(TimeSpan.FromSeconds(0.2));
        PumpUntilDone(_main, request);
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal(WebRequest.TimeoutError, request.Error);
    }

    [Fact]
    public void ReportsProgressWhileTheBodyArrives()
    {
        using var request = WebRequest.Get(_server.BaseUrl + "/half").Send();
        SpinUntil(() => request.DownloadedBytes == LoopbackHttpServer.HalfSize);

        _main.Pump();
        Assert.False(request.IsDone);
        Assert.Equal(0.5f, request.DownloadProgress);

        _server.ReleaseHalf.Set();
        PumpUntilDone(_main, request);
        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(2 * LoopbackHttpServer.HalfSize, request.Bytes!.Length);
    }

    [Fact]
    public void ABodyCutShortIsAConnectionErrorNotASuccess()
    {
        using var request = WebRequest.Get(_server.BaseUrl + "/truncated").Send();
        SpinUntil(() => request.DownloadedBytes == LoopbackHttpServer.TruncatedAfter);

        _server.CutTruncated.Set();
        PumpUntilDone(_main, request);

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.StartsWith("Connection lost", request.Error);
        Assert.Equal(200, request.ResponseCode);
        Assert.Null(request.Bytes);
    }

    [Theory]
    [InlineData("data%41")]
    [InlineData("a#b")]
    [InlineData("what?")]
    [InlineData("with space")]
    [InlineData("100%")]
    public void APathIsReadAsThatVeryFileWhateverItsFolderIsCalled(string folder)
    {
        string path = Path.Combine(_folder, folder, "version.json");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "the record");
        // The name a misread "%41" would lead to.
        Directory.CreateDirectory(Path.Combine(_folder, "dataA"));
        File.WriteAllText(Path.Combine(_folder, "dataA", "version.json"), "another record");

        foreach (var request in new[] { WebRequest.Get(path), WebRequest.Get(WebRequest.FileUri(path)), WebRequest.Get(WebRequest.FileUri(path).AbsoluteUri) })
        {
            using (request)
            {
                request.Send();
                PumpUntilDone(_main, request);
                Assert.Equal(WebRequestResult.Success, request.Result);
                Assert.Equal("the record", request.Text);
            }
        }
        using var byPath = WebRequest.Get(path);
        Assert.Equal(path, byPath.Url);
        Assert.Equal(path, WebRequest.FileUri(path).LocalPath);
    }

    [Fact]
    public void CompletionIsObservedOnlyWhenTheMainThreadPumps()
    {
        var transport = new ScriptedWebTransport().Respond("http://game.test/a", "body");
        WebRequest.Transport = transport;
        var request = WebRequest.Get("http://game.test/a");
        int completedOn = -1;
        request.Completed += _ => completedOn = Environment.CurrentManagedThreadId;

        request.Send();

        Assert.Equal(["http://game.test/a"], transport.Requests);
        Assert.False(request.IsDone);
        Assert.Equal(WebRequestResult.InProgress, request.Result);
        Assert.Null(request.Text);
        _main.Pump();
        Assert.True(request.IsDone);
        Assert.Equal(_main.ThreadId, completedOn);
        Assert.Equal("body", request.Text);
    }

    [Fact]
    public void DisposeAbortsARunningTransfer()
    {
        WebRequest.Transport = new ScriptedWebTransport().Hang("http://game.test/slow");
        var request = WebRequest.Get("http://game.test/slow").Send();

        request.Dispose();
        PumpUntilDone(_main, request);

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal(WebRequest.AbortedError, request.Error);
        Assert.Null(request.Bytes);
    }

    [Fact]
    public void AFailingDownloadHandlerIsADataProcessingError()
    {
        WebRequest.Transport = new ScriptedWebTransport().Respond("http://game.test/a", "body");
        using var request = WebRequest.Get("http://game.test/a");
        request.DownloadHandler = new RefusingHandler();
        request.Send();
        PumpUntilDone(_main, request);

        Assert.Equal(WebRequestResult.DataProcessingError, request.Result);
        Assert.Equal("Download handler failed: disk full", request.Error);
        Assert.Equal(200, request.ResponseCode);
    }

    [Fact]
    public void MisuseFailsAtOnce()
    {
        Assert.Throws<UriFormatException>(() => WebRequest.Get("relative/path.txt"));
        WebRequest.Transport = new ScriptedWebTransport();
        using var request = WebRequest.Get("http://game.test/a").Send();
        Assert.Throws<InvalidOperationException>(() => request.Send());
        Assert.Throws<InvalidOperationException>(() => request.DownloadHandler = new BufferDownloadHandler());
    }

    private string Url(string source, string name, bool withByteOrderMark)
    {
        if (source == "http") return $"{_server.BaseUrl}/{name}";
        string path = Path.Combine(_folder, "sub dir", name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, LoopbackHttpServer.HelloText, new UTF8Encoding(withByteOrderMark));
        return source == "path" ? path : new Uri(path).AbsoluteUri;
    }

    private static int ClosedPort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    private sealed class RefusingHandler : DownloadHandler
    {
        protected internal override void Begin(long? contentLength) { }

        protected internal override void Receive(ReadOnlySpan<byte> data) => throw new IOException("disk full");
    }
}
