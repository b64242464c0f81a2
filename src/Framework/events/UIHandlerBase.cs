using Engine;

namespace Framework.Core.MessageQueue;

/// <summary>
/// The base of the widget handlers: it finds the widget <typeparamref name="T"/> on its own object, keeps
/// one <see cref="UIEventInfo"/> that every push of the handler carries (so waiting records show the
/// widget's latest value), and one identifier numbered by <see cref="eventType"/>. A handler listens to its
/// widget from its wake until it is destroyed; without the widget its wake fails (logged) and it never pushes.
/// </summary>
public class UIHandlerBase<T> : HandlerBase where T : Engine.Component
{
    private MessageIdentifier? _identifier;
    private T? _component;
    private UIEventInfo? _data;

    protected MessageIdentifier Identifier => _identifier ??= new MessageIdentifier((int)eventType);

    /// <summary>The widget of the handler's own object; once found, kept (even if the widget is destroyed later).</summary>
    protected T? Component => _component ??= SceneObject.GetComponent<T>();

    protected virtual UIEventType eventType => UIEventType.None;

    // The handler's InstanceId is read before eventType, as arguments are evaluated left to right.
    protected UIEventInfo data => _data ??= new UIEventInfo(InstanceId, eventType);

    /// <summary>The widget, or the failure of the wake step that needs it.</summary>
    protected T Widget => Component ?? throw new InvalidOperationException(
        $"{GetType().Name} on '{SceneObject.Name}' needs a {typeof(T).Name} on the same object; it pushes nothing.");

    protected void Push(MessageIdentifier identifier) => UIMessageQueue.Instance.Push(InstanceId, data, identifier);
}

public class ButtonHandler : UIHandlerBase<UiButton>
{
    protected override UIEventType eventType => UIEventType.Button;

    public static void MakeExist(UiButton button) => button.SceneObject.MakeExist<ButtonHandler>();

    protected override void OnWake() => Widget.Clicked.Add(OnClick);

    // A destroyed handler must stop pushing, and a later MakeExist must not leave two listeners.
    protected override void OnDestroyed() => Component?.Clicked.Remove(OnClick);

    private void OnClick() => Push(Identifier);
}

public class ToggleHandler : UIHandlerBase<UiToggle>
{
    protected override UIEventType eventType => UIEventType.Toggle;

    public static void MakeExist(UiToggle toggle) => toggle.SceneObject.MakeExist<ToggleHandler>();

    protected override void OnWake() => Widget.ValueChanged.Add(OnValueChanged);

    protected override void OnDestroyed() => Component?.ValueChanged.Remove(OnValueChanged);

    private void OnValueChanged(bool on)
    {
        data.boolValue = on;
        Push(Identifier);
    }
}

public class SliderHandler : UIHandlerBase<UiSlider>
{
    protected override UIEventType eventType => UIEventType.Slider;

    public static void MakeExist(UiSlider slider) => slider.SceneObject.MakeExist<SliderHandler>();

    protected override void OnWake() => Widget.ValueChanged.Add(OnValueChanged);

    protected override void OnDestroyed() => Component?.ValueChanged.Remove(OnValueChanged);

    private void OnValueChanged(float value)
    {
        data.floatValue = value;
        Push(Identifier);
    }
}

public class ScrollbarHandler : UIHandlerBase<UiScrollbar>
{
    protected override UIEventType eventType => UIEventType.ScrollBar;

    public static void MakeExist(UiScrollbar scrollbar) => scrollbar.SceneObject.MakeExist<ScrollbarHandler>();

    protected override void OnWake() => Widget.ValueChanged.Add(OnValueChanged);

    protected override void OnDestroyed() => Component?.ValueChanged.Remove(OnValueChanged);

    private void OnValueChanged(float value)
    {
        data.floatValue = value;
        Push(Identifier);
    }
}

/// <summary>Value changes push with number 5; the end of an edit pushes the same record with number 6.</summary>
public class InputFieldHandler : UIHandlerBase<UiInputField>
{
    protected readonly MessageIdentifier IdentifierSubmit;

    public InputFieldHandler() => IdentifierSubmit = new MessageIdentifier((int)UIEventType.InputSubmit);

    protected override UIEventType eventType => UIEventType.InputValue;

    public static void MakeExist(UiInputField field) => field.SceneObject.MakeExist<InputFieldHandler>();

    protected override void OnWake()
    {
        var field = Widget;
        field.ValueChanged.Add(OnValueChanged);
        field.EditEnded.Add(OnEditEnded);
    }

    protected override void OnDestroyed()
    {
        Component?.ValueChanged.Remove(OnValueChanged);
        Component?.EditEnded.Remove(OnEditEnded);
    }

    private void OnValueChanged(string text)
    {
        data.stringValue = text;
        Push(Identifier);
    }

    private void OnEditEnded(string text)
    {
        data.stringValue = text;
        Push(IdentifierSubmit);
    }
}

public class DropdownHandler : UIHandlerBase<UiDropdown>
{
    protected override UIEventType eventType => UIEventType.DropDown;

    public static void MakeExist(UiDropdown dropdown) => dropdown.SceneObject.MakeExist<DropdownHandler>();

    protected override void OnWake() => Widget.ValueChanged.Add(OnValueChanged);

    protected override void OnDestroyed() => Component?.ValueChanged.Remove(OnValueChanged);

    private void OnValueChanged(int index)
    {
        data.intValue = index;
        Push(Identifier);
    }
}

public class ScrollRectHandler : UIHandlerBase<UiScrollView>
{
    protected override UIEventType eventType => UIEventType.ScrollRect;

    public static void MakeExist(UiScrollView view) => view.SceneObject.MakeExist<ScrollRectHandler>();

    protected override void OnWake() => Widget.ValueChanged.Add(OnValueChanged);

    protected override void OnDestroyed() => Component?.ValueChanged.Remove(OnValueChanged);

    private void OnValueChanged(System.Numerics.Vector2 position)
    {
        data.vec2Value = position;
        Push(Identifier);
    }
}
