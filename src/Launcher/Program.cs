using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using Engine.Desktop;
using PatchUpdate;
using ResourceServer;

namespace Launcher;

/// <summary>
/// The desktop launcher: boots the engine on the real clock, serves the resource folder on loopback when
/// asked (or points at another server), opens the window on the start scene and lets the launcher's road
/// run to the game. Options: the window's (--screen WxH, --safe-area x,y,w,h, --cutout x,y,w,h, --frames N,
/// --screenshot FILE), the launcher's (<see cref="LauncherOptions"/>) and the application facts of
/// <see cref="RuntimeOptions.Parse"/>. Preferences, downloads and "engine.log" stay in the persistent data
/// folder from run to run.
/// </summary>
public static class Program
{
    private const string Usage = "usage: Launcher [--screen WIDTHxHEIGHT] [--safe-area X,Y,W,H] [--cutout X,Y,W,H]... [--frames N] [--screenshot FILE.png] " +
        "[--server URL | --serve DIR] [--clean] " +
        "[--persistent-data DIR] [--data-path DIR] [--streaming-assets DIR] [--resources DIR] [--platform NAME] " +
        "[--app-version TEXT] [--language NAME] [--reachability NAME] [--target-frame-rate N] [--processor-count N] " +
        "[--playing true|false]";

    /// <summary>The start scene, shipped beside the application.</summary>
    public static string StartScenePath => Path.Combine(AppContext.BaseDirectory, "Scenes", "Start.scene.json");

    /// <summary>The persistent data folder unless the command line names another: the same on every run.</summary>
    public static string DefaultPersistentDataPath =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), "Launcher");

    public static int Main(string[] args)
    {
        DesktopOptions window;
        LauncherOptions launcher;
        RuntimeOptions runtime;
        try
        {
            window = DesktopOptions.Parse(args, out var notWindow);
            launcher = LauncherOptions.Parse(notWindow, out var notLauncher);
            runtime = RuntimeOptions.Parse(notLauncher, out var rest, new RuntimeOptions
            {
                Clock = new RealClock(),
                PersistentDataPath = DefaultPersistentDataPath,
                LogToFile = true,
            });
            if (rest.Count > 0) throw new ArgumentException($"Unknown argument \"{rest[0]}\".");
            if (launcher.ServeFolder != null && !Directory.Exists(launcher.ServeFolder))
                throw new ArgumentException($"--serve: no such folder \"{launcher.ServeFolder}\".");
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }

        if (launcher.Clean && Directory.Exists(runtime.PersistentDataPath)) Directory.Delete(runtime.PersistentDataPath!, recursive: true);
        Runtime.Boot(runtime);
        // Binds the framework's helpers to this main thread before any socket or loader thread exists.
        Framework.Utilities.Utility.Init();
        using var server = launcher.ServerUrl == null && launcher.ServeFolder != null
            ? LocalResourceServer.Start(launcher.ServeFolder, log: line => Log.Info("resource server: " + line))
            : null;
        string? address = launcher.ServerUrl ?? server?.BaseAddress;
        if (address != null) PointAt(address);
        using var host = new DesktopHost(window with { Title = "Launcher" });
        Scenes.Load(StartScenePath);
        host.Run();
        return 0;
    }

    /// <summary>
    /// Makes the shipped remote configuration name <paramref name="address"/> as its resource server (both
    /// addresses), so the road runs against the server this run chose.
    /// </summary>
    public static void PointAt(string address)
    {
        var shipped = ResourceStore.Load<TextResource>(RemoteConfig.ResourceName);
        if (shipped == null)
        {
            Log.Warning($"No \"{RemoteConfig.ResourceName}\" is shipped; the launcher starts the game without updating.");
            return;
        }
        JsonObject? config;
        try
        {
            config = JsonNode.Parse(shipped.Text) as JsonObject;
        }
        catch (JsonException)
        {
            config = null;
        }
        if (config == null)
        {
            Log.Error($"\"{RemoteConfig.ResourceName}\" is not a JSON object; it is left as shipped.");
            return;
        }
        config["resource_ip"] = address;
        config.Remove("verify_resource_ip");
        ResourceStore.Register(RemoteConfig.ResourceName, new TextResource(config.ToJsonString()));
        Log.Info($"Resource server: {address}");
    }
}
