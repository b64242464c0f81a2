using Framework.Utilities;

namespace Framework.Core.MessageQueue;

/// <summary>The kind of a queued event. Made once per kind by its owner and shared; records keep only <see cref="id"/>.</summary>
public class MessageIdentifier
{
    public readonly int id;

    public MessageIdentifier(int id) => this.id = id;

    /// <summary>A kind numbered by the process-wide id counter.</summary>
    public MessageIdentifier() : this(Utility.GUID)
    {
    }
}
