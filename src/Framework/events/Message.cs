namespace Framework.Core.MessageQueue;

/// <summary>
/// A callback list whose callbacks may add or remove callbacks, themselves included, while it is being
/// invoked. Removals made during a pass are only marked and applied once the outermost pass is over, so a
/// pass walks entries that do not move. A callback that throws is logged and the others still run.
/// Not thread-safe: use it from one thread.
/// </summary>
public class Message
{
    /// <summary>The entries in order of adding; one callback may be listed more than once.</summary>
    protected readonly List<Delegate> _runtimeCalls;

    /// <summary>Set while a pass runs (also while a callback runs a pass of its own list inside it).</summary>
    protected bool _invoking;

    /// <summary>Callbacks removed during the current pass; every listed copy of them goes when it ends.</summary>
    protected readonly HashSet<Delegate> _willDel;

    public Message()
    {
        _runtimeCalls = [];
        _willDel = [];
    }

    public static Message operator +(Message m, Action a)
    {
        ArgumentNullException.ThrowIfNull(m);
        m.Add(a);
        return m;
    }

    public static Message operator -(Message m, Action a)
    {
        ArgumentNullException.ThrowIfNull(m);
        m.Remove(a);
        return m;
    }

    /// <summary>One pass over the list with the arguments stored now (their defaults outside a pass).</summary>
    public void Invoke() => InvokeAny();

    /// <summary>True when no entry would be left once the current pass ends.</summary>
    public bool IsEmpty()
    {
        // Not a comparison of counts: a mark may name a callback that is not listed, and one mark takes
        // every listed copy of its callback.
        for (int i = 0; i < _runtimeCalls.Count; i++)
        {
            if (!_willDel.Contains(_runtimeCalls[i])) return false;
        }
        return true;
    }

    /// <summary>Calls one entry with the stored arguments.</summary>
    protected virtual void RealInvoke(Delegate d) => ((Action)d)();

    protected void InvokeAny()
    {
        bool nested = _invoking;
        _invoking = true;
        try
        {
            // Entries added during the pass lie beyond this count and wait for the next pass; the list
            // cannot shrink before the outermost pass ends.
            int count = _runtimeCalls.Count;
            for (int i = 0; i < count; i++)
            {
                var call = _runtimeCalls[i];
                if (_willDel.Count > 0 && _willDel.Contains(call)) continue;
                try
                {
                    RealInvoke(call);
                }
                catch (Exception e)
                {
                    CallbackFailure.Report(e);
                }
            }
        }
        finally
        {
            // An inner pass leaves the marks and the list to the pass that is walking it.
            if (!nested)
            {
                _invoking = false;
                Compact();
            }
        }
    }

    private protected void Add(Delegate? a)
    {
        if (a is null) return;
        // Added back in the pass that removed it: it keeps its place. A mark of a callback that is not
        // listed (removed before it was ever added) must not swallow the addition.
        if (_willDel.Remove(a) && _runtimeCalls.Contains(a)) return;
        _runtimeCalls.Add(a);
    }

    private protected void Remove(Delegate? a)
    {
        if (a is null) return;
        if (_invoking) _willDel.Add(a);
        else _runtimeCalls.Remove(a);
    }

    // One walk keeping the unmarked entries in order, then one range removal at the end.
    private void Compact()
    {
        if (_willDel.Count == 0) return;
        int kept = 0;
        for (int i = 0; i < _runtimeCalls.Count; i++)
        {
            var call = _runtimeCalls[i];
            if (!_willDel.Contains(call)) _runtimeCalls[kept++] = call;
        }
        _runtimeCalls.RemoveRange(kept, _runtimeCalls.Count - kept);
        _willDel.Clear();
    }
}

/// <summary>A <see cref="Message"/> whose callbacks take one argument, stored for the pass.</summary>
public class Message<T> : Message
{
    protected T arg = default!;

    public static Message<T> operator +(Message<T> m, Action<T> a)
    {
        ArgumentNullException.ThrowIfNull(m);
        m.Add(a);
        return m;
    }

    public static Message<T> operator -(Message<T> m, Action<T> a)
    {
        ArgumentNullException.ThrowIfNull(m);
        m.Remove(a);
        return m;
    }

    protected override void RealInvoke(Delegate d) => ((Action<T>)d)(arg);

    /// <summary>One pass with <paramref name="param"/>; the previous argument is stored again afterwards.</summary>
    public virtual void Invoke(T param)
    {
        var saved = arg;
        arg = param;
        try
        {
            InvokeAny();
        }
        finally
        {
            arg = saved;
        }
    }
}

/// <summary>A <see cref="Message"/> whose callbacks take two arguments, stored for the pass.</summary>
public class Message<T1, T2> : Message
{
    protected T1 arg1 = default!;
    protected T2 arg2 = default!;

    public static Message<T1, T2> operator +(Message<T1, T2> m, Action<T1, T2> a)
    {
        ArgumentNullException.ThrowIfNull(m);
        m.Add(a);
        return m;
    }

    public static Message<T1, T2> operator -(Message<T1, T2> m, Action<T1, T2> a)
    {
        ArgumentNullException.ThrowIfNull(m);
        m.Remove(a);
        return m;
    }

    protected override void RealInvoke(Delegate d) => ((Action<T1, T2>)d)(arg1, arg2);

    /// <summary>One pass with the given arguments; the previous ones are stored again afterwards.</summary>
    public virtual void Invoke(T1 param1, T2 param2)
    {
        var saved1 = arg1;
        var saved2 = arg2;
        arg1 = param1;
        arg2 = param2;
        try
        {
            InvokeAny();
        }
        finally
        {
            arg1 = saved1;
            arg2 = saved2;
        }
    }
}

/// <summary>A <see cref="Message"/> whose callbacks take three arguments, stored for the pass.</summary>
public class Message<T1, T2, T3> : Message
{
    protected T1 arg1 = default!;
    protected T2 arg2 = default!;
    protected T3 arg3 = default!;

    public static Message<T1, T2, T3> operator +(Message<T1, T2, T3> m, Action<T1, T2, T3> a)
    {
        ArgumentNullException.ThrowIfNull(m);
        m.Add(a);
        return m;
    }

    public static Message<T1, T2, T3> operator -(Message<T1, T2, T3> m, Action<T1, T2, T3> a)
    {
        ArgumentNullException.ThrowIfNull(m);
        m.Remove(a);
        return m;
    }

    protected override void RealInvoke(Delegate d) => ((Action<T1, T2, T3>)d)(arg1, arg2, arg3);

    /// <summary>One pass with the given arguments; the previous ones are stored again afterwards.</summary>
    public virtual void Invoke(T1 param1, T2 param2, T3 param3)
    {
        var saved1 = arg1;
        var saved2 = arg2;
        var saved3 = arg3;
        arg1 = param1;
        arg2 = param2;
        arg3 = param3;
        try
        {
            InvokeAny();
        }
        finally
        {
            arg1 = saved1;
            arg2 = saved2;
            arg3 = saved3;
        }
    }
}

/// <summary>A <see cref="Message"/> whose callbacks take four arguments, stored for the pass.</summary>
public class Message<T1, T2, T3, T4> : Message
{
    protected T1 arg1 = default!;
    protected T2 arg2 = default!;
    protected T3 arg3 = default!;
    protected T4 arg4 = default!;

    public static Message<T1, T2, T3, T4> operator +(Message<T1, T2, T3, T4> m, Action<T1, T2, T3, T4> a)
    {
        ArgumentNullException.ThrowIfNull(m);
        m.Add(a);
        return m;
    }

    public static Message<T1, T2, T3, T4> operator -(Message<T1, T2, T3, T4> m, Action<T1, T2, T3, T4> a)
    {
        ArgumentNullException.ThrowIfNull(m);
        m.Remove(a);
        return m;
    }

    protected override void RealInvoke(Delegate d) => ((Action<T1, T2, T3, T4>)d)(arg1, arg2, arg3, arg4);

    /// <summary>One pass with the given arguments; the previous ones are stored again afterwards.</summary>
    public virtual void Invoke(T1 param1, T2 param2, T3 param3, T4 param4)
    {
        var saved1 = arg1;
        var saved2 = arg2;
        var saved3 = arg3;
        var saved4 = arg4;
        arg1 = param1;
        arg2 = param2;
        arg3 = param3;
        arg4 = param4;
        try
        {
            InvokeAny();
        }
        finally
        {
            arg1 = saved1;
            arg2 = saved2;
            arg3 = saved3;
            arg4 = saved4;
        }
    }
}

/// <summary>A <see cref="Message"/> whose callbacks take five arguments, stored for the pass.</summary>
public class Message<T1, T2, T3, T4, T5> : Message
{
    protected T1 arg1 = default!;
    protected T2 arg2 = default!;
    protected T3 arg3 = default!;
    protected T4 arg4 = default!;
    protected T5 arg5 = default!;

    public static Message<T1, T2, T3, T4, T5> operator +(Message<T1, T2, T3, T4, T5> m, Action<T1, T2, T3, T4, T5> a)
    {
        ArgumentNullException.ThrowIfNull(m);
        m.Add(a);
        return m;
    }

    public static Message<T1, T2, T3, T4, T5> operator -(Message<T1, T2, T3, T4, T5> m, Action<T1, T2, T3, T4, T5> a)
    {
        ArgumentNullException.ThrowIfNull(m);
        m.Remove(a);
        return m;
    }

    protected override void RealInvoke(Delegate d) => ((Action<T1, T2, T3, T4, T5>)d)(arg1, arg2, arg3, arg4, arg5);

    /// <summary>One pass with the given arguments; the previous ones are stored again afterwards.</summary>
    public virtual void Invoke(T1 param1, T2 param2, T3 param3, T4 param4, T5 param5)
    {
        var saved1 = arg1;
        var saved2 = arg2;
        var saved3 = arg3;
        var saved4 = arg4;
        var saved5 = arg5;
        arg1 = param1;
        arg2 = param2;
        arg3 = param3;
        arg4 = param4;
        arg5 = param5;
        try
        {
            InvokeAny();
        }
        finally
        {
            arg1 = saved1;
            arg2 = saved2;
            arg3 = saved3;
            arg4 = saved4;
            arg5 = saved5;
        }
    }
}
