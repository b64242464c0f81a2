/*
 * Checks that a shape's attached body, bounds and contact reports follow its place in the object
 * tree. The tests build small trees, reparent or move the part that carries the shape, then run
 * fixed steps before they look, because attachment and contacts are read after the physics has
 * stepped. ContactLog components on the body objects record who was told of each contact. Gravity
 * is switched off where a fall would disturb the expected positions.
 */
using System.Numerics;

namespace Engine.Tests.Physics;

/// <summary>Shapes go with the body their object is under now, wherever the game code moves the object.</summary>
public class ShapePlacementTests : PhysicsTest
{
    /// <summary>
    /// The body is kinematic, so contacts do not push it and the expected centres stay exact. The
    /// log sits on the same object as the body, which is where contacts of shapes further down the
    /// tree are reported.
    /// </summary>
    private static (SceneObject Obj, PhysicsBody2D Body, ContactLog Log) Holder2D(string name, Vector2 at)
    {
        var obj = new SceneObject(name) { Position = at };
        var body = obj.AddComponent<PhysicsBody2D>();
        body.Kind = BodyKind.Kinematic;
        return (obj, body, obj.AddComponent<ContactLog>());
    }

    private static Vector2 Centre(Bounds2D b) => (b.Min + b.Max) / 2;

    [Fact]
    public void A_2D_shape_moved_to_another_parent_or_within_its_body_goes_along()
    {
        Physics2D.Gravity = Vector2.Zero;
        var (a, bodyA, logA) = Holder2D("a", new Vector2(100, 100));
        var (b, bodyB, logB) = Holder2D("b", new Vector2(500, 100));
        var part = new SceneObject("part");
        part.SetParent(a);
        var shape = part.AddComponent<BoxShape2D>();
        shape.Size = new Vector2(40, 40);
        // A loose box that the part meets once it sits on b.
        var probe = new SceneObject("probe") { Position = new Vector2(500, 130) };
        probe.AddComponent<PhysicsBody2D>();
        probe.AddComponent<BoxShape2D>().Size = new Vector2(40, 40);
        // The part has no offset of its own, so it starts at a's (100, 100), far from the probe.
        Steps(1);
        Assert.Same(bodyA, shape.AttachedBody);

        part.SetParent(b);
        Steps(1);
        Assert.Same(bodyB, shape.AttachedBody);
        // On b the part is centred at (500, 100) and the probe at (500, 130). Both are 40 high, so
        // 30 between the centres leaves an overlap of 10 and a contact begins.
        Assert.Equal(new Vector2(500, 100), Centre(shape.Bounds));
        Assert.Equal(["collision begin probe"], logB.Entries);
        Assert.Empty(logA.Entries);

        // The position is relative to the parent: (500, 100) + (0, -200) = (500, -100), which is
        // clear of the probe.
        part.Position = new Vector2(0, -200);
        Steps(1);
        Assert.Equal(new Vector2(500, -100), Centre(shape.Bounds));
        Assert.Equal("collision end probe", logB.Entries[^1]);

        // SetParent keeps the local position and not the place in the world, so without a parent
        // the part lands at (0, -200).
        part.SetParent(null);
        Steps(1);
        Assert.Null(shape.AttachedBody);
        Assert.Equal(new Vector2(0, -200), Centre(shape.Bounds));

        // The body is two levels up here, so the search for it has to go past the direct parent.
        // The centre is a's (100, 100) plus the kept (0, -200).
        var grand = new SceneObject("grand");
        grand.SetParent(a);
        part.SetParent(grand);
        Steps(1);
        Assert.Same(bodyA, shape.AttachedBody);
        Assert.Equal(new Vector2(100, -100), Centre(shape.Bounds));
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_3D_shape_moved_to_another_parent_goes_with_the_body_above_it_now()
    {
        Physics3D.Gravity = Vector3.Zero;
        var a = new SceneObject("a");
        var bodyA = a.AddComponent<PhysicsBody3D>();
        bodyA.Kind = BodyKind.Kinematic;
        var b = new SceneObject("b");
        var bodyB = b.AddComponent<PhysicsBody3D>();
        bodyB.Kind = BodyKind.Kinematic;
        bodyB.Position = new Vector3(10, 0, 0);
        var logB = b.AddComponent<ContactLog>();
        var part = new SceneObject("part");
        part.SetParent(a);
        var shape = part.AddComponent<BoxShape3D>();
        var probe = new SceneObject("probe");
        // 0.9 above b's body, near enough for the two default boxes to touch once the part is on
        // b.
        probe.AddComponent<PhysicsBody3D>().Position = new Vector3(10, 0.9f, 0);
        probe.AddComponent<BoxShape3D>();
        Steps(1);
        Assert.Same(bodyA, shape.AttachedBody);

        part.SetParent(b);
        Steps(2);
        Assert.Same(bodyB, shape.AttachedBody);
        // The middle of the bounds on X shows that the shape moved to b's place at 10, and did not
        // only change its AttachedBody.
        Assert.Equal(10, (shape.Bounds.Min.X + shape.Bounds.Max.X) / 2, 0.01f);
        Assert.Equal("collision begin probe", logB.Entries[0]);

        part.SetParent(null);
        Steps(1);
        Assert.Null(shape.AttachedBody);
        Assert.Equal("collision end probe", logB.Entries[^1]);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_contact_that_a_shape_takes_to_another_body_ends_for_the_old_bodys_object_and_begins_for_the_new()
    {
        // The floor's top is at 1000 - 20 = 980, and the wheel of radius 15 at 965 reaches down to
        // 980, so they touch from the first step.
        var floor = new SceneObject("floor") { Position = new Vector2(360, 1000) };
        floor.AddComponent<BoxShape2D>().Size = new Vector2(600, 40);
        var floorLog = floor.AddComponent<ContactLog>();
        var truck = new SceneObject("truck") { Position = new Vector2(360, 965) };
        truck.AddComponent<PhysicsBody2D>();
        var cart = new SceneObject("cart");
        cart.SetParent(truck);
        var cartBody = cart.AddComponent<PhysicsBody2D>();
        var cartLog = cart.AddComponent<ContactLog>();
        var wheel = new SceneObject("wheel");
        wheel.SetParent(cart);
        wheel.AddComponent<CircleShape2D>().Radius = 15;
        Steps(3);
        Assert.Equal(["collision begin floor", "collision stay floor x2"], cartLog.Folded());

        // The wheel goes on with the truck and still touches the floor; only the cart's object listened.
        cartBody.Enabled = false;
        Steps(2);

        Assert.Equal(["collision begin floor", "collision stay floor x2", "collision end floor"], cartLog.Folded());
        var end = (CollisionReport2D)cartLog.Reports[^1];
        Assert.Equal(0, end.ContactCount);
        // The floor is a shape without a body, so the report has no other body to name.
        Assert.Null(end.OtherBody);
        // The floor's log shows the handover as an end followed by a new begin, although the wheel
        // never left it. Of the two steps after the switch, the first gives the end and the begin,
        // the second the one stay.
        Assert.Equal(["collision begin wheel", "collision stay wheel x2", "collision end wheel", "collision begin wheel", "collision stay wheel x1"], floorLog.Folded());
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_bounds_of_a_moving_2D_shape_are_where_it_is_now()
    {
        Physics2D.Gravity = Vector2.Zero;
        var obj = new SceneObject("box") { Position = new Vector2(100, 100) };
        obj.AddComponent<PhysicsBody2D>().Velocity = new Vector2(300, 0);
        var shape = obj.AddComponent<BoxShape2D>();
        shape.Size = new Vector2(20, 20);

        // Five steps of 0.02 s at 300 units a second move the box by 30, from 100 to 130.
        Steps(5);

        Assert.Equal(130, obj.Position.X, 0.01f);
        var bounds = shape.Bounds;
        Assert.Equal(obj.Position, Centre(bounds));
        // The shapes' thin skin makes them a unit larger on each side.
        Assert.InRange(bounds.Max.X - bounds.Min.X, 20, 22.1f);
    }
}
