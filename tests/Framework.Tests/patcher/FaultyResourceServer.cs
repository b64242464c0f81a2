using System.Collections.Concurrent;
using Microsoft.AspNetCore.Http;
using ResourceServer;

namespace Framework.Tests.Patcher;

/// <summary>
/// The resource server with a fault layer in front of its files: per URL path it can answer with an
/// error status, wrong bytes, an empty 200 reply or a stall, for the next N requests or for ever, or follow
/// a script of answers, one per request (a body cut at a byte, a wrong length, a late answer); it counts
/// requests per path and the peak number in flight, and can hold every request at a gate.
/// </summary>
internal sealed class FaultyResourceServer : IDisposable
{
    private readonly ConcurrentDictionary<string, Fault> _faults = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, ConcurrentQueue<Fault>> _scripts = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, int> _counts = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<string> _log = new();
    private TaskCompletionSource _gate = Open();
    private string _heldSuffix = "";
    private int _inFlight;
    private int _peakInFlight;
    private int _stalled;

    public FaultyResourceServer(string root)
    {
        Server = LocalResourceServer.Start(root, 0, _log.Enqueue, FilterAsync);
    }

    public LocalResourceServer Server { get; }

    public string BaseAddress => Server.BaseAddress;

    public IReadOnlyList<string> Log => _log.ToArray();

    public int PeakInFlight => Volatile.Read(ref _peakInFlight);

    /// <summary>Requests received and not yet answered.</summary>
    public int InFlight => Volatile.Read(ref _inFlight);

    /// <summary>Requests now hanging in a stall.</summary>
    public int Stalled => Volatile.Read(ref _stalled);

    public int TotalRequests => _counts.Values.Sum();

    /// <summary>Requests seen for a URL path such as "/Android/a.ab".</summary>
    public int Requests(string path) => _counts.GetValueOrDefault(path);

    public void ResetCounts()
    {
        _counts.Clear();
        Volatile.Write(ref _peakInFlight, 0);
    }

    public void Fail(string path, int status, int times = int.MaxValue) => _faults[path] = new Fault(FaultKind.Status, status, times);

    /// <summary>Serves the file with every byte changed (same length).</summary>
    public void Corrupt(string path, int times = int.MaxValue) => _faults[path] = new Fault(FaultKind.WrongBytes, 200, times);

    /// <summary>Answers 200 with no body.</summary>
    public void EmptyOk(string path, int times = int.MaxValue) => _faults[path] = new Fault(FaultKind.Empty, 200, times);

    /// <summary>Answers 200 with <paramref name="body"/> as text/html in place of the file (a captive portal's page).</summary>
    public void Answer(string path, string body, int times = int.MaxValue) => _faults[path] = new Fault(FaultKind.Body, 200, times, body);

    /// <summary>Sends the headers and half the file, then sends nothing more until the client gives up.</summary>
    public void Stall(string path, int times = int.MaxValue) => _faults[path] = new Fault(FaultKind.Stall, 200, times);

    public void Clear(string path) => _faults.TryRemove(path, out _);

    /// <summary>Answers the next requests for a path one by one as scripted, then serves the file.</summary>
    public void Script(string path, params Reply[] answers) => _scripts[path] = new ConcurrentQueue<Fault>(answers.Select(a => a.Fault));

    public void ClearScripts() => _scripts.Clear();

    /// <summary>
    /// One scripted answer, and how the client must take it: null when it is the file, "request" for a
    /// failed request, "digest" for a body that arrives whole but is not the file.
    /// </summary>
    public sealed record Reply(string Name, string? Failure, Fault Fault)
    {
        public bool Fails => Failure != null;

        /// <summary>The file's length declared, the body cut after <paramref name="at"/> bytes.</summary>
        public static Reply Cut(int at) => new($"cut at {at}", "request", new Fault(FaultKind.Cut, 200, 1, Arg: at));

        /// <summary>
        /// <paramref name="declared"/> bytes declared for a file of <paramref name="size"/>: a shorter body ends
        /// early and whole, a longer one is cut after the file.
        /// </summary>
        public static Reply Length(long declared, long size) =>
            new($"length {declared}", declared < size ? "digest" : "request", new Fault(FaultKind.Length, 200, 1, Arg: declared));

        /// <summary>The file, sent after <paramref name="ms"/> milliseconds.</summary>
        public static Reply Late(int ms) => new($"late {ms} ms", null, new Fault(FaultKind.Late, 200, 1, Arg: ms));

        public static Reply Status(int status) => new($"status {status}", "request", new Fault(FaultKind.Status, status, 1));

        public static Reply WrongBytes() => new("wrong bytes", "digest", new Fault(FaultKind.WrongBytes, 200, 1));

        public override string ToString() => Name;
    }

    /// <summary>Holds every request for a path ending in <paramref name="suffix"/> (counted as in flight) until <see cref="Release"/>.</summary>
    public void Hold(string suffix = "")
    {
        _heldSuffix = suffix;
        Interlocked.Exchange(ref _gate, new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously));
    }

    public void Release() => Volatile.Read(ref _gate).TrySetResult();

    public void Dispose()
    {
        Release();
        Server.Dispose();
    }

    private async Task FilterAsync(HttpContext context, RequestDelegate next)
    {
        string path = context.Request.Path.Value ?? "";
        _counts.AddOrUpdate(path, 1, (_, n) => n + 1);
        int now = Interlocked.Increment(ref _inFlight);
        for (int peak = Volatile.Read(ref _peakInFlight); now > peak; peak = Volatile.Read(ref _peakInFlight))
        {
            if (Interlocked.CompareExchange(ref _peakInFlight, now, peak) == peak) break;
        }
        // A request is in flight until its answer starts: the client cannot have seen the answer (and sent
        // its next request) before that, so the count never runs ahead of the client's own.
        int left = 0;
        void Leave()
        {
            if (Interlocked.Exchange(ref left, 1) == 0) Interlocked.Decrement(ref _inFlight);
        }
        context.Response.OnStarting(() =>
        {
            Leave();
            return Task.CompletedTask;
        });
        try
        {
            if (path.EndsWith(_heldSuffix, StringComparison.Ordinal)) await Volatile.Read(ref _gate).Task.WaitAsync(context.RequestAborted);
            if (!TakeFault(path, out var fault))
            {
                await next(context);
                return;
            }
            await ApplyAsync(fault, context, next);
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
        }
        finally
        {
            Leave();
        }
    }

    private bool TakeFault(string path, out Fault fault)
    {
        if (_scripts.TryGetValue(path, out var script) && script.TryDequeue(out fault!)) return true;
        while (_faults.TryGetValue(path, out fault!))
        {
            if (fault.Remaining == int.MaxValue) return true;
            var next = fault with { Remaining = fault.Remaining - 1 };
            bool updated = next.Remaining == 0
                ? _faults.TryRemove(new KeyValuePair<string, Fault>(path, fault))
                : _faults.TryUpdate(path, next, fault);
            if (updated) return true;
        }
        return false;
    }

    private async Task ApplyAsync(Fault fault, HttpContext context, RequestDelegate next)
    {
        var response = context.Response;
        switch (fault.Kind)
        {
            case FaultKind.Status:
                response.StatusCode = fault.Status;
                await response.WriteAsync($"fault {fault.Status}");
                return;
            case FaultKind.Empty:
                response.StatusCode = 200;
                response.ContentLength = 0;
                return;
            case FaultKind.Body:
                response.StatusCode = 200;
                response.ContentType = "text/html; charset=utf-8";
                await response.WriteAsync(fault.Body!);
                return;
            case FaultKind.Late:
                await Task.Delay((int)fault.Arg, context.RequestAborted);
                await next(context);
                return;
        }

        byte[] file = await File.ReadAllBytesAsync(FilePath(context));
        response.StatusCode = 200;
        response.ContentType = "application/octet-stream";
        response.ContentLength = file.Length;
        if (fault.Kind == FaultKind.WrongBytes)
        {
            for (int i = 0; i < file.Length; i++) file[i] ^= 0x5a;
            await response.Body.WriteAsync(file, context.RequestAborted);
            return;
        }
        if (fault.Kind is FaultKind.Cut or FaultKind.Length)
        {
            int sent = fault.Kind == FaultKind.Cut ? (int)fault.Arg : (int)Math.Min(fault.Arg, file.Length);
            if (fault.Kind == FaultKind.Length) response.ContentLength = fault.Arg;
            await response.Body.WriteAsync(file.AsMemory(0, sent), context.RequestAborted);
            await response.Body.FlushAsync(context.RequestAborted);
            // A body that ends before its declared length leaves the client with a connection cut.
            if (sent < response.ContentLength) context.Abort();
            return;
        }

        await response.Body.WriteAsync(file.AsMemory(0, file.Length / 2), context.RequestAborted);
        await response.Body.FlushAsync(context.RequestAborted);
        Interlocked.Increment(ref _stalled);
        try
        {
            await Task.Delay(Timeout.Infinite, context.RequestAborted);
        }
        finally
        {
            Interlocked.Decrement(ref _stalled);
        }
    }

    private string FilePath(HttpContext context) =>
        Path.Combine(Server.Root, context.Request.Path.Value!.TrimStart('/'));

    private static TaskCompletionSource Open()
    {
        var open = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        open.SetResult();
        return open;
    }

    public enum FaultKind
    {
        Status,
        WrongBytes,
        Empty,
        Stall,
        Body,
        Cut,
        Length,
        Late,
    }

    public sealed record Fault(FaultKind Kind, int Status, int Remaining, string? Body = null, long Arg = 0);
}
