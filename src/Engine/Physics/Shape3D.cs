using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Engine;

/// <summary>
/// A 3D collision shape centred at <see cref="Center"/>: relative to the nearest <see cref="PhysicsBody3D"/>
/// on its object or an ancestor, or in the world for a shape without a body (static on its own).
/// </summary>
public abstract class Shape3D : PhysicsShape
{
    [Serialized] private Vector3 _center;
    private RigidBodyShape? _native;
    private RigidBody? _ownBody;
    private PhysicsBody3D? _body;

    /// <summary>Metres, in the body's space; in the world for a shape without a body.</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            Refit();
        }
    }

    /// <summary>The body the shape moves with; null when it has none.</summary>
    public PhysicsBody3D? AttachedBody => _body;

    /// <summary>The world bounds in metres while the shape is in the world; empty otherwise.</summary>
    public Bounds3D Bounds
    {
        get
        {
            if (_native is null) return default;
            var box = _native.WorldBoundingBox;
            return new Bounds3D(Physics3D.FromNative(box.Min), Physics3D.FromNative(box.Max));
        }
    }

    /// <summary>The library body the shape is part of, while it is in the world.</summary>
    internal RigidBody? NativeBody => _native?.RigidBody;

    /// <summary>The library shape, centred at the body's origin.</summary>
    private protected abstract RigidBodyShape CreateShape();

    internal override SceneObject? BodyObject => _body?.SceneObject;

    private protected override (bool Collisions, bool Triggers) Hears(Component c) =>
        (c is ICollisionReceiver3D, c is ITriggerReceiver3D);

    private protected override void Refit()
    {
        if (_native is null) return;
        Detach();
        Attach(NearestBody<PhysicsBody3D>());
    }

    protected internal override void OnEnable() => Attach(NearestBody<PhysicsBody3D>());

    protected internal override void OnDisable()
    {
        Detach();
        Depart();
    }

    /// <summary>Before a step: whether the game code moved the object so that another body, or none, is the shape's now.</summary>
    internal bool Misplaced => !ReferenceEquals(NearestBody<PhysicsBody3D>(), _body);

    /// <summary>Moves the shape to the body it belongs to now, after a body came or went.</summary>
    internal void Reattach()
    {
        var body = NearestBody<PhysicsBody3D>();
        if (_native is not null && ReferenceEquals(body, _body)) return;
        Detach();
        if (StaysInWorld) Attach(body);
    }

    private void Attach(PhysicsBody3D? body)
    {
        var world = Physics3D.World;
        var shape = CreateShape();
        if (body is null)
        {
            _ownBody = world.Native.CreateRigidBody();
            _ownBody.AddShape(shape);
            _ownBody.Position = Physics3D.ToNative(_center);
            _ownBody.MotionType = MotionType.Static;
            world.Add(_ownBody);
            _native = shape;
        }
        else
        {
            _native = _center == Vector3.Zero ? shape : new TransformedShape(shape, Physics3D.ToNative(_center));
            body.Native!.AddShape(_native);
            body.Shapes.Add(this);
        }
        world.Register(_native, this);
        _body = body;
        ForgetReceivers();
    }

    private void Detach()
    {
        if (_native is null) return;
        var world = Physics3D.World;
        world.Unregister(_native);
        if (_ownBody is not null)
        {
            world.Remove(_ownBody);
            _ownBody = null;
        }
        else
        {
            _body!.Native!.RemoveShape(_native);
            _body.Shapes.Remove(this);
        }
        _native = null;
        _body = null;
        ForgetReceivers();
    }
}

/// <summary>A box of <see cref="Size"/> metres.</summary>
public sealed class BoxShape3D : Shape3D
{
    [Serialized] private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set
        {
            if (!(value.X > 0 && value.Y > 0 && value.Z > 0) || !float.IsFinite(value.X + value.Y + value.Z))
                throw new ArgumentOutOfRangeException(nameof(value), value, "A box needs a positive size on every axis.");
            _size = value;
            Refit();
        }
    }

    private protected override RigidBodyShape CreateShape() => new BoxShape(Physics3D.ToNative(_size));
}

/// <summary>A sphere of <see cref="Radius"/> metres.</summary>
public sealed class SphereShape3D : Shape3D
{
    [Serialized] private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set
        {
            if (!(value > 0) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "A sphere needs a positive radius.");
            _radius = value;
            Refit();
        }
    }

    private protected override RigidBodyShape CreateShape() => new SphereShape(_radius);
}
