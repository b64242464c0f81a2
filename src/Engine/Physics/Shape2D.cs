using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Engine;

/// <summary>
/// A 2D collision shape, centred at its object's position plus <see cref="Offset"/>. It moves with the
/// nearest <see cref="PhysicsBody2D"/> on its object or an ancestor (at the object's place relative to the
/// body); without one it is static on its own and follows its object when the game code moves it.
/// </summary>
public abstract class Shape2D : PhysicsShape
{
    [Serialized] private Vector2 _offset;
    [Serialized] private float _density = 1;
    private Fixture? _fixture;
    private Body? _ownBody;
    private PhysicsBody2D? _body;
    private Vector2 _syncedPosition;
    private Vector2 _placeOnBody;

    /// <summary>The centre relative to the object's position, in units.</summary>
    public Vector2 Offset
    {
        get => _offset;
        set
        {
            _offset = value;
            Refit();
        }
    }

    /// <summary>Kilograms a square metre; gives the body its mass.</summary>
    public float Density
    {
        get => _density;
        set
        {
            if (!(value >= 0) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "The density must be zero or more.");
            _density = value;
            Refit();
        }
    }

    /// <summary>The body the shape moves with; null when it has none.</summary>
    public PhysicsBody2D? AttachedBody => _body;

    /// <summary>The world bounds in units while the shape is in the world; empty otherwise.</summary>
    public Bounds2D Bounds
    {
        get
        {
            if (_fixture is null) return default;
            var box = WorldBox();
            return new Bounds2D(Physics2D.ToUnits(box.LowerBound), Physics2D.ToUnits(box.UpperBound));
        }
    }

    /// <summary>Adds the library shape to <paramref name="body"/>, centred at <paramref name="centre"/> (metres, body space).</summary>
    private protected abstract Fixture CreateFixture(Body body, AVector2 centre);

    internal override SceneObject? BodyObject => _body?.SceneObject;

    private protected override (bool Collisions, bool Triggers) Hears(Component c) =>
        (c is ICollisionReceiver2D, c is ITriggerReceiver2D);

    private protected override void Refit()
    {
        if (_fixture is null) return;
        Detach();
        Attach(FindBody());
    }

    protected internal override void OnEnable() => Attach(FindBody());

    protected internal override void OnDisable()
    {
        Detach();
        Depart();
    }

    /// <summary>Moves the shape to the body it belongs to now, after a body came or went.</summary>
    internal void Reattach()
    {
        var body = FindBody();
        if (_fixture is not null && ReferenceEquals(body, _body)) return;
        Detach();
        // A shape whose object is going out of the hierarchy is about to be disabled: leave it detached.
        if (StaysInWorld) Attach(body);
    }

    /// <summary>
    /// Before a step: whether the game code moved the object to another parent (so another body, or none,
    /// is the shape's now) or moved it within its body.
    /// </summary>
    internal bool Misplaced
    {
        get
        {
            var body = FindBody();
            if (!ReferenceEquals(body, _body)) return true;
            return body is not null && PlaceOn(body) != _placeOnBody;
        }
    }

    /// <summary>Before a step: a shape on its own follows its object.</summary>
    internal void PushPose()
    {
        var position = SceneObject.WorldPosition;
        if (position == _syncedPosition) return;
        _syncedPosition = position;
        _ownBody!.SetTransform(Physics2D.ToWorld(position), 0);
        // Bodies asleep against the shape keep their contacts unchecked until woken.
        for (var edge = _ownBody.ContactList; edge is not null; edge = edge.Next) edge.Other.Awake = true;
    }

    private PhysicsBody2D? FindBody() => NearestBody<PhysicsBody2D>();

    /// <summary>The object's place relative to the body's object, from the local positions in between (exact, unlike a difference of world positions).</summary>
    private Vector2 PlaceOn(PhysicsBody2D body)
    {
        var place = Vector2.Zero;
        for (var obj = SceneObject; !ReferenceEquals(obj, body.SceneObject); obj = obj.Parent!) place += obj.Position;
        return place;
    }

    /// <summary>The tight world box in metres (the library's own box of a fixture is enlarged and may be stale).</summary>
    private AABB WorldBox()
    {
        _fixture!.Body.GetTransform(out var transform);
        _fixture.Shape.ComputeAABB(out var box, ref transform, 0);
        return box;
    }

    /// <summary>
    /// The library wakes no sleeping body for a new sensor and updates no contact between sleeping and
    /// static bodies: a trigger that appears where bodies sleep wakes them.
    /// </summary>
    private void WakeBodiesUnder()
    {
        var box = WorldBox();
        Physics2D.World.Native.QueryAABB(WakeBody, ref box);
    }

    private static readonly QueryReportFixtureDelegate WakeBody = static fixture =>
    {
        if (fixture.Body.BodyType != BodyType.Static) fixture.Body.Awake = true;
        return true;
    };

    private void Attach(PhysicsBody2D? body)
    {
        var world = Physics2D.World;
        if (body is null)
        {
            _syncedPosition = SceneObject.WorldPosition;
            _ownBody = world.Native.CreateBody(Physics2D.ToWorld(_syncedPosition), 0, BodyType.Static);
            _fixture = CreateFixture(_ownBody, Physics2D.ToWorld(_offset));
            world.AddLoose(this);
        }
        else
        {
            _placeOnBody = PlaceOn(body);
            _fixture = CreateFixture(body.Native!, Physics2D.ToWorld(_placeOnBody + _offset));
            body.Shapes.Add(this);
        }
        _fixture.Tag = this;
        _fixture.IsSensor = IsTrigger;
        _body = body;
        ForgetReceivers();
        if (IsTrigger) WakeBodiesUnder();
    }

    private void Detach()
    {
        if (_fixture is null) return;
        var world = Physics2D.World;
        if (_ownBody is not null)
        {
            world.RemoveLoose(this);
            world.Native.Remove(_ownBody);
            _ownBody = null;
        }
        else
        {
            _body!.Native!.Remove(_fixture);
            _body.Shapes.Remove(this);
        }
        _fixture = null;
        _body = null;
        ForgetReceivers();
    }
}

/// <summary>A rectangle of <see cref="Size"/> units.</summary>
public sealed class BoxShape2D : Shape2D
{
    [Serialized] private Vector2 _size = new(Physics2D.UnitsPerMeter, Physics2D.UnitsPerMeter);

    public Vector2 Size
    {
        get => _size;
        set
        {
            if (!(value.X > 0 && value.Y > 0) || !float.IsFinite(value.X) || !float.IsFinite(value.Y))
                throw new ArgumentOutOfRangeException(nameof(value), value, "A box needs a positive width and height.");
            _size = value;
            Refit();
        }
    }

    private protected override Fixture CreateFixture(Body body, AVector2 centre) =>
        body.CreateRectangle(_size.X / Physics2D.UnitsPerMeter, _size.Y / Physics2D.UnitsPerMeter, Density, centre);
}

/// <summary>A circle of <see cref="Radius"/> units.</summary>
public sealed class CircleShape2D : Shape2D
{
    [Serialized] private float _radius = Physics2D.UnitsPerMeter / 2;

    public float Radius
    {
        get => _radius;
        set
        {
            if (!(value > 0) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "A circle needs a positive radius.");
            _radius = value;
            Refit();
        }
    }

    private protected override Fixture CreateFixture(Body body, AVector2 centre) =>
        body.CreateCircle(_radius / Physics2D.UnitsPerMeter, Density, centre);
}
