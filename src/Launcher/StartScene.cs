/*
 * Builds the start scene as a tree of drawable objects laid out from the current screen size.
 * Build creates the root and hands each view to Add, which makes, parents and places one object
 * before its set-up callback runs. Positions and sizes are worked out once from Screen, so a later
 * change of screen size does not move views already built.
 */
using System.Numerics;
using Engine;

namespace Launcher;

/// <summary>
/// The start scene's views as the window shows them before the launcher's states drive them: a logo, the
/// status text (Chinese with a size in Latin digits) and the progress bar under it.
/// </summary>
public static class StartScene
{
    public const string StatusText = "正在检查更新 12.50MB";
    public const float StatusFontSize = 40;
    /// <summary>
    /// Share of the bar's width that the fill covers, from 0 to 1.
    /// </summary>
    public const float Progress = 0.35f;
    /// <summary>
    /// Side of the square logo image; the buffer size, the circle and the gradient in LogoImage
    /// depend on it as well as the SetPixels call.
    /// </summary>
    public const int LogoPixels = 64;

    public static readonly ColorRgba Background = new(18, 32, 58);
    public static readonly ColorRgba BarBack = new(52, 60, 78);
    public static readonly ColorRgba BarFill = new(86, 196, 120);
    public static readonly ColorRgba TextColor = new(240, 240, 240);

    /// <summary>Where the status text starts, in logical screen units.</summary>
    public static Vector2 StatusPosition => new(Margin, Screen.Height * 0.78f);

    private const float Margin = 60;
    private const float BarHeight = 28;

    public static void Build()
    {
        float width = Screen.Width, height = Screen.Height;

        var root = new SceneObject("StartScene");
        Add<Box>(root, "Background", Vector2.Zero, b => { b.Size = new Vector2(width, height); b.Color = Background; });

        // Sized from the shorter side so the logo fits either orientation: on 1080x2400 it is 432
        // wide and starts at x 324, y 600.
        float logoSize = MathF.Min(width, height) * 0.4f;
        Add<Picture>(root, "Logo", new Vector2((width - logoSize) / 2, height * 0.25f), p =>
        {
            p.Size = new Vector2(logoSize, logoSize);
            p.SetPixels(LogoImage(), LogoPixels, LogoPixels);
        });

        Add<Label>(root, "Status", StatusPosition, l =>
        {
            l.Text = StatusText;
            l.FontSize = StatusFontSize;
            l.Color = TextColor;
        });

        float barWidth = width - 2 * Margin;
        var bar = Add<Box>(root, "ProgressBar", new Vector2(Margin, StatusPosition.Y + StatusFontSize * 1.6f), b =>
        {
            b.Size = new Vector2(barWidth, BarHeight);
            b.Color = BarBack;
        });
        // A child of the bar at offset zero, so both share their left edge; with a width of 1080
        // the bar is 960 and the fill 336.
        Add<Box>(bar.SceneObject, "Fill", Vector2.Zero, b =>
        {
            b.Size = new Vector2(barWidth * Progress, BarHeight);
            b.Color = BarFill;
        });
    }

    private static T Add<T>(SceneObject parent, string name, Vector2 position, Action<T> setUp) where T : Drawable
    {
        var obj = new SceneObject(name);
        obj.SetParent(parent);
        obj.Position = position;
        var component = obj.AddComponent<T>();
        setUp(component);
        return component;
    }

    // A round badge with a diagonal gradient, drawn in code so the scene needs no image file.
    private static byte[] LogoImage()
    {
        var pixels = new byte[LogoPixels * LogoPixels * 4];
        // Pixel centres run from 0 to 63, so the middle is 31.5; radius 31 leaves the outermost
        // pixels transparent.
        float centre = (LogoPixels - 1) / 2f, radius = LogoPixels / 2f - 1;
        for (int y = 0; y < LogoPixels; y++)
        {
            for (int x = 0; x < LogoPixels; x++)
            {
                int i = (y * LogoPixels + x) * 4;
                float distance = MathF.Sqrt((x - centre) * (x - centre) + (y - centre) * (y - centre));
                // Multiplying before the integer division keeps the steps fine; red runs from 90
                // to 250 and green from 120 to 220, so neither cast wraps.
                pixels[i] = (byte)(90 + 160 * x / (LogoPixels - 1));
                pixels[i + 1] = (byte)(120 + 100 * y / (LogoPixels - 1));
                pixels[i + 2] = 230;
                pixels[i + 3] = distance <= radius ? (byte)255 : (byte)0;
            }
        }
        return pixels;
    }
}
