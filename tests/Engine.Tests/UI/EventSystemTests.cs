/*
 * Drives the UI event system with scripted mouse and key input and compares the notifications it
 * sends, in order. Each test starts with one canvas and two panels, "a" on the left and "b" on the
 * right, that carry AllReceivers. Those components write to a single static journal, so the order
 * across objects can be seen as well. ScriptedInput is split into frames by Next, Frames plays it,
 * and Take hands out the journal and empties it for the next check.
 */
using System.Numerics;

namespace Engine.Tests.UI;

/// <summary>Notes every notification it receives as "object:Kind" in one journal.</summary>
public sealed class AllReceivers : Component, IUiPointerEnter, IUiPointerExit, IUiPointerDown, IUiPointerUp, IUiPointerClick, IUiDrag,
    IUiDrop, IUiScroll, IUiSelect, IUiDeselect, IUiMove, IUiPotentialDrag, IUiBeginDrag, IUiEndDrag, IUiSubmit, IUiCancel
{
    /// <summary>
    /// Static, so that entries of different objects fall into one sequence. It outlives a test and
    /// has to be cleared before each one.
    /// </summary>
    public static readonly List<string> Journal = [];

    private void Note(string what) => Journal.Add($"{SceneObject.Name}:{what}");

    public void PointerEnter(PointerEventRecord e) => Note("Enter");
    public void PointerExit(PointerEventRecord e) => Note("Exit");
    public void PointerDown(PointerEventRecord e) => Note("Down");
    public void PointerUp(PointerEventRecord e) => Note("Up");
    /// <summary>
    /// The click count is part of the entry, so a double click shows as Click1 and then Click2.
    /// </summary>
    public void PointerClick(PointerEventRecord e) => Note($"Click{e.ClickCount}");
    public void Drag(PointerEventRecord e) => Note("Drag");
    public void Drop(PointerEventRecord e) => Note("Drop");
    public void Scroll(PointerEventRecord e) => Note($"Scroll{e.ScrollDelta.Y}");
    public void Select(UiEventRecord e) => Note("Select");
    public void Deselect(UiEventRecord e) => Note("Deselect");
    public void Move(MoveEventRecord e) => Note($"Move{e.Direction}");
    public void PotentialDrag(PointerEventRecord e) => Note("PotentialDrag");
    public void BeginDrag(PointerEventRecord e) => Note("BeginDrag");
    public void EndDrag(PointerEventRecord e) => Note("EndDrag");
    public void Submit(UiEventRecord e) => Note("Submit");
    public void Cancel(UiEventRecord e) => Note("Cancel");

    /// <summary>
    /// Returns a copy and clears the journal, so the next Take holds only what came after this one.
    /// </summary>
    public static string[] Take()
    {
        var entries = Journal.ToArray();
        Journal.Clear();
        return entries;
    }
}

/// <summary>Press, release and click only, noted in the journal of <see cref="AllReceivers"/>.</summary>
public sealed class PressOnly : Component, IUiPointerDown, IUiPointerUp, IUiPointerClick
{
    public void PointerDown(PointerEventRecord e) => AllReceivers.Journal.Add($"{SceneObject.Name}:Down");
    public void PointerUp(PointerEventRecord e) => AllReceivers.Journal.Add($"{SceneObject.Name}:Up");
    public void PointerClick(PointerEventRecord e) => AllReceivers.Journal.Add($"{SceneObject.Name}:Click{e.ClickCount}");
}

/// <summary>Only clicks: a parent that takes the clicks of children without receivers.</summary>
public sealed class ClickOnly : Component, IUiPointerClick
{
    public int Clicks;

    public void PointerClick(PointerEventRecord e) => Clicks++;
}

public class EventSystemTests : UiTest
{
    private readonly UiCanvas _canvas;
    private readonly UiRect _a;
    private readonly UiRect _b;

    public EventSystemTests()
    {
        // Entries left by an earlier test would otherwise show up in the first Take.
        AllReceivers.Journal.Clear();
        _canvas = Canvas();
        // Both panels are 200 wide and centred 150 left and right of the middle, which leaves a
        // gap of 100 between them.
        _a = Panel(_canvas, "a", new Vector2(0.5f, 0.5f), new Vector2(-150, 0), new Vector2(200, 100));
        _b = Panel(_canvas, "b", new Vector2(0.5f, 0.5f), new Vector2(150, 0), new Vector2(200, 100));
        _a.SceneObject.AddComponent<AllReceivers>();
        _b.SceneObject.AddComponent<AllReceivers>();
        // The tests aim at the panels' rectangles, so these must be worked out before any pointer
        // position is taken from them.
        UiLayout.Refresh();
    }

    [Fact]
    public void PressThenReleaseOverTheSameObjectClicks()
    {
        Frames(new ScriptedInput().MoveTo(At(_a)).Next().Press().Next().Release().Next().MoveTo(new Vector2(1, 1)).Next());

        // The selection comes between the press and the possible drag, and the click follows the
        // release. The last move, to the corner, only causes the exit.
        Assert.Equal(["a:Enter", "a:Down", "a:Select", "a:PotentialDrag", "a:Up", "a:Click1", "a:Exit"], AllReceivers.Take());
        // Leaving the object does not deselect it.
        Assert.Same(_a.SceneObject, UiEvents.Selected);
        var pointer = UiEvents.Pointer(MouseButton.Left);
        Assert.Equal(-1, pointer.PointerId);
        Assert.Null(pointer.Target);
        Assert.Empty(pointer.Hovered);
    }

    [Fact]
    public void HoverLeavesFromTheDeepestObjectUpAndADestroyedTargetLeavesItsParentsHovered()
    {
        // P holds X and Y, above "a" and "b".
        var p = Panel(_canvas, "P", new Vector2(0.5f, 0.5f), new Vector2(0, 400), new Vector2(400, 200));
        var x = Panel(p, "X", new Vector2(0.5f, 0.5f), new Vector2(-100, 0), new Vector2(100, 100));
        var y = Panel(p, "Y", new Vector2(0.5f, 0.5f), new Vector2(100, 0), new Vector2(100, 100));
        foreach (var r in new[] { p, x, y }) r.SceneObject.AddComponent<AllReceivers>();
        UiLayout.Refresh();

        Frames(new ScriptedInput().MoveTo(At(x)).Next().MoveTo(At(y)).Next().MoveTo(At(_a)).Next());
        // From X to Y the shared parent P gets nothing, because it is hovered before and after.
        // Leaving both for "a" exits Y first and then P.
        Assert.Equal(["X:Enter", "P:Enter", "X:Exit", "Y:Enter", "Y:Exit", "P:Exit", "a:Enter"], AllReceivers.Take());

        Frames(new ScriptedInput().MoveTo(At(x)).Next());
        AllReceivers.Journal.Clear();
        EngineObject.DestroyAtOnce(x.SceneObject); // under the pointer: P is hit now
        Frames(new ScriptedInput().Wait(1).MoveTo(At(y)).Next());
        Assert.Equal(["Y:Enter"], AllReceivers.Take()); // P stayed hovered: neither an exit nor a second enter
        // The chain runs from the deepest object up to the canvas, which is listed although it has
        // no receiver.
        Assert.Equal([y.SceneObject, p.SceneObject, _canvas.SceneObject], UiEvents.Pointer(MouseButton.Left).Hovered);
    }

    [Fact]
    public void EveryButtonsRecordNamesTheObjectUnderThePointer()
    {
        Frames(new ScriptedInput().Click(At(_b), MouseButton.Right));

        Assert.Equal(["b:Enter", "b:Down", "b:Select", "b:PotentialDrag", "b:Up", "b:Click1"], AllReceivers.Take());
        // Only the right button was used, yet the records of the other buttons also name the
        // object under the pointer.
        Assert.All(new[] { MouseButton.Left, MouseButton.Right, MouseButton.Middle }, button => Assert.Same(_b.SceneObject, UiEvents.Pointer(button).Target));
    }

    [Fact]
    public void ADragBeginsPastTheThresholdAndEndsWithDropInsteadOfClick()
    {
        var from = At(_a);
        Frames(new ScriptedInput().MoveTo(from).Next().Press().Next()
            .MoveTo(from + new Vector2(9, 0)).Next()          // under the 10-unit threshold: no drag yet
            .MoveTo(from + new Vector2(12, 0)).Next()
            .MoveTo(At(_b)).Next().Release().Next());

        // The move by 9 leaves no entry; the one by 12 gives BeginDrag and Drag in the same frame.
        // Over "b" the drag still goes to "a", while the drop goes to "b". Up is sent before the
        // drop, and no click follows.
        Assert.Equal([
            "a:Enter", "a:Down", "a:Select", "a:PotentialDrag",
            "a:BeginDrag", "a:Drag",
            "a:Exit", "b:Enter", "a:Drag",
            "a:Up", "b:Drop", "a:EndDrag",
        ], AllReceivers.Take());
    }

    [Fact]
    public void ADragTakenOverByAParentReleasesThePressedChildAndNeverClicksIt()
    {
        var child = Panel(_a, "child", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 60));
        child.SceneObject.AddComponent<PressOnly>();
        UiLayout.Refresh();
        var from = At(child);

        // Away and back over the child before the release: the drag still ends as a drop on "a", not a click.
        Frames(new ScriptedInput().MoveTo(from).Next().Press().Next().MoveTo(from + new Vector2(30, 0)).Next().MoveTo(from).Next().Release().Next());

        // The child has no drag receiver, so the drag belongs to "a". As it begins, the child gets
        // its Up at once, and the real release sends it neither a second Up nor a click.
        Assert.Equal(["a:Enter", "child:Down", "a:Select", "a:PotentialDrag", "a:BeginDrag", "child:Up", "a:Drag", "a:Drag", "a:Drop", "a:EndDrag"],
            AllReceivers.Take());
    }

    [Fact]
    public void PressingElsewhereDeselectsFirstAndMultipleClicksCount()
    {
        Frames(new ScriptedInput().Click(At(_a)).Click(At(_b)).Press().Next().Release().Next());

        var entries = AllReceivers.Take();
        // The old selection is dropped before the new press is reported. The second press on "b"
        // brings no Select, as "b" is selected already, and it counts as click 2 because it
        // follows quickly. SkipWhile leaves out the first click on "a".
        Assert.Equal(["a:Exit", "b:Enter", "a:Deselect", "b:Down", "b:Select", "b:PotentialDrag", "b:Up", "b:Click1",
            "b:Down", "b:PotentialDrag", "b:Up", "b:Click2"], entries.SkipWhile(e => e != "a:Exit"));
    }

    [Fact]
    public void TheTopMostGraphicIsHitAndClicksBubbleToTheFirstReceiver()
    {
        // The higher sort order puts this canvas in front of the one with "a" and "b".
        var high = Canvas("high", sortOrder: 1);
        var cover = Panel(high, "cover", new Vector2(0.5f, 0.5f), new Vector2(-150, 0), new Vector2(50, 50));
        var parent = cover.SceneObject.AddComponent<ClickOnly>();
        // The label lies over the middle of the cover, which is also the middle of "a", so a click
        // at that point meets all three.
        var label = Box(cover, "label", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(40, 40));
        label.SceneObject.AddComponent<UiImage>();
        var passThrough = Panel(high, "glass", new Vector2(0.5f, 0.5f), new Vector2(150, 0), new Vector2(200, 100));
        passThrough.SceneObject.GetComponent<UiImage>()!.HitTarget = false;
        UiLayout.Refresh();

        var hits = new List<UiHit>();
        UiEvents.HitTest(_a.Rect.Center, hits);
        // Hits are listed from front to back: the child before its parent, and the higher canvas
        // before the lower.
        Assert.Equal(["label", "cover", "a"], hits.Select(h => h.Object!.Name));

        Frames(new ScriptedInput().Click(At(_a)).Click(At(_b)));

        Assert.Equal(1, parent.Clicks);                     // the label has no receiver: its parent takes the click
        Assert.DoesNotContain("a:Click1", AllReceivers.Journal);
        Assert.Contains("b:Click1", AllReceivers.Journal);  // the glass lets the pointer through
    }

    [Fact]
    public void ClippedGraphicsAreNotHitOutsideTheirClip()
    {
        _canvas.SceneObject.AddComponent<UiClip>(); // clips the children to the screen
        var outside = Panel(_a, "outside", new Vector2(0, 0), new Vector2(-500, 0), new Vector2(100, 100));
        UiLayout.Refresh();
        var hits = new List<UiHit>();

        // 40 right of the centre is still inside the panel, which is 100 wide, so only the clip
        // can keep it from being hit.
        UiEvents.HitTest(outside.Rect.Center + new Vector2(40, 0), hits);
        Assert.Empty(hits);
        // Guards the setup: the tested point must really lie off the screen, or the empty list
        // would prove nothing.
        Assert.True(outside.Rect.Center.X + 40 < 0);
    }

    [Fact]
    public void KeysGoToTheSelection()
    {
        UiEvents.SetSelected(_a.SceneObject);
        // Setting the selection notes a Select, which is not part of this check.
        AllReceivers.Journal.Clear();
        UiEvents.MoveRepeatDelay = 0.5f;
        UiEvents.MoveRepeatInterval = 0.1f;

        // Held for 0.7 s at 60 frames a second: the first move, then repeats at 0.5 s and 0.6 s (and 0.7 s).
        var input = new ScriptedInput().KeyDown(Key.Right).Next().Wait(42).KeyUp(Key.Right).Next()
            .Tap(Key.Enter).Tap(Key.Escape);
        Frames(input);

        var entries = AllReceivers.Take();
        // Frame times add up with rounding, so the repeat due at 0.7 s may or may not fall inside
        // the 42 frames: 3 or 4 moves are both right.
        Assert.InRange(entries.Count(e => e == "a:MoveRight"), 3, 4);
        Assert.Equal(["a:Submit", "a:Cancel"], entries.Where(e => !e.StartsWith("a:Move")));
    }

    [Fact]
    public void ScrollGoesToTheObjectUnderThePointerAndNothingRunsWhenOff()
    {
        Frames(new ScriptedInput().MoveTo(At(_b)).Next().Wheel(-2).Next());
        Assert.Equal(["b:Enter", "b:Scroll-2"], AllReceivers.Take());

        // Switched off, the system does not even send "b" an exit when the pointer moves away.
        UiEvents.Enabled = false;
        Frames(new ScriptedInput().Click(At(_a)));
        Assert.Empty(AllReceivers.Take());
    }

    [Fact]
    public void A_boot_gives_every_setting_its_default_again()
    {
        // Each value differs from its default, so a setting that the boot forgets shows up in the
        // comparison. The settings are static and would otherwise carry over.
        UiEvents.Enabled = false;
        UiEvents.DragThreshold = 1;
        UiEvents.MultiClickTime = 2;
        UiEvents.MoveRepeatDelay = 3;
        UiEvents.MoveRepeatInterval = 4;

        Runtime.Boot();

        Assert.Equal((true, UiEvents.DefaultDragThreshold, 0.3f, 0.5f, 0.1f),
            (UiEvents.Enabled, UiEvents.DragThreshold, UiEvents.MultiClickTime, UiEvents.MoveRepeatDelay, UiEvents.MoveRepeatInterval));
    }

    [Fact]
    public void AReceiverThatThrowsIsLoggedAndTheOthersStillRun()
    {
        // Added ahead of the ClickOnly, so the exception is thrown while that one is still waiting
        // for its click.
        _a.SceneObject.AddComponent<Throwing>();
        var after = _a.SceneObject.AddComponent<ClickOnly>();

        Frames(new ScriptedInput().Click(At(_a)));

        Assert.Equal(1, after.Clicks);
        Assert.Contains(Errors, e => e.Contains("receiver failed"));
    }

    [Fact]
    public void AReceiverThatDestroysItselfAtOnceDoesNotHideTheNotificationFromTheNext()
    {
        // The component leaves the object while the click is being handed round. If the receivers
        // were walked in a list that shrinks underneath, the ClickOnly behind it would be skipped
        // and count 1 instead of 2.
        _a.SceneObject.AddComponent<OneShot>();
        var after = _a.SceneObject.AddComponent<ClickOnly>();

        Frames(new ScriptedInput().Click(At(_a)).Click(At(_a)));

        Assert.Null(_a.SceneObject.GetComponent<OneShot>());
        Assert.Equal(2, after.Clicks);
        Assert.Empty(Errors);
    }

    private sealed class OneShot : Component, IUiPointerClick
    {
        /// <summary>
        /// Destroys at once and not at the end of the frame, so the component is gone before the
        /// next receiver is called.
        /// </summary>
        public void PointerClick(PointerEventRecord e) => DestroyAtOnce(this);
    }

    private sealed class Throwing : Component, IUiPointerClick
    {
        public void PointerClick(PointerEventRecord e) => throw new InvalidOperationException("receiver failed");
    }
}
