namespace Engine;

/// <summary>
/// The logical screen the scenes draw on, in screen units with the origin at the top left and y going
/// down; the desktop host scales it into its window.
/// </summary>
public static class Screen
{
    public const int DefaultWidth = 720;
    public const int DefaultHeight = 1280;

    public static int Width { get; private set; } = DefaultWidth;

    public static int Height { get; private set; } = DefaultHeight;

    public static void SetSize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        Width = width;
        Height = height;
    }

    internal static void Reset() => SetSize(DefaultWidth, DefaultHeight);
}
