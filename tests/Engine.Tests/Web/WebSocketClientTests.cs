using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Security.Authentication;
using System.Text;

namespace Engine.Tests.Web;

public sealed class WebSocketClientTests : IClassFixture<LoopbackWebSocketServer>, IDisposable
{
    private static readonly TimeSpan Deadline = TimeSpan.FromSeconds(15);

    private readonly LoopbackWebSocketServer _server;
    private readonly MainThreadContext _main = MainThread.Install();
    private readonly List<string> _events = [];
    private readonly List<byte[]> _messages = [];
    private readonly List<WebSocketClient> _clients = [];
    private Exception? _error;

    public WebSocketClientTests(LoopbackWebSocketServer server)
    {
        _server = server;
    }

    public void Dispose()
    {
        foreach (var client in _clients) client.Dispose();
    }

    [Fact]
    public void OpensOnTheMainThreadAndEchoesMessagesReassembledFromFragments()
    {
        var client = Open("/echo", "binary", "base64");
        Assert.Equal(["binary", "base64"], _server.Offered[Id(client)]);
        Assert.Equal("binary", client.SubProtocol);

        var large = new byte[20 * LoopbackWebSocketServer.FragmentSize + 7];
        new Random(7).NextBytes(large);
        byte[][] sent = [[1, 2, 3], large, [4]];
        foreach (var data in sent) client.Send(data);
        PumpUntil(() => _messages.Count == sent.Length);

        Assert.Equal(sent, _messages);
        Assert.Equal(["open", "message", "message", "message"], _events);
    }

    [Fact]
    public void MessagesSentWhileConnectingGoOutOnceOpen()
    {
        var client = Client("/echo");
        client.Connect();
        client.Send([9, 8, 7]);
        Assert.Equal(WebSocketClientState.Connecting, client.State);

        PumpUntil(() => _messages.Count == 1);
        Assert.Equal(["open", "message"], _events);
        Assert.Equal([9, 8, 7], _messages[0]);
    }

    [Fact]
    public void ServerWithoutTheOfferedSubProtocolsStillOpens()
    {
        var client = Open("/echo", "base64");
        Assert.Null(client.SubProtocol);
    }

    [Fact]
    public void TextMessagesArriveAsTheirRawBytes()
    {
        Open("/text");
        PumpUntil(() => _messages.Count == 1);
        Assert.Equal(Encoding.UTF8.GetBytes(LoopbackWebSocketServer.TextMessage), _messages[0]);
    }

    [Theory]
    [InlineData(1000)]
    [InlineData(1001)]
    [InlineData(4001)]
    public void ServerCloseReportsItsStatusAndReason(int status)
    {
        var client = Open($"/close/{status}");
        client.Send([1]);
        PumpUntil(() => client.State == WebSocketClientState.Closed);

        Assert.Equal(["open", $"close {status} bye"], _events);
        Assert.Equal((WebSocketCloseStatus)status, Ended(client));
    }

    public static TheoryData<string, string> CloseFrames => new()
    {
        { "", "close 1005 " },                // no status code
        { "03 E8", "close 1000 " },           // normal closure without a reason
        { "0F A0 62 79 65", "close 4000 bye" },
    };

    [Theory]
    [MemberData(nameof(CloseFrames))]
    public void ACloseFrameWithoutAStatusIsNoStatusReceived(string payload, string expected)
    {
        using var peer = new RawWebSocketPeer();
        var client = Client("", peer.Url);
        client.Connect();
        using var socket = peer.Accept();
        RawWebSocketPeer.Answer(socket);
        RawWebSocketPeer.SendClose(socket, Convert.FromHexString(payload.Replace(" ", "")));
        Assert.Equal(8, RawWebSocketPeer.ReadFrame(socket));   // the client answers the close
        socket.Close();
        PumpUntil(() => client.State == WebSocketClientState.Closed);

        Assert.Equal(["open", expected], _events);
    }

    [Fact]
    public void CloseDuringAStalledHandshakeCancelsTheConnectAtOnce()
    {
        using var peer = new RawWebSocketPeer();
        var client = Client("", peer.Url);
        client.CloseTimeout = TimeSpan.FromMinutes(10);   // not waited for: the connect is cancelled
        client.Connect();
        using var socket = peer.Accept();                  // and never answered

        client.Close();
        PumpUntil(() => client.State == WebSocketClientState.Closed);

        // A close that was asked for is no error.
        Assert.StartsWith($"close {WebSocketClient.AbnormalClosure} ", Assert.Single(_events));
        RawWebSocketPeer.ReadToEnd(socket);
    }

    [Fact]
    public void CloseWhileSendsWaitBehindAPeerThatStoppedReadingEndsWithinTheCloseTimeout()
    {
        using var peer = new RawWebSocketPeer();
        var client = Client("", peer.Url);
        client.CloseTimeout = TimeSpan.FromMilliseconds(200);
        client.Connect();
        using var socket = peer.Accept();
        RawWebSocketPeer.Answer(socket);                   // and then reads nothing more
        PumpUntil(() => client.State == WebSocketClientState.Open);
        var block = new byte[1 << 20];
        for (int i = 0; i < 64; i++) client.Send(block);

        client.Close();
        PumpUntil(() => client.State == WebSocketClientState.Closed);

        Assert.Equal("open", _events[0]);
        Assert.StartsWith($"close {WebSocketClient.AbnormalClosure} ", _events[^1]);
    }

    [Fact]
    public void ConnectionDroppedWithoutCloseIsAnAbnormalClosure()
    {
        var client = Open("/abort");
        client.Send([1]);
        PumpUntil(() => client.State == WebSocketClientState.Closed);

        Assert.Equal("open", _events[0]);
        Assert.StartsWith($"close {WebSocketClient.AbnormalClosure} ", _events[1]);
        Assert.Equal(2, _events.Count);
    }

    [Fact]
    public void RefusedConnectionRaisesErrorThenClose()
    {
        var client = Client("", $"ws://127.0.0.1:{ClosedPort()}");
        client.Connect();
        PumpUntil(() => client.State == WebSocketClientState.Closed);

        Assert.Equal("error", _events[0]);
        Assert.StartsWith($"close {WebSocketClient.AbnormalClosure} ", _events[1]);
        Assert.IsType<WebSocketException>(_error);
    }

    [Fact]
    public void UntrustedServerCertificateIsRefused()
    {
        var client = Client("/echo", _server.WssUrl + "/echo");
        client.Connect();
        PumpUntil(() => client.State == WebSocketClientState.Closed);

        Assert.Equal("error", _events[0]);
        Assert.DoesNotContain("open", _events);
        Assert.True(Chain(_error).Any(e => e is AuthenticationException), _error?.ToString());
    }

    [Theory]
    [InlineData("http://127.0.0.1:1/x")]
    [InlineData("not an address")]
    public void BadAddressIsReportedAsAnError(string url)
    {
        var client = Client("", url);
        client.Connect();
        PumpUntil(() => client.State == WebSocketClientState.Closed);
        Assert.Equal("error", _events[0]);
    }

    [Fact]
    public void OversizedMessageIsAnErrorAndClosesWithMessageTooBig()
    {
        var client = Client("/big/20000");
        client.MaxMessageSize = 10_000;
        client.Connect();
        PumpUntil(() => client.State == WebSocketClientState.Closed);

        Assert.Empty(_messages);
        Assert.Equal(["open", "error", "close 1009 message too big"], _events);
        Assert.Contains("10000", _error!.Message);
        Assert.Equal(WebSocketCloseStatus.MessageTooBig, Ended(client));
    }

    [Fact]
    public void StopsReadingWhileReceivedMessagesWaitForTheMainThread()
    {
        const int count = 100, size = 1000;
        var client = Client($"/flood/{count}/{size}");
        client.MaxMessageSize = 4 * size;
        client.Connect();

        SpinUntil(() => client.IsWaitingForDelivery);
        // open plus at most the limit's worth of messages and the one that crossed it
        Assert.InRange(_main.Pending, 1, 1 + 5);

        PumpUntil(() => _messages.Count == count);
        for (int i = 0; i < count; i++) Assert.Equal((byte)i, _messages[i][0]);
    }

    [Fact]
    public void CloseIsAnsweredNormallyAndLaterSendsAreRefused()
    {
        var client = Open("/echo");
        client.Close();
        Assert.Equal(WebSocketClientState.Closing, client.State);
        client.Send([1]);
        PumpUntil(() => client.State == WebSocketClientState.Closed);

        Assert.Equal(["open", "error", "close 1000 "], _events);
        Assert.IsType<InvalidOperationException>(_error);
        Assert.Equal(WebSocketCloseStatus.NormalClosure, Ended(client));

        client.Send([2]);
        PumpUntil(() => _events.Count == 4);
        Assert.Equal("error", _events[3]);
    }

    [Fact]
    public void DisposeDropsTheConnectionAndRaisesNothingMore()
    {
        var client = Open("/echo");
        client.Send([1]);
        client.Dispose();

        Assert.Null(Ended(client));
        Assert.Equal(WebSocketClientState.Closed, client.State);
        _main.Pump();
        Assert.Equal(["open"], _events);
    }

    private WebSocketClient Client(string path, string? url = null, params string[] subProtocols)
    {
        var client = new WebSocketClient(url ?? $"{_server.WsUrl}{path}?id={Guid.NewGuid():N}", subProtocols);
        client.OnOpen += () =>
        {
            Assert.True(MainThread.IsCurrent);
            _events.Add("open");
        };
        client.OnMessage += data =>
        {
            Assert.True(MainThread.IsCurrent);
            _events.Add("message");
            _messages.Add(data);
        };
        client.OnClose += (status, reason) =>
        {
            Assert.True(MainThread.IsCurrent);
            _events.Add($"close {status} {reason}");
        };
        client.OnError += (e, message) =>
        {
            Assert.True(MainThread.IsCurrent);
            Assert.Equal(e?.Message, message);
            _events.Add("error");
            _error = e;
        };
        _clients.Add(client);
        return client;
    }

    private WebSocketClient Open(string path, params string[] subProtocols)
    {
        var client = Client(path, null, subProtocols);
        client.Connect();
        PumpUntil(() => client.State != WebSocketClientState.Connecting);
        Assert.Equal(WebSocketClientState.Open, client.State);
        return client;
    }

    private WebSocketCloseStatus? Ended(WebSocketClient client)
    {
        var ended = _server.Ended(Id(client));
        Assert.True(ended.Wait(Deadline), "the server saw no end of the connection");
        return ended.Result;
    }

    private static string Id(WebSocketClient client) => new Uri(client.Url).Query["?id=".Length..];

    private void PumpUntil(Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < Deadline, "timed out; events: " + string.Join(", ", _events));
            if (_main.Pump() == 0) Thread.Sleep(1);
        }
    }

    private static void SpinUntil(Func<bool> condition) =>
        Assert.True(SpinWait.SpinUntil(condition, Deadline), "timed out");

    private static IEnumerable<Exception> Chain(Exception? e)
    {
        for (; e != null; e = e.InnerException) yield return e;
    }

    private static int ClosedPort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
