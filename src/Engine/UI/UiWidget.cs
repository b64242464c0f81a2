using System.Numerics;

namespace Engine;

/// <summary>The tint a widget gives its target graphic in each state.</summary>
public record struct WidgetColors(ColorRgba Normal, ColorRgba Highlighted, ColorRgba Pressed, ColorRgba Selected, ColorRgba Disabled)
{
    public static WidgetColors Default => new(
        ColorRgba.White, new ColorRgba(245, 245, 245), new ColorRgba(200, 200, 200), new ColorRgba(245, 245, 245), new ColorRgba(200, 200, 200, 128));
}

public enum WidgetState
{
    Normal,
    Highlighted,
    Pressed,
    Selected,
    Disabled,
}

/// <summary>
/// The base of the interactive widgets: the interactable flag, the state (hovered, pressed, selected,
/// disabled) shown as a tint on <see cref="TargetGraphic"/> (its own object's graphic unless set), and
/// arrow-key navigation to the nearest interactable widget in the move's direction.
/// </summary>
public abstract class UiWidget : Component, IUiPointerEnter, IUiPointerExit, IUiPointerDown, IUiPointerUp, IUiSelect, IUiDeselect, IUiMove
{
    private static readonly List<UiWidget> Registered = [];

    [Serialized] private bool _interactable = true;
    private bool _hovered;
    private bool _pressed;
    private bool _selected;

    public UiGraphic? TargetGraphic;

    public WidgetColors Colors = WidgetColors.Default;

    /// <summary>Off: the widget ignores the pointer and keys and shows the disabled tint.</summary>
    public bool Interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            ShowState();
        }
    }

    /// <summary>Interactable, enabled and on an active object.</summary>
    public bool IsInteractive => _interactable && IsActiveAndEnabled;

    public WidgetState State =>
        !_interactable ? WidgetState.Disabled
        : _pressed ? WidgetState.Pressed
        : _selected ? WidgetState.Selected
        : _hovered ? WidgetState.Highlighted
        : WidgetState.Normal;

    /// <summary>The widget's rectangle (its object's), if it has one.</summary>
    public UiRect? Rect => GetComponent<UiRect>();

    protected internal override void OnWake()
    {
        TargetGraphic ??= GetComponent<UiGraphic>();
        ShowState();
    }

    protected internal override void OnEnable() => Registered.Add(this);

    protected internal override void OnDisable()
    {
        Registered.Remove(this);
        _hovered = _pressed = false;
        ShowState();
    }

    public virtual void PointerEnter(PointerEventRecord e)
    {
        _hovered = true;
        ShowState();
    }

    public virtual void PointerExit(PointerEventRecord e)
    {
        _hovered = false;
        ShowState();
    }

    public virtual void PointerDown(PointerEventRecord e)
    {
        if (e.Button != MouseButton.Left || !IsInteractive) return;
        _pressed = true;
        ShowState();
    }

    public virtual void PointerUp(PointerEventRecord e)
    {
        if (e.Button != MouseButton.Left) return;
        _pressed = false;
        ShowState();
    }

    public virtual void Select(UiEventRecord e)
    {
        _selected = true;
        ShowState();
    }

    public virtual void Deselect(UiEventRecord e)
    {
        _selected = false;
        ShowState();
    }

    public virtual void Move(MoveEventRecord e)
    {
        if (Nearest(e.MoveVector) is { } next) UiEvents.SetSelected(next.SceneObject);
    }

    /// <summary>The closest interactive widget whose centre lies in <paramref name="direction"/> (UI space), favouring straight lines.</summary>
    public UiWidget? Nearest(Vector2 direction)
    {
        if (Rect is not { } own) return null;
        var from = own.Rect.Center;
        UiWidget? best = null;
        float bestScore = float.MaxValue;
        foreach (var other in Registered)
        {
            if (ReferenceEquals(other, this) || !other.IsInteractive || other.Rect is not { } rect) continue;
            var to = rect.Rect.Center - from;
            float along = Vector2.Dot(to, direction);
            if (along <= 0) continue;
            float score = to.LengthSquared() / along;
            if (score < bestScore) (best, bestScore) = (other, score);
        }
        return best;
    }

    protected void ShowState()
    {
        if (TargetGraphic is not { } graphic || !graphic) return;
        graphic.Tint = State switch
        {
            WidgetState.Disabled => Colors.Disabled,
            WidgetState.Pressed => Colors.Pressed,
            WidgetState.Selected => Colors.Selected,
            WidgetState.Highlighted => Colors.Highlighted,
            _ => Colors.Normal,
        };
    }

    internal static void Reset() => Registered.Clear();
}
