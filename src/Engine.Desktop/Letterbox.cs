using System.Numerics;

namespace Engine.Desktop;

/// <summary>
/// Where the logical screen sits in the window: scaled to fit whole, keeping its shape, and centred, with
/// bars on the sides or at the top and bottom.
/// </summary>
internal readonly record struct Letterbox(Vector2 Origin, float Scale, Vector2 Size)
{
    public static Letterbox Fit(float windowWidth, float windowHeight, int screenWidth, int screenHeight)
    {
        float scale = MathF.Max(float.Epsilon, MathF.Min(windowWidth / screenWidth, windowHeight / screenHeight));
        var size = new Vector2(screenWidth * scale, screenHeight * scale);
        return new Letterbox((new Vector2(windowWidth, windowHeight) - size) / 2, scale, size);
    }

    /// <summary>A window point in logical screen units (outside the screen when it lies on a bar).</summary>
    public Vector2 ToScreen(Vector2 windowPoint) => (windowPoint - Origin) / Scale;
}
