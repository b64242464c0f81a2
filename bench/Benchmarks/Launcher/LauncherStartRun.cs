using System.Diagnostics;
using BundleBuilder;
using Engine;
using Framework.Core;
using Framework.ResourceMananger;
using Framework.Utilities;
using PatchUpdate;
using ResourceServer;

namespace Benchmarks.Launcher;

/// <summary>
/// dotnet run -c Release --project bench/Benchmarks -- launcher
///
/// A plain timed run (each launch boots the engine and loads the game module anew): from loading the start
/// scene to the sample game's first frame (its scene shown with its title), headless with frames back to
/// back and the real clock, against the resource server on loopback. Cold: a fresh persistent folder, so the
/// road patches 1.0.0 to 1.0.1. Warm: the patched folder, up to date. Against the sum of the road's parts
/// measured alone with the same engine calls: the start scene (loaded, first frame), the version record
/// (read, then saved), the two server documents, the versioned manifest, the download of the changed files
/// with their digests, their install (copies into the local folder and the manifest), and the game start
/// (ResourceManager.Init, Env.Init, the game's scene). Alternating, after a warm-up; prints medians. Goals:
/// warm under 1 s; cold at most 1.3 times its parts.
/// </summary>
public static class LauncherStartRun
{
    private const int Rounds = 15;

    public static void Run()
    {
        var root = Directory.CreateTempSubdirectory("launcher-bench-");
        var console = Console.Out;
        try
        {
            var layout = Layout(root.FullName);
            using var server = LocalResourceServer.Start(Path.Combine(root.FullName, "server"), log: _ => { });
            var samples = new Dictionary<string, List<double>>();
            void Add(string name, double ms) => (samples.TryGetValue(name, out var list) ? list : samples[name] = []).Add(ms);
            Console.SetOut(TextWriter.Null);
            for (int round = -2; round < Rounds; round++)
            {
                string persistent = Path.Combine(root.FullName, "persistent-" + (round + 2));
                double cold = Launch(layout, persistent, server.BaseAddress);
                double warm = Launch(layout, persistent, server.BaseAddress);
                var parts = Parts(layout, server.BaseAddress, Path.Combine(root.FullName, "parts-" + (round + 2)), persistent);
                if (round < 0) continue;
                Add("cold start", cold);
                Add("warm start", warm);
                foreach (var (name, ms) in parts) Add(name, ms);
                Add("sum of parts", parts.Sum(p => p.Ms));
            }
            Console.SetOut(console);
            foreach (var (name, values) in samples)
                Console.WriteLine($"{name,-22} median {Timings.Median(values),8:F1} ms  (min {values.Min():F1})");
            double ratio = Timings.Median(samples["cold start"]) / Timings.Median(samples["sum of parts"]);
            Console.WriteLine($"cold / sum of parts = {ratio:F2} (goal <= 1.3); warm {Timings.Median(samples["warm start"]):F0} ms (goal < 1000)");
        }
        finally
        {
            Console.SetOut(console);
            Runtime.Boot();
            root.Delete(true);
        }
    }

    private sealed record SampleLayout(string App, string Server, BundleManifest Remote);

    /// <summary>The sample as run.sh lays it out: 1.0.0 shipped, 1.0.1 with the other title on the server.</summary>
    private static SampleLayout Layout(string root)
    {
        var repo = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(repo.FullName, "Game.slnx"))) repo = repo.Parent ?? throw new DirectoryNotFoundException("Game.slnx");
        string sample = Path.Combine(repo.FullName, "samples", "SampleGame");
        string code = Path.Combine(sample, "bin", "Release", "net10.0", "SampleGame.dll");
        string app = Path.Combine(root, "app"), server = Path.Combine(root, "server"), patched = Path.Combine(root, "content-1.0.1");
        new Build(new BuildOptions { Content = Path.Combine(sample, "Content"), Out = Path.Combine(app, "StreamingAssets"), Code = [code], Resources = Path.Combine(app, "Resources") }, TextWriter.Null).Run();
        foreach (var file in Directory.GetFiles(Path.Combine(sample, "Resources"))) File.Copy(file, Path.Combine(app, "Resources", Path.GetFileName(file)));
        CopyTree(Path.Combine(sample, "Content"), patched);
        CopyTree(Path.Combine(sample, "Content-1.0.1"), patched);
        var remote = new Build(new BuildOptions { Content = patched, Out = Path.Combine(root, "build-1.0.1"), Version = "1.0.1", Code = [code], Server = server }, TextWriter.Null).Run();
        return new SampleLayout(app, server, remote);
    }

    /// <summary>One launch from the start scene to the game's first frame, in milliseconds.</summary>
    private static double Launch(SampleLayout layout, string persistent, string serverUrl)
    {
        Boot(layout, persistent);
        global::Launcher.Program.PointAt(serverUrl);
        using var shown = new GameShown();
        var watch = Stopwatch.StartNew();
        Scenes.Load(global::Launcher.Program.StartScenePath);
        while (!shown.Seen) Step(watch);
        return watch.Elapsed.TotalMilliseconds;
    }

    /// <summary>The road's parts alone, each timed with the engine's own calls; the game start over the patched folder.</summary>
    private static List<(string Name, double Ms)> Parts(SampleLayout layout, string serverUrl, string scratch, string patched)
    {
        Boot(layout, Path.Combine(scratch, "persistent"));
        string versionBase = serverUrl + "res/Android/";
        string patchRoot = versionBase + "assets/0.0.0/StreamingAssets/Android/";
        var parts = new List<(string, double)>();
        var watch = Stopwatch.StartNew();
        var tree = SceneTree.Parse(File.ReadAllText(global::Launcher.Program.StartScenePath));
        tree.Objects.RemoveAll(o => o.Name == "PatchMachine");
        Scenes.RegisterSource("start", () => tree);
        Scenes.Load("start");
        Runtime.Step();
        parts.Add(("start scene", watch.Elapsed.TotalMilliseconds));

        watch.Restart();
        string record = Path.Combine(App.PersistentDataPath, LocalVersionConfig.FileName);
        var read = new SceneObject("version").AddComponent<FingerDebug>().StartTask(
            LocalVersionConfig.LoadLocalVersionJson(record, Path.Combine(App.StreamingAssetsPath, "Android" + LocalVersionConfig.StreamingSuffix)));
        while (!read.IsDone) Step(watch);
        LocalVersionConfig.SaveLocalVersion(record, "1.0.1");
        parts.Add(("version record", watch.Elapsed.TotalMilliseconds));

        watch.Restart();
        Fetch(versionBase + ExtraInfoConfig.FileName + "?0", watch);
        Fetch(versionBase + UpdateInfoConfig.FileName + "?0", watch);
        parts.Add(("server documents", watch.Elapsed.TotalMilliseconds));

        watch.Restart();
        string manifest = Fetch(patchRoot + "manifest_1_0_1.json", watch);
        parts.Add(("manifest fetch", watch.Elapsed.TotalMilliseconds));

        var shipped = BundleManifest.FromJson(File.ReadAllText(Path.Combine(layout.App, "StreamingAssets", "Android", "manifest.json")))!;
        var changed = layout.Remote.Bundles.Where(b => shipped.Bundles.Find(s => s.BundleName == b.BundleName)?.MD5 != b.MD5).ToList();
        string staging = Path.Combine(scratch, "staging"), local = Path.Combine(scratch, "local");
        watch.Restart();
        foreach (var bundle in changed)
        {
            string path = Path.Combine(staging, bundle.BundleName);
            using var request = WebRequest.GetFile(patchRoot + bundle.BundleName, path).Send();
            while (!request.IsDone) Step(watch);
            if (request.Result != WebRequestResult.Success || Framework.Utilities.Utility.File2MD5(path) != bundle.BundleMD5)
                throw new InvalidOperationException("download failed: " + bundle.BundleName);
        }
        parts.Add(("download", watch.Elapsed.TotalMilliseconds));

        watch.Restart();
        Directory.CreateDirectory(local);
        foreach (var bundle in changed) File.Copy(Path.Combine(staging, bundle.BundleName), Path.Combine(local, bundle.BundleName), true);
        File.WriteAllText(Path.Combine(local, "manifest.json"), manifest);
        Directory.Delete(staging, true);
        parts.Add(("install", watch.Elapsed.TotalMilliseconds));

        Boot(layout, patched);
        using var shown = new GameShown();
        watch.Restart();
        ResourceManager.Instance.Init(() => Env.Instance.Init(null));
        while (!shown.Seen) Step(watch);
        parts.Add(("game start", watch.Elapsed.TotalMilliseconds));
        return parts;
    }

    private static string Fetch(string url, Stopwatch watch)
    {
        using var request = WebRequest.Get(url).Send();
        while (!request.IsDone) Step(watch);
        return request.Result == WebRequestResult.Success ? request.Text! : throw new InvalidOperationException($"{url}: {request.Error}");
    }

    private static void Boot(SampleLayout layout, string persistent)
    {
        Runtime.Boot(new RuntimeOptions { Clock = new RealClock(), DataPath = layout.App, PersistentDataPath = persistent });
        Framework.Utilities.Utility.Init();
        TimerRunner.Clear();
        RemoteConfig.Reset();
        UpdateInfoConfig.Reset();
        ExtraInfoConfig.Reset();
        LocalVersionConfig.Reset();
        PatchTips.Reset();
    }

    private static void Step(Stopwatch watch)
    {
        if (watch.Elapsed > TimeSpan.FromSeconds(30)) throw new TimeoutException("the launch did not reach the game");
        Runtime.Step();
    }

    private static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, true);
        }
    }

    /// <summary>Sees the sample's log line of its first frame: its scene is in and titled.</summary>
    private sealed class GameShown : ILogSink, IDisposable
    {
        public GameShown() => Log.AddSink(this);

        public bool Seen { get; private set; }

        public void Write(LogLevel level, string message)
        {
            if (message.StartsWith("MainGame: ", StringComparison.Ordinal)) Seen = true;
        }

        public void Dispose() => Log.RemoveSink(this);
    }
}
