using StbImageWriteSharp;

namespace Engine;

/// <summary>
/// An RGB picture in memory, 3 bytes a pixel (R, G, B), row by row from the top. Filled from the active
/// <see cref="RenderTarget"/> and encoded to JPEG for sharing.
/// </summary>
public sealed class RgbTexture : EngineObject
{
    /// <summary>The quality <see cref="EncodeToJpg"/> uses when none is given.</summary>
    public const int DefaultJpgQuality = 75;

    public RgbTexture(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 3];
    }

    public int Width { get; }

    public int Height { get; }

    public byte[] Pixels { get; }

    /// <summary>
    /// Copies the <paramref name="width"/> by <paramref name="height"/> rectangle at <paramref name="x"/>,
    /// <paramref name="y"/> of the active render target into this texture at <paramref name="destX"/>,
    /// <paramref name="destY"/>; alpha is dropped.
    /// </summary>
    public void ReadPixels(int x, int y, int width, int height, int destX, int destY)
    {
        var source = RenderTarget.Active ?? throw new InvalidOperationException("No render target is active to read pixels from.");
        if (x < 0 || y < 0 || width < 0 || height < 0 || x + width > source.Width || y + height > source.Height)
            throw new ArgumentOutOfRangeException(nameof(width), $"The rectangle {x},{y} {width}x{height} is outside the {source.Width}x{source.Height} render target.");
        if (destX < 0 || destY < 0 || destX + width > Width || destY + height > Height)
            throw new ArgumentOutOfRangeException(nameof(destX), $"The rectangle {width}x{height} at {destX},{destY} does not fit the {Width}x{Height} texture.");
        for (int row = 0; row < height; row++)
        {
            var from = source.Pixels.AsSpan(((y + row) * source.Width + x) * 4, width * 4);
            var to = Pixels.AsSpan(((destY + row) * Width + destX) * 3, width * 3);
            for (int i = 0; i < width; i++)
            {
                to[i * 3] = from[i * 4];
                to[i * 3 + 1] = from[i * 4 + 1];
                to[i * 3 + 2] = from[i * 4 + 2];
            }
        }
    }

    /// <summary>The picture as a baseline JPEG file.</summary>
    public byte[] EncodeToJpg(int quality = DefaultJpgQuality)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(quality, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(quality, 100);
        using var output = new MemoryStream();
        new ImageWriter().WriteJpg(Pixels, Width, Height, ColorComponents.RedGreenBlue, output, quality);
        return output.ToArray();
    }
}
