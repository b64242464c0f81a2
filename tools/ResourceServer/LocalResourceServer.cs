using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace ResourceServer;

/// <summary>
/// Serves one folder over HTTP on the loopback interface. The URL path maps to a file under the root
/// (query strings are ignored, paths cannot leave the root); every request is logged as
/// "METHOD /path?query -> status". Usable in-process by the launcher's demo and by tests, which may
/// put a filter of their own in front of the files.
/// </summary>
public sealed class LocalResourceServer : IAsyncDisposable, IDisposable
{
    private static readonly TimeSpan StopGrace = TimeSpan.FromSeconds(2);

    private readonly WebApplication _app;

    private LocalResourceServer(WebApplication app, string root, int port)
    {
        _app = app;
        Root = root;
        Port = port;
        BaseAddress = $"http://127.0.0.1:{port}/";
    }

    public string Root { get; }

    public int Port { get; }

    /// <summary>"http://127.0.0.1:PORT/", ending in "/".</summary>
    public string BaseAddress { get; }

    /// <param name="root">folder to serve</param>
    /// <param name="port">0 picks a free port</param>
    /// <param name="log">receives one line per request; null writes to the console</param>
    /// <param name="filter">runs before the files are served; call next to serve them</param>
    public static async Task<LocalResourceServer> StartAsync(string root, int port = 0, Action<string>? log = null,
        Func<HttpContext, RequestDelegate, Task>? filter = null)
    {
        string fullRoot = Path.GetFullPath(root);
        if (!Directory.Exists(fullRoot)) throw new DirectoryNotFoundException($"No folder to serve: {fullRoot}");
        log ??= Console.WriteLine;

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = fullRoot });
        builder.Logging.ClearProviders();
        // The host process owns its signals: a server started in-process must not swallow Ctrl+C or SIGTERM.
        builder.Services.AddSingleton<IHostLifetime, NoSignalLifetime>();
        builder.WebHost.ConfigureKestrel(options =>
        {
            options.Listen(IPAddress.Loopback, port);
            options.AddServerHeader = false;
        });
        var app = builder.Build();

        app.Use(async (context, next) =>
        {
            try
            {
                await next(context);
            }
            finally
            {
                var request = context.Request;
                string aborted = context.RequestAborted.IsCancellationRequested ? " (aborted)" : "";
                log($"{request.Method} {request.Path}{request.QueryString} -> {context.Response.StatusCode}{aborted}");
            }
        });
        if (filter != null) app.Use(filter);
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new PhysicalFileProvider(fullRoot),
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
        });
        app.Run(context =>
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return Task.CompletedTask;
        });

        await app.StartAsync().ConfigureAwait(false);
        string address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!
            .Addresses.First();
        return new LocalResourceServer(app, fullRoot, new Uri(address).Port);
    }

    /// <summary>Blocking start for callers on a thread with a frame-pumped context (the engine's main thread).</summary>
    public static LocalResourceServer Start(string root, int port = 0, Action<string>? log = null,
        Func<HttpContext, RequestDelegate, Task>? filter = null) =>
        Task.Run(() => StartAsync(root, port, log, filter)).GetAwaiter().GetResult();

    /// <summary>Stops listening; requests still running get a short grace period, then are cut.</summary>
    public async Task StopAsync()
    {
        using var grace = new CancellationTokenSource(StopGrace);
        await _app.StopAsync(grace.Token).ConfigureAwait(false);
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
    }

    public void Dispose() => Task.Run(async () => await DisposeAsync().ConfigureAwait(false)).GetAwaiter().GetResult();

    private sealed class NoSignalLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
