namespace Engine;

/// <summary>
/// Sends requests in the order queued, at most <see cref="MaxRunning"/> at a time. When a transfer ends, the
/// next queued request is sent at once from a pool thread, not at the next frame, so many short transfers
/// are not held to one batch per frame. Outcomes still arrive on the main thread at a frame boundary, as for
/// any request. Disposing the queue sends nothing more; the requests not yet sent are disposed with it.
/// </summary>
public sealed class WebRequestQueue : IDisposable
{
    private readonly Lock _lock = new();
    private readonly Queue<WebRequest> _waiting = new();
    private readonly Action _transferEnded;
    private int _running;
    private bool _disposed;

    /// <exception cref="ArgumentOutOfRangeException"><paramref name="maxRunning"/> is below 1.</exception>
    public WebRequestQueue(int maxRunning)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxRunning, 1);
        MaxRunning = maxRunning;
        _transferEnded = OnTransferEnded;
    }

    public int MaxRunning { get; }

    /// <summary>Transfers sent by this queue that have not ended yet.</summary>
    public int Running
    {
        get
        {
            lock (_lock) return _running;
        }
    }

    /// <summary>Queues a request that has not been sent; it is sent here and now when a slot is free.</summary>
    /// <exception cref="InvalidOperationException">The request was sent already.</exception>
    public void Enqueue(WebRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (request.IsSent) throw new InvalidOperationException("A queued request must not have been sent.");
        lock (_lock)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            _waiting.Enqueue(request);
        }
        SendWaiting();
    }

    public void Dispose()
    {
        WebRequest[] dropped;
        lock (_lock)
        {
            if (_disposed) return;
            _disposed = true;
            dropped = [.. _waiting];
            _waiting.Clear();
        }
        foreach (var request in dropped) request.Dispose();
    }

    private void SendWaiting()
    {
        while (true)
        {
            WebRequest? next;
            lock (_lock)
            {
                if (_disposed || _running >= MaxRunning || !_waiting.TryDequeue(out next)) return;
                _running++;
            }
            // A request disposed (or sent by its owner) before its turn gives its slot to the next one.
            if (!next.SendQueued(_transferEnded))
            {
                lock (_lock) _running--;
            }
        }
    }

    private void OnTransferEnded()
    {
        lock (_lock) _running--;
        // Not on the ending transfer's own stack: a transfer that ends at once (a local file) would otherwise
        // send the next one from inside itself, one level deeper per file.
        ThreadPool.UnsafeQueueUserWorkItem(static queue => queue.SendWaiting(), this, preferLocal: false);
    }
}
