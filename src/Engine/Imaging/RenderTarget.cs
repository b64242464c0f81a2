namespace Engine;

/// <summary>
/// An off-screen picture a <see cref="Camera"/> renders into: RGBA, 4 bytes a pixel, row by row from the
/// top, with a depth buffer of <see cref="DepthBits"/> bits. <see cref="Active"/> is the one that
/// <see cref="RgbTexture.ReadPixels"/> reads.
/// </summary>
public sealed class RenderTarget : EngineObject
{
    public RenderTarget(int width, int height, int depthBits)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        if (depthBits is not (0 or 16 or 24 or 32)) throw new ArgumentOutOfRangeException(nameof(depthBits), depthBits, "A depth buffer has 0, 16, 24 or 32 bits.");
        Width = width;
        Height = height;
        DepthBits = depthBits;
        Pixels = new byte[width * height * 4];
    }

    public int Width { get; }

    public int Height { get; }

    public int DepthBits { get; }

    public byte[] Pixels { get; }

    /// <summary>The target pixel reads come from; none by default. A destroyed target reads as none.</summary>
    public static RenderTarget? Active
    {
        get => _active ? _active : null;
        set => _active = value;
    }

    private static RenderTarget? _active;

    /// <summary>Fills the whole target with one colour.</summary>
    public void Fill(ColorRgba color)
    {
        var pixels = Pixels.AsSpan();
        for (int i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = color.R;
            pixels[i + 1] = color.G;
            pixels[i + 2] = color.B;
            pixels[i + 3] = color.A;
        }
    }
}
