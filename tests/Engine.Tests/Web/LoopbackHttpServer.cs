using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Engine.Tests.Web;

/// <summary>A Kestrel server on a free loopback port with the few answers the web request tests need.</summary>
public sealed class LoopbackHttpServer : IAsyncLifetime
{
    public const string HelloText = "正在检查更新 12.50MB";
    public const int HalfSize = 40_000;
    public const int TruncatedAfter = 10;

    private WebApplication? _app;

    public string BaseUrl { get; private set; } = "";

    /// <summary>Set when a request for /hang has arrived; the server then never answers it.</summary>
    public ManualResetEventSlim HangArrived { get; } = new();

    /// <summary>/half sends half of its declared body and waits for this before sending the rest.</summary>
    public ManualResetEventSlim ReleaseHalf { get; } = new();

    /// <summary>/truncated declares 1000 bytes, sends a few and drops the connection when this is set.</summary>
    public ManualResetEventSlim CutTruncated { get; } = new();

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        _app = builder.Build();
        _app.MapGet("/hello.txt", () => Results.Text(HelloText, "text/plain; charset=utf-8"));
        _app.MapGet("/missing", () => Results.Text("no such thing", statusCode: 404));
        _app.MapGet("/hang", async (HttpContext context) =>
        {
            HangArrived.Set();
            await Task.Delay(Timeout.Infinite, context.RequestAborted);
        });
        _app.MapGet("/half", async (HttpContext context) =>
        {
            context.Response.ContentLength = 2 * HalfSize;
            await context.Response.Body.WriteAsync(new byte[HalfSize]);
            await context.Response.Body.FlushAsync();
            await Task.Run(() => ReleaseHalf.Wait(context.RequestAborted));
            await context.Response.Body.WriteAsync(new byte[HalfSize]);
        });
        _app.MapGet("/truncated", async (HttpContext context) =>
        {
            context.Response.ContentLength = 1000;
            await context.Response.Body.WriteAsync(new byte[TruncatedAfter]);
            await context.Response.Body.FlushAsync();
            await Task.Run(() => CutTruncated.Wait(context.RequestAborted));
            context.Abort();
        });
        await _app.StartAsync();
        BaseUrl = _app.Urls.Single().TrimEnd('/');
    }

    public async Task DisposeAsync()
    {
        ReleaseHalf.Set();
        CutTruncated.Set();
        if (_app != null) await _app.DisposeAsync();
    }
}
