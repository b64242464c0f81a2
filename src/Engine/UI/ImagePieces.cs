using System.Numerics;

namespace Engine;

/// <summary>
/// The pieces an image is drawn in: one for stretched images, the filled share for bars, nine for sliced
/// panels. Sources are texture pixels from the top-left; destinations are draw space (y down).
/// </summary>
public static class ImagePieces
{
    /// <summary>Fills <paramref name="pieces"/> (room for nine) and returns how many were written.</summary>
    public static int Compute(UiImage image, RectF destination, Span<(RectF Source, RectF Destination)> pieces)
    {
        var s = image.Source;
        var source = new RectF(s.X, s.Y, s.Z, s.W);
        switch (image.Mode)
        {
            case ImageMode.FillHorizontal:
                float share = Math.Clamp(image.FillAmount, 0, 1);
                if (share <= 0) return 0;
                pieces[0] = (source with { Width = source.Width * share }, destination with { Width = destination.Width * share });
                return 1;
            case ImageMode.NineSlice when image.SliceBorder != default:
                return Slice(source, image.SliceBorder, destination, image.Scale, pieces);
            default:
                pieces[0] = (source, destination);
                return 1;
        }
    }

    // Border (left, bottom, right, top) in texture pixels; drawn at scale screen units per pixel, shrunk
    // evenly when the rectangle is smaller than the two borders together.
    private static int Slice(RectF source, Vector4 border, RectF destination, float scale, Span<(RectF, RectF)> pieces)
    {
        float left = border.X, bottom = border.Y, right = border.Z, top = border.W;
        float fitX = left + right > 0 ? MathF.Min(1, destination.Width / ((left + right) * scale)) : 1;
        float fitY = top + bottom > 0 ? MathF.Min(1, destination.Height / ((top + bottom) * scale)) : 1;
        ReadOnlySpan<float> sx = [source.X, source.X + left, source.X + source.Width - right, source.X + source.Width];
        ReadOnlySpan<float> sy = [source.Y, source.Y + top, source.Y + source.Height - bottom, source.Y + source.Height];
        ReadOnlySpan<float> dx = [destination.X, destination.X + left * scale * fitX, destination.X + destination.Width - right * scale * fitX, destination.X + destination.Width];
        ReadOnlySpan<float> dy = [destination.Y, destination.Y + top * scale * fitY, destination.Y + destination.Height - bottom * scale * fitY, destination.Y + destination.Height];
        int count = 0;
        for (int row = 0; row < 3; row++)
        {
            for (int col = 0; col < 3; col++)
            {
                var src = new RectF(sx[col], sy[row], sx[col + 1] - sx[col], sy[row + 1] - sy[row]);
                var dst = new RectF(dx[col], dy[row], dx[col + 1] - dx[col], dy[row + 1] - dy[row]);
                if (src.Width <= 0 || src.Height <= 0 || dst.Width <= 0 || dst.Height <= 0) continue;
                pieces[count++] = (src, dst);
            }
        }
        return count;
    }
}
