using System.Globalization;

namespace Engine.Desktop;

/// <summary>
/// The window's command-line options: --screen WxH, --safe-area x,y,w,h, --cutout x,y,w,h (repeatable),
/// --frames N, --screenshot FILE. The safe area and cutouts are screen pixels with y from the bottom.
/// </summary>
public sealed record DesktopOptions
{
    /// <summary>The largest side of the logical screen: its render target must fit in the GPU.</summary>
    public const int MaxScreenSide = 8192;

    /// <summary>The logical (phone) screen, scaled into the window.</summary>
    public int ScreenWidth { get; init; } = Screen.DefaultWidth;

    public int ScreenHeight { get; init; } = Screen.DefaultHeight;

    /// <summary>The screen's safe area; none means the whole screen.</summary>
    public RectF? SafeArea { get; init; }

    public IReadOnlyList<RectF> Cutouts { get; init; } = [];

    /// <summary>Run this many frames, then quit; null runs until the window closes or the game quits.</summary>
    public int? Frames { get; init; }

    /// <summary>Save the last frame here as PNG.</summary>
    public string? ScreenshotPath { get; init; }

    public string Title { get; init; } = "Game";

    /// <summary>Reads the options it knows and returns the other arguments unchanged, in order.</summary>
    /// <exception cref="ArgumentException">An option lacks its value or the value is malformed.</exception>
    public static DesktopOptions Parse(IReadOnlyList<string> args, out List<string> rest)
    {
        var options = new DesktopOptions();
        rest = [];
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            switch (arg)
            {
                case "--screen":
                    var (w, h) = ParseSize(Value(args, ref i, arg));
                    options = options with { ScreenWidth = w, ScreenHeight = h };
                    break;
                case "--safe-area":
                    options = options with { SafeArea = ParseRect(Value(args, ref i, arg), arg) };
                    break;
                case "--cutout":
                    options = options with { Cutouts = [.. options.Cutouts, ParseRect(Value(args, ref i, arg), arg)] };
                    break;
                case "--frames":
                    options = options with { Frames = ParsePositive(Value(args, ref i, arg), arg) };
                    break;
                case "--screenshot":
                    options = options with { ScreenshotPath = Path.GetFullPath(Value(args, ref i, arg)) };
                    break;
                default:
                    rest.Add(arg);
                    break;
            }
        }
        return options;
    }

    private static string Value(IReadOnlyList<string> args, ref int i, string option) =>
        ++i < args.Count ? args[i] : throw new ArgumentException($"{option} needs a value.");

    private static (int, int) ParseSize(string text)
    {
        var parts = text.Split('x', 'X');
        if (parts.Length != 2) throw new ArgumentException($"--screen takes WIDTHxHEIGHT, not \"{text}\".");
        var (width, height) = (ParsePositive(parts[0], "--screen"), ParsePositive(parts[1], "--screen"));
        if (width > MaxScreenSide || height > MaxScreenSide) throw new ArgumentException($"--screen sides are at most {MaxScreenSide}, not \"{text}\".");
        return (width, height);
    }

    private static RectF ParseRect(string text, string option)
    {
        var parts = text.Split(',');
        var values = new float[4];
        if (parts.Length != 4 || !parts.Select((p, i) => float.TryParse(p, NumberStyles.Float, CultureInfo.InvariantCulture, out values[i]) && float.IsFinite(values[i])).All(ok => ok)
            || values[2] < 0 || values[3] < 0)
            throw new ArgumentException($"{option} takes x,y,width,height in pixels (no negative size), not \"{text}\".");
        return new RectF(values[0], values[1], values[2], values[3]);
    }

    private static int ParsePositive(string text, string option) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int value) && value > 0
            ? value
            : throw new ArgumentException($"{option} takes a positive whole number, not \"{text}\".");
}
