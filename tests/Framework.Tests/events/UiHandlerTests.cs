/*
 * Drives the UI with scripted input or direct widget changes and checks which records the handlers
 * push. The constructor boots the runtime and makes a canvas; Panel puts objects on it, At finds
 * where to point, Play runs frames until the script is used up, and the queues are then read.
 * Tests that point at panels step one frame after placing them, before asking for positions. The
 * first tests cover the pointer, selection and key handlers; the rest cover the widget handlers,
 * which MakeExist attaches and which must stop listening when destroyed.
 */
using System.Numerics;
using Engine;
using Framework.Core.MessageQueue;

namespace Framework.Tests.Events;

public class UiHandlerTests : IDisposable
{
    private readonly LogCapture _log;
    private readonly UiCanvas _canvas;

    public UiHandlerTests()
    {
        Runtime.Boot();
        // Created after Boot, so messages logged while booting are not captured.
        _log = new LogCapture();
        // A fixed size keeps the panel positions the same on any machine.
        Screen.SetSize(750, 1334);
        _canvas = new SceneObject("canvas").AddComponent<UiCanvas>();
    }

    public void Dispose() => _log.Dispose();

    /// <summary>
    /// The anchor (0.5, 0.5) measures the position from the middle of the parent, which is the
    /// canvas when none is given.
    /// </summary>
    private UiRect Panel(string name, Vector2 position, Vector2 size, Component? parent = null)
    {
        var obj = new SceneObject(name);
        obj.SetParent((parent ?? _canvas).SceneObject);
        obj.AddComponent<UiImage>();
        return obj.AddComponent<UiRect>().Place(new Vector2(0.5f, 0.5f), position, size);
    }

    /// <summary>
    /// Converts the centre from layout space to the space that scripted pointer positions use.
    /// </summary>
    private static Vector2 At(UiRect rect) => UiLayout.ToDrawSpace(rect.Rect.Center);

    /// <summary>
    /// Runs frames of 1/60 second until the script is used up. The limit of 200 frames, a little
    /// over 3 seconds, ends the loop if some input is never taken; the checks after it then fail
    /// and the test does not hang.
    /// </summary>
    private static void Play(ScriptedInput input)
    {
        input.Install();
        for (int guard = 0; input.Pending > 0 && guard < 200; guard++) Runtime.Step(1 / 60f);
    }

    /// <summary>
    /// Keeps just the message numbers, and is also called for its side effect of emptying a queue.
    /// </summary>
    private static List<int> Drain<TData, TQueue>() where TQueue : MessageQueue<TData, TQueue>
    {
        var queue = MessageQueue<TData, TQueue>.Instance;
        var types = new List<int>();
        while (queue.Count > 0) types.Add(queue.Pull().MessageType);
        return types;
    }

    // How each handler is reached: a press-release on "a" (which also selects it, when it has a selection
    // receiver), a drag from "a" to "b", the wheel over "a", and keys while "a" is selected. "a" carries the handler under test (and a drag handler for the drag
    // family, whose records are then left out); "b" carries a drop handler only for the drop row.
    public static TheoryData<Type, string, string, int> Handlers => new()
    {
        { typeof(PointerEnterHandler), "move over", "pointer", 0 },
        { typeof(PointerExitHandler), "move over and away", "pointer", 1 },
        { typeof(PointerDownHandler), "click", "pointer", 2 },
        { typeof(PointerUpHandler), "click", "pointer", 3 },
        { typeof(PointerClickHandler), "click", "pointer", 4 },
        { typeof(DragHandler), "drag", "pointer", 5 },
        { typeof(DropHandler), "drag onto b", "pointer", 6 },
        { typeof(ScrollHandler), "wheel", "pointer", 7 },
        { typeof(UpdateSelectedHandler), "frames while selected", "base", 8 },
        { typeof(SelectHandler), "click", "base", 9 },
        { typeof(DeselectHandler), "select then click away", "base", 10 },
        { typeof(MoveHandler), "arrow", "axis", 11 },
        { typeof(InitializePotentialDragHandler), "drag", "pointer", 12 },
        { typeof(BeginDragHandler), "drag", "pointer", 13 },
        { typeof(EndDragHandler), "drag", "pointer", 14 },
        { typeof(SubmitHandler), "enter", "base", 15 },
        { typeof(CancelHandler), "escape", "base", 16 },
    };

    /// <summary>
    /// One test body serves all rows: it adds the handler by type, plays the gesture that should
    /// reach it, and expects records with its number in its own queue and nothing in the other two.
    /// </summary>
    [Theory]
    [MemberData(nameof(Handlers))]
    public void EachPointerHandlerQueuesItsNotificationWithItsNumber(Type handler, string how, string queue, int number)
    {
        var a = Panel("a", new Vector2(-150, 0), new Vector2(200, 100));
        // The centres are 300 apart and the panels 200 wide, so they do not overlap and a drag
        // between them has a clear start and end.
        var b = Panel("b", new Vector2(150, 0), new Vector2(200, 100));
        // A drop is reported to the object under the released pointer, so in that row the tested
        // handler goes on b.
        var target = how == "drag onto b" ? b : a;
        target.SceneObject.AddComponent(handler);
        // The drag has to start on something that handles drags, so a gets a drag handler; its
        // records are taken out again further down.
        if (how == "drag onto b") a.SceneObject.AddComponent<DragHandler>();
        // Lets the new panels be laid out before At reads their rectangles.
        Runtime.Step(1 / 60f);
        var input = new ScriptedInput();
        switch (how)
        {
            case "move over": input.MoveTo(At(a)).Next(); break;
            // The point (1, 1) is in the corner of the screen, away from both panels, so the
            // pointer leaves a.
            case "move over and away": input.MoveTo(At(a)).Next().MoveTo(Vector2.One).Next(); break;
            case "click": input.Click(At(a)); break;
            case "drag" or "drag onto b": input.Drag(At(a), At(b), 3); break;
            case "wheel": input.MoveTo(At(a)).Next().Wheel(1).Next(); break;
            // No input at all: two frames pass while a stays selected, and that alone must bring
            // records.
            case "frames while selected": UiEvents.SetSelected(a.SceneObject); input.Wait(2); break;
            case "select then click away": UiEvents.SetSelected(a.SceneObject); input.Click(Vector2.One); break;
            default:
                UiEvents.SetSelected(a.SceneObject);
                // The last arm only completes the switch; the table's remaining gestures are the
                // three named ones.
                input.Tap(how switch { "arrow" => Key.Right, "enter" => Key.Enter, "escape" => Key.Escape, _ => Key.None });
                break;
        }
        // Discards what setting the selection or the first frame may have queued, so the checks
        // count the played input alone.
        Drain<PointerEventRecord, PointerEventDataMessageQueue>();
        Drain<UiEventRecord, BaseEventDataMessageQueue>();
        Drain<MoveEventRecord, AxisEventDataMessageQueue>();

        Play(input);

        var pointer = Drain<PointerEventRecord, PointerEventDataMessageQueue>();
        var based = Drain<UiEventRecord, BaseEventDataMessageQueue>();
        var axis = Drain<MoveEventRecord, AxisEventDataMessageQueue>();
        if (how == "drag onto b") pointer.RemoveAll(n => n == DragHandler.Identifier.id);
        // Splits the three lists into the queue the row names and the two that must stay empty.
        var (mine, others) = queue switch
        {
            "pointer" => (pointer, based.Concat(axis)),
            "base" => (based, pointer.Concat(axis)),
            _ => (axis, pointer.Concat(based)),
        };
        // Needed because Assert.All passes on an empty list. The exact count is left open, since a
        // drag or a selection lasting several frames can queue more than one record.
        Assert.NotEmpty(mine);
        Assert.All(mine, n => Assert.Equal(number, n));
        Assert.Empty(others);
    }

    /// <summary>
    /// Two handlers on one object come first, then the same handler type on two objects.
    /// </summary>
    [Fact]
    public void DownAndClickLandInOrderWithTheObjectsIdAndOneIdentifierServesEveryInstance()
    {
        var button = Panel("button", Vector2.Zero, new Vector2(200, 100));
        button.SceneObject.AddComponent<PointerDownHandler>();
        button.SceneObject.AddComponent<PointerClickHandler>();
        var first = Panel("first", new Vector2(0, 300), new Vector2(100, 100)).SceneObject.AddComponent<DragHandler>();
        var second = Panel("second", new Vector2(0, -300), new Vector2(100, 100)).SceneObject.AddComponent<DragHandler>();
        Runtime.Step(1 / 60f);

        Play(new ScriptedInput().Click(At(button)));

        var queue = PointerEventDataMessageQueue.Instance;
        // The queue keeps the order of events, so the press (2) comes out before the click (4).
        var down = queue.Pull();
        var click = queue.Pull();
        Assert.Equal((2, 4), (down.MessageType, click.MessageType));
        Assert.Equal((button.SceneObject.InstanceId, button.SceneObject.InstanceId), (down.InstanceId, click.InstanceId));
        Assert.Same(UiEvents.Pointer(MouseButton.Left), click.Data); // the event system's own record
        Assert.Equal(0, queue.Count);

        Play(new ScriptedInput().Drag(At(first.SceneObject.GetComponent<UiRect>()!), Vector2.One, 2)
            .Drag(At(second.SceneObject.GetComponent<UiRect>()!), Vector2.One, 2));
        var records = new List<EventInfo<PointerEventRecord>>();
        while (queue.Count > 0) records.Add(queue.Pull());
        // Distinct keeps the order of first appearance, so this shows both that the two objects
        // queued records and that the first drag came first.
        Assert.Equal([first.SceneObject.InstanceId, second.SceneObject.InstanceId], records.Select(r => r.InstanceId).Distinct());
        // Both drag handlers push number 5, so only the object id tells their records apart.
        Assert.All(records, r => Assert.Equal(5, r.MessageType));
    }

    /// <summary>
    /// The handler fills one data object again for each change. All three records point to it, so
    /// reading them after the changes gives 0.9 three times, and 0.2 and 0.5 can no longer be seen.
    /// </summary>
    [Fact]
    public void ASliderMovedThreeTimesGivesThreeRecordsSharingOneDataWithTheThirdValue()
    {
        var slider = Panel("slider", Vector2.Zero, new Vector2(400, 40)).SceneObject.AddComponent<UiSlider>();
        SliderHandler.MakeExist(slider);

        slider.Value = 0.2f;
        slider.Value = 0.5f;
        slider.Value = 0.9f;

        // Nothing is pulled before all three changes are made, which is what makes the sharing
        // visible.
        var queue = UIMessageQueue.Instance;
        var records = new[] { queue.Pull(), queue.Pull(), queue.Pull() };
        Assert.Equal(0, queue.Count);
        Assert.All(records, r => Assert.Same(records[0].Data, r.Data));
        Assert.All(records, r => Assert.Equal((3, slider.SceneObject.InstanceId), (r.MessageType, r.InstanceId)));
        Assert.Equal(0.9f, records[0].Data.floatValue);
        Assert.Equal(UIEventType.Slider, records[0].Data.type);
        Assert.Equal(slider.SceneObject.InstanceId, records[0].Data.instanceId);
    }

    [Fact]
    public void AnInputFieldGivesFiveFiveSixWithTypeFiveAndTheFinalText()
    {
        var field = Panel("field", Vector2.Zero, new Vector2(400, 60)).SceneObject.AddComponent<UiInputField>();
        // Never typed into; it is here so that two handlers' submit identifiers can be compared at
        // the end.
        var other = Panel("other", new Vector2(0, -300), new Vector2(400, 60)).SceneObject.AddComponent<UiInputField>();
        InputFieldHandler.MakeExist(field);
        InputFieldHandler.MakeExist(other);
        Runtime.Step(1 / 60f);

        // The click gives the field the input focus. Each character arrives in a frame of its own
        // and so makes its own change record (5, 5), and Enter ends the edit (6).
        Play(new ScriptedInput().Click(At(field.Rect!)).Type("你").Next().Type("好").Next().Tap(Key.Enter));

        var queue = UIMessageQueue.Instance;
        var records = new List<EventInfo<UIEventInfo>>();
        while (queue.Count > 0) records.Add(queue.Pull());
        Assert.Equal([5, 5, 6], records.Select(r => r.MessageType));
        Assert.All(records, r => Assert.Same(records[0].Data, r.Data));
        // The submit record shares the data as well, so it too shows the InputValue type and the
        // final text.
        Assert.Equal((UIEventType.InputValue, "你好"), (records[0].Data.type, records[0].Data.stringValue));
        // Reflection is needed because the field is not public. Asking for instance fields alone
        // also proves that each handler has its own identifier object, unlike the static ones of
        // the pointer handlers; both still have the number 6.
        var submits = new[] { field, other }.Select(f => typeof(InputFieldHandler)
            .GetField("IdentifierSubmit", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!
            .GetValue(f.GetComponent<InputFieldHandler>())).Cast<MessageIdentifier>().ToArray();
        Assert.NotSame(submits[0], submits[1]);
        Assert.All(submits, s => Assert.Equal(6, s.id));
    }

    [Fact]
    public void MakeExistTwiceLeavesOneHandlerAndOneListenerAndAButtonRecordKeepsItsValuesUntouched()
    {
        var button = Panel("button", Vector2.Zero, new Vector2(200, 100)).SceneObject.AddComponent<UiButton>();

        ButtonHandler.MakeExist(button);
        // The second call must find the handler already there. A second listener would turn one
        // click into two records.
        ButtonHandler.MakeExist(button);

        Assert.Single(button.SceneObject.GetComponents<ButtonHandler>());
        Assert.Equal(1, button.Clicked.Count);
        button.Click();
        var record = UIMessageQueue.Instance.Pull();
        // A click has no value to carry, so the value fields must still have their defaults.
        Assert.Equal((1, UIEventType.Button, false, 0f, null, 0, Vector2.Zero), (record.MessageType, record.Data.type,
            record.Data.boolValue, record.Data.floatValue, record.Data.stringValue, record.Data.intValue, record.Data.vec2Value));
        Assert.Equal(0, UIMessageQueue.Instance.Count);
    }

    [Fact]
    public void DestroyingTheHandlerStopsTheRecordsAndALaterMakeExistListensOnce()
    {
        var toggle = Panel("toggle", Vector2.Zero, new Vector2(80, 80)).SceneObject.AddComponent<UiToggle>();
        ToggleHandler.MakeExist(toggle);
        toggle.IsOn = true;
        Assert.Equal(1, UIMessageQueue.Instance.Count);

        // Destroying the handler must also take its listener off the toggle, which the change to
        // false then tests.
        EngineObject.DestroyAtOnce(toggle.GetComponent<ToggleHandler>()!);
        toggle.IsOn = false;
        Assert.Equal(1, UIMessageQueue.Instance.Count);
        Assert.Equal(0, toggle.ValueChanged.Count);

        ToggleHandler.MakeExist(toggle);
        // The toggle was set to false in between, so this is a real change again and adds exactly
        // one record.
        toggle.IsOn = true;
        Assert.Equal(2, UIMessageQueue.Instance.Count);
        // Takes out the record from before the handler was destroyed; the one checked next comes
        // from the new handler.
        UIMessageQueue.Instance.Pull();
        Assert.True(UIMessageQueue.Instance.Pull().Data.boolValue);
    }

    /// <summary>
    /// These names select the cases in Wire. "scroll view" has no case of its own there and is
    /// served by the default.
    /// </summary>
    public static TheoryData<string> WidgetKinds => new() { "button", "toggle", "slider", "scrollbar", "input field", "drop-down", "scroll view" };

    [Theory]
    [MemberData(nameof(WidgetKinds))]
    public void EveryWidgetHandlerLetsGoOfItsWidgetWhenDestroyedAndAgainListensOnce(string kind)
    {
        var obj = Panel(kind, Vector2.Zero, new Vector2(200, 100)).SceneObject;
        var (listeners, raise, makeExist) = Wire(obj, kind);
        // The input field's handler listens to two events, value changed and edit ended, and Wire
        // raises both. Its counts thus run 2 records, then 0 listeners with still 2 records, then
        // 2 listeners with 4 records.
        int perEvent = kind == "input field" ? 2 : 1;
        makeExist();
        raise();
        Assert.Equal(perEvent, UIMessageQueue.Instance.Count);

        // Looks the handler up by its base type, so the test need not know which one the kind
        // uses.
        EngineObject.DestroyAtOnce(obj.GetComponent<HandlerBase>()!);
        // The widget is still there and raises its events, but no one may be listening.
        raise();
        Assert.Equal((0, perEvent), (listeners(), UIMessageQueue.Instance.Count));

        makeExist();
        raise();
        Assert.Equal((perEvent, 2 * perEvent), (listeners(), UIMessageQueue.Instance.Count));
    }

    // The widget of a kind on the object: a count of its listeners, a way to raise its events, and its handler's MakeExist.
    private static (Func<int> Listeners, Action Raise, Action MakeExist) Wire(SceneObject obj, string kind)
    {
        // The results are closures over the new widget, so the listener count is read afresh at
        // each call and not fixed when Wire returns.
        switch (kind)
        {
            case "button":
                var b = obj.AddComponent<UiButton>();
                // Invokes the event itself, with no pointer input or change of value, so raising
                // it twice in a row works the same for all kinds.
                return (() => b.Clicked.Count, () => b.Clicked.Invoke(), () => ButtonHandler.MakeExist(b));
            case "toggle":
                var t = obj.AddComponent<UiToggle>();
                return (() => t.ValueChanged.Count, () => t.ValueChanged.Invoke(true), () => ToggleHandler.MakeExist(t));
            case "slider":
                var s = obj.AddComponent<UiSlider>();
                return (() => s.ValueChanged.Count, () => s.ValueChanged.Invoke(0.5f), () => SliderHandler.MakeExist(s));
            case "scrollbar":
                var bar = obj.AddComponent<UiScrollbar>();
                return (() => bar.ValueChanged.Count, () => bar.ValueChanged.Invoke(0.5f), () => ScrollbarHandler.MakeExist(bar));
            case "input field":
                var f = obj.AddComponent<UiInputField>();
                // Adds up the listeners of both events and raises both, which is why this kind
                // counts 2 where the others count 1.
                return (() => f.ValueChanged.Count + f.EditEnded.Count, () => { f.ValueChanged.Invoke("a"); f.EditEnded.Invoke("a"); }, () => InputFieldHandler.MakeExist(f));
            case "drop-down":
                var d = obj.AddComponent<UiDropdown>();
                return (() => d.ValueChanged.Count, () => d.ValueChanged.Invoke(1), () => DropdownHandler.MakeExist(d));
            default:
                var v = obj.AddComponent<UiScrollView>();
                return (() => v.ValueChanged.Count, () => v.ValueChanged.Invoke(Vector2.One), () => ScrollRectHandler.MakeExist(v));
        }
    }

    public static TheoryData<Type> WidgetHandlers => new()
    {
        typeof(ButtonHandler), typeof(ToggleHandler), typeof(SliderHandler), typeof(ScrollbarHandler),
        typeof(InputFieldHandler), typeof(DropdownHandler), typeof(ScrollRectHandler),
    };

    /// <summary>
    /// Adds each widget handler to an object without the widget it needs. That must end in a logged
    /// error naming the object, not in an exception that reaches the caller.
    /// </summary>
    [Theory]
    [MemberData(nameof(WidgetHandlers))]
    public void AHandlerWithoutItsWidgetLogsAndPushesNothing(Type handler)
    {
        var bare = new SceneObject("bare");

        var added = bare.AddComponent(handler);

        Assert.NotNull(added); // the failed wake is logged; the component is still returned
        Assert.Contains(_log.Messages(LogLevel.Error), m => m.Contains("needs a") && m.Contains("'bare'"));
        // The handler is destroyed without ever having had a widget, and that must not throw or
        // queue anything either.
        EngineObject.DestroyAtOnce(bare);
        Assert.Equal(0, UIMessageQueue.Instance.Count);
    }

    [Fact]
    public void TheOtherWidgetsPushTheirValues()
    {
        var dropdown = Panel("dropdown", new Vector2(0, 300), new Vector2(300, 60)).SceneObject.AddComponent<UiDropdown>();
        // Two options make index 1 a valid choice for the change below.
        dropdown.Options = [new("一"), new("二")];
        DropdownHandler.MakeExist(dropdown);
        var bar = Panel("bar", new Vector2(0, 0), new Vector2(40, 400)).SceneObject.AddComponent<UiScrollbar>();
        ScrollbarHandler.MakeExist(bar);
        var view = Panel("view", new Vector2(0, -300), new Vector2(200, 200)).SceneObject.AddComponent<UiScrollView>();
        var content = new SceneObject("content");
        content.SetParent(view.SceneObject);
        // The content is 400 by 400 in a view of 200 by 200, which leaves 200 to scroll in both
        // directions. Without that room the normalized position could not be set to the middle.
        view.Content = content.AddComponent<UiRect>().Place(new Vector2(0, 1), Vector2.Zero, new Vector2(400, 400), new Vector2(0, 1));
        ScrollRectHandler.MakeExist(view);
        // Lays out the view and its content before the scroll position is set.
        Runtime.Step(1 / 60f);

        dropdown.Value = 1;
        bar.Value = 0.75f;
        view.NormalizedPosition = new Vector2(0.5f, 0.5f);

        var queue = UIMessageQueue.Instance;
        // Tuple elements are evaluated from left to right, so the pulls follow the order of the
        // three changes: drop-down, scrollbar, scroll view.
        var (d, s, v) = (queue.Pull(), queue.Pull(), queue.Pull());
        Assert.Equal((7, 1), (d.MessageType, d.Data.intValue));
        Assert.Equal((4, 0.75f), (s.MessageType, s.Data.floatValue));
        Assert.Equal(8, v.MessageType);
        // Compared to three decimals, which leaves room for float rounding in the scroll position.
        Assert.Equal(0.5f, v.Data.vec2Value.X, 3);
        Assert.Equal(0.5f, v.Data.vec2Value.Y, 3);
    }
}
