namespace Engine;

/// <summary>Pictures of the screen, taken by the host; a run without a host's <see cref="Source"/> has none.</summary>
public static class ScreenCapture
{
    /// <summary>Takes the current screen as a texture; set by the host.</summary>
    public static Func<RgbTexture?>? Source { get; set; }

    /// <summary>The screen as last drawn, or null where no host can take it.</summary>
    public static RgbTexture? CaptureAsTexture() => Source?.Invoke();
}
