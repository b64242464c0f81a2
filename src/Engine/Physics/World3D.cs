/*
 * Steps a Jitter2 world and turns what it finds into begin, stay and end calls on components. Step
 * moves misplaced shapes first, then runs the library, which calls back into Filter; Filter
 * diverts trigger pairs into _overlaps and lets solid pairs through to become arbiters. Both
 * sources are then fed to Touch between BeginScan and EndScan, and Deliver comes last. Shapes are
 * matched to the library's by ShapeId, so only registered shapes can appear in a report.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine;

/// <summary>
/// The library's 3D world with the engine's bodies and shapes, and its contact book. Trigger pairs are
/// taken out of the library's narrow phase, so they get no collision response and are recorded here.
/// </summary>
internal sealed class World3D : ContactBook<Shape3D, CollisionReport3D>, INarrowPhaseFilter
{
    private readonly Dictionary<ulong, Shape3D> _shapes = [];
    private readonly List<RigidBody> _bodies = [];
    private readonly List<(Shape3D, Shape3D)> _overlaps = [];
    private readonly List<Shape3D> _misplaced = [];

    public World3D()
    {
        Native = new World { NarrowPhaseFilter = this, Gravity = Physics3D.ToNative(Physics3D.Gravity) };
    }

    public World Native { get; }

    /// <summary>
    /// Only lists the body for the arbiter walk in Step and creates nothing in Native, whereas
    /// Remove also takes it out there.
    /// </summary>
    public void Add(RigidBody body) => _bodies.Add(body);

    /// <summary>Takes the body out of the library's world too.</summary>
    public void Remove(RigidBody body)
    {
        _bodies.Remove(body);
        Native.Remove(body);
    }

    public void Register(RigidBodyShape native, Shape3D shape) => _shapes[native.ShapeId] = shape;

    public void Unregister(RigidBodyShape native) => _shapes.Remove(native.ShapeId);

    public void Step(float seconds)
    {
        Replace();
        Native.Gravity = Physics3D.ToNative(Physics3D.Gravity);
        // Must be emptied before the native step, because Filter fills it during that call.
        _overlaps.Clear();
        // Filter appends to a plain List without a lock, so the step has to stay on one thread.
        Native.Step(seconds, multiThread: false);
        BeginScan();
        foreach (var (x, y) in _overlaps) Touch(x, y, trigger: true, mayBegin: true);
        // An arbiter is listed by both of its bodies; taking it only from its Body1 keeps it from
        // being scanned twice.
        foreach (var body in _bodies)
        {
            foreach (var arbiter in body.Contacts)
                if (ReferenceEquals(arbiter.Body1, body)) Scan(arbiter);
        }
        EndScan();
        Deliver();
    }

    /// <summary>Shapes whose objects the game code moved under another body, or out from under theirs, go with the body above them now.</summary>
    private void Replace()
    {
        foreach (var shape in _shapes.Values)
            if (shape.Misplaced) _misplaced.Add(shape);
        // Collected beforehand so that a Rebuild that registers or unregisters shapes does not
        // change _shapes while it is being enumerated.
        foreach (var shape in _misplaced) shape.Rebuild();
        _misplaced.Clear();
    }

    /// <summary>
    /// Returning true lets the library make a contact, false drops the pair. Unregistered shapes
    /// and solid pairs pass through. A trigger pair is always dropped, but recorded only when it
    /// really meets: a penetration of 0 counts, -0.02 (still apart) does not.
    /// </summary>
    bool INarrowPhaseFilter.Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        if (!_shapes.TryGetValue(shapeA.ShapeId, out var x) || !_shapes.TryGetValue(shapeB.ShapeId, out var y)) return true;
        if (!x.IsTrigger && !y.IsTrigger) return true;
        if (penetration >= 0) _overlaps.Add((x, y));
        return false;
    }

    private void Scan(Arbiter arbiter)
    {
        ref var data = ref arbiter.Handle.Data;
        if (!_shapes.TryGetValue(data.Key.Key1, out var x) || !_shapes.TryGetValue(data.Key.Key2, out var y)) return;
        bool any = false;
        // Separations are negative when shapes overlap, so the minimum is the deepest point: 0.02
        // and -0.01 give -0.01 and the contact may begin, while 0.02 alone may not start one.
        float deepest = float.MaxValue;
        for (int i = 0; i < 4; i++)
        {
            if ((data.UsageMask & (ContactData.MaskContact0 << i)) == 0) continue;
            any = true;
            deepest = MathF.Min(deepest, Separation(arbiter, ref ContactAt(ref data, i)));
        }
        if (!any) return;
        // The library also keeps speculative contacts ahead of fast bodies: a contact begins only once the
        // shapes meet.
        var pair = Touch(x, y, trigger: false, mayBegin: deepest <= 0);
        if (pair is null) return;
        // The pair's A need not be the shape on body 1, so the side is found by body; it decides
        // the signs in Fill.
        bool aOnBody1 = ReferenceEquals(pair.A.NativeBody, arbiter.Body1);
        if (pair.A.HearsCollisions) Fill(ViewFor(pair, true), arbiter, ref data, pair.A, pair.B, aOnBody1);
        if (pair.B.HearsCollisions) Fill(ViewFor(pair, false), arbiter, ref data, pair.B, pair.A, !aOnBody1);
    }

    private static void Fill(CollisionReport3D view, Arbiter arbiter, ref ContactData data, Shape3D own, Shape3D other, bool ownOnBody1)
    {
        var ownBody = ownOnBody1 ? arbiter.Body1 : arbiter.Body2;
        var otherBody = ownOnBody1 ? arbiter.Body2 : arbiter.Body1;
        view.Begin(own, other, Physics3D.FromNative(ownBody.Velocity - otherBody.Velocity));
        for (int i = 0; i < 4; i++)
        {
            if ((data.UsageMask & (ContactData.MaskContact0 << i)) == 0) continue;
            ref var contact = ref ContactAt(ref data, i);
            var p1 = arbiter.Body1.Position + contact.RelativePosition1;
            var p2 = arbiter.Body2.Position + contact.RelativePosition2;
            // The library's normal points from body 1 towards body 2.
            var normal = Physics3D.FromNative(contact.Normal);
            // Each side gets the normal pointing at itself, so the impulse vector below is the
            // push on the own shape. The separation keeps the library's normal and is the same for
            // both sides.
            var towardsOwn = ownOnBody1 ? -normal : normal;
            view.Add(new ContactSample3D(
                Physics3D.FromNative((p1 + p2) * 0.5f),
                towardsOwn,
                JVector.Dot(p2 - p1, contact.Normal),
                towardsOwn * contact.Impulse,
                own,
                other));
        }
    }

    /// <summary>
    /// Gap along the normal from body 1 to body 2. With normal (0, 1, 0), p1 at height 1.00 and p2
    /// at 0.98, the result is -0.02, an overlap.
    /// </summary>
    private static float Separation(Arbiter arbiter, ref ContactData.Contact contact)
    {
        var p1 = arbiter.Body1.Position + contact.RelativePosition1;
        var p2 = arbiter.Body2.Position + contact.RelativePosition2;
        return JVector.Dot(p2 - p1, contact.Normal);
    }

    /// <summary>
    /// Returns a reference into the arbiter's data, not a copy. Callers pass 0 to 3, and 3 falls to
    /// the default.
    /// </summary>
    private static ref ContactData.Contact ContactAt(ref ContactData data, int index)
    {
        switch (index)
        {
            case 0: return ref data.Contact0;
            case 1: return ref data.Contact1;
            case 2: return ref data.Contact2;
            default: return ref data.Contact3;
        }
    }

    /// <summary>
    /// The library runs no narrow phase between bodies that are both asleep (or static), so a trigger
    /// overlap it did not report goes on while neither side moves.
    /// </summary>
    protected override bool StillTouching(ContactPair<Shape3D, CollisionReport3D> pair)
    {
        // Solid pairs get no such extension, since Scan reads them from the arbiters rather than
        // from the filter.
        if (!pair.IsTrigger) return false;
        var a = pair.A.NativeBody;
        var b = pair.B.NativeBody;
        return a is not null && b is not null && !a.IsActive && !b.IsActive;
    }

    protected override CollisionReport3D NewReport() => new();

    /// <summary>
    /// An ended contact has no arbiter to read, so the report carries only the relative velocity,
    /// own minus other, and no samples. A shape without a body counts as standing still.
    /// </summary>
    protected override void FillEnd(CollisionReport3D view, Shape3D own, Shape3D other)
    {
        var velocity = (own.AttachedBody?.Velocity ?? Vector3.Zero) - (other.AttachedBody?.Velocity ?? Vector3.Zero);
        view.Begin(own, other, velocity);
    }

    protected override void NotifyCollision(Component receiver, ContactPhase phase, CollisionReport3D report)
    {
        if (receiver is not ICollisionReceiver3D r) return;
        switch (phase)
        {
            case ContactPhase.Begin: r.OnCollisionBegin(report); break;
            case ContactPhase.Stay: r.OnCollisionStay(report); break;
            default: r.OnCollisionEnd(report); break;
        }
    }

    protected override void NotifyTrigger(Component receiver, ContactPhase phase, Shape3D other)
    {
        if (receiver is not ITriggerReceiver3D r) return;
        switch (phase)
        {
            case ContactPhase.Begin: r.OnTriggerBegin(other); break;
            case ContactPhase.Stay: r.OnTriggerStay(other); break;
            default: r.OnTriggerEnd(other); break;
        }
    }
}
