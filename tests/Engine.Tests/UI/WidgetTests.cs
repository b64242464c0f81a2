/*
 * Exercises the interactive widgets by playing scripted pointer, wheel and key input through the
 * running engine, then checking widget state and the calls their listeners received. The
 * constructor makes the canvas, Widget puts a widget on an image panel under it, and a test then
 * wires listeners and child parts. One Runtime.Step must come before the input is scripted,
 * because At and the other pointer positions are computed from laid-out rectangles while the
 * script is being built. Frames then installs the script and steps until nothing is pending, so
 * assertions after it see the finished interaction.
 */
using System.Numerics;

namespace Engine.Tests.UI;

public class WidgetTests : UiTest
{
    /// <summary>
    /// xUnit constructs the class anew for each test case, so widgets, selection targets and
    /// listeners hang off a canvas that no other case has used.
    /// </summary>
    private readonly UiCanvas _canvas;

    /// <summary>
    /// The base constructor has already set the screen to 750×1334. With no UiScaler on the canvas,
    /// one canvas unit is one screen unit, which the distances in these tests rely on.
    /// </summary>
    public WidgetTests() => _canvas = Canvas();

    /// <summary>
    /// Panel adds the UiRect and UiImage before the widget joins the same object. The image is what
    /// the pointer hits, and the tests read TargetGraphic without assigning it. Positions are
    /// offsets from the canvas centre, y up.
    /// </summary>
    private T Widget<T>(string name, Vector2 position, Vector2 size) where T : UiWidget
    {
        var rect = Panel(_canvas, name, new Vector2(0.5f, 0.5f), position, size);
        return rect.SceneObject.AddComponent<T>();
    }

    [Fact]
    public void ButtonClicksByPointerSubmitAndCodeUnlessNotInteractable()
    {
        var button = Widget<UiButton>("button", Vector2.Zero, new Vector2(200, 80));
        int clicks = 0;
        button.Clicked.Add(() => clicks++);
        Runtime.Step(1 / 60f);

        // The pointer click counts once and also leaves the button selected, so Enter submits it
        // for the second count; the direct Click call below makes three.
        Frames(new ScriptedInput().Click(At(button.Rect!)).Tap(Key.Enter));
        button.Click();
        Assert.Equal(3, clicks);

        // From here neither the pointer nor code may raise the count, so it has to stay at 3.
        button.Interactable = false;
        Frames(new ScriptedInput().Click(At(button.Rect!)));
        button.Click();
        Assert.Equal(3, clicks);
        Assert.Equal(button.Colors.Disabled, button.TargetGraphic!.Tint);
    }

    [Fact]
    public void ListenersStayOutOfCopiesAndCanBeRemoved()
    {
        var button = Widget<UiButton>("button", Vector2.Zero, new Vector2(200, 80));
        Action listener = () => { };
        // The same delegate is added twice on purpose: the list keeps both entries, and one Remove
        // takes away just one, leaving a count of 1.
        button.Clicked.Add(listener);
        button.Clicked.Add(listener);

        var copy = EngineObject.Clone(button.SceneObject).GetComponent<UiButton>()!;

        Assert.Equal(0, copy.Clicked.Count);
        Assert.True(button.Clicked.Remove(listener));
        Assert.Equal(1, button.Clicked.Count);
        button.Clicked.RemoveAll();
        Assert.Equal(0, button.Clicked.Count);
    }

    [Fact]
    public void SliderFollowsPressAndDragAndArrowKeys()
    {
        var slider = Widget<UiSlider>("slider", Vector2.Zero, new Vector2(400, 40));
        var fill = Box(slider, "fill", Vector2.Zero, Vector2.Zero, Vector2.Zero).Stretch(Vector2.Zero, Vector2.One);
        slider.Fill = fill;
        var values = new List<float>();
        slider.ValueChanged.Add(values.Add);
        Runtime.Step(1 / 60f);
        // The middle of the slider's left edge in draw space, so an x offset from it divided by
        // the width of 400 is the expected value.
        var left = UiLayout.ToDrawSpace(new Vector2(slider.Rect!.Rect.X, slider.Rect.Rect.Center.Y));

        Frames(new ScriptedInput().Drag(left + new Vector2(100, 0), left + new Vector2(300, 0), 2).Tap(Key.Left));

        // Press at 100/400 = 0.25, two drag moves to 200/400 and 300/400, then the left arrow
        // takes off 0.1. The fill's right anchor follows the last value.
        Assert.Equal([0.25f, 0.5f, 0.75f, 0.65f], values, new Near());
        Assert.Equal(0.65f, fill.AnchorMax.X, 4);
    }

    [Fact]
    public void ToggleGroupKeepsOneOn()
    {
        var group = _canvas.SceneObject.AddComponent<UiToggleGroup>();
        var first = Widget<UiToggle>("first", new Vector2(-100, 0), new Vector2(80, 80));
        var second = Widget<UiToggle>("second", new Vector2(100, 0), new Vector2(80, 80));
        first.Group = second.Group = group;
        // Switched on before the listeners are added, so this change stays out of the log.
        first.IsOn = true;
        var changes = new List<string>();
        first.ValueChanged.Add(on => changes.Add($"first {on}"));
        second.ValueChanged.Add(on => changes.Add($"second {on}"));
        Runtime.Step(1 / 60f);

        Frames(new ScriptedInput().Click(At(second.Rect!)).Click(At(second.Rect!)));

        // The group turns the old toggle off before the new one reports, and the second click adds
        // no entry.
        Assert.Equal(["first False", "second True"], changes); // the one on stays on when clicked again
        Assert.True(second.IsOn);
        group.AllowSwitchOff = true;
        Frames(new ScriptedInput().Click(At(second.Rect!)));
        Assert.False(second.IsOn);
    }

    [Fact]
    public void InputFieldTakesTypedTextAndEndsTheEditOnEnterAndOnFocusLoss()
    {
        var field = Widget<UiInputField>("field", new Vector2(0, 100), new Vector2(400, 60));
        var textView = Box(field, "text", Vector2.Zero, Vector2.Zero, Vector2.Zero).Stretch(Vector2.Zero, Vector2.One).SceneObject.AddComponent<UiText>();
        field.TextView = textView;
        field.CharacterLimit = 6;
        var other = Widget<UiButton>("other", new Vector2(0, -200), new Vector2(100, 60));
        var log = new List<string>();
        field.ValueChanged.Add(t => log.Add($"value {t}"));
        field.EditEnded.Add(t => log.Add($"end {t}"));
        Runtime.Step(1 / 60f);

        // Next separates the typed pieces into different frames, giving one value entry for each.
        // Enter ends the first edit and the click on the other widget ends the second. The second
        // edit appends to "ab你": with a limit of 6, only three of the four typed characters fit,
        // so the last "!" is dropped.
        Frames(new ScriptedInput().Click(At(field.Rect!)).Type("ab").Next().Type("你好").Next().Tap(Key.Backspace).Tap(Key.Enter)
            .Click(At(field.Rect!)).Type("世界!!").Next().Click(At(other.Rect!)));

        Assert.Equal(["value ab", "value ab你好", "value ab你", "end ab你", "value ab你世界!", "end ab你世界!"], log);
        Assert.Equal("ab你世界!", textView.Text);
        Assert.False(field.IsEditing);
    }

    [Fact]
    public void ArrowsKeepAnEditedFieldSelectedAndNavigateOnceTheEditEnded()
    {
        var field = Widget<UiInputField>("field", new Vector2(-200, 0), new Vector2(300, 60));
        var next = Widget<UiButton>("next", new Vector2(200, 0), new Vector2(100, 60));
        var ended = new List<string>();
        field.EditEnded.Add(ended.Add);
        Runtime.Step(1 / 60f);

        // The neighbour lies to the right, so the Right key would move the selection there if
        // navigation were not held back during an edit.
        Frames(new ScriptedInput().Click(At(field.Rect!)).Type("ab").Next().Tap(Key.Right).Tap(Key.Left));
        Assert.Same(field.SceneObject, UiEvents.Selected);
        Assert.True(field.IsEditing);
        Assert.Empty(ended);

        // Enter ends the edit but keeps the field selected, which is why the following Right
        // starts from it.
        Frames(new ScriptedInput().Tap(Key.Enter).Tap(Key.Right));
        Assert.Equal(["ab"], ended);
        Assert.Same(next.SceneObject, UiEvents.Selected);
    }

    [Fact]
    public void DropdownOpensItsListAndAClickChoosesAnItem()
    {
        var dropdown = Widget<UiDropdown>("dropdown", new Vector2(0, 300), new Vector2(300, 60));
        var caption = Box(dropdown, "caption", Vector2.Zero, Vector2.Zero, Vector2.Zero).Stretch(Vector2.Zero, Vector2.One).SceneObject.AddComponent<UiText>();
        dropdown.Caption = caption;
        var icon = new Sprite(new Texture(2, 2, new byte[16]));
        dropdown.Options = [new("简体中文"), new("English", icon), new("日本語")];
        dropdown.RefreshShownValue();
        var chosen = new List<int>();
        dropdown.ValueChanged.Add(chosen.Add);
        Runtime.Step(1 / 60f);

        Frames(new ScriptedInput().Click(At(dropdown.Rect!)));
        Assert.True(dropdown.IsOpen);
        // The items came into being during the click, so they need a layout pass before their
        // rectangles are read.
        UiLayout.Refresh();
        Assert.Equal(3, dropdown.Items.Count);
        // Only the option at index 1 was given an icon.
        Assert.NotNull(dropdown.Items[1].FindChild("Image"));
        var second = dropdown.Items[1].GetComponent<UiRect>()!;
        Assert.Equal(dropdown.Rect!.Rect.Y - 120, second.Rect.Y, 2); // items hang below the widget, 60 units each

        Frames(new ScriptedInput().Click(At(second)));
        Assert.False(dropdown.IsOpen);
        Assert.Equal([1], chosen);
        Assert.Equal("English", caption.Text);

        Frames(new ScriptedInput().Click(At(dropdown.Rect!)).Click(new Vector2(5, 5))); // outside: closes, keeps the value
        Assert.False(dropdown.IsOpen);
        Assert.Equal([1], chosen);
    }

    [Fact]
    public void ScrollViewDragsWithInertiaSpringsBackAndScrollsByWheel()
    {
        var view = Widget<UiScrollView>("view", Vector2.Zero, new Vector2(400, 400));
        view.SceneObject.AddComponent<UiClip>();
        view.Horizontal = false;
        var content = Box(view, "content", new Vector2(0.5f, 1), Vector2.Zero, new Vector2(400, 1200));
        content.Pivot = new Vector2(0.5f, 1);
        // Changing the pivot leaves the rectangle where it was and alters the offset instead, so
        // the content is placed again to bring its top edge level with the view's at offset 0.
        content.Place(new Vector2(0.5f, 1), Vector2.Zero, new Vector2(400, 1200));
        view.Content = content;
        var positions = new List<Vector2>();
        view.ValueChanged.Add(positions.Add);
        Runtime.Step(1 / 60f);
        Assert.Equal(new Vector2(0, 1), view.NormalizedPosition);

        // A fast upward drag: the content follows from where the drag began (10 units on) and keeps moving after the release.
        var centre = At(view.Rect!);
        // Draw space has y pointing down, so subtracting 200 drags upward, and PivotOffset.Y grows
        // as the content rises.
        Frames(new ScriptedInput().Drag(centre, centre - new Vector2(0, 200), 4));
        float released = content.PivotOffset.Y;
        Assert.InRange(released, 140, 200);
        for (int i = 0; i < 30; i++) Runtime.Step(1 / 60f);
        Assert.True(content.PivotOffset.Y > released + 20, $"inertia: {content.PivotOffset.Y} after {released}");
        Assert.True(view.Velocity.Y < 1500);

        // Dragged past the top, it stretches less than the pointer moved and springs back within a second.
        view.NormalizedPosition = new Vector2(0, 1);
        Runtime.Step(1 / 60f);
        Frames(new ScriptedInput().Drag(centre, centre + new Vector2(0, 200), 4).Wait(1));
        Assert.InRange(content.PivotOffset.Y, -200, -10);
        for (int i = 0; i < 60; i++) Runtime.Step(1 / 60f);
        Assert.Equal(0, content.PivotOffset.Y, 0.5f);

        // The wheel moves 40 units a notch and stops at the ends.
        Frames(new ScriptedInput().MoveTo(centre).Wheel(-1).Next().Wait(1));
        Assert.Equal(40, content.PivotOffset.Y, 0.5f);
        Frames(new ScriptedInput().Wheel(-100).Next().Wait(1));
        // A hundred notches would be 4000 units, but the travel ends at content height minus view
        // height: 1200 - 400 = 800.
        Assert.Equal(800, content.PivotOffset.Y, 0.5f);
        Assert.Equal(0, view.NormalizedPosition.Y, 3);
        Assert.NotEmpty(positions);
    }

    [Theory]
    [InlineData(750, 1334)]  // canvas scale 1
    [InlineData(1080, 2400)] // the scaler matches the width: 1.44 screen units a canvas unit
    public void AScrollPositionSetFromCodeReadsBackAtAnyCanvasScale(int width, int height)
    {
        Screen.SetSize(width, height);
        _canvas.SceneObject.AddComponent<UiScaler>();
        var view = Widget<UiScrollView>("view", Vector2.Zero, new Vector2(400, 400));
        view.Horizontal = false;
        var content = Box(view, "content", Vector2.Zero, Vector2.Zero, Vector2.Zero).Place(new Vector2(0.5f, 1), Vector2.Zero, new Vector2(400, 1200), new Vector2(0.5f, 1));
        view.Content = content;
        Runtime.Step(1 / 60f);

        view.NormalizedPosition = new Vector2(0, 0.5f);
        Runtime.Step(1 / 60f); // a layout pass; inside the edges nothing springs back

        Assert.Equal(0.5f, view.NormalizedPosition.Y, 3);
        // At scale 1.44 the travel is 1152 screen units; taking half of that as the offset would
        // give 576 instead of 400.
        Assert.Equal(400, content.PivotOffset.Y, 0.5f); // half of the 800 units the content can travel
    }

    [Fact]
    public void ArrowKeysMoveTheSelectionToTheNearestWidget()
    {
        var left = Widget<UiButton>("left", new Vector2(-200, 0), new Vector2(100, 60));
        var right = Widget<UiButton>("right", new Vector2(200, 0), new Vector2(100, 60));
        var below = Widget<UiButton>("below", new Vector2(-200, -200), new Vector2(100, 60));
        Runtime.Step(1 / 60f);
        UiEvents.SetSelected(left.SceneObject);

        Frames(new ScriptedInput().Tap(Key.Right));
        Assert.Same(right.SceneObject, UiEvents.Selected);
        // Left goes back to the first button, and Down then reaches the one 200 units beneath it.
        Frames(new ScriptedInput().Tap(Key.Left).Tap(Key.Down));
        Assert.Same(below.SceneObject, UiEvents.Selected);
        Assert.Equal(below.Colors.Selected, below.TargetGraphic!.Tint);
    }

    private sealed class Near : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => MathF.Abs(x - y) < 1e-4f;

        /// <summary>
        /// Equality within a tolerance is not transitive, so a constant is the hash that surely
        /// agrees for values that compare equal.
        /// </summary>
        public int GetHashCode(float obj) => 0;
    }
}
