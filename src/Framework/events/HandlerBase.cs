using Engine;

namespace Framework.Core.MessageQueue;

/// <summary>
/// The base of the components that push engine events into the queues: it knows the instance id of its
/// scene object through the object's <see cref="Framework.Core.Behaviour"/>, the same id that keys the
/// object's lifecycle reports.
/// </summary>
public class HandlerBase : Component
{
    private Behaviour? behaviour;

    /// <summary>The object's <c>Behaviour</c>, added if the object has none; a destroyed one is replaced.</summary>
    protected Behaviour Behaviour
    {
        get
        {
            if (behaviour != null) return behaviour;
            behaviour = SceneObject.GetComponent<Behaviour>() ?? SceneObject.AddComponent<Behaviour>();
            return behaviour;
        }
    }

    /// <summary>The engine instance id of the scene object (not of this component).</summary>
    public new int InstanceId => Behaviour.InstanceId;
}
