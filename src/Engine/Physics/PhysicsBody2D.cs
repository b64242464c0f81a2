using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Engine;

/// <summary>
/// A 2D rigid body. Its shapes are the <see cref="Shape2D"/> components on its object and on descendants
/// that have no nearer body. While the body is in the world its object's position follows it after every
/// step; moving the object moves the body (a teleport that keeps the velocity).
/// </summary>
public sealed class PhysicsBody2D : Component
{
    [Serialized] private BodyKind _kind = BodyKind.Dynamic;
    [Serialized] private Vector2 _velocity;
    [Serialized] private float _angularVelocity;
    [Serialized] private float _rotation;
    private Body? _native;
    private Vector2 _syncedPosition;
    private AVector2 _pulledPosition;

    /// <summary>The shapes attached to this body.</summary>
    internal readonly List<Shape2D> Shapes = [];

    public BodyKind Kind
    {
        get => _kind;
        set
        {
            _kind = value;
            if (_native is not null) _native.BodyType = ToNative(value);
        }
    }

    /// <summary>Units a second.</summary>
    public Vector2 Velocity
    {
        get => _native is null ? _velocity : Physics2D.ToUnits(_native.LinearVelocity);
        set
        {
            _velocity = value;
            if (_native is not null) _native.LinearVelocity = Physics2D.ToWorld(value);
        }
    }

    /// <summary>Radians a second, clockwise on the screen.</summary>
    public float AngularVelocity
    {
        get => _native?.AngularVelocity ?? _angularVelocity;
        set
        {
            _angularVelocity = value;
            if (_native is not null) _native.AngularVelocity = value;
        }
    }

    /// <summary>Radians, clockwise on the screen (the object itself does not rotate).</summary>
    public float Rotation
    {
        get => _native?.Rotation ?? _rotation;
        set
        {
            _rotation = value;
            if (_native is not null) _native.Rotation = value;
        }
    }

    /// <summary>Kilograms, from the shapes' densities; 0 while the body is not in the world.</summary>
    public float Mass => _native?.Mass ?? 0;

    internal Body? Native => _native;

    protected internal override void OnEnable()
    {
        var world = Physics2D.World;
        _syncedPosition = SceneObject.WorldPosition;
        _native = world.Native.CreateBody(Physics2D.ToWorld(_syncedPosition), _rotation, ToNative(_kind));
        _native.LinearVelocity = Physics2D.ToWorld(_velocity);
        _native.AngularVelocity = _angularVelocity;
        _pulledPosition = _native.Position;
        world.Add(this);
        // Shapes below that sat on an outer body, or on their own, now move with this one.
        foreach (var shape in SceneObject.GetComponentsInTree<Shape2D>())
            if (shape.IsActiveAndEnabled) shape.Reattach();
    }

    protected internal override void OnDisable()
    {
        var native = _native!;
        _velocity = Physics2D.ToUnits(native.LinearVelocity);
        _angularVelocity = native.AngularVelocity;
        _rotation = native.Rotation;
        foreach (var shape in Shapes.ToArray()) shape.Reattach();
        var world = Physics2D.World;
        world.Remove(this);
        world.Native.Remove(native);
        _native = null;
    }

    /// <summary>Before a step: an object moved by the game code takes the body along.</summary>
    internal void PushPose()
    {
        var position = SceneObject.WorldPosition;
        if (position == _syncedPosition) return;
        var native = _native!;
        native.SetTransform(Physics2D.ToWorld(position), native.Rotation);
        // The library leaves the contacts of sleeping bodies as they were: wake the body so they are
        // checked at its new place.
        native.Awake = true;
        _syncedPosition = position;
        _pulledPosition = native.Position;
    }

    /// <summary>After a step: the object follows the body.</summary>
    internal void PullPose()
    {
        var native = _native!;
        if (native.Position == _pulledPosition) return;
        _pulledPosition = native.Position;
        var target = Physics2D.ToUnits(_pulledPosition);
        var parent = SceneObject.Parent;
        SceneObject.Position = parent is null ? target : target - parent.WorldPosition;
        // Read back: the world position the object reports is what the next step compares with.
        _syncedPosition = SceneObject.WorldPosition;
    }

    private static BodyType ToNative(BodyKind kind) => kind switch
    {
        BodyKind.Static => BodyType.Static,
        BodyKind.Kinematic => BodyType.Kinematic,
        _ => BodyType.Dynamic,
    };
}
