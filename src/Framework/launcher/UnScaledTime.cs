using Engine;

/// <summary>
/// Real time for the UI tween components, unaffected by time scaling: sampled once per frame, so it is
/// constant within a frame, and one long frame counts as at most one second.
/// </summary>
public class UnScaledTime : Component
{
    public const string ObjectName = "_UnScaledTime";

    private static UnScaledTime? Instance;

    private float RealTime;
    private float RealDeltaTime;

    /// <summary>Outside play the live seconds since start; in play the time of the clock's last frame update.</summary>
    public static float time => App.IsPlaying ? Clock().RealTime : EngineTime.RealTimeSinceStartup;

    /// <summary>Outside play 0; in play the seconds between the clock's last two frame updates, within [0, 1].</summary>
    public static float deltaTime => App.IsPlaying ? Clock().RealDeltaTime : 0;

    protected override void OnUpdate()
    {
        float now = EngineTime.RealTimeSinceStartup;
        float d = now - RealTime;
        RealTime = now;
        RealDeltaTime = d < 0 ? 0 : MathF.Min(d, 1);
    }

    // Made on first use, and again after its object was destroyed.
    private static UnScaledTime Clock()
    {
        if (Instance != null) return Instance;
        var holder = new SceneObject(ObjectName);
        holder.KeepAcrossLoads();
        Instance = holder.AddComponent<UnScaledTime>();
        Instance.RealTime = EngineTime.RealTimeSinceStartup;
        return Instance;
    }
}
