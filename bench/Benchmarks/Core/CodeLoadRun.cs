using System.Diagnostics;
using System.Runtime.Loader;
using System.Security.Cryptography;
using System.Text;
using Engine;
using Framework.Core;
using Framework.ResourceMananger;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.Emit;

namespace Benchmarks.Core;

/// <summary>
/// dotnet run -c Release --project bench/Benchmarks -- codeload
///
/// A plain timed run (every load stays in memory for the process, so a harness's many iterations do not
/// fit): the start-up of a 2 MB game module from <c>Env.Init</c> to its completion callback, which runs
/// right after the entry point (files read from disk, both digests checked, the module loaded, the hub
/// bound), with frames stepped back to back, against <c>AssemblyLoadContext.LoadFromStream</c> of the same
/// code and symbol bytes alone. Alternating, after a warm-up; prints the medians and their ratio (goal: at
/// most 1.5), the MD5 of the two files alone (which the start-up must finish before it may load anything),
/// and the frames the start-up takes when frames come at 60 per second, as in the game.
/// </summary>
public static class CodeLoadRun
{
    private const int Rounds = 25;
    private const string Module = "BenchGame";

    public static void Run()
    {
        var (code, symbols) = Compile();
        Console.WriteLine($"module {code.Length / 1e6:F2} MB, symbols {symbols.Length / 1e6:F2} MB");
        var root = Directory.CreateTempSubdirectory("codeload-bench-");
        try
        {
            Layout(root.FullName, code, symbols);
            var startUp = new List<double>();
            var baseline = new List<double>();
            var digests = new List<double>();
            for (int round = -3; round < Rounds; round++)
            {
                double load = LoadFromStream(code, symbols, round);
                double start = StartUp(root.FullName, paced: false).Milliseconds;
                double digest = Digests(code, symbols);
                if (round < 0) continue;
                baseline.Add(load);
                startUp.Add(start);
                digests.Add(digest);
            }
            double b = Timings.Median(baseline), s = Timings.Median(startUp), d = Timings.Median(digests);
            Console.WriteLine($"LoadFromStream  median {b:F3} ms  (min {baseline.Min():F3})");
            Console.WriteLine($"Env.Init start  median {s:F3} ms  (min {startUp.Min():F3})");
            Console.WriteLine($"MD5 alone       median {d:F3} ms  (min {digests.Min():F3})");
            Console.WriteLine($"start-up / LoadFromStream = {s / b:F2} (goal <= 1.5); (MD5 + LoadFromStream) / LoadFromStream = {(d + b) / b:F2}");
            var paced = StartUp(root.FullName, paced: true);
            Console.WriteLine($"at 60 frames a second: {paced.Frames} frames, {paced.Milliseconds:F1} ms");
        }
        finally
        {
            root.Delete(true);
        }
    }

    private static double LoadFromStream(byte[] code, byte[] symbols, int round)
    {
        var watch = Stopwatch.StartNew();
        var context = new AssemblyLoadContext("baseline" + round);
        context.LoadFromStream(new MemoryStream(code, writable: false), new MemoryStream(symbols, writable: false));
        return watch.Elapsed.TotalMilliseconds;
    }

    private static double Digests(byte[] code, byte[] symbols)
    {
        var watch = Stopwatch.StartNew();
        MD5.HashData(code);
        MD5.HashData(symbols);
        return watch.Elapsed.TotalMilliseconds;
    }

    /// <summary>A new boot, the manifest read, then <c>Env.Init</c> to its completion; <paramref name="paced"/> spaces frames 16 ms apart.</summary>
    private static (double Milliseconds, int Frames) StartUp(string root, bool paced)
    {
        Runtime.Boot(new RuntimeOptions
        {
            DataPath = Path.Combine(root, "game"),
            StreamingAssetsPath = Path.Combine(root, "streaming"),
            PersistentDataPath = Path.Combine(root, "persistent"),
            Platform = "Android",
        });
        ResourceStore.Register("HybridConfig", new HybridConfig { AOTMeta = [], PatchDlls = [new PatchDllInfo { assembly = Module }] });
        ResourceStore.Register("ResourceConfig", new ResourceConfig());
        bool read = false;
        ResourceManager.Instance.Init(() => read = true);
        while (!read) Runtime.Step();

        double? launched = null;
        int frames = 0;
        var watch = Stopwatch.StartNew();
        Env.Instance.Init(() => launched = watch.Elapsed.TotalMilliseconds);
        while (launched == null)
        {
            if (Loader.Instance.State == LoadState.Failed) throw new InvalidOperationException("the start-up failed");
            Runtime.Step();
            frames++;
            if (paced) Thread.Sleep(16);
        }
        return (launched.Value, frames);
    }

    /// <summary>The shipped layout: the manifest, and the code and symbol files under the platform's code folder.</summary>
    private static void Layout(string root, byte[] code, byte[] symbols)
    {
        var manifest = new BundleManifest();
        string folder = Path.Combine(root, "streaming", "Android", ResourceConfig.PatchCodeFolder);
        Directory.CreateDirectory(folder);
        manifest.CodeLoadDict[Module] = (Module + ".dll.bytes", Module + ".pdb.bytes");
        foreach (var (name, bytes) in new[] { (Module + ".dll.bytes", code), (Module + ".pdb.bytes", symbols) })
        {
            File.WriteAllBytes(Path.Combine(folder, name), bytes);
            manifest.CodeRes.Add(new CodeResInfo { DllName = name, MD5 = Convert.ToHexStringLower(MD5.HashData(bytes)), Size = bytes.Length });
        }
        File.WriteAllText(Path.Combine(root, "streaming", "Android", "manifest.json"), manifest.ToJson());
    }

    /// <summary>A game module of about 2 MB: the entry point, the hub and many classes with distinct text.</summary>
    private static (byte[] Code, byte[] Symbols) Compile()
    {
        var source = new StringBuilder("""
            public static class MainGame { public static void Launch() { } }
            namespace Framework
            {
                public static class MessageHub
                {
                    private static void GameLaunch() { }
                    private static void GameOver() { }
                    private static void OnFrameCall() { }
                    private static void ObjectLifeCall(int instanceId, int eventType) { }
                    private static void ObjectDestroy(int instanceId) { }
                    private static void Update(float deltaTime, float unscaledDeltaTime) { }
                    private static void LateUpdate() { }
                    private static void FixedUpdate(float fixedDeltaTime) { }
                    private static void SceneLoaded(Engine.Scene scene, int loadMode) { }
                    private static void ActiveSceneChanged(Engine.Scene old, Engine.Scene scene) { }
                    private static void SceneUnloaded(Engine.Scene scene) { }
                    private static void ApplicationFocus(bool focus) { }
                    private static void ApplicationPause(bool pause) { }
                    private static void ApplicationQuit() { }
                }
            }

            """);
        for (int i = 0; i < 680; i++)
        {
            source.Append($"public static class Part{i} {{ public const string Text = \"{i:D6}{new string((char)('a' + i % 26), 700)}\"; ");
            source.Append($"public static int Sum(int n) {{ int s = 0; for (int k = 0; k < n; k++) s += k * {i}; return s; }} public static string Say() => Text + {i}; }}\n");
        }
        var references = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!)
            .Split(Path.PathSeparator)
            .Where(p => Path.GetFileName(p) is var f && (f.StartsWith("System.") || f is "netstandard.dll" or "Engine.dll"))
            .Select(p => MetadataReference.CreateFromFile(p));
        var compilation = CSharpCompilation.Create(Module, [CSharpSyntaxTree.ParseText(source.ToString(), encoding: Encoding.UTF8)], references,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, optimizationLevel: OptimizationLevel.Release));
        using var code = new MemoryStream();
        using var symbols = new MemoryStream();
        var result = compilation.Emit(code, symbols, options: new EmitOptions(debugInformationFormat: DebugInformationFormat.PortablePdb));
        if (!result.Success) throw new InvalidOperationException(string.Join("\n", result.Diagnostics));
        return (code.ToArray(), symbols.ToArray());
    }
}
