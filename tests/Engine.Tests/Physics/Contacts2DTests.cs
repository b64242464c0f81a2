/*
 * Exercises 2D contacts from begin to end: what the reports hold on both sides, which objects hear
 * them, and what happens when a side moves, leaves, changes or throws. Floor and Box build the
 * usual scene with a ContactLog on each object, Steps advances the world, and the tests then read
 * the logs. Y grows downwards, so "up" is negative and the floor's top edge is at 980. A box at y
 * = 958.5 starts 1.5 above that edge and touches in the first step, while one placed higher has to
 * fall first. Reports may be reused, so their values are read before the world steps again.
 */
using System.Numerics;

namespace Engine.Tests.Physics;

public class Contacts2DTests : PhysicsTest
{
    private static readonly Vector2 Up = new(0, -1);

    /// <summary>A static floor without a body: its top edge at y = 980, from x = 60 to 660.</summary>
    private static (SceneObject Obj, Shape2D Shape, ContactLog Log) Floor()
    {
        var floor = new SceneObject("floor") { Position = new Vector2(360, 1000) };
        var shape = floor.AddComponent<BoxShape2D>();
        shape.Size = new Vector2(600, 40);
        return (floor, shape, floor.AddComponent<ContactLog>());
    }

    /// <summary>A dynamic 40 × 40 box centred at <paramref name="at"/>.</summary>
    private static (SceneObject Obj, PhysicsBody2D Body, Shape2D Shape, ContactLog Log) Box(string name, Vector2 at)
    {
        var box = new SceneObject(name) { Position = at };
        var body = box.AddComponent<PhysicsBody2D>();
        var shape = box.AddComponent<BoxShape2D>();
        shape.Size = new Vector2(40, 40);
        return (box, body, shape, box.AddComponent<ContactLog>());
    }

    [Fact]
    public void A_box_falls_on_a_floor_rests_and_is_lifted_away_with_reports_on_both_sides()
    {
        var (_, floorShape, floorLog) = Floor();
        var (box, body, boxShape, boxLog) = Box("box", new Vector2(360, 900));

        Steps(100);

        // Resting: the box's bottom edge sits on the floor's top edge, within the shapes' thin skins.
        Assert.InRange(box.Position.Y, 957f, 960f);
        Assert.Equal(360f, box.Position.X, 0.01f);
        // The count is taken from the log itself, so this line proves the shape of the sequence:
        // one begin and one unbroken run of stays. The range on the next line limits the number.
        Assert.Equal(["collision begin floor", $"collision stay floor x{boxLog.Count("collision stay")}"], boxLog.Folded());
        // A begin in step k leaves 100 - k stays, so the box has to land within the first 30 steps
        // and then never lose the contact.
        Assert.InRange(boxLog.Count("collision stay"), 70, 99);
        Assert.Equal(["collision begin box", $"collision stay box x{boxLog.Count("collision stay")}"], floorLog.Folded());

        // Both views come from the last step and must be checked before the next Steps call, which
        // may fill the same report objects anew.
        var boxView = (CollisionReport2D)boxLog.Reports[^1];
        var floorView = (CollisionReport2D)floorLog.Reports[^1];
        Assert.Same(boxShape, boxView.Shape);
        Assert.Same(floorShape, boxView.OtherShape);
        Assert.Same(body, boxView.Body);
        // The floor is a shape without a body, so the box's view has no other body, while the
        // floor's view names the box's.
        Assert.Null(boxView.OtherBody);
        Assert.Same(floorShape, floorView.Shape);
        Assert.Same(body, floorView.OtherBody);
        Assert.Equal(2, boxView.ContactCount);
        Assert.True(boxView.Enabled);
        Assert.InRange(boxView.RelativeVelocity.Length(), 0, 1);
        float totalImpulse = 0;
        var xs = new List<float>();
        for (int i = 0; i < boxView.ContactCount; i++)
        {
            var mine = boxView.GetContact(i);
            var theirs = floorView.GetContact(i);
            // A normal points towards the side that receives the report: up for the box, down for
            // the floor. The point itself is shared by both.
            Assert.Equal(Up, mine.Normal);
            Assert.Equal(-Up, theirs.Normal);
            Assert.Equal(mine.Point, theirs.Point);
            Assert.InRange(mine.Point.Y, 977f, 981f);
            Assert.InRange(mine.Separation, -1.5f, 0.5f);
            xs.Add(mine.Point.X);
            totalImpulse += mine.NormalImpulse;
        }
        // The points lie under the box's corners, 360 - 20 and 360 + 20. They are sorted because
        // their order in the report is not part of the test.
        Assert.Equal([340f, 380f], xs.Order(), new ToleranceComparer(0.1f));
        // At rest the floor carries the box's weight: mass × g × step, in kilogram units a second.
        Assert.Equal(body.Mass * Physics2D.DefaultGravity.Y * EngineTime.DefaultFixedDeltaTime, totalImpulse, 0.05f);
        // With two contacts the valid indexes are 0 and 1, so 2 is the first one out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => boxView.GetContact(2));

        // Sets the position directly instead of pushing the box, so one step is enough to end the
        // contact.
        box.Position = new Vector2(360, 500);
        Steps(1);

        Assert.Equal("collision end floor", boxLog.Entries[^1]);
        Assert.Equal("collision end box", floorLog.Entries[^1]);
        // An end report has no points left, so receivers must not ask for contact 0 without
        // looking at the count.
        Assert.Equal(0, ((CollisionReport2D)boxLog.Reports[^1]).ContactCount);
        // One step of falling from rest moves the box less than one unit; a larger value would
        // mean it kept some speed.
        Assert.InRange(box.Position.Y, 500f, 501f);
        Steps(5);
        Assert.Equal(1, boxLog.Count("collision end"));
        Assert.Empty(Errors);
    }

    [Fact]
    public void Moving_a_floor_from_under_a_sleeping_box_ends_the_contact_and_the_box_falls()
    {
        var (floor, _, floorLog) = Floor();
        var (box, body, _, _) = Box("box", new Vector2(360, 958.5f));
        Steps(100);
        // The box has to be asleep here, or the test would not show that moving a body-less floor
        // wakes what rests on it.
        Assert.False(body.Native!.Awake);

        floor.Position = new Vector2(360, 1200);
        Steps(2);

        Assert.Equal("collision end box", floorLog.Entries[^1]);
        // Asleep, the box would have stayed near 958.5; passing 959 within two steps shows that it
        // woke and is falling.
        Assert.True(box.Position.Y > 959, $"the box falls, at {box.Position}");
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Two boxes are left out because the resting test above already covers them.
    /// </summary>
    public static TheoryData<string, string> ShapePairs => new()
    {
        { "box", "circle" },
        { "circle", "box" },
        { "circle", "circle" },
    };

    [Theory]
    [MemberData(nameof(ShapePairs))]
    public void A_resting_contact_reports_the_meeting_point_and_normals_towards_each_side(string lower, string upper)
    {
        // Both 40 units across; the lower one static with its top at y = 500, the upper one dropped onto it.
        static Shape2D Add(SceneObject obj, string kind)
        {
            if (kind == "box")
            {
                var box = obj.AddComponent<BoxShape2D>();
                box.Size = new Vector2(40, 40);
                return box;
            }
            var circle = obj.AddComponent<CircleShape2D>();
            circle.Radius = 20;
            return circle;
        }
        var bottom = new SceneObject("bottom") { Position = new Vector2(360, 520) };
        Add(bottom, lower);
        var bottomLog = bottom.AddComponent<ContactLog>();
        // The lower edge starts at 470 + 20 = 490, a drop of 10 units onto the top at 500.
        var top = new SceneObject("top") { Position = new Vector2(360, 470) };
        top.AddComponent<PhysicsBody2D>();
        Add(top, upper);
        var topLog = top.AddComponent<ContactLog>();

        Steps(60);

        // A second begin would mean that the shape bounced clear and landed again.
        Assert.Equal(1, topLog.Count("collision begin"));
        // Uses the samples copied on delivery, which stay as they were whatever happens to the
        // report afterwards.
        var mine = topLog.First2D[^1];
        var theirs = bottomLog.First2D[^1];
        Assert.Equal(0, mine.Normal.X, 0.001f);
        Assert.Equal(-1, mine.Normal.Y, 0.001f);
        Assert.Equal(-mine.Normal, theirs.Normal);
        Assert.Equal(500, mine.Point.Y, 1.5f);
        Assert.Equal(mine.Point, theirs.Point);
        Assert.InRange(mine.Separation, -1.5f, 0.5f);
        Assert.Equal(-mine.RelativeVelocity, theirs.RelativeVelocity);
        Assert.Empty(Errors);
    }

    public static TheoryData<string, bool> TriggerSides => new()
    {
        { "the volume is the trigger", true },
        { "the moving shape is the trigger", false },
    };

    [Theory]
    [MemberData(nameof(TriggerSides))]
    public void A_trigger_passed_through_gives_trigger_notifications_and_no_collision(string which, bool volumeIsTrigger)
    {
        Assert.NotEmpty(which);
        var volume = new SceneObject("volume") { Position = new Vector2(360, 600) };
        var volumeShape = volume.AddComponent<BoxShape2D>();
        volumeShape.Size = new Vector2(200, 100);
        // Exactly one of the two shapes is a trigger in each row; one is enough to turn the whole
        // pair into an overlap without a collision.
        volumeShape.IsTrigger = volumeIsTrigger;
        var volumeLog = volume.AddComponent<ContactLog>();
        var ball = new SceneObject("ball") { Position = new Vector2(360, 400) };
        ball.AddComponent<PhysicsBody2D>();
        var ballShape = ball.AddComponent<CircleShape2D>();
        ballShape.Radius = 10;
        ballShape.IsTrigger = !volumeIsTrigger;
        var ballLog = ball.AddComponent<ContactLog>();

        // The volume spans y = 550 to 650, so in these steps the ball falls in from 400, crosses
        // it and leaves at the bottom.
        Steps(60);

        Assert.True(ball.Position.Y > 800, $"the ball passed through, at {ball.Position}");
        int stays = ballLog.Count("trigger stay");
        Assert.True(stays >= 2, $"{stays} stays");
        // Comparing the whole log also proves that there was no collision entry and no second
        // overlap.
        Assert.Equal(["trigger begin volume", $"trigger stay volume x{stays}", "trigger end volume"], ballLog.Folded());
        Assert.Equal(["trigger begin ball", $"trigger stay ball x{stays}", "trigger end ball"], volumeLog.Folded());
        Assert.Empty(Errors);
    }

    /// <summary>
    /// The last value tells whether the box's own ContactLog outlives the change: it goes with the
    /// object, but stays live when only the shape is removed or disabled.
    /// </summary>
    public static TheoryData<string, Action<SceneObject, Shape2D>, bool> Departures => new()
    {
        { "object destroyed", (obj, _) => EngineObject.Destroy(obj), false },
        { "object destroyed at once", (obj, _) => EngineObject.DestroyAtOnce(obj), false },
        { "object deactivated", (obj, _) => obj.SetActive(false), false },
        { "shape destroyed", (_, shape) => EngineObject.DestroyAtOnce(shape), true },
        { "shape disabled", (_, shape) => shape.Enabled = false, true },
    };

    [Theory]
    [MemberData(nameof(Departures))]
    public void A_side_leaving_while_touching_ends_the_contact(string how, Action<SceneObject, Shape2D> leave, bool ownReceiversStay)
    {
        Assert.NotEmpty(how);
        var (_, _, floorLog) = Floor();
        var (box, _, boxShape, boxLog) = Box("box", new Vector2(360, 958.5f));
        Steps(5);
        // Makes sure that the end counted below is caused by the departure and not by the box
        // settling.
        Assert.Equal(0, floorLog.Count("collision end"));

        leave(box, boxShape);
        Steps(3);

        Assert.Equal("collision end box", floorLog.Entries[^1]);
        Assert.Equal(1, floorLog.Count("collision end"));
        var end = (CollisionReport2D)floorLog.Reports[^1];
        // The report still refers to the very shape that left, even when that shape has been
        // destroyed.
        Assert.Same(boxShape, end.OtherShape);
        Assert.Equal(0, end.ContactCount);
        // The box's own receivers hear the end only while they are still live.
        Assert.Equal(ownReceiversStay ? 1 : 0, boxLog.Count("collision end"));
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_receiver_may_destroy_its_object_while_notifications_go_out()
    {
        var (_, _, floorLog) = Floor();
        var (box, _, _, boxLog) = Box("box", new Vector2(360, 958.5f));
        var (_, _, _, neighbourLog) = Box("neighbour", new Vector2(200, 958.5f));
        // Destroys the box inside its first callback, while the notifications of that step are
        // still being delivered.
        boxLog.WhenHeard = _ => EngineObject.DestroyAtOnce(box);

        Steps(3);

        Assert.True(box.IsDestroyed);
        // Nothing may reach the destroyed object's receiver after the begin, not even the end of
        // its own contact.
        Assert.Equal(["collision begin floor"], boxLog.Entries);
        // The end in step 2 splits the neighbour's stays, hence "x1" before it. Take(4) leaves out
        // the stay of step 3. The order of the two begins is pinned as well, so a change in
        // delivery order would show here.
        Assert.Equal(["collision begin neighbour", "collision begin box", "collision stay neighbour x1", "collision end box"], floorLog.Folded().Take(4));
        // One begin and two stays: the neighbour misses nothing because of the destruction.
        Assert.Equal(3, neighbourLog.Entries.Count);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Shapes_on_children_move_with_the_body_and_the_bodys_object_hears_them()
    {
        var (_, _, floorLog) = Floor();
        var holder = new SceneObject("holder");
        // Sits above the object with the body, to show that notifications do not climb past it.
        var holderLog = holder.AddComponent<ContactLog>();
        var cart = new SceneObject("cart") { Position = new Vector2(360, 900) };
        cart.SetParent(holder);
        var cartLog = cart.AddComponent<ContactLog>();
        var wheels = new List<Shape2D>();
        foreach (var (name, x) in new[] { ("left", -40f), ("right", 40f) })
        {
            var wheel = new SceneObject(name) { Position = new Vector2(x, 0) };
            wheel.SetParent(cart);
            var shape = wheel.AddComponent<CircleShape2D>();
            shape.Radius = 10;
            wheels.Add(shape);
            wheel.AddComponent<ContactLog>();
        }
        // The body comes last: the wheels, static on their own until then, join it.
        var body = cart.AddComponent<PhysicsBody2D>();

        Steps(80);

        // Adding a body collects the shapes that already exist on child objects, so the order of
        // creation does not matter.
        Assert.All(wheels, w => Assert.Same(body, w.AttachedBody));
        // The wheels have radius 10 and rest on 980, which puts the cart's centre near 970.
        Assert.InRange(cart.Position.Y, 965f, 971f);
        // Position is relative to the parent: the cart has fallen, yet the wheel's own value has
        // not changed.
        Assert.Equal(new Vector2(-40, 0), wheels[0].SceneObject.Position);
        Assert.Equal(1, cart.Children[0].GetComponent<ContactLog>()!.Count("collision begin"));
        // Each wheel makes a contact of its own, so the body's object hears two begins, while a
        // wheel's object hears just its own.
        Assert.Equal(2, cartLog.Count("collision begin"));
        Assert.Equal(2, floorLog.Count("collision begin"));
        Assert.Empty(holderLog.Entries); // no body on the holder: it is not told
        var fromLeft = (CollisionReport2D)cartLog.Reports.First(r => ReferenceEquals(((CollisionReport2D)r).Shape, wheels[0]));
        Assert.Same(body, fromLeft.Body);

        // Disabling the body releases the shapes at once, which the next line checks before any
        // step is taken.
        body.Enabled = false;
        Assert.All(wheels, w => Assert.Null(w.AttachedBody));
        Steps(2);
        // Static on their own again, the wheels touch nothing that moves: both contacts end.
        Assert.Equal(2, floorLog.Count("collision end"));
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_report_is_reused_from_step_to_step_unless_a_receiver_keeps_it()
    {
        Floor();
        var (_, _, _, reused) = Box("reused", new Vector2(200, 958.5f));
        var (_, _, _, kept) = Box("kept", new Vector2(500, 958.5f));
        // Works because the log stores the report before it runs the hook, so the last one is the
        // report being delivered. Each delivery has to be kept anew.
        kept.WhenHeard = log => log.Reports[^1].Keep();

        Steps(10);

        Assert.True(reused.Reports.Count >= 9);
        // One begin and all the stays came in the same object, so a receiver that stores a report
        // without keeping it sees later values.
        Assert.Single(reused.Reports.Distinct());
        Assert.Equal(kept.Reports.Count, kept.Reports.Distinct().Count());
        // A kept report still shows the step it was delivered in.
        Assert.All(kept.Reports.Cast<CollisionReport2D>(), r => Assert.Equal(2, r.ContactCount));
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_receiver_that_throws_is_logged_and_the_next_one_still_hears()
    {
        Floor();
        var (box, _, _, first) = Box("box", new Vector2(360, 958.5f));
        var second = box.AddComponent<ContactLog>();
        // Thrown after the log has written its entry, in each of the three steps.
        first.WhenHeard = _ => throw new InvalidOperationException("receiver failed");

        Steps(3);

        Assert.Equal(3, second.Entries.Count);
        // One logged error for each delivery. This test expects errors, so it does not end with
        // the usual check for none.
        Assert.Equal(3, Errors.Count(e => e.Contains("receiver failed", StringComparison.Ordinal)));
    }

    /// <summary>
    /// A static body ignores its velocity, a kinematic one follows it without gravity, and a
    /// dynamic one starting at rest falls g × t² / 2, which for t = 1 is g / 2.
    /// </summary>
    public static TheoryData<BodyKind, float, float> Kinds => new()
    {
        // kind, start velocity down, expected drop after one second
        { BodyKind.Static, 100, 0 },
        { BodyKind.Kinematic, 100, 100 },
        { BodyKind.Dynamic, 0, Physics2D.DefaultGravity.Y / 2 },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Bodies_move_as_their_kind_says(BodyKind kind, float speed, float drop)
    {
        var obj = new SceneObject("body") { Position = new Vector2(100, 100) };
        var body = obj.AddComponent<PhysicsBody2D>();
        body.Kind = kind;
        body.Velocity = new Vector2(0, speed);
        obj.AddComponent<CircleShape2D>();

        Steps(50);

        // Stepping only approximates the curve: updating the speed before the position would give
        // g × 0.02² × (50 × 51 / 2) = 0.51 g, 2 % too far. The 3 % margin allows for that, and
        // 0.01 remains for the static body, whose drop is 0.
        Assert.Equal(100 + drop, obj.Position.Y, drop * 0.03f + 0.01f);
        Assert.Equal(100f, obj.Position.X);
    }

    [Fact]
    public void A_shape_can_be_changed_while_touching_without_a_new_begin_and_becomes_a_trigger_with_a_fresh_contact()
    {
        Floor();
        var (_, _, shape, log) = Box("box", new Vector2(360, 958.5f));
        Steps(3);

        ((BoxShape2D)shape).Size = new Vector2(60, 40);
        Steps(3);
        // Only the width grew, so the bottom edge stayed in place: two stays before the change and
        // three after it, with no new begin.
        Assert.Equal(["collision begin floor", "collision stay floor x5"], log.Folded());

        shape.IsTrigger = true;
        Steps(2);
        // The overlap begins before the old collision ends, both in the first step after the
        // change. A receiver can thus be in both for a moment.
        Assert.Equal(["collision begin floor", "collision stay floor x5", "trigger begin floor", "collision end floor", "trigger stay floor x1"], log.Folded());
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_copy_of_a_body_with_its_shape_is_a_body_of_its_own()
    {
        var (_, _, floorLog) = Floor();
        var (box, body, _, _) = Box("box", new Vector2(200, 958.5f));
        body.Kind = BodyKind.Kinematic;
        Steps(2);

        var copy = EngineObject.Clone(box);
        copy.Position = new Vector2(500, 900);
        // Changing the copy's kind must leave the original kinematic; the assertions below check
        // both.
        copy.GetComponent<PhysicsBody2D>()!.Kind = BodyKind.Dynamic;
        Steps(40);

        Assert.Equal(200f, box.Position.X);
        Assert.InRange(copy.Position.Y, 957f, 960f);
        Assert.Equal(BodyKind.Kinematic, body.Kind);
        Assert.Single(body.Shapes);
        Assert.Single(copy.GetComponent<PhysicsBody2D>()!.Shapes);
        Assert.Equal(1, copy.GetComponent<ContactLog>()!.Count("collision begin"));
        Assert.Equal(1, floorLog.Count("collision begin")); // the copy; kinematic against static makes no contact
    }

    /// <summary>
    /// Compares floats within a fixed distance, limits included, for sequence assertions that take
    /// a comparer.
    /// </summary>
    private sealed class ToleranceComparer(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => MathF.Abs(x - y) <= tolerance;

        /// <summary>
        /// Values within the tolerance count as equal and so must share a hash code. A constant is
        /// the only simple way to ensure that, since nearly equal floats have different hashes.
        /// </summary>
        public int GetHashCode(float obj) => 0;
    }
}
