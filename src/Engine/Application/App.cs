namespace Engine;

public enum NetworkState
{
    NotReachable = 0,
    CarrierData = 1,
    LocalNetwork = 2,
}

public enum DeviceLanguage
{
    Unknown,
    English,
    Chinese,
    ChineseSimplified,
    ChineseTraditional,
    German,
    French,
    Spanish,
    Portuguese,
    Russian,
    Japanese,
    Korean,
    Thai,
    Vietnamese,
    Indonesian,
}

/// <summary>Facts about the running application; all settable per run through <see cref="RuntimeOptions"/> and the setters.</summary>
public static class App
{
    private static readonly List<string> Urls = [];

    public static string DataPath { get; set; } = "";

    public static string StreamingAssetsPath { get; set; } = "";

    public static string PersistentDataPath { get; set; } = "";

    public static string Platform { get; set; } = "Android";

    public static string Version { get; set; } = "1.0.0";

    public static DeviceLanguage DeviceLanguage { get; set; }

    public static NetworkState Reachability { get; set; }

    /// <summary>Frames per second the host aims for; -1 for the host's default.</summary>
    public static int TargetFrameRate { get; set; } = -1;

    /// <summary>True while the game runs; false stands for "in the editor, not playing".</summary>
    public static bool IsPlaying { get; set; } = true;

    public static int ProcessorCount { get; set; } = Environment.ProcessorCount;

    /// <summary>Set by <see cref="Quit"/>; the frame loop quits at the end of the frame.</summary>
    public static bool QuitRequested { get; private set; }

    public static IReadOnlyList<string> OpenedUrls => Urls;

    public static void Quit() => QuitRequested = true;

    /// <summary>
    /// Opens an http or https address in the desktop's browser (started without a shell) and records it.
    /// Anything else is refused, so text from outside cannot start programs or open local files.
    /// </summary>
    public static bool OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning($"OpenUrl refused \"{url}\": only http and https addresses are opened.");
            return false;
        }
        Urls.Add(uri.AbsoluteUri);
        UrlOpener?.Invoke(uri);
        return true;
    }

    /// <summary>Set by the desktop host to hand addresses to the browser; unset in tests and headless runs.</summary>
    public static Action<Uri>? UrlOpener { get; set; }

    internal static void Reset(RuntimeOptions options, int bootNumber)
    {
        DataPath = Path.GetFullPath(options.DataPath ?? Path.Combine(AppContext.BaseDirectory, "Data"));
        StreamingAssetsPath = Path.GetFullPath(options.StreamingAssetsPath ?? Path.Combine(DataPath, "StreamingAssets"));
        PersistentDataPath = Path.GetFullPath(options.PersistentDataPath ?? Path.Combine(Path.GetTempPath(), "engine-runs",
            $"{Environment.ProcessId}-{bootNumber}"));
        Platform = options.Platform;
        Version = options.Version;
        DeviceLanguage = options.DeviceLanguage;
        Reachability = options.Reachability;
        TargetFrameRate = options.TargetFrameRate;
        IsPlaying = options.IsPlaying;
        ProcessorCount = options.ProcessorCount;
        QuitRequested = false;
        Urls.Clear();
        UrlOpener = null;
    }
}
