/*
 * Measures a whole-body read through WebRequest beside the direct library call, in a file category
 * and an http category with a baseline each. Setup writes one random body to a temporary file and
 * serves the same array from an in-process web server, so all four benchmarks return equal bytes.
 * Both request benchmarks go through Fetch, which depends on the main-thread context that Setup
 * installs last.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Engine;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Benchmarks.Engine;

/// <summary>
/// A 1 MiB body read whole through a web request (sent, then the main-thread context pumped until done),
/// from a local file and from HTTP on loopback, each against the plain library read of the same body.
/// Goal: the request allocates little beyond the body itself.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class WebRequestBenchmarks
{
    private const int BodySize = 1024 * 1024;

    private readonly HttpClient _client = new();
    private string _path = "";
    private string _url = "";
    private WebApplication? _server;
    private MainThreadContext? _main;

    [GlobalSetup]
    public void Setup()
    {
        var body = new byte[BodySize];
        // The fixed seed yields the same body in every run.
        new Random(7).NextBytes(body);
        _path = Path.Combine(Path.GetTempPath(), $"web-bench-{Environment.ProcessId}.bin");
        File.WriteAllBytes(_path, body);

        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system choose a free port, so the real address is known only once the
        // server has started; that is why Urls is read after the blocking StartAsync.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        _server = builder.Build();
        _server.MapGet("/body", () => Results.Bytes(body, "application/octet-stream"));
        _server.StartAsync().GetAwaiter().GetResult();
        _url = _server.Urls.Single().TrimEnd('/') + "/body";

        _main = MainThread.Install();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _client.Dispose();
        File.Delete(_path);
    }

    [Benchmark(Baseline = true, Description = "File.ReadAllBytes")]
    [BenchmarkCategory("file")]
    public byte[] FilePlain() => File.ReadAllBytes(_path);

    [Benchmark(Description = "WebRequest of a file path")]
    [BenchmarkCategory("file")]
    public byte[] FileRequest() => Fetch(_path);

    [Benchmark(Baseline = true, Description = "HttpClient.GetByteArrayAsync")]
    [BenchmarkCategory("http")]
    public byte[] HttpPlain() => _client.GetByteArrayAsync(_url).GetAwaiter().GetResult();

    [Benchmark(Description = "WebRequest over loopback HTTP")]
    [BenchmarkCategory("http")]
    public byte[] HttpRequest() => Fetch(_url);

    /// <summary>
    /// Pumps on the calling thread without sleeping, so the measured time includes the whole wait.
    /// A null Bytes becomes an exception, which keeps a failed request from counting as a fast one.
    /// </summary>
    private byte[] Fetch(string url)
    {
        using var request = WebRequest.Get(url).Send();
        while (!request.IsDone) _main!.Pump();
        return request.Bytes ?? throw new InvalidOperationException(request.Error);
    }
}
