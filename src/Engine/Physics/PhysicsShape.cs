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
    private protected abstract SceneObject? BodyObject { get; }

    /// <summary>Whether the component hears this shape's collisions or its trigger contacts.</summary>
    private protected abstract (bool Collisions, bool Triggers) Hears(Component c);

    /// <summary>Builds the library shape again after a change of its data, if the shape is in the world.</summary>
    private protected abstract void Refit();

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
            foreach (var c in obj.Components)
                if (c is TBody body && body.IsActiveAndEnabled) return body;
        }
        return null;
    }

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

    private void CollectReceivers()
    {
        _receiversVersion = Runtime.ComponentVersion;
        _receivers.Clear();
        _hearsCollisions = false;
        Collect(SceneObject);
        var bodyObject = BodyObject;
        if (bodyObject is not null && !ReferenceEquals(bodyObject, SceneObject)) Collect(bodyObject);
    }

    private void Collect(SceneObject obj)
    {
        foreach (var c in obj.Components)
        {
            var (collisions, triggers) = Hears(c);
            if (!collisions && !triggers) continue;
            _receivers.Add(c);
            _hearsCollisions |= collisions;
        }
    }
}
