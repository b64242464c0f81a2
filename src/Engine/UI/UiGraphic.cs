using System.Numerics;

namespace Engine;

/// <summary>
/// Something a canvas draws in its object's rectangle: a panel or image (<see cref="UiImage"/>) or text
/// (<see cref="UiText"/>). Graphics draw in canvas order, then tree order (parents before children,
/// components in the order they were added), and are hit in the reverse order.
/// </summary>
public abstract class UiGraphic : Component
{
    public ColorRgba Color = ColorRgba.White;

    /// <summary>Whether the pointer can hit it; a graphic that is not a hit target lets the pointer through.</summary>
    public bool HitTarget = true;

    /// <summary>A second colour multiplied in, which widgets set for their states (normal, pressed, disabled...).</summary>
    public ColorRgba Tint { get; set; } = ColorRgba.White;

    /// <summary>The rectangle in UI screen units (y from the bottom) as of the last layout pass.</summary>
    public RectF Rect { get; internal set; }

    /// <summary>The clip rectangle of the scroll views above it, when <see cref="Clipped"/>.</summary>
    public RectF ClipRect { get; internal set; }

    public bool Clipped { get; internal set; }

    /// <summary>The group alpha of its canvases.</summary>
    public float GroupAlpha { get; internal set; } = 1;

    /// <summary>Screen units per canvas unit of its canvas.</summary>
    public float Scale { get; internal set; } = 1;

    /// <summary>The canvas it was last laid out in.</summary>
    public UiCanvas? Canvas { get; internal set; }

    /// <summary>The colour drawn: colour times tint times group alpha.</summary>
    public ColorRgba DrawColor => new(
        (byte)(Color.R * Tint.R / 255),
        (byte)(Color.G * Tint.G / 255),
        (byte)(Color.B * Tint.B / 255),
        (byte)MathF.Round(Color.A * Tint.A / 255f * Math.Clamp(GroupAlpha, 0, 1)));

    /// <summary>Whether a point (UI screen units) hits the graphic: inside its rectangle and its clip.</summary>
    public bool Hits(Vector2 point) => HitTarget && Rect.Contains(point) && (!Clipped || ClipRect.Contains(point));
}

public enum ImageMode
{
    /// <summary>The source stretched over the rectangle.</summary>
    Stretch = 0,

    /// <summary>Corners kept at their size (in canvas units), edges stretched one way, the middle both ways.</summary>
    NineSlice = 1,

    /// <summary>The left <see cref="UiImage.FillAmount"/> of the source over the same share of the rectangle: bars.</summary>
    FillHorizontal = 2,
}

/// <summary>
/// A panel or picture: a flat colour without a texture, otherwise the texture (or the sprite's region of its
/// texture) tinted by the colour, stretched, nine-sliced or filled from the left.
/// </summary>
public sealed class UiImage : UiGraphic
{
    public Texture? Texture;

    /// <summary>Takes precedence over <see cref="Texture"/>: its texture, region and nine-slice border.</summary>
    public Sprite? Sprite;

    /// <summary>The region of the texture in pixels (x, y from the top-left, width, height); zero means the whole texture or the sprite's region.</summary>
    public Vector4 SourceRect;

    public ImageMode Mode = ImageMode.Stretch;

    /// <summary>Nine-slice insets in texture pixels (left, bottom, right, top); zero takes the sprite's border.</summary>
    public Vector4 Border;

    /// <summary>The share shown by <see cref="ImageMode.FillHorizontal"/>, 0 to 1.</summary>
    public float FillAmount = 1;

    /// <summary>The texture drawn, or none for a flat panel.</summary>
    public Texture? SourceTexture => Sprite is { } sprite && sprite ? sprite.Texture : Texture is { } t && t ? t : null;

    /// <summary>The source region in texture pixels.</summary>
    public Vector4 Source
    {
        get
        {
            if (SourceRect != default) return SourceRect;
            if (Sprite is { } sprite && sprite) return sprite.Rect;
            var texture = SourceTexture;
            return texture == null ? default : new Vector4(0, 0, texture.Width, texture.Height);
        }
    }

    public Vector4 SliceBorder => Border != default ? Border : Sprite is { } sprite && sprite ? sprite.Border : default;
}
