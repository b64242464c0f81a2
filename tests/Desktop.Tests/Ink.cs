namespace Desktop.Tests;

/// <summary>Pixel measures on RGB(A) images: which pixels differ from a background colour.</summary>
public static class Ink
{
    /// <summary>Marks the pixels of the rectangle that differ clearly from the background.</summary>
    public static bool[] Mask(byte[] pixels, int stride, int channels, int x, int y, int width, int height, (byte R, byte G, byte B) background)
    {
        var mask = new bool[width * height];
        for (int row = 0; row < height; row++)
        {
            for (int col = 0; col < width; col++)
            {
                int i = ((y + row) * stride + x + col) * channels;
                int distance = Math.Abs(pixels[i] - background.R) + Math.Abs(pixels[i + 1] - background.G) + Math.Abs(pixels[i + 2] - background.B);
                mask[row * width + col] = distance > 96;
            }
        }
        return mask;
    }

    public static double Coverage(bool[] mask) => (double)mask.Count(m => m) / mask.Length;

    /// <summary>The share of pixels where two masks of equal size disagree.</summary>
    public static double Difference(bool[] a, bool[] b) => (double)a.Zip(b).Count(p => p.First != p.Second) / a.Length;
}
