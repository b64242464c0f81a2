using System.Collections.Concurrent;

namespace Engine;

/// <summary>
/// The main thread's synchronization context. Work posted from any thread waits in a queue until the
/// frame loop pumps it, once per frame at a fixed point (tests pump by hand).
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();

    internal MainThreadContext(int threadId) => ThreadId = threadId;

    public int ThreadId { get; }

    public int Pending => _queue.Count;

    public override void Post(SendOrPostCallback d, object? state) => _queue.Enqueue((d, state));

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (Environment.CurrentManagedThreadId == ThreadId)
        {
            d(state);
            return;
        }
        using var done = new ManualResetEventSlim();
        Exception? failure = null;
        Post(_ =>
        {
            try { d(state); }
            catch (Exception e) { failure = e; }
            finally { done.Set(); }
        }, null);
        done.Wait();
        if (failure != null) throw new AggregateException(failure);
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs what was queued before this call; work posted meanwhile waits for the next pump.</summary>
    public int Pump()
    {
        int count = _queue.Count;
        int ran = 0;
        while (ran < count && _queue.TryDequeue(out var item))
        {
            ran++;
            try { item.Callback(item.State); }
            catch (Exception e) { Log.Error(e.ToString()); }
        }
        return ran;
    }
}

/// <summary>Installs and reaches the main thread's context.</summary>
public static class MainThread
{
    private static MainThreadContext? _context;

    /// <summary>The installed context; start-up installs it before anything else runs.</summary>
    public static MainThreadContext Context =>
        _context ?? throw new InvalidOperationException("The main-thread context is not installed yet.");

    public static bool IsInstalled => _context != null;

    public static bool IsCurrent => _context != null && Environment.CurrentManagedThreadId == _context.ThreadId;

    /// <summary>Makes the calling thread the main thread, with a fresh, empty queue.</summary>
    public static MainThreadContext Install()
    {
        var context = new MainThreadContext(Environment.CurrentManagedThreadId);
        _context = context;
        SynchronizationContext.SetSynchronizationContext(context);
        return context;
    }

    public static void Post(Action action) => Context.Post(static s => ((Action)s!)(), action);

    public static int Pump() => Context.Pump();
}
