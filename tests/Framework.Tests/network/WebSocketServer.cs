using System.Collections.Concurrent;
using System.Net;
using System.Net.WebSockets;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Framework.Tests.Network;

/// <summary>
/// A game server's end of a WebSocket on 127.0.0.1 (Kestrel, port 0): plain on <see cref="Port"/>, TLS with
/// a self-signed certificate that no client trusts on <see cref="TlsPort"/>. It accepts the sub-protocol
/// "binary" and records what each connection offered, sent and how it ended; what it does with a
/// connection is <see cref="Behaviour"/>, set by the test before connecting.
/// </summary>
public sealed class WebSocketServer : IAsyncLifetime
{
    private WebApplication? app;

    public int Port { get; private set; }

    public int TlsPort { get; private set; }

    /// <summary>The server's side of one connection; the default answers nothing and waits for the close.</summary>
    public Func<Connection, Task> Behaviour { get; set; } = c => c.DrainUntilClose();

    /// <summary>Connections in the order they were accepted.</summary>
    public BlockingCollection<Connection> Accepted { get; } = new();

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        var certificate = LoopbackServer.CreateCertificate();
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.Listen(IPAddress.Loopback, 0);
            kestrel.Listen(IPAddress.Loopback, 0, listen => listen.UseHttps(certificate));
        });
        app = builder.Build();
        app.UseWebSockets();
        app.Run(async context =>
        {
            if (!context.WebSockets.IsWebSocketRequest)
            {
                context.Response.StatusCode = 400;
                return;
            }
            var offered = context.WebSockets.WebSocketRequestedProtocols.ToArray();
            using var socket = await context.WebSockets.AcceptWebSocketAsync(offered.Contains("binary") ? "binary" : null);
            var connection = new Connection(socket, offered, context.Request.Path);
            Accepted.Add(connection);
            try
            {
                await Behaviour(connection);
                connection.End(socket.CloseStatus);
            }
            catch (Exception)
            {
                connection.End(null);
            }
        });
        await app.StartAsync();
        Port = PortOf("http://");
        TlsPort = PortOf("https://");
    }

    public async Task DisposeAsync()
    {
        if (app != null) await app.DisposeAsync();
    }

    /// <summary>The next connection accepted, within the patience of the loopback tests.</summary>
    public Connection Next()
    {
        Assert.True(Accepted.TryTake(out var connection, LoopbackServer.Patience), "no client connected");
        return connection;
    }

    private int PortOf(string scheme) => new Uri(app!.Urls.Single(u => u.StartsWith(scheme, StringComparison.Ordinal))).Port;

    public sealed class Connection(System.Net.WebSockets.WebSocket socket, string[] offered, string path)
    {
        private readonly TaskCompletionSource<WebSocketCloseStatus?> ended = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public System.Net.WebSockets.WebSocket Socket => socket;

        public string[] Offered => offered;

        public string Path => path;

        /// <summary>Whole messages received, with their type.</summary>
        public BlockingCollection<(WebSocketMessageType Type, byte[] Data)> Received { get; } = new();

        /// <summary>The client's close status once the connection is over, or null when it ended without one.</summary>
        public WebSocketCloseStatus? Ended
        {
            get
            {
                Assert.True(SpinWait.SpinUntil(() => ended.Task.IsCompleted, LoopbackServer.Patience), "the connection did not end");
                return ended.Task.Result;
            }
        }

        internal void End(WebSocketCloseStatus? status) => ended.TrySetResult(status);

        public Task Send(byte[] data) => socket.SendAsync(data, WebSocketMessageType.Binary, true, default);

        public Task SendText(string text) => socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, default);

        /// <summary>Receives one whole message into <see cref="Received"/>; false when the client closed instead.</summary>
        public async Task<bool> ReceiveOne()
        {
            var buffer = new byte[4096];
            using var message = new MemoryStream();
            while (true)
            {
                var result = await socket.ReceiveAsync(buffer, default);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    if (socket.State == WebSocketState.CloseReceived)
                        await socket.CloseOutputAsync(result.CloseStatus ?? WebSocketCloseStatus.Empty, result.CloseStatusDescription, default);
                    return false;
                }
                message.Write(buffer, 0, result.Count);
                if (!result.EndOfMessage) continue;
                Received.Add((result.MessageType, message.ToArray()));
                return true;
            }
        }

        /// <summary>Records every message until the client closes, then answers its close.</summary>
        public async Task DrainUntilClose()
        {
            while (await ReceiveOne()) { }
        }

        /// <summary>Starts the close handshake with <paramref name="status"/> and waits for the client's answer.</summary>
        public Task Close(int status, string reason) => socket.CloseAsync((WebSocketCloseStatus)status, reason, default);
    }
}
