namespace Engine;

/// <summary>Frame time, in seconds. Values are fixed for the frame when it starts.</summary>
public static class EngineTime
{
    private static float _deltaTime;
    private static float _timeScale = 1f;
    private static float _fixedDeltaTime = DefaultFixedDeltaTime;
    private static double _time;
    private static double _unscaledTime;

    public const float DefaultFixedDeltaTime = 0.02f;

    /// <summary>Scaled frame time; inside a fixed step, the fixed step length.</summary>
    public static float DeltaTime => InFixedStep ? _fixedDeltaTime : _deltaTime;

    public static float UnscaledDeltaTime { get; private set; }

    public static float Time => (float)_time;

    public static float UnscaledTime => (float)_unscaledTime;

    /// <summary>Clock time since boot, read live (it moves within a frame on the real clock).</summary>
    public static float RealTimeSinceStartup => (float)Runtime.SecondsSinceBoot;

    /// <summary>Frames begun since boot; the first frame is 1.</summary>
    public static int FrameCount { get; private set; }

    public static bool InFixedStep { get; internal set; }

    public static float TimeScale
    {
        get => _timeScale;
        set
        {
            if (value < 0 || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale cannot be negative.");
            _timeScale = value;
        }
    }

    public static float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set
        {
            if (!(value > 0)) throw new ArgumentOutOfRangeException(nameof(value), value, "The fixed step must be positive.");
            _fixedDeltaTime = value;
        }
    }

    internal static void Reset(float fixedDeltaTime)
    {
        _deltaTime = 0;
        UnscaledDeltaTime = 0;
        _time = 0;
        _unscaledTime = 0;
        FrameCount = 0;
        InFixedStep = false;
        _timeScale = 1f;
        FixedDeltaTime = fixedDeltaTime;
    }

    internal static void BeginFrame(double unscaledDelta)
    {
        FrameCount++;
        UnscaledDeltaTime = (float)unscaledDelta;
        double scaled = unscaledDelta * _timeScale;
        _deltaTime = (float)scaled;
        _unscaledTime += unscaledDelta;
        _time += scaled;
    }
}
