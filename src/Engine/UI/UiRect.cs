using System.Numerics;

namespace Engine;

/// <summary>
/// An anchored rectangle. The anchors are shares of the parent's rectangle with y from the bottom: the
/// lower-left corner sits at the parent's point <see cref="AnchorMin"/> plus <see cref="OffsetMin"/>, the
/// upper-right corner at <see cref="AnchorMax"/> plus <see cref="OffsetMax"/>; offsets are canvas units
/// (the canvas scaler's reference units). The default fills the parent. An object without one takes its
/// parent's rectangle. <see cref="Rect"/> is the result of the last layout pass.
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 AnchorMin = Vector2.Zero;
    public Vector2 AnchorMax = Vector2.One;

    /// <summary>The point, in shares of the rectangle itself, that <see cref="PivotOffset"/> places and resizing keeps.</summary>
    public Vector2 Pivot = new(0.5f, 0.5f);

    public Vector2 OffsetMin;
    public Vector2 OffsetMax;

    /// <summary>The rectangle in UI screen units (logical screen units, y from the bottom), as of the last layout pass.</summary>
    public RectF Rect { get; internal set; }

    /// <summary>Screen units per canvas unit of the canvas the rectangle was last laid out in.</summary>
    public float Scale { get; internal set; } = 1;

    /// <summary><see cref="OffsetMin"/> when <see cref="Rect"/> was computed, so a move since can be added without a pass.</summary>
    internal Vector2 LaidOffsetMin;

    /// <summary>The size beyond the anchors' span, in canvas units (equal to the size for point anchors).</summary>
    public Vector2 ExtraSize
    {
        get => OffsetMax - OffsetMin;
        set
        {
            var pivotAt = PivotOffset;
            OffsetMin = pivotAt - value * Pivot;
            OffsetMax = pivotAt + value * (Vector2.One - Pivot);
        }
    }

    /// <summary>Where the pivot sits from the anchors' own pivot point, in canvas units.</summary>
    public Vector2 PivotOffset
    {
        get => Vector2.Lerp(OffsetMin, OffsetMax, Pivot);
        set
        {
            var move = value - PivotOffset;
            OffsetMin += move;
            OffsetMax += move;
        }
    }

    /// <summary>Pins the rectangle to one point of the parent and gives it a size: its pivot lands at the anchor plus <paramref name="position"/>.</summary>
    public UiRect Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = AnchorMax = anchor;
        Pivot = pivot ?? Pivot;
        OffsetMin = position - size * Pivot;
        OffsetMax = position + size * (Vector2.One - Pivot);
        return this;
    }

    /// <summary>Spans the anchors' part of the parent, inset by <paramref name="insetMin"/> and <paramref name="insetMax"/> canvas units.</summary>
    public UiRect Stretch(Vector2 anchorMin, Vector2 anchorMax, Vector2 insetMin = default, Vector2 insetMax = default)
    {
        AnchorMin = anchorMin;
        AnchorMax = anchorMax;
        OffsetMin = insetMin;
        OffsetMax = -insetMax;
        return this;
    }

    /// <summary>The rectangle inside <paramref name="parent"/> (UI screen units) at <paramref name="scale"/> screen units per canvas unit.</summary>
    public RectF Within(RectF parent, float scale)
    {
        var min = parent.Min + AnchorMin * parent.Size + OffsetMin * scale;
        var max = parent.Min + AnchorMax * parent.Size + OffsetMax * scale;
        return RectF.FromCorners(min, max);
    }
}
