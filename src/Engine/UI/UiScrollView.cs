using System.Numerics;

namespace Engine;

/// <summary>
/// A scroll view: <see cref="Content"/> moves inside <see cref="Viewport"/> (the view's own rectangle
/// unless set; give the viewport a <see cref="UiClip"/> to hide what lies outside). Dragging moves the
/// content (stretching elastically past the edges), the wheel scrolls it, and after a drag it keeps
/// moving (<see cref="Inertia"/>, slowing by <see cref="DecelerationRate"/> each second) and springs back
/// inside the edges in about <see cref="Elasticity"/> seconds. <see cref="NormalizedPosition"/> is (0, 0)
/// at the lower-left end of the content and (1, 1) at the upper-right; <see cref="ValueChanged"/> runs
/// with it whenever the content moved.
/// </summary>
public sealed class UiScrollView : UiWidget, IUiBeginDrag, IUiDrag, IUiEndDrag, IUiScroll
{
    public UiRect? Content;
    public UiRect? Viewport;
    public bool Horizontal = true;
    public bool Vertical = true;
    public bool Inertia = true;
    public float DecelerationRate = 0.135f;
    public float Elasticity = 0.1f;

    /// <summary>Canvas units moved per wheel notch.</summary>
    public float ScrollSensitivity = 40;

    public readonly Listeners<Vector2> ValueChanged = new();

    private Vector2 _pointerStart;
    private Vector2 _contentStart;
    private Vector2 _lastPosition;
    private bool _dragging;

    /// <summary>Content speed in canvas units per second.</summary>
    public Vector2 Velocity { get; set; }

    public bool IsDragging => _dragging;

    public Vector2 NormalizedPosition
    {
        get
        {
            if (!Measure(out var content, out var view)) return Vector2.Zero;
            return new Vector2(Share(view.X - content.X, content.Width - view.Width), Share(view.Y - content.Y, content.Height - view.Height));
        }
        set
        {
            if (!Measure(out var content, out var view) || Content is not { } target) return;
            var move = new Vector2(
                Horizontal && content.Width > view.Width ? view.X - (content.Width - view.Width) * value.X - content.X : 0,
                Vertical && content.Height > view.Height ? view.Y - (content.Height - view.Height) * value.Y - content.Y : 0);
            MoveContent(target, move / target.Scale); // screen units to the content's canvas units
        }
    }

    public void BeginDrag(PointerEventRecord e)
    {
        if (e.Button != MouseButton.Left || !IsInteractive || Content is not { } content) return;
        _dragging = true;
        _pointerStart = e.Position;
        _contentStart = content.PivotOffset;
        Velocity = Vector2.Zero;
    }

    public void Drag(PointerEventRecord e)
    {
        if (!_dragging || Content is not { } content || !Measure(out var rect, out var view)) return;
        float scale = content.Scale;
        var wanted = _contentStart + Mask(e.Position - _pointerStart) / scale;
        var move = wanted - content.PivotOffset;
        // Past an edge the content follows the pointer less and less.
        var over = Overshoot(Shift(rect, move * scale), view) / scale;
        if (over != Vector2.Zero)
        {
            var viewSize = view.Size / scale;
            move += over + new Vector2(Rubber(-over.X, viewSize.X), Rubber(-over.Y, viewSize.Y));
        }
        MoveContent(content, move);
    }

    public void EndDrag(PointerEventRecord e) => _dragging = false;

    public void Scroll(PointerEventRecord e)
    {
        if (!IsInteractive || Content is not { } content || !Measure(out var rect, out var view)) return;
        var delta = e.ScrollDelta;
        if (!Vertical && Horizontal) delta = new Vector2(delta.Y, 0);
        var move = Mask(new Vector2(-delta.X, -delta.Y) * ScrollSensitivity);
        var over = Overshoot(Shift(rect, move * content.Scale), view);
        MoveContent(content, move + over / content.Scale);
    }

    protected internal override void OnLateUpdate()
    {
        if (Content is not { } content || !Measure(out var rect, out var view)) return;
        float dt = EngineTime.UnscaledDeltaTime;
        if (dt <= 0) return;
        float scale = content.Scale;
        if (_dragging)
        {
            var moved = (content.PivotOffset - _lastPosition) / dt;
            Velocity = Vector2.Lerp(Velocity, moved, MathF.Min(1, dt * 10));
            _lastPosition = content.PivotOffset;
            return;
        }
        var over = Overshoot(rect, view) / scale;
        var velocity = Velocity;
        var move = new Vector2(Settle(over.X, ref velocity.X, dt), Settle(over.Y, ref velocity.Y, dt));
        Velocity = velocity;
        if (move != Vector2.Zero) MoveContent(content, Mask(move));
        _lastPosition = content.PivotOffset;
    }

    // One axis after a drag: the move this frame for the overshoot `over`, and the axis's new velocity.
    private float Settle(float over, ref float velocity, float dt)
    {
        if (MathF.Abs(over) < 0.5f && MathF.Abs(velocity) < 1)
        {
            velocity = 0;
            return over;
        }
        // Spring back: a critically damped approach that closes the gap in about Elasticity seconds.
        if (over != 0) return SpringStep(over, ref velocity, Elasticity, dt);
        if (!Inertia)
        {
            velocity = 0;
            return 0;
        }
        velocity *= MathF.Pow(DecelerationRate, dt);
        if (MathF.Abs(velocity) < 1) velocity = 0;
        return velocity * dt;
    }

    // The content's and the viewport's rectangles now (UI screen units), the content moved since the last pass included.
    private bool Measure(out RectF content, out RectF view)
    {
        content = view = default;
        if (Content is not { } c || !c) return false;
        var viewport = Viewport is { } v && v ? v : Rect;
        if (viewport is null) return false;
        content = Shift(c.Rect, (c.OffsetMin - c.LaidOffsetMin) * c.Scale);
        view = viewport.Rect;
        return true;
    }

    private void MoveContent(UiRect content, Vector2 move)
    {
        move = Mask(move);
        if (move == Vector2.Zero) return;
        content.PivotOffset += move;
        ValueChanged.Invoke(NormalizedPosition);
    }

    private Vector2 Mask(Vector2 v) => new(Horizontal ? v.X : 0, Vertical ? v.Y : 0);

    private static RectF Shift(RectF r, Vector2 by) => r with { X = r.X + by.X, Y = r.Y + by.Y };

    // How far the content must move (screen units) to cover the view again along each axis; a content smaller
    // than the view keeps its upper-left corner at the view's.
    private static Vector2 Overshoot(RectF content, RectF view)
    {
        float x = Axis(content.X, content.Width, view.X, view.Width, alignEnd: false);
        float y = Axis(content.Y, content.Height, view.Y, view.Height, alignEnd: true);
        return new Vector2(x, y);
    }

    private static float Axis(float min, float size, float viewMin, float viewSize, bool alignEnd)
    {
        if (size <= viewSize)
            return alignEnd ? (viewMin + viewSize) - (min + size) : viewMin - min;
        if (min > viewMin) return viewMin - min;
        if (min + size < viewMin + viewSize) return viewMin + viewSize - (min + size);
        return 0;
    }

    private static float Rubber(float overStretch, float viewSize) =>
        viewSize <= 0 ? 0 : (1 - 1 / (MathF.Abs(overStretch) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretch);

    // One step of a critically damped spring towards closing the gap `gap` (how far to move); returns the move.
    private static float SpringStep(float gap, ref float velocity, float smoothTime, float dt)
    {
        float omega = 2f / MathF.Max(0.0001f, smoothTime);
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = -gap;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float remaining = (change + temp) * exp; // signed distance still to go, negated
        return remaining - change;
    }

    private static float Share(float part, float whole) => whole <= 0 ? 0 : Math.Clamp(part / whole, 0, 1);
}
