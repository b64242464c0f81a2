namespace Framework;

/// <summary>Base of every message class of the game's code.</summary>
public abstract class RpcProtocolBase
{
    /// <summary>The protocol id the message carries itself; the session's protocol table may override it.</summary>
    public short ptoId { get; protected set; }

    /// <summary>The text form the session logs for a message: direction, ": ", name and the fields' text.</summary>
    protected virtual string ToString(string direction, string name, string str) => direction + ": " + name + str;
}
