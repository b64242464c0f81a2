/*
 * Runs an in-process Kestrel server that plays one scripted WebSocket behaviour per path and
 * records what each connection offered and how it ended. InitializeAsync must finish before WsUrl
 * and WssUrl hold addresses, since the ports are known only after the start. The routes go through
 * Handle, which accepts the socket, runs the behaviour and then completes the task that Ended
 * returns. A test finds its own connection through the "id" in the query, the key of both Offered
 * and Ended, so connections that run side by side need different ids.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Engine.Tests.Web;

/// <summary>
/// A Kestrel WebSocket server on free loopback ports (ws, and wss with a self-signed certificate that no
/// client trusts). Each path is one behaviour; the server accepts the sub-protocol "binary" when offered.
/// </summary>
public sealed class LoopbackWebSocketServer : IAsyncLifetime
{
    /// <summary>
    /// Both the receive buffers' size and the most a sent frame carries, so a client sees a longer
    /// message arrive in several frames.
    /// </summary>
    public const int FragmentSize = 1000;
    /// <summary>
    /// The "é" takes two bytes in UTF-8, so these five characters travel as six bytes.
    /// </summary>
    public const string TextMessage = "héllo";

    /// <summary>
    /// Null until InitializeAsync has built it, which is why DisposeAsync checks.
    /// </summary>
    private WebApplication? _app;

    public string WsUrl { get; private set; } = "";

    public string WssUrl { get; private set; } = "";

    /// <summary>The sub-protocols offered by the connection whose query has this "id".</summary>
    public ConcurrentDictionary<string, string[]> Offered { get; } = new();

    private readonly ConcurrentDictionary<string, TaskCompletionSource<WebSocketCloseStatus?>> _ended = new();

    /// <summary>
    /// How the connection whose query has this "id" ended, seen from the server: the close status the client
    /// sent or answered with, or null when it sent none.
    /// </summary>
    public Task<WebSocketCloseStatus?> Ended(string id) => EndedSource(id).Task;

    /// <summary>
    /// GetOrAdd lets the test and the server ask in either order and still share one source, so
    /// Ended can be awaited before the connection arrives. Continuations run asynchronously so that
    /// the waiting test does not go on inside the request handler that sets the result.
    /// </summary>
    private TaskCompletionSource<WebSocketCloseStatus?> EndedSource(string id) =>
        _ended.GetOrAdd(id, _ => new TaskCompletionSource<WebSocketCloseStatus?>(TaskCreationOptions.RunContinuationsAsynchronously));

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        using var certificate = SelfSignedCertificate();
        // The reload from PFX gives the certificate a private key that Windows' TLS can use, which
        // it cannot do with the in-memory key of a newly created one. The result is a separate
        // object, so it outlives the using above.
        var served = X509CertificateLoader.LoadPkcs12(certificate.Export(X509ContentType.Pfx), null);
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            // Port 0 has the system pick a free port for each listener; the real numbers are read
            // back after the start.
            kestrel.Listen(IPAddress.Loopback, 0);
            kestrel.Listen(IPAddress.Loopback, 0, listen => listen.UseHttps(served));
        });
        _app = builder.Build();
        _app.UseWebSockets();
        _app.Map("/echo", Handle(Echo));
        // The int constraint turns away paths whose code is not a whole number, so the parse only
        // meets digits it can read.
        _app.Map("/close/{code:int}", Handle((socket, context) =>
            CloseAfterFirstMessage(socket, (WebSocketCloseStatus)int.Parse((string)context.Request.RouteValues["code"]!))));
        // Waits for one message, then drops the connection without a close frame, so the client
        // sees a loss and not a closing handshake.
        _app.Map("/abort", Handle(async (socket, context) =>
        {
            await socket.ReceiveAsync(new byte[64], context.RequestAborted);
            context.Abort();
        }));
        _app.Map("/big/{size:int}", Handle((socket, context) =>
            SendThenWait(socket, 1, int.Parse((string)context.Request.RouteValues["size"]!))));
        _app.Map("/flood/{count:int}/{size:int}", Handle((socket, context) =>
            SendThenWait(socket, int.Parse((string)context.Request.RouteValues["count"]!), int.Parse((string)context.Request.RouteValues["size"]!))));
        _app.Map("/text", Handle(async (socket, _) =>
        {
            await socket.SendAsync(Encoding.UTF8.GetBytes(TextMessage), WebSocketMessageType.Text, true, default);
            await DrainUntilClose(socket);
        }));
        await _app.StartAsync();
        WsUrl = "ws://" + new Uri(_app.Urls.Single(u => u.StartsWith("http://", StringComparison.Ordinal))).Authority;
        WssUrl = "wss://" + new Uri(_app.Urls.Single(u => u.StartsWith("https://", StringComparison.Ordinal))).Authority;
    }

    public async Task DisposeAsync()
    {
        if (_app != null) await _app.DisposeAsync();
    }

    /// <summary>
    /// Wraps a behaviour in what the routes share. The connection lives as long as the behaviour's
    /// task: when that returns, the socket is disposed and the request ends.
    /// </summary>
    private RequestDelegate Handle(Func<WebSocket, HttpContext, Task> behaviour) => async context =>
    {
        if (!context.WebSockets.IsWebSocketRequest)
        {
            context.Response.StatusCode = 400;
            return;
        }
        string id = context.Request.Query["id"].ToString();
        var offered = context.WebSockets.WebSocketRequestedProtocols.ToArray();
        // Stored before the accept, so a client whose connect has completed finds its entry. A
        // reused id overwrites the entry, while Ended keeps its first outcome because TrySetResult
        // ignores later ones.
        Offered[id] = offered;
        var ended = EndedSource(id);
        // Null accepts the connection without choosing a sub-protocol.
        using var socket = await context.WebSockets.AcceptWebSocketAsync(offered.Contains("binary") ? "binary" : null);
        try
        {
            await behaviour(socket, context);
            ended.TrySetResult(socket.CloseStatus);
        }
        catch (Exception) when (context.RequestAborted.IsCancellationRequested || socket.State == WebSocketState.Aborted)
        {
            // A lost connection can surface as different exception types, so the filter goes by
            // the state of the request and the socket, not by type.
            ended.TrySetResult(null);
        }
        catch (WebSocketException)
        {
            ended.TrySetResult(null);
        }
    };

    /// <summary>Sends every fragment back as it arrives, so one long message returns in many frames.</summary>
    private static async Task Echo(WebSocket socket, HttpContext context)
    {
        var buffer = new byte[FragmentSize];
        while (true)
        {
            var result = await socket.ReceiveAsync(buffer, context.RequestAborted);
            if (result.MessageType == WebSocketMessageType.Close)
            {
                // The client's close has already been read, so it is enough to send the answer;
                // there is nothing more to wait for.
                await socket.CloseOutputAsync(result.CloseStatus ?? WebSocketCloseStatus.Empty, result.CloseStatusDescription, default);
                return;
            }
            // Type and end flag are passed on with the bytes, so message boundaries survive: 2500
            // bytes sent in one frame come back in at least three, and only the last is final.
            await socket.SendAsync(buffer.AsMemory(0, result.Count), result.MessageType, result.EndOfMessage, default);
        }
    }

    private static async Task CloseAfterFirstMessage(WebSocket socket, WebSocketCloseStatus status)
    {
        await socket.ReceiveAsync(new byte[64], default);
        // Sends the close and then waits for the client's own, dropping data that arrives before
        // it.
        await socket.CloseAsync(status, "bye", default);
    }

    /// <summary>Sends <paramref name="count"/> messages of <paramref name="size"/> bytes (each filled with its index), in fragments.</summary>
    private static async Task SendThenWait(WebSocket socket, int count, int size)
    {
        for (int i = 0; i < count; i++)
        {
            var message = new byte[size];
            // The index wraps at 256, so message 256 is filled with 0 again.
            Array.Fill(message, (byte)i);
            for (int at = 0; at < size; at += FragmentSize)
            {
                int length = Math.Min(FragmentSize, size - at);
                // The last fragment carries the end flag: size 2500 goes out as 1000, 1000 and
                // 500, and size 2000 as two full fragments with no empty one after them. Size 0
                // never enters the loop and sends nothing.
                await socket.SendAsync(message.AsMemory(at, length), WebSocketMessageType.Binary, at + length == size, default);
            }
        }
        await DrainUntilClose(socket);
    }

    private static async Task DrainUntilClose(WebSocket socket)
    {
        var buffer = new byte[FragmentSize];
        while (true)
        {
            var result = await socket.ReceiveAsync(buffer, default);
            if (result.MessageType != WebSocketMessageType.Close) continue;
            // This state means the client closed first and still waits for an answer.
            if (socket.State == WebSocketState.CloseReceived)
                await socket.CloseOutputAsync(result.CloseStatus ?? WebSocketCloseStatus.Empty, result.CloseStatusDescription, default);
            return;
        }
    }

    private static X509Certificate2 SelfSignedCertificate()
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        // The certificate names the address the clients connect to, so the unknown issuer is what
        // they object to and not a wrong name.
        names.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        return request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
    }
}
