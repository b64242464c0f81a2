namespace Framework.Pipeline;

/// <summary>
/// An ordered list of handlers, linked in list order at every <see cref="Execute"/>, so handlers added to
/// <see cref="handlers"/> between runs take part from the next run on. A handler must not be listed twice.
/// </summary>
public class Pipeline<T>
{
    public List<IPipe<T>> handlers = new();

    public T Execute(T input)
    {
        IPipe<T>? first = LinkHandlers();
        return first is null ? input : first.Handle(input);
    }

    /// <summary>Links the handlers in list order; returns the first, or null when there are none.</summary>
    protected IPipe<T>? LinkHandlers()
    {
        int count = handlers.Count;
        if (count == 0)
        {
            return null;
        }
        for (int i = 0; i < count - 1; i++)
        {
            handlers[i].next = handlers[i + 1];
        }
        // A handler that was followed by another in an earlier run (then removed or reordered) would
        // otherwise still pass on to it, running a stale handler or closing a loop.
        handlers[count - 1].next = null;
        return handlers[0];
    }
}
