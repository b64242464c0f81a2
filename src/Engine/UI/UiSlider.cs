using System.Numerics;

namespace Engine;

/// <summary>
/// A value between <see cref="Min"/> and <see cref="Max"/> set by pressing or dragging along the slider's
/// rectangle (left to right, or bottom to top when <see cref="Vertical"/>) or by the arrow keys. The
/// <see cref="Fill"/> rectangle is anchored from the start to the value, the <see cref="Handle"/> at it.
/// </summary>
public sealed class UiSlider : UiWidget, IUiDrag
{
    [Serialized] private float _value;

    public float Min;
    public float Max = 1;
    public bool WholeNumbers;
    public bool Vertical;
    public UiRect? Fill;
    public UiRect? Handle;

    /// <summary>Runs with the new value on every change.</summary>
    public readonly Listeners<float> ValueChanged = new();

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as a share of the range, 0 to 1.</summary>
    public float Normalized
    {
        get => Max == Min ? 0 : Math.Clamp((_value - Min) / (Max - Min), 0, 1);
        set => Value = Min + (Max - Min) * Math.Clamp(value, 0, 1);
    }

    public void SetWithoutNotify(float value) => Set(value, notify: false);

    public override void PointerDown(PointerEventRecord e)
    {
        base.PointerDown(e);
        if (e.Button == MouseButton.Left) FollowPointer(e);
    }

    public void Drag(PointerEventRecord e)
    {
        if (e.Button == MouseButton.Left) FollowPointer(e);
    }

    public override void Move(MoveEventRecord e)
    {
        float along = Vertical ? e.MoveVector.Y : e.MoveVector.X;
        if (along == 0 || !IsInteractive)
        {
            base.Move(e);
            return;
        }
        float step = WholeNumbers ? 1 : (Max - Min) * 0.1f;
        Value = _value + step * MathF.Sign(along);
    }

    protected internal override void OnWake()
    {
        base.OnWake();
        ShowValue();
    }

    private void FollowPointer(PointerEventRecord e)
    {
        if (!IsInteractive || Rect is not { } own) return;
        var rect = own.Rect;
        float length = Vertical ? rect.Height : rect.Width;
        if (length <= 0) return;
        Normalized = (Vertical ? e.Position.Y - rect.Y : e.Position.X - rect.X) / length;
    }

    private void Set(float value, bool notify)
    {
        float clamped = Math.Clamp(value, MathF.Min(Min, Max), MathF.Max(Min, Max));
        if (WholeNumbers) clamped = MathF.Round(clamped);
        if (clamped == _value) return;
        _value = clamped;
        ShowValue();
        if (notify) ValueChanged.Invoke(clamped);
    }

    private void ShowValue()
    {
        float t = Normalized;
        if (Fill is { } fill && fill)
        {
            fill.AnchorMin = Vertical ? fill.AnchorMin with { Y = 0 } : fill.AnchorMin with { X = 0 };
            fill.AnchorMax = Vertical ? fill.AnchorMax with { Y = t } : fill.AnchorMax with { X = t };
        }
        if (Handle is { } handle && handle)
        {
            handle.AnchorMin = Vertical ? handle.AnchorMin with { Y = t } : handle.AnchorMin with { X = t };
            handle.AnchorMax = Vertical ? handle.AnchorMax with { Y = t } : handle.AnchorMax with { X = t };
        }
    }
}

/// <summary>
/// A scroll bar: <see cref="Value"/> 0 to 1 places the <see cref="Handle"/>, which covers <see cref="Size"/>
/// of the bar; pressing or dragging along the bar moves it (bottom to top when vertical).
/// </summary>
public sealed class UiScrollbar : UiWidget, IUiDrag
{
    [Serialized] private float _value;
    [Serialized] private float _size = 0.2f;

    public bool Vertical;
    public UiRect? Handle;

    public readonly Listeners<float> ValueChanged = new();

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    public float Size
    {
        get => _size;
        set
        {
            _size = Math.Clamp(value, 0, 1);
            ShowValue();
        }
    }

    public void SetWithoutNotify(float value) => Set(value, notify: false);

    public override void PointerDown(PointerEventRecord e)
    {
        base.PointerDown(e);
        if (e.Button == MouseButton.Left) FollowPointer(e.Position);
    }

    public void Drag(PointerEventRecord e)
    {
        if (e.Button == MouseButton.Left) FollowPointer(e.Position);
    }

    protected internal override void OnWake()
    {
        base.OnWake();
        ShowValue();
    }

    // The handle's centre follows the pointer.
    private void FollowPointer(Vector2 position)
    {
        if (!IsInteractive || Rect is not { } own) return;
        var rect = own.Rect;
        float length = Vertical ? rect.Height : rect.Width;
        float travel = length * (1 - _size);
        if (travel <= 0) return;
        float from = (Vertical ? position.Y - rect.Y : position.X - rect.X) - length * _size * 0.5f;
        Value = from / travel;
    }

    private void Set(float value, bool notify)
    {
        float clamped = Math.Clamp(value, 0, 1);
        if (clamped == _value) return;
        _value = clamped;
        ShowValue();
        if (notify) ValueChanged.Invoke(clamped);
    }

    private void ShowValue()
    {
        if (Handle is not { } handle || !handle) return;
        float start = _value * (1 - _size), end = start + _size;
        handle.AnchorMin = Vertical ? new Vector2(0, start) : new Vector2(start, 0);
        handle.AnchorMax = Vertical ? new Vector2(1, end) : new Vector2(end, 1);
    }
}
