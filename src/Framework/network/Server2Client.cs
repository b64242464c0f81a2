using Framework.Network;

namespace Framework;

/// <summary>
/// Base of the messages the server sends; each reads its own arguments, decides whether the session should
/// run it and does its work in Execute.
/// </summary>
public abstract class Server2Client : RpcProtocolBase
{
    public const string DIRECTION = "[S->C]";

    public virtual void Unpack(Unpacker unpacker)
    {
    }

    public virtual void Execute()
    {
    }

    /// <summary>Whether <paramref name="rpc"/> should run this message; the base refuses, so only the game's classes run.</summary>
    public virtual bool LoadLogic(Session rpc) => false;
}
