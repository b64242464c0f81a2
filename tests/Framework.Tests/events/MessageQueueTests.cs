/*
 * Exercises the message queues: records come out in push order, carry the pushed object by
 * reference, and stay queued across scene loads. The probe queue and its two handlers give the
 * tests a small queue of their own, where a handler's Fire pushes its InstanceId, the data and its
 * static identifier into ProbeQueue.Instance. The constructor boots the runtime before each test,
 * and the counts that start at 0 depend on that. Later tests cover what a handler does with the
 * Behaviour on its object, and how MakeExist avoids adding a second handler.
 */
using Engine;
using Framework.Core;
using Framework.Core.MessageQueue;
using Framework.Utilities;

namespace Framework.Tests.Events;

public sealed class ProbeData
{
    public int Value;
}

/// <summary>
/// Passing itself as the second type argument gives this queue a static Instance of its own,
/// separate from that of the other queue types.
/// </summary>
public sealed class ProbeQueue : MessageQueue<ProbeData, ProbeQueue>;

public sealed class ProbeHandler : HandlerBase
{
    /// <summary>
    /// Differs from the other probe handler's 4, so a pulled record shows which of the two pushed
    /// it.
    /// </summary>
    public static readonly MessageIdentifier Identifier = new(2);

    /// <summary>
    /// InstanceId here is the one a handler exposes, which is the scene object's id and not the
    /// component's own.
    /// </summary>
    public void Fire(ProbeData data) => ProbeQueue.Instance.Push(InstanceId, data, Identifier);
}

public sealed class OtherProbeHandler : HandlerBase
{
    public static readonly MessageIdentifier Identifier = new(4);

    public void Fire(ProbeData data) => ProbeQueue.Instance.Push(InstanceId, data, Identifier);
}

public class MessageQueueTests
{
    public MessageQueueTests()
    {
        // xUnit builds the class anew for each test, so this boot runs every time and leaves no
        // records from the test before.
        Runtime.Boot();
        // Records_stay_across_scene_loads loads this scene by the same path, so the source must be
        // registered first.
        Scenes.RegisterSource("Scenes/Next.scene", () => new SceneTree { Objects = [new SceneNode { Name = "floor" }] });
    }

    /// <summary>
    /// Works through the generic base type, so one body checks any queue. Both records are pushed
    /// before the first pull, because a queue holding a single record could not show its order.
    /// </summary>
    private static void DrainsInPushOrder<TData, TQueue>(TData first, TData second)
        where TData : class
        where TQueue : MessageQueue<TData, TQueue>
    {
        var queue = MessageQueue<TData, TQueue>.Instance;
        Assert.Equal(0, queue.Count);
        Assert.Throws<InvalidOperationException>(() => queue.Pull());
        // The refused pull must leave the count at 0 and not take it below.
        Assert.Equal(0, queue.Count);

        // The two ids and the two types all differ (7 with 3, 8 with 5), so swapped fields or
        // swapped records would fail the checks below.
        queue.Push(7, first, new MessageIdentifier(3));
        queue.Push(8, second, new MessageIdentifier(5));
        Assert.Equal(2, queue.Count);

        var pulled = queue.Pull();
        Assert.Equal((7, 3), (pulled.InstanceId, pulled.MessageType));
        Assert.Same(first, pulled.Data);
        Assert.Equal(1, queue.Count);

        pulled = queue.Pull();
        Assert.Equal((8, 5), (pulled.InstanceId, pulled.MessageType));
        Assert.Same(second, pulled.Data);
        Assert.Equal(0, queue.Count);
        Assert.Throws<InvalidOperationException>(() => queue.Pull());
    }

    /// <summary>
    /// Each row wraps a call with its own type arguments in an Action, since a theory method cannot
    /// take the types from its data here. The "base" row pushes a derived PointerEventRecord
    /// second, so a queue must also hand back a subtype unchanged.
    /// </summary>
    public static TheoryData<string, Action> Queues => new()
    {
        { "pointer", () => DrainsInPushOrder<PointerEventRecord, PointerEventDataMessageQueue>(new(), new()) },
        { "base", () => DrainsInPushOrder<UiEventRecord, BaseEventDataMessageQueue>(new(), new PointerEventRecord()) },
        { "axis", () => DrainsInPushOrder<MoveEventRecord, AxisEventDataMessageQueue>(new(), new()) },
        { "widgets", () => DrainsInPushOrder<UIEventInfo, UIMessageQueue>(new(1, UIEventType.Slider), new(2, UIEventType.Button)) },
        { "probe", () => DrainsInPushOrder<ProbeData, ProbeQueue>(new(), new()) },
    };

    [Theory]
    [MemberData(nameof(Queues))]
    public void Records_come_out_in_push_order_and_an_empty_queue_refuses_a_pull(string queue, Action drain)
    {
        // The name only labels the row in the test output; the checks are in drain.
        Assert.NotEmpty(queue);
        drain();
    }

    [Fact]
    public void A_record_carries_the_pushed_object_itself()
    {
        var data = new ProbeData { Value = 1 };
        ProbeQueue.Instance.Push(1, data, ProbeHandler.Identifier);
        ProbeQueue.Instance.Push(1, data, ProbeHandler.Identifier);
        // Changed after both pushes: a queue that copied its data would still give 1 below.
        data.Value = 2;

        var first = ProbeQueue.Instance.Pull();
        Assert.Same(data, first.Data);
        Assert.Equal(2, first.Data.Value);
        Assert.Same(first.Data, ProbeQueue.Instance.Pull().Data);
    }

    [Fact]
    public void A_push_without_an_identifier_is_refused_and_queues_nothing()
    {
        Assert.Throws<ArgumentNullException>(() => ProbeQueue.Instance.Push(1, new ProbeData(), null!));
        // The refusal has to come before anything is stored, or a record without a type would be
        // left behind.
        Assert.Equal(0, ProbeQueue.Instance.Count);
    }

    [Fact]
    public void New_identifiers_take_the_next_counter_values()
    {
        // Reading GUID takes a counter value itself, so the next identifier gets the one after it.
        // If this read gives 10, the two new identifiers must be 11 and 12, while the explicit 6
        // is kept as given.
        int next = Utility.GUID + 1;
        Assert.Equal(next, new MessageIdentifier().id);
        Assert.Equal(next + 1, new MessageIdentifier().id);
        Assert.Equal(6, new MessageIdentifier(6).id);
    }

    [Fact]
    public void Records_stay_across_scene_loads()
    {
        var queue = ProbeQueue.Instance;
        Assert.Equal(typeof(ProbeQueue).FullName, queue.SceneObject.Name);
        queue.Push(1, new ProbeData(), ProbeHandler.Identifier);

        Scenes.Load("Scenes/Next.scene");

        // Instance must find the surviving queue again and not build a second, empty one.
        Assert.Same(queue, ProbeQueue.Instance);
        Assert.Equal(1, queue.Count);
    }

    [Fact]
    public void A_destroyed_queue_is_replaced_by_a_working_empty_one()
    {
        var first = ProbeQueue.Instance;
        first.Push(1, new ProbeData(), ProbeHandler.Identifier);

        // Destroys the object that holds the queue without telling the queue type, so Instance has
        // to notice that its stored queue is gone.
        EngineObject.DestroyAtOnce(first.SceneObject);
        var second = ProbeQueue.Instance;
        Assert.NotSame(first, second);
        Assert.False(second.IsDestroyed);
        Assert.True(second.SceneObject.IsKeptAcrossLoads);
        Assert.Equal(0, second.Count);

        var data = new ProbeData();
        second.Push(2, data, ProbeHandler.Identifier);
        // The second way to lose a queue, through its own static method. The record with id 2 must
        // go with it, so the pull below has to give 3.
        ProbeQueue.DestroySelf();
        var third = ProbeQueue.Instance;
        Assert.NotSame(second, third);
        Assert.Equal(0, third.Count);
        third.Push(3, data, ProbeHandler.Identifier);
        Assert.Equal(3, third.Pull().InstanceId);
    }

    [Fact]
    public void Handlers_on_one_object_push_the_objects_id_and_share_the_behaviour_their_first_push_added()
    {
        var go = new SceneObject("widget");
        var first = go.AddComponent<ProbeHandler>();
        var second = go.AddComponent<OtherProbeHandler>();
        Assert.Null(go.GetComponent<Behaviour>()); // settled at the first push, not when attached

        first.Fire(new ProbeData());
        second.Fire(new ProbeData());
        first.Fire(new ProbeData());

        // Three pushes from two handlers must leave one Behaviour: the first push adds it and the
        // later ones find it.
        Assert.Single(go.GetComponents<Behaviour>());
        var records = new[] { ProbeQueue.Instance.Pull(), ProbeQueue.Instance.Pull(), ProbeQueue.Instance.Pull() };
        Assert.Equal([go.InstanceId, go.InstanceId, go.InstanceId], records.Select(r => r.InstanceId));
        Assert.Equal([2, 4, 2], records.Select(r => r.MessageType));
        // The cast reaches the component's own id, which the handler's InstanceId does not return.
        Assert.NotEqual(first.InstanceId, ((EngineObject)first).InstanceId);
    }

    [Fact]
    public void A_handler_uses_the_objects_behaviour_and_replaces_a_destroyed_one()
    {
        var go = new SceneObject("widget");
        var placed = go.AddComponent<Behaviour>();
        var handler = go.AddComponent<ProbeHandler>();

        handler.Fire(new ProbeData());
        Assert.Same(placed, Assert.Single(go.GetComponents<Behaviour>()));

        // The next push must not rely on the destroyed Behaviour; it adds a new one and still
        // reports the object's id.
        EngineObject.DestroyAtOnce(placed);
        handler.Fire(new ProbeData());

        var replacement = Assert.Single(go.GetComponents<Behaviour>());
        Assert.NotSame(placed, replacement);
        Assert.Equal([go.InstanceId, go.InstanceId], new[] { ProbeQueue.Instance.Pull(), ProbeQueue.Instance.Pull() }.Select(r => r.InstanceId));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void MakeExist_leaves_one_handler_and_one_behaviour(bool hasHandler, bool hasBehaviour)
    {
        var go = new SceneObject("widget");
        if (hasBehaviour) go.AddComponent<Behaviour>();
        if (hasHandler) go.AddComponent<ProbeHandler>();

        go.MakeExist<ProbeHandler>();
        go.MakeExist<ProbeHandler>();

        Assert.Single(go.GetComponents<ProbeHandler>());
        // MakeExist adds a Behaviour along with a handler it creates. With a handler already there
        // it adds nothing, so that case without a Behaviour stays at 0; a Behaviour placed
        // beforehand is reused and the count stays 1.
        Assert.Equal(hasBehaviour ? 1 : hasHandler ? 0 : 1, go.GetComponents<Behaviour>().Length);
    }

    [Fact]
    public void MakeExist_replaces_a_destroyed_handler()
    {
        var go = new SceneObject("widget");
        var gone = go.AddComponent<ProbeHandler>();
        // After this the object has neither a live handler nor a Behaviour, so MakeExist has to
        // add both.
        EngineObject.DestroyAtOnce(gone);

        go.MakeExist<ProbeHandler>();

        Assert.NotSame(gone, Assert.Single(go.GetComponents<ProbeHandler>()));
        Assert.Single(go.GetComponents<Behaviour>());
    }
}
