using System.Numerics;

namespace Engine;

/// <summary>
/// A component the host draws, in logical screen units at its scene object's world position (top-left
/// corner). Drawables are drawn in scene order: loaded scenes in load order, then the objects kept across
/// loads; within a scene depth first, parents before children, components in the order they were added.
/// </summary>
public abstract class Drawable : Component
{
    public ColorRgba Color = ColorRgba.White;
}

/// <summary>A filled rectangle.</summary>
public sealed class Box : Drawable
{
    public Vector2 Size;
}

/// <summary>A line of text (line feeds start new lines) in the host's font, Latin and Chinese alike.</summary>
public sealed class Label : Drawable
{
    public string Text = "";

    /// <summary>Line height in screen units.</summary>
    public float FontSize = 32;
}

/// <summary>An RGBA picture stretched to <see cref="Size"/>, tinted by <see cref="Drawable.Color"/>.</summary>
public sealed class Picture : Drawable
{
    public Vector2 Size;

    /// <summary>Pixels, 4 bytes each (R, G, B, A), row by row from the top.</summary>
    public byte[]? Pixels;

    public int PixelWidth;

    public int PixelHeight;

    /// <summary>Counts changes, so the host uploads the pixels again only when they changed.</summary>
    public int Version { get; private set; }

    public void SetPixels(byte[] rgba, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        if (rgba.Length != (long)width * height * 4)
            throw new ArgumentException($"{width}x{height} RGBA pixels take {(long)width * height * 4} bytes, not {rgba.Length}.", nameof(rgba));
        Pixels = rgba;
        PixelWidth = width;
        PixelHeight = height;
        Version++;
    }

    /// <summary>Tells the host that the pixel bytes were changed in place.</summary>
    public void MarkChanged() => Version++;
}
