using System.Diagnostics;
using Engine;
using Framework.ResourceMananger;

namespace Framework.Tests.Resources;

/// <summary>A component of the fixture's template and scene that holds a material.</summary>
public sealed class Look : Component
{
    public Material? Surface;
}

/// <summary>
/// Content with three bundles, a.ab → b.ab → c.ab (a's template and scene use b's material, which uses c's
/// texture), built by the bundle build tool, and an engine booted on it with a manual wall clock.
/// </summary>
public sealed class BundleFixture : IDisposable
{
    /// <summary>A 2x1 RGBA PNG.</summary>
    public static readonly byte[] Png = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAIAAAABCAYAAAD0In+KAAAADklEQVR4nGP4z8AAQg0AD3oDfnfpf5cAAAAASUVORK5CYII=");

    public const string Hero = "Assets/PatchResources/a/hero.prefab";
    public const string Scene = "assets/patchresources/a/main.scene";
    public const string Panel = "Assets/PatchResources/b/panel.mat";
    public const string Icon = "Assets/PatchResources/c/icon.png";
    public const string Notes = "Assets/PatchResources/c/notes.txt";

    private readonly TempFolder _folder = new();

    public BundleFixture(string model = "None", int bigC = 0)
    {
        var look = "{ \"objects\": [ { \"name\": \"hero\", \"components\": [ { \"type\": \"" + typeof(Look).FullName +
            "\", \"fields\": { \"Surface\": { \"asset\": \"" + Panel + "\", \"type\": \"Engine.Material\" } } } ] } ] }";
        Content("a/hero.prefab", look);
        Content("a/main.scene", look);
        Content("b/panel.mat", "{ \"MainTexture\": { \"asset\": \"" + Icon + "\", \"type\": \"Engine.Texture\" }, \"Floats\": { \"glow\": 0.5 } }");
        File.WriteAllBytes(ContentPath("c/icon.png"), Png);
        Content("c/notes.txt", "shipped notes");
        if (bigC > 0) File.WriteAllBytes(ContentPath("c/big.bytes"), RandomBytes(bigC));
        GC.KeepAlive(typeof(BundleBuilder.XorTestCipher).Assembly); // the decryptor class is found among the loaded modules
        RunTool("--content", _folder.Combine("content"), "--out", StreamingAssets, "--model", model, "--resources", Resources);
        Boot();
    }

    public string StreamingAssets => _folder.Combine("streaming");

    public string Persistent => _folder.Combine("persistent");

    public string Resources => _folder.Combine("resources");

    public WallClock Clock { get; } = new();

    public LogCapture Log { get; private set; } = null!;

    public IEnumerable<string> Errors => Log.Messages(LogLevel.Error);

    public void Boot()
    {
        Log?.Dispose();
        Runtime.Boot(new RuntimeOptions { StreamingAssetsPath = StreamingAssets, PersistentDataPath = Persistent, ResourcesPath = Resources, Platform = "Android" });
        Utilities.Utility.Clock = Clock;
        Log = new LogCapture();
    }

    public string ContentPath(string relative)
    {
        var path = _folder.Combine(Path.Combine("content", "Assets", "PatchResources", relative));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        return path;
    }

    private void Content(string relative, string text) => File.WriteAllText(ContentPath(relative), text);

    /// <summary>Runs the built tool as its own process; a failing build fails the test with its error.</summary>
    public static string RunTool(params string[] args)
    {
        var (exit, output, error) = RunToolIn(null, args);
        if (exit != 0) throw new InvalidOperationException($"BundleBuilder exited with {exit}: {error}");
        return output;
    }

    /// <summary>Runs the built tool in <paramref name="folder"/> (the test's own when null): its exit code, output and error stream.</summary>
    public static (int Exit, string Output, string Error) RunToolIn(string? folder, params string[] args)
    {
        var start = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "BundleBuilder")) { RedirectStandardOutput = true, RedirectStandardError = true };
        if (folder != null) start.WorkingDirectory = folder;
        foreach (var arg in args) start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, output.Result, error);
    }

    private static byte[] RandomBytes(int count)
    {
        var bytes = new byte[count];
        new Random(1).NextBytes(bytes);
        return bytes;
    }

    /// <summary>Reads the manifest through the resource manager's Init and waits for it.</summary>
    public BundlesLoader Init()
    {
        bool done = false;
        ResourceManager.Instance.Init(() => done = true);
        StepUntil(() => done);
        return (BundlesLoader)ResourceManager.Instance.Loader;
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; file reads finish on other threads, so it also waits a little.</summary>
    public void StepUntil(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!condition() && DateTime.UtcNow < deadline)
        {
            Runtime.Step(0.02f);
            if (!condition()) Thread.Sleep(1);
        }
        Assert.True(condition(), "the condition did not come true in time; log: " + string.Join(" | ", Log.Entries.Select(e => e.Message)));
    }

    /// <summary>Moves the wall clock and runs a frame (the cache checks then).</summary>
    public void Advance(double milliseconds)
    {
        Clock.Advance(TimeSpan.FromMilliseconds(milliseconds));
        Runtime.Step(0.02f);
    }

    /// <summary>A wall clock that moves only when told, also backwards.</summary>
    public sealed class WallClock : TimeProvider
    {
        public DateTimeOffset Now { get; set; } = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);

        public void Advance(TimeSpan by) => Now += by;

        public override DateTimeOffset GetUtcNow() => Now;
    }

    public void Dispose()
    {
        Log.Dispose();
        Utilities.Utility.Clock = TimeProvider.System;
        Runtime.Boot();
        _folder.Dispose();
    }
}
