namespace Engine;

/// <summary>
/// An operation that finishes on a later frame (scene loads, web requests, bundle requests).
/// It completes on the main thread; <see cref="Completed"/> listeners added after completion run at once.
/// </summary>
public class AsyncOp
{
    private Action<AsyncOp>? _completed;

    public bool IsDone { get; private set; }

    public virtual float Progress => IsDone ? 1f : 0f;

    public event Action<AsyncOp> Completed
    {
        add
        {
            if (IsDone) value(this);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    protected void Complete()
    {
        if (IsDone) return;
        IsDone = true;
        var callbacks = _completed;
        _completed = null;
        if (callbacks == null) return;
        foreach (Action<AsyncOp> callback in callbacks.GetInvocationList())
        {
            try { callback(this); }
            catch (Exception e) { Log.Error(e.ToString()); }
        }
    }
}
