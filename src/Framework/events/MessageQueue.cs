using Framework.Utilities;

namespace Framework.Core.MessageQueue;

/// <summary>
/// A first-in-first-out queue of events of one data type, without a length limit, that handlers fill and
/// the game code drains. <typeparamref name="T2"/> is the concrete queue class, reached through its
/// singleton <c>Instance</c>. Nothing but the game code takes records out, so they stay across scene loads.
/// </summary>
public class MessageQueue<T, T2> : ComponentSingleton<T2> where T2 : MessageQueue<T, T2>
{
    protected readonly Queue<EventInfo<T>> _messageQueue;

    public MessageQueue() => _messageQueue = new Queue<EventInfo<T>>();

    /// <summary>The number of records waiting.</summary>
    public int Count => _messageQueue.Count;

    /// <summary>Appends a record of <paramref name="data"/>, as it is, from the object <paramref name="instanceId"/>.</summary>
    public virtual void Push(int instanceId, T data, MessageIdentifier t) =>
        _messageQueue.Enqueue(new EventInfo<T>(instanceId, data, t));

    /// <summary>Removes and returns the oldest record; an empty queue throws <see cref="InvalidOperationException"/>.</summary>
    public EventInfo<T> Pull() => _messageQueue.Dequeue();
}
