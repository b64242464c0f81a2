using Framework.Network;

namespace Framework;

/// <summary>Base of the messages the client sends; each writes its own arguments.</summary>
public abstract class Client2Server : RpcProtocolBase
{
    public const string DIRECTION = "[C->S]";

    public virtual void Pack(Packer packer)
    {
    }
}
