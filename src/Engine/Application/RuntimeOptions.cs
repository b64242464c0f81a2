using System.Globalization;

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

    public DeviceLanguage DeviceLanguage { get; init; } = DeviceLanguage.ChineseSimplified;

    public NetworkState Reachability { get; init; } = NetworkState.LocalNetwork;

    public int TargetFrameRate { get; init; } = -1;

    public bool IsPlaying { get; init; } = true;

    public int ProcessorCount { get; init; } = Environment.ProcessorCount;

    public float FixedDeltaTime { get; init; } = EngineTime.DefaultFixedDeltaTime;

    /// <summary>Write the log to a file under the persistent data folder.</summary>
    public bool LogToFile { get; init; }

    /// <summary>
    /// Reads the application facts given on a command line over <paramref name="defaults"/> and returns the
    /// other arguments unchanged, in order: --data-path DIR, --streaming-assets DIR, --persistent-data DIR,
    /// --resources DIR, --platform NAME, --app-version TEXT, --language NAME, --reachability NAME,
    /// --target-frame-rate N, --processor-count N, --playing true|false.
    /// </summary>
    /// <exception cref="ArgumentException">An option lacks its value or the value is malformed.</exception>
    public static RuntimeOptions Parse(IReadOnlyList<string> args, out List<string> rest, RuntimeOptions? defaults = null)
    {
        var options = defaults ?? new RuntimeOptions();
        rest = [];
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            switch (arg)
            {
                case "--data-path": options = options with { DataPath = Value(args, ref i, arg) }; break;
                case "--streaming-assets": options = options with { StreamingAssetsPath = Value(args, ref i, arg) }; break;
                case "--persistent-data": options = options with { PersistentDataPath = Value(args, ref i, arg) }; break;
                case "--resources": options = options with { ResourcesPath = Value(args, ref i, arg) }; break;
                case "--platform": options = options with { Platform = Value(args, ref i, arg) }; break;
                case "--app-version": options = options with { Version = Value(args, ref i, arg) }; break;
                case "--language": options = options with { DeviceLanguage = Named<DeviceLanguage>(Value(args, ref i, arg), arg) }; break;
                case "--reachability": options = options with { Reachability = Named<NetworkState>(Value(args, ref i, arg), arg) }; break;
                case "--target-frame-rate": options = options with { TargetFrameRate = Whole(Value(args, ref i, arg), arg, min: -1) }; break;
                case "--processor-count": options = options with { ProcessorCount = Whole(Value(args, ref i, arg), arg, min: 1) }; break;
                case "--playing": options = options with { IsPlaying = Flag(Value(args, ref i, arg), arg) }; break;
                default: rest.Add(arg); break;
            }
        }
        return options;
    }

    private static string Value(IReadOnlyList<string> args, ref int i, string option) =>
        ++i < args.Count && args[i].Length > 0 ? args[i] : throw new ArgumentException($"{option} needs a value.");

    private static bool Flag(string text, string option) =>
        bool.TryParse(text, out bool value) ? value : throw new ArgumentException($"{option} takes true or false, not \"{text}\".");

    private static T Named<T>(string text, string option) where T : struct, Enum
    {
        foreach (var value in Enum.GetValues<T>())
            if (string.Equals(value.ToString(), text, StringComparison.OrdinalIgnoreCase)) return value;
        throw new ArgumentException($"{option} takes one of {string.Join(", ", Enum.GetNames<T>())}, not \"{text}\".");
    }

    private static int Whole(string text, string option, int min) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value) && value >= min
            ? value
            : throw new ArgumentException($"{option} takes a whole number of at least {min}, not \"{text}\".");
}
