using System.Numerics;

namespace Engine;

/// <summary>How a physics body moves: not at all, only as the game code moves it, or under forces and contacts.</summary>
public enum BodyKind
{
    Static,
    Kinematic,
    Dynamic,
}

/// <summary>An axis-aligned box in the scene's units.</summary>
public readonly record struct Bounds2D(Vector2 Min, Vector2 Max);

/// <summary>An axis-aligned box in metres.</summary>
public readonly record struct Bounds3D(Vector3 Min, Vector3 Max);

/// <summary>
/// A collision record handed to receivers. The engine reuses it for the next notification of the same
/// contact, so a receiver that stores it must call <see cref="Keep"/> first.
/// </summary>
public abstract class ContactReport
{
    internal bool Kept;

    /// <summary>Hands the report over for good: later notifications of this contact get a new one.</summary>
    public void Keep() => Kept = true;
}

/// <summary>
/// What the 2D and 3D shapes share: the trigger flag and the receivers that hear their contacts (components
/// of the shape's object, then of the body's object when the body sits on an ancestor).
/// </summary>
public abstract class PhysicsShape : Component
{
    [Serialized] private bool _isTrigger;
    private readonly List<Component> _receivers = [];
    private int _receiversVersion = -1;
    private bool _hearsCollisions;

    /// <summary>
    /// Moves each time the shape leaves the world (disabled, deactivated, destroyed): a contact from before
    /// is over even when the shape is back and touching again by the next step.
    /// </summary>
    internal int Departures { get; private set; }

    /// <summary>A trigger reports overlaps through trigger notifications and takes part in no collision response.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            Refit();
        }
    }

    /// <summary>The object of the attached body, or null when the shape has no body.</summary>
    internal abstract SceneObject? BodyObject { get; }

    /// <summary>Whether the component hears this shape's collisions or its trigger contacts.</summary>
    private protected abstract (bool Collisions, bool Triggers) Hears(Component c);

    /// <summary>Builds the library shape again after a change of its data, if the shape is in the world.</summary>
    private protected abstract void Refit();

    /// <summary>Builds the shape again on the body it belongs to now, after the game code moved its object.</summary>
    internal void Rebuild() => Refit();

    internal List<Component> Receivers
    {
        get
        {
            if (_receiversVersion != Runtime.ComponentVersion) CollectReceivers();
            return _receivers;
        }
    }

    /// <summary>True when some receiver wants collision reports, so they are worth filling.</summary>
    internal bool HearsCollisions
    {
        get
        {
            if (_receiversVersion != Runtime.ComponentVersion) CollectReceivers();
            return _hearsCollisions;
        }
    }

    /// <summary>The live body of the type on the shape's object or the nearest ancestor that has one.</summary>
    private protected TBody? NearestBody<TBody>() where TBody : Component
    {
        for (var obj = SceneObject; obj is not null; obj = obj.Parent)
        {
            var components = obj.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is TBody body && body.IsActiveAndEnabled) return body;
        }
        return null;
    }

    /// <summary>Called when the shape leaves the world; its contacts end at the next step.</summary>
    private protected void Depart() => Departures++;

    /// <summary>
    /// False while the shape's object is going out of the hierarchy (the shape's own disable follows):
    /// ancestors lose their active state before descendants do.
    /// </summary>
    private protected bool StaysInWorld
    {
        get
        {
            if (!IsActiveAndEnabled) return false;
            for (var obj = SceneObject; obj is not null; obj = obj.Parent)
                if (!obj.ActiveInHierarchy) return false;
            return true;
        }
    }

    /// <summary>Called when the shape moves to another body.</summary>
    private protected void ForgetReceivers() => _receiversVersion = -1;

    /// <summary>
    /// The receivers the shape had while its body's object was <paramref name="bodyObject"/>: those that heard
    /// the begin of a contact that ends after the shape moved to another body.
    /// </summary>
    internal void ReceiversWith(SceneObject? bodyObject, List<Component> into)
    {
        into.Clear();
        Collect(SceneObject, into);
        if (bodyObject is not null && !ReferenceEquals(bodyObject, SceneObject) && !bodyObject.IsDestroyed) Collect(bodyObject, into);
    }

    private void CollectReceivers()
    {
        _receiversVersion = Runtime.ComponentVersion;
        _receivers.Clear();
        _hearsCollisions = Collect(SceneObject, _receivers);
        var bodyObject = BodyObject;
        if (bodyObject is not null && !ReferenceEquals(bodyObject, SceneObject)) _hearsCollisions |= Collect(bodyObject, _receivers);
    }

    /// <summary>Adds the object's receivers; true when one of them hears collisions.</summary>
    private bool Collect(SceneObject obj, List<Component> into)
    {
        bool hearsCollisions = false;
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            var (collisions, triggers) = Hears(c);
            if (!collisions && !triggers) continue;
            into.Add(c);
            hearsCollisions |= collisions;
        }
        return hearsCollisions;
    }
}
