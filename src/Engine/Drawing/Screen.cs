namespace Engine;

/// <summary>
/// The logical screen the scenes draw on, in screen units (the device's pixels) with the origin at the top
/// left and y going down for drawing; the desktop host scales it into its window. The safe area and the
/// cutouts are in the same units with y from the bottom edge, as devices report them.
/// </summary>
public static class Screen
{
    public const int DefaultWidth = 720;
    public const int DefaultHeight = 1280;

    private static RectF? _safeArea;
    private static RectF[] _cutouts = [];

    public static int Width { get; private set; } = DefaultWidth;

    public static int Height { get; private set; } = DefaultHeight;

    /// <summary>The part of the screen clear of notches and rounded corners; the whole screen unless set.</summary>
    public static RectF SafeArea => _safeArea ?? new RectF(0, 0, Width, Height);

    /// <summary>The display cutouts (camera notches), none unless set.</summary>
    public static IReadOnlyList<RectF> Cutouts => _cutouts;

    public static void SetSize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        Width = width;
        Height = height;
    }

    /// <summary>Sets the safe area; null makes it the whole screen again.</summary>
    public static void SetSafeArea(RectF? area)
    {
        if (area is { } a && (a.Width < 0 || a.Height < 0)) throw new ArgumentOutOfRangeException(nameof(area), a, "A safe area has no negative size.");
        _safeArea = area;
    }

    public static void SetCutouts(IEnumerable<RectF> cutouts) => _cutouts = [.. cutouts];

    internal static void Reset()
    {
        SetSize(DefaultWidth, DefaultHeight);
        _safeArea = null;
        _cutouts = [];
    }
}
