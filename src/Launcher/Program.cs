using Engine;
using Engine.Desktop;

namespace Launcher;

/// <summary>
/// The desktop launcher: boots the engine on the real clock, opens the window and runs the start scene.
/// Options: the window's (--screen WxH, --safe-area x,y,w,h, --cutout x,y,w,h, --frames N, --screenshot FILE) and the application facts of
/// <see cref="RuntimeOptions.Parse"/>. Preferences, downloads and "engine.log" stay in the persistent data
/// folder from run to run.
/// </summary>
public static class Program
{
    private const string Usage = "usage: Launcher [--screen WIDTHxHEIGHT] [--safe-area X,Y,W,H] [--cutout X,Y,W,H]... [--frames N] [--screenshot FILE.png] " +
        "[--persistent-data DIR] [--data-path DIR] [--streaming-assets DIR] [--resources DIR] [--platform NAME] " +
        "[--app-version TEXT] [--language NAME] [--reachability NAME] [--target-frame-rate N] [--processor-count N] " +
        "[--playing true|false]";

    /// <summary>The persistent data folder unless the command line names another: the same on every run.</summary>
    public static string DefaultPersistentDataPath =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), "Launcher");

    public static int Main(string[] args)
    {
        DesktopOptions options;
        RuntimeOptions runtime;
        try
        {
            options = DesktopOptions.Parse(args, out var notWindow);
            runtime = RuntimeOptions.Parse(notWindow, out var rest, new RuntimeOptions
            {
                Clock = new RealClock(),
                PersistentDataPath = DefaultPersistentDataPath,
                LogToFile = true,
            });
            if (rest.Count > 0) throw new ArgumentException($"Unknown argument \"{rest[0]}\".");
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }

        Runtime.Boot(runtime);
        // Binds the framework's helpers to this main thread before any socket or loader thread exists.
        Framework.Utilities.Utility.Init();
        using var host = new DesktopHost(options with { Title = "Launcher" });
        StartScene.Build();
        host.Run();
        return 0;
    }
}
