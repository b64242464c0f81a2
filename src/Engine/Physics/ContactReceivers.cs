namespace Engine;

/// <summary>
/// A component that hears the 2D collisions of the shapes on its object (and of every shape of the body
/// when it sits on the body's object). Called on the main thread after each fixed step: begin once, stay at
/// every later fixed step while the shapes touch, end once. The report belongs to the engine and is refilled
/// for a later notification unless <see cref="ContactReport.Keep"/> is called.
/// </summary>
public interface ICollisionReceiver2D
{
    void OnCollisionBegin(CollisionReport2D report);
    void OnCollisionStay(CollisionReport2D report);
    void OnCollisionEnd(CollisionReport2D report);
}

/// <summary>As <see cref="ICollisionReceiver2D"/> for contacts in which either shape is a trigger; gets the other shape.</summary>
public interface ITriggerReceiver2D
{
    void OnTriggerBegin(Shape2D other);
    void OnTriggerStay(Shape2D other);
    void OnTriggerEnd(Shape2D other);
}

/// <summary>The 3D counterpart of <see cref="ICollisionReceiver2D"/>.</summary>
public interface ICollisionReceiver3D
{
    void OnCollisionBegin(CollisionReport3D report);
    void OnCollisionStay(CollisionReport3D report);
    void OnCollisionEnd(CollisionReport3D report);
}

/// <summary>The 3D counterpart of <see cref="ITriggerReceiver2D"/>.</summary>
public interface ITriggerReceiver3D
{
    void OnTriggerBegin(Shape3D other);
    void OnTriggerStay(Shape3D other);
    void OnTriggerEnd(Shape3D other);
}
