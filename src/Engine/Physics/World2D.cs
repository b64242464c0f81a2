using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Engine;

/// <summary>The library's 2D world with the engine's bodies and loose shapes, and its contact book.</summary>
internal sealed class World2D : ContactBook<Shape2D, CollisionReport2D>
{
    private readonly List<PhysicsBody2D> _bodies = [];
    private readonly List<Shape2D> _loose = [];
    private readonly List<Shape2D> _misplaced = [];

    public World2D() => Native = new World(Physics2D.ToWorld(Physics2D.Gravity));

    public World Native { get; }

    public void Add(PhysicsBody2D body) => _bodies.Add(body);

    public void Remove(PhysicsBody2D body) => _bodies.Remove(body);

    public void AddLoose(Shape2D shape) => _loose.Add(shape);

    public void RemoveLoose(Shape2D shape) => _loose.Remove(shape);

    public void Step(float seconds)
    {
        Replace();
        foreach (var body in _bodies) body.PushPose();
        foreach (var shape in _loose) shape.PushPose();
        Native.Gravity = Physics2D.ToWorld(Physics2D.Gravity);
        Native.Step(seconds);
        foreach (var body in _bodies)
            if (body.Kind != BodyKind.Static) body.PullPose();
        Scan();
        Deliver();
    }

    /// <summary>Shapes whose objects the game code moved to another parent, or within their body, go where they belong now.</summary>
    private void Replace()
    {
        foreach (var body in _bodies)
        foreach (var shape in body.Shapes)
            if (shape.Misplaced) _misplaced.Add(shape);
        foreach (var shape in _loose)
            if (shape.Misplaced) _misplaced.Add(shape);
        foreach (var shape in _misplaced) shape.Rebuild();
        _misplaced.Clear();
    }

    private void Scan()
    {
        BeginScan();
        var head = Native.ContactList;
        for (var c = head.Next; c != head; c = c.Next)
        {
            // The library keeps touching contacts only when the shapes overlap (a sensor) or have manifold
            // points within the shapes' skins; it makes no speculative contacts.
            if (!c.IsTouching) continue;
            var fa = c.FixtureA;
            var fb = c.FixtureB;
            if (fa.Tag is not Shape2D x || fb.Tag is not Shape2D y) continue;
            bool trigger = fa.IsSensor || fb.IsSensor;
            var pair = Touch(x, y, trigger, mayBegin: true);
            if (pair is null || trigger) continue;
            var viewOfA = pair.A.HearsCollisions ? ViewFor(pair, true) : null;
            var viewOfB = pair.B.HearsCollisions ? ViewFor(pair, false) : null;
            if (ReferenceEquals(pair.A, x)) Fill(c, viewOfA, viewOfB);
            else Fill(c, viewOfB, viewOfA);
        }
        EndScan();
    }

    /// <summary>Copies the contact into the reports of the sides on fixture A and on fixture B (either may be null).</summary>
    private static void Fill(Contact c, CollisionReport2D? onA, CollisionReport2D? onB)
    {
        if (onA is null && onB is null) return;
        var fa = c.FixtureA;
        var fb = c.FixtureB;
        var bodyA = fa.Body;
        var bodyB = fb.Body;
        var relative = Physics2D.ToUnits(bodyA.LinearVelocity - bodyB.LinearVelocity);
        onA?.Begin((Shape2D)fa.Tag, (Shape2D)fb.Tag, relative, c.Enabled);
        onB?.Begin((Shape2D)fb.Tag, (Shape2D)fa.Tag, -relative, c.Enabled);

        Span<AVector2> points = stackalloc AVector2[2];
        Span<float> separations = stackalloc float[2];
        int count = WorldManifold(c, out var normal, points, separations);
        // The manifold's normal points from A to B; each side gets the one pointing at itself. The tangent
        // turns with the normal, so both sides read the same impulses.
        var towardsA = new System.Numerics.Vector2(-normal.X, -normal.Y);
        for (int i = 0; i < count; i++)
        {
            var point = points[i];
            var velocity = Physics2D.ToUnits(bodyA.GetLinearVelocityFromWorldPoint(ref point) - bodyB.GetLinearVelocityFromWorldPoint(ref point));
            var stored = c.Manifold.Points[i];
            var sample = new ContactSample2D(
                Physics2D.ToUnits(point),
                towardsA,
                separations[i] * Physics2D.UnitsPerMeter,
                stored.NormalImpulse * Physics2D.UnitsPerMeter,
                stored.TangentImpulse * Physics2D.UnitsPerMeter,
                velocity);
            onA?.Add(sample);
            onB?.Add(sample with { Normal = -towardsA, RelativeVelocity = -velocity });
        }
    }

    /// <summary>
    /// World points, normal (from A to B) and separations of a contact's manifold at the bodies' current
    /// poses: the library's own world manifold gives no separations.
    /// </summary>
    private static int WorldManifold(Contact c, out AVector2 normal, Span<AVector2> points, Span<float> separations)
    {
        ref readonly var m = ref c.Manifold;
        c.FixtureA.Body.GetTransform(out var xfA);
        c.FixtureB.Body.GetTransform(out var xfB);
        float radiusA = c.FixtureA.Shape.Radius;
        float radiusB = c.FixtureB.Shape.Radius;
        normal = new AVector2(1, 0);
        switch (m.Type)
        {
            case ManifoldType.Circles:
            {
                var local = m.LocalPoint;
                var pointA = Transform.Multiply(ref local, ref xfA);
                var localB = m.Points[0].LocalPoint;
                var pointB = Transform.Multiply(ref localB, ref xfB);
                if (Dot(pointB - pointA, pointB - pointA) > Epsilon * Epsilon)
                {
                    normal = pointB - pointA;
                    normal.Normalize();
                }
                var cA = pointA + radiusA * normal;
                var cB = pointB - radiusB * normal;
                points[0] = 0.5f * (cA + cB);
                separations[0] = Dot(cB - cA, normal);
                return 1;
            }
            case ManifoldType.FaceA:
                return FacePoints(in m, ref xfA, radiusA, ref xfB, radiusB, out normal, points, separations);
            default:
            {
                int count = FacePoints(in m, ref xfB, radiusB, ref xfA, radiusA, out normal, points, separations);
                normal = -normal;
                return count;
            }
        }
    }

    /// <summary>
    /// A manifold on a face of the reference shape: its points lie on the incident shape, and the normal
    /// (returned from the reference shape outwards) is the face's.
    /// </summary>
    private static int FacePoints(in Manifold m, ref Transform reference, float referenceRadius, ref Transform incident, float incidentRadius,
        out AVector2 normal, Span<AVector2> points, Span<float> separations)
    {
        var localNormal = m.LocalNormal;
        normal = Complex.Multiply(ref localNormal, ref reference.q);
        var local = m.LocalPoint;
        var plane = Transform.Multiply(ref local, ref reference);
        for (int i = 0; i < m.PointCount; i++)
        {
            var clipLocal = m.Points[i].LocalPoint;
            var clip = Transform.Multiply(ref clipLocal, ref incident);
            var onReference = clip + (referenceRadius - Dot(clip - plane, normal)) * normal;
            var onIncident = clip - incidentRadius * normal;
            points[i] = 0.5f * (onReference + onIncident);
            separations[i] = Dot(onIncident - onReference, normal);
        }
        return m.PointCount;
    }

    private const float Epsilon = 1.1920929e-7f;

    private static float Dot(AVector2 a, AVector2 b) => a.X * b.X + a.Y * b.Y;

    protected override CollisionReport2D NewReport() => new();

    protected override void FillEnd(CollisionReport2D view, Shape2D own, Shape2D other)
    {
        var velocity = (own.AttachedBody?.Velocity ?? default) - (other.AttachedBody?.Velocity ?? default);
        view.Begin(own, other, velocity, enabled: true);
    }

    protected override void NotifyCollision(Component receiver, ContactPhase phase, CollisionReport2D report)
    {
        if (receiver is not ICollisionReceiver2D r) return;
        switch (phase)
        {
            case ContactPhase.Begin: r.OnCollisionBegin(report); break;
            case ContactPhase.Stay: r.OnCollisionStay(report); break;
            default: r.OnCollisionEnd(report); break;
        }
    }

    protected override void NotifyTrigger(Component receiver, ContactPhase phase, Shape2D other)
    {
        if (receiver is not ITriggerReceiver2D r) return;
        switch (phase)
        {
            case ContactPhase.Begin: r.OnTriggerBegin(other); break;
            case ContactPhase.Stay: r.OnTriggerStay(other); break;
            default: r.OnTriggerEnd(other); break;
        }
    }
}
