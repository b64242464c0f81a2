namespace Engine;

/// <summary>Drives the frame loop without a window: for tests, tools and batch runs.</summary>
public static class HeadlessRunner
{
    /// <summary>
    /// Runs up to <paramref name="frames"/> frames of <paramref name="secondsPerFrame"/> each on the manual
    /// clock (by default one frame at the target frame rate, else 60 per second); stops early when the run
    /// quits. Returns the number of frames run.
    /// </summary>
    public static int Run(int frames, float? secondsPerFrame = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        float step = secondsPerFrame ?? (App.TargetFrameRate > 0 ? 1f / App.TargetFrameRate : 1f / 60);
        int ran = 0;
        while (ran < frames && !Runtime.HasQuit)
        {
            Runtime.Step(step);
            ran++;
        }
        return ran;
    }
}
