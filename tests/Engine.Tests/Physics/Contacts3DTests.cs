/*
 * Exercises 3D contacts: reports on both sides of a resting cube, triggers that are passed through
 * or slept in, and sides that vanish while touching. Floor and Cube build the scene with a
 * ContactLog on each object, Steps runs the world, and the logs are compared afterwards. Y grows
 * upwards here, against the 2D tests, so gravity's Y is negative and the cube rests at about half
 * its height above 0. Places are set and read through the body, and the floor is shifted by its
 * shape's centre instead.
 */
using System.Numerics;

namespace Engine.Tests.Physics;

public class Contacts3DTests : PhysicsTest
{
    /// <summary>A static floor without a body, its top face at y = 0.</summary>
    private static (Shape3D Shape, ContactLog Log) Floor()
    {
        var floor = new SceneObject("floor");
        var shape = floor.AddComponent<BoxShape3D>();
        shape.Size = new Vector3(10, 1, 10);
        // Half the height of 1 below the origin, which brings the top face to y = 0.
        shape.Center = new Vector3(0, -0.5f, 0);
        return (shape, floor.AddComponent<ContactLog>());
    }

    /// <summary>A dynamic unit cube at <paramref name="at"/>.</summary>
    private static (SceneObject Obj, PhysicsBody3D Body, Shape3D Shape, ContactLog Log) Cube(string name, Vector3 at)
    {
        var cube = new SceneObject(name);
        var body = cube.AddComponent<PhysicsBody3D>();
        // Goes to the body and not the scene object, which holds the 3D position in these tests.
        body.Position = at;
        var shape = cube.AddComponent<BoxShape3D>();
        return (cube, body, shape, cube.AddComponent<ContactLog>());
    }

    [Fact]
    public void A_cube_falls_on_a_floor_rests_and_is_lifted_away_with_reports_on_both_sides()
    {
        var (floorShape, floorLog) = Floor();
        var (_, body, cubeShape, cubeLog) = Cube("cube", new Vector3(0, 2, 0));

        Steps(150);

        // A unit cube resting exactly on the floor would be at 0.5; up to 0.02 of sinking in is
        // accepted.
        Assert.InRange(body.Position.Y, 0.48f, 0.5f);
        int stays = cubeLog.Count("collision stay");
        // The begin takes one step, so 149 is the most that 150 steps allow. At least 100 means
        // that the cube landed early and stayed in contact.
        Assert.InRange(stays, 100, 149);
        Assert.Equal(["collision begin floor", $"collision stay floor x{stays}"], cubeLog.Folded());
        Assert.Equal(["collision begin cube", $"collision stay cube x{stays}"], floorLog.Folded());

        var cubeView = (CollisionReport3D)cubeLog.Reports[^1];
        var floorView = (CollisionReport3D)floorLog.Reports[^1];
        Assert.Same(cubeShape, cubeView.Shape);
        Assert.Same(floorShape, cubeView.OtherShape);
        Assert.Null(cubeView.OtherBody);
        Assert.Equal("floor", cubeView.OtherObject.Name);
        Assert.Same(body, floorView.OtherBody);
        // One point under each corner of the bottom face, so X and Z are 0.5 from the centre on
        // either side.
        Assert.Equal(4, cubeView.ContactCount);
        Assert.InRange(cubeView.RelativeVelocity.Length(), 0, 0.01f);
        for (int i = 0; i < 4; i++)
        {
            var mine = cubeView.GetContact(i);
            var theirs = floorView.GetContact(i);
            // The normal points towards the receiving side, as in 2D, but up is positive here.
            Assert.Equal(1, mine.Normal.Y, 0.001f);
            Assert.Equal(-1, theirs.Normal.Y, 0.001f);
            Assert.Equal(mine.Point, theirs.Point);
            Assert.InRange(mine.Point.Y, -0.02f, 0.01f);
            Assert.Equal(0.5f, MathF.Abs(mine.Point.X), 0.01f);
            Assert.Equal(0.5f, MathF.Abs(mine.Point.Z), 0.01f);
            Assert.InRange(mine.Separation, -0.02f, 0);
            Assert.Same(cubeShape, mine.ThisShape);
            Assert.Same(floorShape, mine.OtherShape);
        }
        // At rest the floor carries the cube's weight: mass × g × step, upwards on the cube.
        float weight = body.Mass * -Physics3D.DefaultGravity.Y * EngineTime.DefaultFixedDeltaTime;
        Assert.Equal(weight, cubeView.Impulse.Y, 0.01f);
        Assert.Equal(-weight, floorView.Impulse.Y, 0.01f);

        // High enough that three steps of falling cannot bring the cube back to the floor, which
        // would add a second begin.
        body.Position = new Vector3(0, 10, 0);
        Steps(3);

        Assert.Equal("collision end floor", cubeLog.Entries[^1]);
        Assert.Equal("collision end cube", floorLog.Entries[^1]);
        Assert.Equal(0, ((CollisionReport3D)cubeLog.Reports[^1]).ContactCount);
        Assert.Equal(1, cubeLog.Count("collision end"));
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_trigger_volume_passed_through_gives_trigger_notifications_and_no_collision()
    {
        var volume = new SceneObject("volume");
        var volumeShape = volume.AddComponent<BoxShape3D>();
        volumeShape.Size = new Vector3(2, 1, 2);
        volumeShape.IsTrigger = true;
        var volumeLog = volume.AddComponent<ContactLog>();
        var ball = new SceneObject("ball");
        var body = ball.AddComponent<PhysicsBody3D>();
        body.Position = new Vector3(0, 2, 0);
        ball.AddComponent<SphereShape3D>().Radius = 0.2f;
        var ballLog = ball.AddComponent<ContactLog>();

        // The volume reaches from y = -0.5 to 0.5 and the ball starts at 2, so it has time to fall
        // in, cross and leave.
        Steps(60);

        Assert.True(body.Position.Y < -2, $"the ball passed through, at {body.Position}");
        int stays = ballLog.Count("trigger stay");
        Assert.True(stays >= 2, $"{stays} stays");
        Assert.Equal(["trigger begin volume", $"trigger stay volume x{stays}", "trigger end volume"], ballLog.Folded());
        Assert.Equal(["trigger begin ball", $"trigger stay ball x{stays}", "trigger end ball"], volumeLog.Folded());
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_trigger_overlap_lasts_while_the_body_inside_sleeps()
    {
        var (_, floorLog) = Floor();
        var volume = new SceneObject("volume");
        var volumeShape = volume.AddComponent<BoxShape3D>();
        volumeShape.Size = new Vector3(3, 3, 3);
        volumeShape.IsTrigger = true;
        var volumeLog = volume.AddComponent<ContactLog>();
        var (_, body, _, cubeLog) = Cube("cube", new Vector3(0, 0.49f, 0));

        Steps(400); // long enough for the resting cube to fall asleep

        // Without this the stays below could come from an awake body and would prove nothing about
        // sleep.
        Assert.False(body.Native!.IsActive);
        // The begin takes the first step and the stays the other 399, with no gap where the cube
        // falls asleep.
        Assert.Equal(["trigger begin cube", "trigger stay cube x399"], volumeLog.Folded());
        Assert.Equal(1, floorLog.Count("collision begin"));
        // Sleep must not look like a departure: the cube hears no end, neither from the volume nor
        // from the floor.
        Assert.Equal(0, cubeLog.Count("trigger end") + cubeLog.Count("collision end"));
    }

    /// <summary>
    /// The last row removes only the body. The shape is still there, but like the floor it then has
    /// no body, and two such shapes make no contact.
    /// </summary>
    public static TheoryData<string, Action<SceneObject, Shape3D>> Departures => new()
    {
        { "object destroyed", (obj, _) => EngineObject.DestroyAtOnce(obj) },
        { "shape destroyed", (_, shape) => EngineObject.DestroyAtOnce(shape) },
        { "body destroyed", (obj, _) => EngineObject.DestroyAtOnce(obj.GetComponent<PhysicsBody3D>()) },
    };

    [Theory]
    [MemberData(nameof(Departures))]
    public void A_side_leaving_while_touching_ends_the_contact_on_the_other_side(string how, Action<SceneObject, Shape3D> leave)
    {
        Assert.NotEmpty(how);
        var (_, floorLog) = Floor();
        var (cube, _, cubeShape, _) = Cube("cube", new Vector3(0, 0.49f, 0));
        Steps(5);

        leave(cube, cubeShape);
        Steps(2);

        // Only the floor's log is checked, since the cube's receiver is gone in the first row.
        Assert.Equal("collision end cube", floorLog.Entries[^1]);
        Assert.Equal(1, floorLog.Count("collision end"));
        // The shape may be destroyed by now, yet the end report still names it, so a receiver can
        // tell which contact is over.
        Assert.Same(cubeShape, ((CollisionReport3D)floorLog.Reports[^1]).OtherShape);
        Assert.Empty(Errors);
    }
}
