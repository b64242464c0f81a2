using Engine;

namespace Framework.Core.MessageQueue;

/// <summary>
/// The kinds of physics contact records. Each takes the next value of the process-wide id counter when the
/// class is first used, in the order below, so the numbers depend on how many ids were taken before.
/// </summary>
public class PhysicsMessageType
{
    public static readonly MessageIdentifier TriggerEnter;
    public static readonly MessageIdentifier TriggerStay;
    public static readonly MessageIdentifier TriggerExit;
    public static readonly MessageIdentifier CollisionEnter;
    public static readonly MessageIdentifier CollisionStay;
    public static readonly MessageIdentifier CollisionExit;
    public static readonly MessageIdentifier TriggerEnter2D;
    public static readonly MessageIdentifier TriggerStay2D;
    public static readonly MessageIdentifier TriggerExit2D;
    public static readonly MessageIdentifier CollisionEnter2D;
    public static readonly MessageIdentifier CollisionStay2D;
    public static readonly MessageIdentifier CollisionExit2D;

    // An explicit static constructor: without one the runtime may run the initialisers at any time before
    // the first read, taking counter values before ids the caller took earlier.
    static PhysicsMessageType()
    {
        TriggerEnter = new MessageIdentifier();
        TriggerStay = new MessageIdentifier();
        TriggerExit = new MessageIdentifier();
        CollisionEnter = new MessageIdentifier();
        CollisionStay = new MessageIdentifier();
        CollisionExit = new MessageIdentifier();
        TriggerEnter2D = new MessageIdentifier();
        TriggerStay2D = new MessageIdentifier();
        TriggerExit2D = new MessageIdentifier();
        CollisionEnter2D = new MessageIdentifier();
        CollisionStay2D = new MessageIdentifier();
        CollisionExit2D = new MessageIdentifier();
    }
}

/// <summary>Queues the 3D collisions of its object's shapes (and of its body's shapes).</summary>
public class CollisionHandler : HandlerBase, ICollisionReceiver3D
{
    void ICollisionReceiver3D.OnCollisionBegin(CollisionReport3D report) => Push(report, PhysicsMessageType.CollisionEnter);

    void ICollisionReceiver3D.OnCollisionStay(CollisionReport3D report) => Push(report, PhysicsMessageType.CollisionStay);

    void ICollisionReceiver3D.OnCollisionEnd(CollisionReport3D report) => Push(report, PhysicsMessageType.CollisionExit);

    private void Push(CollisionReport3D report, MessageIdentifier kind)
    {
        // The queue holds the engine's report until the game code pulls it: the engine must not refill it.
        report.Keep();
        CollisionMessageQueue.Instance.Push(InstanceId, report, kind);
    }
}

/// <summary>Queues the 2D collisions of its object's shapes (and of its body's shapes).</summary>
public class Collision2DHandler : HandlerBase, ICollisionReceiver2D
{
    void ICollisionReceiver2D.OnCollisionBegin(CollisionReport2D report) => Push(report, PhysicsMessageType.CollisionEnter2D);

    void ICollisionReceiver2D.OnCollisionStay(CollisionReport2D report) => Push(report, PhysicsMessageType.CollisionStay2D);

    void ICollisionReceiver2D.OnCollisionEnd(CollisionReport2D report) => Push(report, PhysicsMessageType.CollisionExit2D);

    private void Push(CollisionReport2D report, MessageIdentifier kind)
    {
        // The queue holds the engine's report until the game code pulls it: the engine must not refill it.
        report.Keep();
        Collision2DMessageQueue.Instance.Push(InstanceId, report, kind);
    }
}

/// <summary>Queues the 3D trigger contacts of its object's shapes, each with the other shape.</summary>
public class TriggerHandler : HandlerBase, ITriggerReceiver3D
{
    void ITriggerReceiver3D.OnTriggerBegin(Shape3D other) => TriggerMessageQueue.Instance.Push(InstanceId, other, PhysicsMessageType.TriggerEnter);

    void ITriggerReceiver3D.OnTriggerStay(Shape3D other) => TriggerMessageQueue.Instance.Push(InstanceId, other, PhysicsMessageType.TriggerStay);

    void ITriggerReceiver3D.OnTriggerEnd(Shape3D other) => TriggerMessageQueue.Instance.Push(InstanceId, other, PhysicsMessageType.TriggerExit);
}

/// <summary>Queues the 2D trigger contacts of its object's shapes, each with the other shape.</summary>
public class Trigger2DHandler : HandlerBase, ITriggerReceiver2D
{
    void ITriggerReceiver2D.OnTriggerBegin(Shape2D other) => Trigger2DMessageQueue.Instance.Push(InstanceId, other, PhysicsMessageType.TriggerEnter2D);

    void ITriggerReceiver2D.OnTriggerStay(Shape2D other) => Trigger2DMessageQueue.Instance.Push(InstanceId, other, PhysicsMessageType.TriggerStay2D);

    void ITriggerReceiver2D.OnTriggerEnd(Shape2D other) => Trigger2DMessageQueue.Instance.Push(InstanceId, other, PhysicsMessageType.TriggerExit2D);
}
