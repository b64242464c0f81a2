namespace Engine;

/// <summary>Per-run settings of the engine (command line, tests); unset values take the defaults.</summary>
public sealed record RuntimeOptions
{
    /// <summary>Frame time source; a fresh <see cref="ManualClock"/> when unset.</summary>
    public IClock? Clock { get; init; }

    /// <summary>The application's data folder; its parent is the project folder.</summary>
    public string? DataPath { get; init; }

    public string? StreamingAssetsPath { get; init; }

    /// <summary>Writable folder for downloads, preferences and the log; a fresh temporary folder when unset.</summary>
    public string? PersistentDataPath { get; init; }

    /// <summary>The shipped "Resources" folder; under the data folder when unset.</summary>
    public string? ResourcesPath { get; init; }

    public string Platform { get; init; } = "Android";

    public string Version { get; init; } = "1.0.0";

    public SystemLanguage SystemLanguage { get; init; } = SystemLanguage.ChineseSimplified;

    public NetworkReachability Reachability { get; init; } = NetworkReachability.LocalNetwork;

    public int TargetFrameRate { get; init; } = -1;

    public bool IsPlaying { get; init; } = true;

    public int ProcessorCount { get; init; } = Environment.ProcessorCount;

    public float FixedDeltaTime { get; init; } = EngineTime.DefaultFixedDeltaTime;

    /// <summary>Write the log to a file under the persistent data folder.</summary>
    public bool LogToFile { get; init; }
}
