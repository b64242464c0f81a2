using System.Numerics;
using Jitter2.Dynamics;

namespace Engine;

/// <summary>
/// A 3D rigid body with a pose of its own (scene objects are 2D). Its shapes are the <see cref="Shape3D"/>
/// components on its object and on descendants that have no nearer body.
/// </summary>
public sealed class PhysicsBody3D : Component
{
    [Serialized] private BodyKind _kind = BodyKind.Dynamic;
    [Serialized] private Vector3 _position;
    [Serialized] private Quaternion _rotation = Quaternion.Identity;
    [Serialized] private Vector3 _velocity;
    [Serialized] private Vector3 _angularVelocity;
    private RigidBody? _native;

    /// <summary>The shapes attached to this body.</summary>
    internal readonly List<Shape3D> Shapes = [];

    public BodyKind Kind
    {
        get => _kind;
        set
        {
            _kind = value;
            if (_native is not null) _native.MotionType = ToNative(value);
        }
    }

    /// <summary>Metres; setting it moves the body at once.</summary>
    public Vector3 Position
    {
        get => _native is null ? _position : Physics3D.FromNative(_native.Position);
        set
        {
            _position = value;
            if (_native is not null) _native.Position = Physics3D.ToNative(value);
        }
    }

    public Quaternion Rotation
    {
        get => _native is null ? _rotation : Physics3D.FromNative(_native.Orientation);
        set
        {
            _rotation = value;
            if (_native is not null) _native.Orientation = Physics3D.ToNative(value);
        }
    }

    /// <summary>Metres a second.</summary>
    public Vector3 Velocity
    {
        get => _native is null ? _velocity : Physics3D.FromNative(_native.Velocity);
        set
        {
            _velocity = value;
            if (_native is not null) _native.Velocity = Physics3D.ToNative(value);
        }
    }

    /// <summary>Radians a second about each axis.</summary>
    public Vector3 AngularVelocity
    {
        get => _native is null ? _angularVelocity : Physics3D.FromNative(_native.AngularVelocity);
        set
        {
            _angularVelocity = value;
            if (_native is not null) _native.AngularVelocity = Physics3D.ToNative(value);
        }
    }

    /// <summary>Kilograms; 0 while the body is not in the world.</summary>
    public float Mass => _native?.Mass ?? 0;

    internal RigidBody? Native => _native;

    protected internal override void OnEnable()
    {
        var world = Physics3D.World;
        _native = world.Native.CreateRigidBody();
        _native.Position = Physics3D.ToNative(_position);
        _native.Orientation = Physics3D.ToNative(_rotation);
        _native.Velocity = Physics3D.ToNative(_velocity);
        _native.AngularVelocity = Physics3D.ToNative(_angularVelocity);
        _native.MotionType = ToNative(_kind);
        world.Add(_native);
        // Shapes below that sat on an outer body, or on their own, now move with this one.
        foreach (var shape in SceneObject.GetComponentsInTree<Shape3D>())
            if (shape.IsActiveAndEnabled) shape.Reattach();
    }

    protected internal override void OnDisable()
    {
        var native = _native!;
        _position = Physics3D.FromNative(native.Position);
        _rotation = Physics3D.FromNative(native.Orientation);
        _velocity = Physics3D.FromNative(native.Velocity);
        _angularVelocity = Physics3D.FromNative(native.AngularVelocity);
        foreach (var shape in Shapes.ToArray()) shape.Reattach();
        Physics3D.World.Remove(native);
        _native = null;
    }

    private static MotionType ToNative(BodyKind kind) => kind switch
    {
        BodyKind.Static => MotionType.Static,
        BodyKind.Kinematic => MotionType.Kinematic,
        _ => MotionType.Dynamic,
    };
}
