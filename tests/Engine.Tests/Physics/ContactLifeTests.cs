/*
 * Checks that contact notifications stay properly paired when a shape leaves and returns between
 * two steps, or when a trigger appears, moves or goes where a body is asleep. The tests set up a
 * floor and a box through Resting, listen with ContactLog, advance the world with Steps and
 * compare the folded logs. Step counts fix the expected numbers: the pair already touches in the
 * first step, so n steps give one begin and n - 1 stays. Changing a start position or a Steps
 * count therefore means working out the expected strings again.
 */
using System.Numerics;

namespace Engine.Tests.Physics;

/// <summary>Contacts of shapes that leave the world and come back, and of triggers that appear at sleeping bodies.</summary>
public class ContactLifeTests : PhysicsTest
{
    /// <summary>A static floor and a box resting on it, in 2D or 3D; returns the box's object and shape and both logs.</summary>
    private static (SceneObject Box, PhysicsShape Shape, ContactLog BoxLog, ContactLog FloorLog) Resting(bool threeD)
    {
        var floor = new SceneObject("floor");
        var box = new SceneObject("box");
        PhysicsShape shape;
        if (threeD)
        {
            var floorShape = floor.AddComponent<BoxShape3D>();
            floorShape.Size = new Vector3(10, 1, 10);
            // Half the floor's height below the origin, so its top face lies at y = 0. The box
            // below starts at 0.49 and overlaps it by 0.01, which gives a contact from the first
            // step.
            floorShape.Center = new Vector3(0, -0.5f, 0);
            box.AddComponent<PhysicsBody3D>().Position = new Vector3(0, 0.49f, 0);
            shape = box.AddComponent<BoxShape3D>();
        }
        else
        {
            floor.Position = new Vector2(360, 1000);
            floor.AddComponent<BoxShape2D>().Size = new Vector2(600, 40);
            // Y grows downwards here: the floor's top edge is 1000 - 20 = 980 and the box's bottom
            // edge is 958.5 + 20 = 978.5. The gap of 1.5 is small enough for the contact to begin
            // in the first step.
            box.Position = new Vector2(360, 958.5f);
            box.AddComponent<PhysicsBody2D>();
            var boxShape = box.AddComponent<BoxShape2D>();
            boxShape.Size = new Vector2(40, 40);
            shape = boxShape;
        }
        return (box, shape, box.AddComponent<ContactLog>(), floor.AddComponent<ContactLog>());
    }

    /// <summary>
    /// Each row leaves and returns with no step in between, so the world never runs while the side
    /// is away. The end must come all the same.
    /// </summary>
    public static TheoryData<string, bool, Action<SceneObject, PhysicsShape>> Returns => new()
    {
        { "2D shape disabled and enabled", false, (_, s) => { s.Enabled = false; s.Enabled = true; } },
        { "2D object deactivated and activated", false, (o, _) => { o.SetActive(false); o.SetActive(true); } },
        { "3D shape disabled and enabled", true, (_, s) => { s.Enabled = false; s.Enabled = true; } },
        { "3D object deactivated and activated", true, (o, _) => { o.SetActive(false); o.SetActive(true); } },
    };

    [Theory]
    [MemberData(nameof(Returns))]
    public void A_side_that_leaves_and_comes_back_between_two_steps_ends_its_contact_and_begins_a_new_one(
        string how, bool threeD, Action<SceneObject, PhysicsShape> leaveAndReturn)
    {
        // The label only names the row in the test results; reading it here keeps the parameter in
        // use.
        Assert.NotEmpty(how);
        var (box, shape, boxLog, floorLog) = Resting(threeD);
        Steps(3);

        leaveAndReturn(box, shape);
        Steps(2);

        // Steps 1 to 3 give the begin and two stays. Step 4 brings both the end and the new begin,
        // in that order, and step 5 the single stay.
        Assert.Equal(["collision begin floor", "collision stay floor x2", "collision end floor", "collision begin floor", "collision stay floor x1"], boxLog.Folded());
        Assert.Equal(["collision begin box", "collision stay box x2", "collision end box", "collision begin box", "collision stay box x1"], floorLog.Folded());
        // Only collisions fill Reports, so its indexes match the entries here: 0 begin, 1 and 2
        // stays, 3 end, 4 the new begin. The end must not share its report with the contact that
        // follows it.
        var end = (ContactReport)floorLog.Reports[3];
        Assert.NotSame(end, floorLog.Reports[4]);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_3D_trigger_disabled_and_enabled_around_a_sleeping_body_begins_again()
    {
        Resting(threeD: true);
        var volume = new SceneObject("volume");
        var volumeShape = volume.AddComponent<BoxShape3D>();
        volumeShape.Size = new Vector3(3, 3, 3);
        volumeShape.IsTrigger = true;
        var volumeLog = volume.AddComponent<ContactLog>();
        Steps(400);
        // The stays go on while the body sleeps. The floor lies inside the volume too but gives no
        // entry, since neither of them has a body.
        Assert.Equal(["trigger begin box", "trigger stay box x399"], volumeLog.Folded());

        volumeShape.Enabled = false;
        volumeShape.Enabled = true;
        Steps(3);

        // The first of the three steps carries the end and the new begin, leaving two stays,
        // although nothing woke the box by moving it.
        Assert.Equal(["trigger begin box", "trigger stay box x399", "trigger end box", "trigger begin box", "trigger stay box x2"], volumeLog.Folded());
        Assert.Empty(Errors);
    }

    public static TheoryData<string, Action<BoxShape3D>> TriggerChanges => new()
    {
        { "moved away", v => v.Center = new Vector3(20, 0, 0) },
        { "disabled, moved away and enabled", v => { v.Enabled = false; v.Center = new Vector3(20, 0, 0); v.Enabled = true; } },
    };

    [Theory]
    [MemberData(nameof(TriggerChanges))]
    public void A_3D_trigger_changed_away_from_a_sleeping_body_ends_the_overlap(string how, Action<BoxShape3D> change)
    {
        Assert.NotEmpty(how);
        var (_, _, boxLog, _) = Resting(threeD: true);
        var volume = new SceneObject("volume");
        var volumeShape = volume.AddComponent<BoxShape3D>();
        volumeShape.Size = new Vector3(3, 3, 3);
        volumeShape.Center = new Vector3(0, 0.5f, 0);
        volumeShape.IsTrigger = true;
        var volumeLog = volume.AddComponent<ContactLog>();
        Steps(400);
        Assert.Equal(["trigger begin box", "trigger stay box x399"], volumeLog.Folded());

        change(volumeShape);
        Steps(3);

        // No second begin may follow, even in the row that enables the shape again, because it
        // comes back somewhere else.
        Assert.Equal(["trigger begin box", "trigger stay box x399", "trigger end box"], volumeLog.Folded());
        Assert.Equal(1, boxLog.Count("trigger end"));
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_2D_trigger_made_or_moved_where_a_body_sleeps_begins()
    {
        var (box, _, boxLog, _) = Resting(threeD: false);
        Steps(200);
        // Guards the premise: were the box still awake, the begin below would prove nothing about
        // sleeping bodies.
        Assert.False(box.GetComponent<PhysicsBody2D>()!.Native!.Awake);

        var zone = new SceneObject("zone") { Position = new Vector2(360, 960) };
        var zoneShape = zone.AddComponent<BoxShape2D>();
        zoneShape.Size = new Vector2(100, 100);
        zoneShape.IsTrigger = true;
        var zoneLog = zone.AddComponent<ContactLog>();
        Steps(2);
        Assert.Equal(["trigger begin box", "trigger stay box x1"], zoneLog.Folded());

        // Away, until the box sleeps again; then moved back over it.
        zone.Position = new Vector2(360, 500);
        // The end of the overlap falls within these steps. They must be enough for the box to
        // sleep again, or the second begin would be tested on an awake body.
        Steps(200);
        Assert.False(box.GetComponent<PhysicsBody2D>()!.Native!.Awake);
        zone.Position = new Vector2(360, 960);
        Steps(2);
        Assert.Equal(["trigger begin box", "trigger stay box x1", "trigger end box", "trigger begin box", "trigger stay box x1"], zoneLog.Folded());
        Assert.Equal(2, boxLog.Count("trigger begin"));
        Assert.Empty(Errors);
    }
}
