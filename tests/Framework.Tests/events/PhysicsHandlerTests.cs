/*
 * Checks which records the physics handlers queue when contacts begin, continue and end. The tests
 * build a small scene, add a handler, advance it with Steps and empty the handler's queue with
 * Drain; records appear as steps run, so the steps must come first. One table runs the same
 * scenario for 3D and 2D collisions and triggers, while separate tests cover shapes on child
 * objects, cloned templates, a second boot, objects switched off and on, and the numbering of the
 * message kinds. An error logged during a test makes it fail in Dispose.
 */
using System.Numerics;
using System.Runtime.Loader;
using Engine;
using Framework.Core.MessageQueue;

namespace Framework.Tests.Events;

public class PhysicsHandlerTests : IDisposable
{
    private readonly LogCapture _log = new();

    public PhysicsHandlerTests() => Runtime.Boot();

    /// <summary>
    /// xUnit calls this after each test, so the check on the log applies to all tests here without
    /// being repeated in them.
    /// </summary>
    public void Dispose()
    {
        Assert.Empty(_log.Messages(LogLevel.Error));
        _log.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Each frame lasts one fixed time step, so count is also the number of physics steps. The
    /// expected record counts rely on this.
    /// </summary>
    private static void Steps(int count)
    {
        for (int i = 0; i < count; i++) Runtime.Step(EngineTime.DefaultFixedDeltaTime);
    }

    /// <summary>
    /// Pull throws on an empty queue, so the loop asks Count first. The queue is empty afterwards.
    /// </summary>
    private static List<EventInfo<T>> Drain<T, TQueue>() where TQueue : MessageQueue<T, TQueue>
    {
        var queue = MessageQueue<T, TQueue>.Instance;
        var records = new List<EventInfo<T>>();
        while (queue.Count > 0) records.Add(queue.Pull());
        return records;
    }

    /// <summary>A handler on a box that touches the other shape from the first step on; lifting the box ends it.</summary>
    public sealed record Setup(SceneObject Box, PhysicsShape BoxShape, PhysicsShape Other, Action Lift);

    /// <summary>
    /// Y grows downwards here, so the floor's top edge is at 1000 - 20 = 980. The solid case puts
    /// the box's lower edge at 958.5 + 20 = 978.5, just above it, and the trigger case at 970 + 20
    /// = 990, 10 inside the floor.
    /// </summary>
    private static Setup Box2D(bool floorIsTrigger)
    {
        var floor = new SceneObject("floor") { Position = new Vector2(360, 1000) };
        var floorShape = floor.AddComponent<BoxShape2D>();
        floorShape.Size = new Vector2(600, 40);
        floorShape.IsTrigger = floorIsTrigger;
        // Resting on the floor's top edge, or sunk into it for a trigger.
        var box = new SceneObject("box") { Position = new Vector2(360, floorIsTrigger ? 970 : 958.5f) };
        box.AddComponent<PhysicsBody2D>();
        var boxShape = box.AddComponent<BoxShape2D>();
        boxShape.Size = new Vector2(40, 40);
        // Y 100 is far above the floor, so the contact ends in the next step.
        return new Setup(box, boxShape, floorShape, () => box.Position = new Vector2(360, 100));
    }

    /// <summary>
    /// Y grows upwards here, unlike in the 2D scene. The floor is 1 high and centred at -0.5, so
    /// its top lies at 0; the trigger case centres the box on that plane, so it overlaps the floor.
    /// </summary>
    private static Setup Box3D(bool floorIsTrigger)
    {
        var floor = new SceneObject("floor");
        var floorShape = floor.AddComponent<BoxShape3D>();
        floorShape.Size = new Vector3(10, 1, 10);
        floorShape.Center = new Vector3(0, -0.5f, 0);
        floorShape.IsTrigger = floorIsTrigger;
        var box = new SceneObject("box");
        var body = box.AddComponent<PhysicsBody3D>();
        body.Position = new Vector3(0, floorIsTrigger ? 0 : 0.49f, 0);
        var boxShape = box.AddComponent<BoxShape3D>();
        // The 3D box is placed and lifted through its body, the 2D one through its scene object.
        return new Setup(box, boxShape, floorShape, () => body.Position = new Vector3(0, 10, 0));
    }

    /// <summary>
    /// A row holds a label, a scene builder, a run with the right type arguments and the expected
    /// kinds in order. The builder is a delegate because xUnit reads this table before the test's
    /// constructor boots the runtime, and the scene must belong to that boot. The end of the label
    /// decides which checks the test makes.
    /// </summary>
    public static TheoryData<string, Func<Setup>, Func<Setup, List<(int Id, int Type, object Data)>>, MessageIdentifier[]> Handlers => new()
    {
        {
            "3D collision", () => Box3D(false), s => Records<CollisionHandler, CollisionReport3D, CollisionMessageQueue>(s),
            [PhysicsMessageType.CollisionEnter, PhysicsMessageType.CollisionStay, PhysicsMessageType.CollisionStay, PhysicsMessageType.CollisionExit]
        },
        {
            "2D collision", () => Box2D(false), s => Records<Collision2DHandler, CollisionReport2D, Collision2DMessageQueue>(s),
            [PhysicsMessageType.CollisionEnter2D, PhysicsMessageType.CollisionStay2D, PhysicsMessageType.CollisionStay2D, PhysicsMessageType.CollisionExit2D]
        },
        {
            "3D trigger", () => Box3D(true), s => Records<TriggerHandler, Shape3D, TriggerMessageQueue>(s),
            [PhysicsMessageType.TriggerEnter, PhysicsMessageType.TriggerStay, PhysicsMessageType.TriggerStay, PhysicsMessageType.TriggerExit]
        },
        {
            "2D trigger", () => Box2D(true), s => Records<Trigger2DHandler, Shape2D, Trigger2DMessageQueue>(s),
            [PhysicsMessageType.TriggerEnter2D, PhysicsMessageType.TriggerStay2D, PhysicsMessageType.TriggerStay2D, PhysicsMessageType.TriggerExit2D]
        },
    };

    /// <summary>Puts the handler on the box, lets the contact begin and stay twice, lifts the box and drains the queue.</summary>
    private static List<(int, int, object)> Records<THandler, T, TQueue>(Setup setup)
        where THandler : HandlerBase
        where T : class
        where TQueue : MessageQueue<T, TQueue>
    {
        // Added before the first step, so that the handler sees the contact begin.
        setup.Box.AddComponent<THandler>();
        // Three steps give one enter and two stays.
        Steps(3);
        setup.Lift();
        // One step is enough for the exit; the second would bring out a further record if the
        // contact had not really ended.
        Steps(2);
        // Data is cast to object so that the four record types fit one tuple type.
        return [.. Drain<T, TQueue>().Select(r => (r.InstanceId, r.MessageType, (object)r.Data))];
    }

    [Theory]
    [MemberData(nameof(Handlers))]
    public void A_contact_begun_continued_twice_and_ended_queues_four_records_of_its_kinds(
        string kind, Func<Setup> build, Func<Setup, List<(int Id, int Type, object Data)>> run, MessageIdentifier[] expected)
    {
        var setup = build();

        var records = run(setup);

        Assert.Equal(expected.Select(e => e.id), records.Select(r => r.Type));
        // The id is that of the box, which carries the handler, and not that of the floor it
        // touches.
        Assert.All(records, r => Assert.Equal(setup.Box.InstanceId, r.Id));
        if (kind.EndsWith("trigger", StringComparison.Ordinal))
        {
            // A trigger record carries the other object's shape, and our own object's id.
            Assert.All(records, r => Assert.Same(setup.Other, r.Data));
            return;
        }
        // Collision records keep the report of their own step: the engine fills a new one for the next.
        Assert.Equal(4, records.Select(r => r.Data).Distinct().Count());
        // Brings the 2D and 3D reports into one tuple shape so the checks below serve both; any
        // other type of data fails the test.
        var counts = records.Select(r => r.Data switch
        {
            CollisionReport2D c => (c.Shape, c.OtherShape, c.ContactCount),
            CollisionReport3D c => ((PhysicsShape)c.Shape, (PhysicsShape)c.OtherShape, c.ContactCount),
            _ => throw new InvalidOperationException(r.Data.GetType().Name),
        }).ToList();
        Assert.All(counts, c => Assert.Same(setup.BoxShape, c.Item1));
        Assert.All(counts, c => Assert.Same(setup.Other, c.Item2));
        // The enter and both stays have contact points. The exit, the fourth record, has none left
        // to report, though it still names both shapes.
        Assert.All(counts.Take(3), c => Assert.True(c.ContactCount > 0));
        Assert.Equal(0, counts[3].ContactCount);
    }

    /// <summary>
    /// The body and the handler are on the cart, the shape on its child. With the wheel at the
    /// cart's centre its lowest point is 965 + 15 = 980, the floor's top edge, so one step brings
    /// the enter.
    /// </summary>
    [Fact]
    public void A_handler_on_the_bodys_object_queues_the_contacts_of_the_shapes_below_it()
    {
        var floor = new SceneObject("floor") { Position = new Vector2(360, 1000) };
        floor.AddComponent<BoxShape2D>().Size = new Vector2(600, 40);
        var cart = new SceneObject("cart") { Position = new Vector2(360, 965) };
        cart.AddComponent<PhysicsBody2D>();
        cart.AddComponent<Collision2DHandler>();
        var wheel = new SceneObject("wheel");
        wheel.SetParent(cart);
        wheel.AddComponent<CircleShape2D>().Radius = 15;

        Steps(1);

        var record = Assert.Single(Drain<CollisionReport2D, Collision2DMessageQueue>());
        Assert.Equal(cart.InstanceId, record.InstanceId);
        Assert.Equal(PhysicsMessageType.CollisionEnter2D.id, record.MessageType);
        // The record has the cart's id, while the report still tells which child shape touched.
        Assert.Same(wheel, record.Data.Shape.SceneObject);
    }

    [Fact]
    public void Copies_of_a_template_with_a_body_and_a_shape_below_queue_their_own_contacts()
    {
        var floor = new SceneObject("floor") { Position = new Vector2(360, 1000) };
        floor.AddComponent<BoxShape2D>().Size = new Vector2(600, 40);
        var template = SceneObject.CreateTemplate("crate");
        template.AddComponent<PhysicsBody2D>();
        template.AddComponent<Collision2DHandler>();
        // The part sits 10 below the crate's origin and is 20 high, so a copy placed at 960 has
        // its lower edge at 960 + 10 + 10 = 980, on the floor.
        var part = new SceneObject("part") { Position = new Vector2(0, 10) };
        part.SetParent(template);
        part.AddComponent<BoxShape2D>().Size = new Vector2(20, 20);
        var left = EngineObject.Clone(template);
        left.Position = new Vector2(200, 960);
        var right = EngineObject.Clone(template);
        // The floor reaches from 60 to 660, so both copies stand on it, 300 apart and out of each
        // other's reach.
        right.Position = new Vector2(500, 960);

        Steps(20);

        var records = Drain<CollisionReport2D, Collision2DMessageQueue>();
        // One enter per copy: neither copy loses its contact and begins it anew during the 20
        // steps.
        Assert.Equal(2, records.Count(r => r.MessageType == PhysicsMessageType.CollisionEnter2D.id));
        foreach (var copy in new[] { left, right })
        {
            var own = records.Where(r => r.InstanceId == copy.InstanceId).ToList();
            // One record per step, an enter and 19 stays. A copy that also heard the other's
            // contacts would have more.
            Assert.Equal(20, own.Count);
            // Shape and body must be the copy's own, not references still pointing into the
            // template or the other copy.
            Assert.All(own, r => Assert.Same(copy.Children[0], r.Data.Shape.SceneObject));
            Assert.All(own, r => Assert.Same(copy.GetComponent<PhysicsBody2D>(), r.Data.Body));
        }
        Assert.InRange(left.Position.Y, 957, 960); // the part, 10 below, rests on the floor's top at 980
        // The template has a body too, yet it must not have fallen during the steps.
        Assert.Equal(Vector2.Zero, template.Position);
        Assert.Equal(0, template.GetComponent<PhysicsBody2D>()!.Mass); // a template is outside every world
    }

    [Fact]
    public void A_second_boot_starts_with_empty_queues_and_no_contact_of_the_first_run()
    {
        var first = Box2D(floorIsTrigger: false);
        first.Box.AddComponent<Collision2DHandler>();
        first.Box.AddComponent<Trigger2DHandler>();
        Steps(3);
        var firstQueue = Collision2DMessageQueue.Instance;
        // The three records are left in the queue on purpose, so the second boot has something to
        // discard.
        Assert.Equal(3, firstQueue.Count);

        Runtime.Boot();
        Assert.NotSame(firstQueue, Collision2DMessageQueue.Instance);
        Assert.Equal(0, Collision2DMessageQueue.Instance.Count);
        // The same scene again: the new run's contact begins afresh and nothing of the old one ends in it.
        var second = Box2D(floorIsTrigger: false);
        second.Box.AddComponent<Collision2DHandler>();
        // Two steps must give an enter and a stay. A contact carried over from the first run would
        // show as a stray exit or as a stay without its enter.
        Steps(2);

        var records = Drain<CollisionReport2D, Collision2DMessageQueue>();
        Assert.Equal([PhysicsMessageType.CollisionEnter2D.id, PhysicsMessageType.CollisionStay2D.id], records.Select(r => r.MessageType));
        Assert.All(records, r => Assert.Equal(second.Box.InstanceId, r.InstanceId));
        Assert.All(records, r => Assert.Same(second.Other, r.Data.OtherShape));
        // The first run's trigger handler had a solid floor beneath it and the second run has no
        // such handler, so nothing may arrive here.
        Assert.Equal(0, Trigger2DMessageQueue.Instance.Count);
    }

    [Fact]
    public void An_object_taken_out_of_a_pool_and_put_back_between_two_steps_queues_an_exit_then_an_enter()
    {
        var setup = Box3D(floorIsTrigger: true);
        setup.Box.AddComponent<TriggerHandler>();
        Steps(2);

        // Switched off and on with no step in between, so the engine has to remember that the old
        // contact ended. The next step then queues its exit before the new enter.
        setup.Box.SetActive(false);
        setup.Box.SetActive(true);
        Steps(1);

        var records = Drain<Shape3D, TriggerMessageQueue>();
        Assert.Equal(
            [PhysicsMessageType.TriggerEnter.id, PhysicsMessageType.TriggerStay.id, PhysicsMessageType.TriggerExit.id, PhysicsMessageType.TriggerEnter.id],
            records.Select(r => r.MessageType));
        Assert.All(records, r => Assert.Same(setup.Other, r.Data));
    }

    [Fact]
    public void The_twelve_kinds_take_the_next_twelve_counter_values_in_order_at_first_use()
    {
        // A fresh copy of the framework has counters and kinds of its own, untouched by the other tests.
        var context = new AssemblyLoadContext("physics-kinds-" + Guid.NewGuid().ToString("N"), isCollectible: true);
        try
        {
            // The types of this second copy are not the ones compiled against here, so casts to
            // them would fail and all access below goes through reflection.
            var framework = context.LoadFromAssemblyPath(typeof(PhysicsMessageType).Assembly.Location);
            var counter = framework.GetType("Framework.Utilities.Utility")!.GetProperty("GUID")!;
            // Moves the counter away from its start, so kinds with fixed numbers could not pass by
            // chance.
            for (int i = 0; i < 5; i++) counter.GetValue(null);
            // Reading the counter takes a value. If this read gives 6, the kinds must be 7 to 18
            // and the read after them 19, which is next + 12.
            int next = (int)counter.GetValue(null)! + 1;

            var kinds = framework.GetType(typeof(PhysicsMessageType).FullName!)!;
            string[] order =
            [
                "TriggerEnter", "TriggerStay", "TriggerExit", "CollisionEnter", "CollisionStay", "CollisionExit",
                "TriggerEnter2D", "TriggerStay2D", "TriggerExit2D", "CollisionEnter2D", "CollisionStay2D", "CollisionExit2D",
            ];
            // The query is lazy: no field is read before the comparison below runs it. Reading the
            // first field sets up the kinds, so this happens after next is known and before the
            // counter is read again.
            var ids = order.Select(name =>
            {
                var identifier = kinds.GetField(name)!.GetValue(null)!;
                return (int)identifier.GetType().GetField("id")!.GetValue(identifier)!;
            });

            Assert.Equal(Enumerable.Range(next, 12), ids);
            Assert.Equal(next + 12, (int)counter.GetValue(null)!);
            // Ties the list above to the class: a public field added to the kinds fails here until
            // the list has it too.
            Assert.Equal(order.Length, kinds.GetFields().Length);
        }
        finally
        {
            // Runs when a check fails as well, so the second copy does not stay loaded for the
            // rest of the test run.
            context.Unload();
        }
    }
}
