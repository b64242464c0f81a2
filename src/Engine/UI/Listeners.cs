namespace Engine;

/// <summary>
/// A widget's listener list. Listeners run in the order added; one that throws is logged and the others
/// still run; a listener may add or remove listeners while the list runs (the change counts from the next
/// run). Widgets hold these in read-only fields, so copies of a widget start with no listeners.
/// </summary>
public sealed class Listeners
{
    private Action[] _items = [];

    public int Count => _items.Length;

    public void Add(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _items = [.. _items, listener];
    }

    /// <summary>Removes the last-added entry equal to <paramref name="listener"/>; true if there was one.</summary>
    public bool Remove(Action listener) => ListenerArray.Remove(ref _items, listener);

    public void RemoveAll() => _items = [];

    public void Invoke()
    {
        foreach (var listener in _items)
        {
            try { listener(); }
            catch (Exception e) { Runtime.Report(e); }
        }
    }
}

/// <summary>A listener list whose listeners take the widget's new value.</summary>
public sealed class Listeners<T>
{
    private Action<T>[] _items = [];

    public int Count => _items.Length;

    public void Add(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _items = [.. _items, listener];
    }

    public bool Remove(Action<T> listener) => ListenerArray.Remove(ref _items, listener);

    public void RemoveAll() => _items = [];

    public void Invoke(T value)
    {
        foreach (var listener in _items)
        {
            try { listener(value); }
            catch (Exception e) { Runtime.Report(e); }
        }
    }
}

internal static class ListenerArray
{
    // Copy on write: a run in progress keeps walking the array it started with.
    public static bool Remove<TDelegate>(ref TDelegate[] items, TDelegate listener) where TDelegate : Delegate
    {
        int at = Array.LastIndexOf(items, listener);
        if (at < 0) return false;
        items = [.. items.AsSpan(0, at), .. items.AsSpan(at + 1)];
        return true;
    }
}
