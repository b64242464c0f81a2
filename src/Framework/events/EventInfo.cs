namespace Framework.Core.MessageQueue;

/// <summary>
/// One queued event: the instance id of the scene object whose handler pushed it, the event data as pushed
/// (the same object for a reference type, never a copy) and the kind's number at push time.
/// </summary>
public class EventInfo<T>
{
    public int InstanceId;
    public T Data;
    public int MessageType;

    public EventInfo(int id, T data, MessageIdentifier t)
    {
        ArgumentNullException.ThrowIfNull(t);
        InstanceId = id;
        Data = data;
        MessageType = t.id;
    }
}
