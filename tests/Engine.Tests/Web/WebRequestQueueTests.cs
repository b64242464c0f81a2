/*
 * Tests how WebRequestQueue limits the transfers in flight, hands a freed slot to the next request
 * and treats requests that are disposed or sent behind its back. Most tests use GateServer, which
 * holds each request until the test lets it through, so the test decides when a transfer ends. Two
 * replace the static WebRequest.Transport instead, and Dispose puts the system one back. Outcomes
 * show only after the main-thread context is pumped, so a test can tell a transfer that has ended
 * from a request that is done.
 */
using static Engine.Tests.Web.Pumping;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Engine.Tests.Web;

public sealed class WebRequestQueueTests : IClassFixture<WebRequestQueueTests.GateServer>, IDisposable
{
    private readonly GateServer _server;
    private readonly MainThreadContext _main = MainThread.Install();

    public WebRequestQueueTests(GateServer server)
    {
        _server = server;
        // The server outlives each test, so counts and leftover permits of the one before must go
        // before any request is made.
        server.Reset();
    }

    public void Dispose()
    {
        // Lets through whatever is still held, so that no request of this test stays waiting on
        // the server.
        _server.OpenAll();
        WebRequest.Transport = SystemWebTransport.Instance;
    }

    /// <summary>
    /// The server answers with the number in the path, so Text shows which request got which
    /// answer.
    /// </summary>
    private WebRequest Held(int i) => WebRequest.Get($"{_server.BaseUrl}/held/{i}");

    [Fact]
    public void Each_ended_transfer_sends_the_next_one_at_once_and_outcomes_wait_for_the_main_thread()
    {
        using var queue = new WebRequestQueue(2);
        var requests = Enumerable.Range(0, 5).Select(Held).ToArray();
        foreach (var request in requests) queue.Enqueue(request);

        SpinUntil(() => _server.Arrived == 2);
        Assert.Equal([true, true, false, false, false], requests.Select(r => r.IsSent));
        // One permit ends one of the two held transfers, which frees exactly one slot.
        _server.Open(1);
        // No pump: the next request goes out from the transfer that ended, not from a frame.
        SpinUntil(() => _server.Arrived == 3);
        Assert.Equal(2, queue.Running);

        _server.OpenAll();
        // Nothing has been pumped so far, so the outcomes of all five wait in the main-thread
        // queue, and the single Pump below delivers them.
        SpinUntil(() => queue.Running == 0 && _main.Pending == 5);
        Assert.All(requests, r => Assert.False(r.IsDone));
        _main.Pump();

        Assert.All(requests, r => Assert.Equal(WebRequestResult.Success, r.Result));
        Assert.Equal(["0", "1", "2", "3", "4"], requests.Select(r => r.Text));
        // Counted by the server: the five requests never overlapped by more than the queue's two
        // slots.
        Assert.Equal(2, _server.PeakInFlight);
        foreach (var request in requests) request.Dispose();
    }

    [Fact]
    public void Disposing_the_queue_drops_and_disposes_what_it_has_not_sent()
    {
        var queue = new WebRequestQueue(1);
        var requests = Enumerable.Range(0, 3).Select(Held).ToArray();
        foreach (var request in requests) queue.Enqueue(request);
        // The first request must be in flight before the queue is disposed; it is the one that may
        // still finish.
        SpinUntil(() => _server.Arrived == 1);

        queue.Dispose();
        _server.OpenAll();
        PumpUntilDone(_main, requests[0]);
        SpinUntil(() => queue.Running == 0);
        // Gives a request sent by mistake some time to show up before the arrivals are counted.
        Pump(_main, 3);

        Assert.Equal(WebRequestResult.Success, requests[0].Result);
        Assert.Equal(1, _server.Arrived);
        // Send on a dropped request throws because the queue disposed it.
        Assert.All(requests[1..], r => Assert.Throws<ObjectDisposedException>(() => r.Send()));
        Assert.Throws<ObjectDisposedException>(() => queue.Enqueue(Held(9)));
        requests[0].Dispose();
    }

    [Theory]
    [InlineData("disposed")]
    [InlineData("sent")]
    public void A_request_its_owner_disposes_or_sends_while_it_waits_gives_its_turn_to_the_next(string owner)
    {
        using var queue = new WebRequestQueue(1);
        var requests = Enumerable.Range(0, 3).Select(Held).ToArray();
        foreach (var request in requests) queue.Enqueue(request);
        SpinUntil(() => _server.Arrived == 1);

        // The queue meets it so when its turn comes, on the thread of the transfer that ended.
        if (owner == "disposed") requests[1].Dispose();
        else requests[1].Send();
        _server.OpenAll();
        PumpUntilDone(_main, requests[2]);
        SpinUntil(() => queue.Running == 0);
        // A request sent by its owner is not the queue's to run, so the queue can be idle before
        // this one is done.
        if (owner == "sent") PumpUntilDone(_main, requests[1]);

        Assert.Equal("2", requests[2].Text);
        Assert.Equal(owner == "sent", requests[1].IsSent);
        Assert.Equal(owner == "sent" ? "1" : null, requests[1].Text);
        // The owner's own Send still reaches the server, which makes three arrivals; a disposed
        // request never does, which leaves two.
        Assert.Equal(owner == "sent" ? 3 : 2, _server.Arrived);
        foreach (var request in requests) request.Dispose();
    }

    [Fact]
    public void Thousands_of_transfers_that_end_at_once_go_through_one_slot()
    {
        // High enough that sending each request from inside the end of the one before would show
        // clearly in the stack depth.
        const int count = 3000;
        var transport = new FirstHeldTransport();
        WebRequest.Transport = transport;
        using var queue = new WebRequestQueue(1);
        var requests = Enumerable.Range(0, count).Select(i => WebRequest.Get($"http://game.test/{i}")).ToArray();
        foreach (var request in requests) queue.Enqueue(request);

        // Everything waits behind the first; once it ends, each of the others ends as soon as it is sent.
        transport.First.SetResult();
        SpinUntil(() => _main.Pending == count);
        _main.Pump();

        // With one slot the requests must go out in the order they were queued.
        Assert.Equal(Enumerable.Range(0, count).Select(i => $"http://game.test/{i}"), transport.Requests);
        Assert.All(requests, r => Assert.Equal(WebRequestResult.Success, r.Result));
        // Each one was sent from a fresh stack, not from inside the one before.
        Assert.InRange(transport.DeepestStack, 1, 150);
        foreach (var request in requests) request.Dispose();
    }

    [Fact]
    public void Misuse_fails_at_once()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new WebRequestQueue(0));
        WebRequest.Transport = new ScriptedWebTransport();
        using var queue = new WebRequestQueue(1);
        using var sent = WebRequest.Get("http://game.test/a").Send();
        // A request that has already been sent is refused on entry, not when its turn comes.
        Assert.Throws<InvalidOperationException>(() => queue.Enqueue(sent));
    }

    /// <summary>Answers every request at once with an empty body, except the first, which waits for <see cref="First"/>.</summary>
    private sealed class FirstHeldTransport : IWebTransport
    {
        /// <summary>
        /// Requests are sent from whichever thread ended the transfer before, so the list must bear
        /// use from several threads.
        /// </summary>
        private readonly System.Collections.Concurrent.ConcurrentQueue<string> _requests = new();

        public TaskCompletionSource First { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public IReadOnlyList<string> Requests => _requests.ToArray();

        public int DeepestStack { get; private set; }

        public async Task<WebResponse> GetAsync(Uri uri, CancellationToken cancellation)
        {
            _requests.Enqueue(uri.OriginalString);
            // Measured before any await, so the count includes the callers that led to this send.
            // The plain property is enough because the single slot lets one call in at a time.
            DeepestStack = Math.Max(DeepestStack, new System.Diagnostics.StackTrace().FrameCount);
            // Only the first call finds a count of 1 and waits; the others reach no await and
            // return a task that is already complete, the case in which nested sends would pile
            // up.
            if (_requests.Count == 1) await First.Task.ConfigureAwait(false);
            return new WebResponse(200, "HTTP/1.1 200 OK", 0, new MemoryStream());
        }
    }

    /// <summary>/held/N answers "N" once let through; it counts arrivals and the peak number of requests in flight.</summary>
    public sealed class GateServer : IAsyncLifetime
    {
        private readonly Lock _lock = new();
        private WebApplication? _app;
        /// <summary>
        /// Starts without permits; each held request uses up one. Permits released early stay
        /// available to requests that arrive later.
        /// </summary>
        private SemaphoreSlim _gate = new(0);
        private int _arrived;
        private int _inFlight;
        private int _peak;

        public string BaseUrl { get; private set; } = "";

        public int Arrived => Volatile.Read(ref _arrived);

        public int PeakInFlight => Volatile.Read(ref _peak);

        public void Open(int count) => _gate.Release(count);

        /// <summary>
        /// Far more permits than any test holds requests on this server, so later arrivals pass as
        /// well.
        /// </summary>
        public void OpenAll() => _gate.Release(1000);

        public void Reset()
        {
            // A new gate drops unused permits at a stroke. _inFlight is left alone, because each
            // handler takes back its own count when it ends.
            _gate = new SemaphoreSlim(0);
            Volatile.Write(ref _arrived, 0);
            Volatile.Write(ref _peak, 0);
        }

        public async Task InitializeAsync()
        {
            var builder = WebApplication.CreateSlimBuilder();
            builder.Logging.ClearProviders();
            builder.WebHost.UseUrls("http://127.0.0.1:0");
            _app = builder.Build();
            _app.MapGet("/held/{n}", async (HttpContext context, string n) =>
            {
                // Read once, so a request keeps waiting on the gate it arrived at even if Reset
                // puts in another.
                var gate = _gate;
                lock (_lock)
                {
                    _arrived++;
                    // Arrival, count and peak change under one lock, so two requests arriving
                    // together cannot miss a peak.
                    _peak = Math.Max(_peak, ++_inFlight);
                }
                try
                {
                    await gate.WaitAsync(context.RequestAborted);
                }
                finally
                {
                    // Counted out before the answer is written: the client may send its next
                    // request as soon as it has the answer, and a later decrement could show one
                    // too many in flight.
                    lock (_lock) _inFlight--;
                }
                await context.Response.WriteAsync(n);
            });
            await _app.StartAsync();
            BaseUrl = _app.Urls.Single().TrimEnd('/');
        }

        public async Task DisposeAsync()
        {
            // Held handlers must be able to finish, or they would delay the server's shutdown.
            OpenAll();
            if (_app != null) await _app.DisposeAsync();
        }
    }
}
