using System.Collections.Concurrent;
using System.Security.Cryptography;
using Engine;
using Framework.Core;
using Framework.ResourceMananger;

namespace Framework.Tests.Core;

/// <summary>
/// A booted engine over real folders (streaming assets, persistent data) with a manifest, a "HybridConfig"
/// and the game modules laid out as code and symbol files, the log captured and every file read recorded.
/// </summary>
public sealed class CodeLoadFixture : IDisposable
{
    private readonly TempFolder _temp = new();

    public CodeLoadFixture() => Boot();

    public BundleManifest Manifest { get; private set; } = null!;

    public HybridConfig Config { get; private set; } = null!;

    public LogCapture Log { get; private set; } = null!;

    public RecordingTransport Reads { get; private set; } = null!;

    public string StreamingFolder => _temp.Combine("streaming");

    public string PersistentFolder => _temp.Combine("persistent");

    public IEnumerable<string> Errors => Log.Messages(LogLevel.Error);

    /// <summary>The log lines of the game code and of the completion callbacks, in order.</summary>
    public IEnumerable<string> GameLines => Log.Entries.Select(e => e.Message).Where(m => m.StartsWith("hub:") || m.StartsWith("game:") || m.StartsWith("test:"));

    /// <summary>Boots (again) over the same folders with a new manifest and settings.</summary>
    public void Boot()
    {
        Log?.Dispose();
        Runtime.Boot(new RuntimeOptions
        {
            DataPath = _temp.Combine("game"),
            StreamingAssetsPath = StreamingFolder,
            PersistentDataPath = PersistentFolder,
            Platform = "Android",
        });
        TimerRunner.Clear();
        Log = new LogCapture();
        Reads = new RecordingTransport();
        WebRequest.Transport = Reads;
        Manifest = new BundleManifest();
        ManifestText = null;
        Config = new HybridConfig { AOTMeta = [] };
        ResourceStore.Register("HybridConfig", Config);
        Resources = new ResourceConfig();
        ResourceStore.Register("ResourceConfig", Resources);
    }

    public ResourceConfig Resources { get; private set; } = null!;

    /// <summary>The text written as the shipped "manifest.json"; null writes <see cref="Manifest"/>.</summary>
    public string? ManifestText { get; set; }

    public static string CodeFile(string module) => module + ".dll.bytes";

    public static string SymbolFile(string module) => module + ".pdb.bytes";

    public string ShippedPath(string file) => Path.Combine(StreamingFolder, "Android", "PatchCode", file);

    public string PersistentPath(string file) => Path.Combine(PersistentFolder, "Android", "PatchCode", file);

    /// <summary>
    /// Lays a module out: its table entry, its digests, its files (shipped, downloaded or both) and its
    /// place at the end of the load order. <paramref name="stored"/> turns the bytes into what is written.
    /// </summary>
    public void AddModule(CompiledModule module, bool shipped = true, bool persistent = false, Func<byte[], byte[]>? stored = null)
    {
        stored ??= b => b;
        string code = CodeFile(module.Name), symbols = SymbolFile(module.Name);
        Manifest.CodeLoadDict[module.Name] = (code, symbols);
        foreach (var (file, bytes) in new[] { (code, stored(module.Code)), (symbols, stored(module.Symbols)) })
        {
            Manifest.CodeRes.Add(new CodeResInfo { DllName = file, MD5 = Convert.ToHexStringLower(MD5.HashData(bytes)), Size = bytes.Length });
            if (shipped) Write(ShippedPath(file), bytes);
            if (persistent) Write(PersistentPath(file), bytes);
        }
        Config.PatchDlls = [.. Config.PatchDlls, new PatchDllInfo { assembly = module.Name }];
    }

    public static void Write(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>A supplementary metadata file as the loader looks for it.</summary>
    public string WriteMetadata(string name, byte[] bytes)
    {
        var path = Path.Combine(StreamingFolder, "AOTMeta", name + ".dll.bytes");
        Write(path, bytes);
        return path;
    }

    /// <summary>
    /// Game start as the launcher does it: the manifest written, <c>ResourceManager.Init</c>, and from its
    /// completion <c>Env.Init</c> with a completion that logs "test:complete" (or the text given).
    /// </summary>
    public void Init(string completion = "test:complete")
    {
        WriteManifest();
        ResourceManager.Instance.Init(() => Env.Instance.Init(() => Engine.Log.Info(completion)));
    }

    /// <summary>Reads the manifest through the resource manager, frame by frame, until it is in.</summary>
    public void InitResources()
    {
        WriteManifest();
        bool read = false;
        ResourceManager.Instance.Init(() => read = true);
        RunUntil(() => read);
    }

    private void WriteManifest()
    {
        var path = Path.Combine(StreamingFolder, "Android", "manifest.json");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, ManifestText ?? Manifest.ToJson());
    }

    /// <summary>Runs frames until the start-up has ended, one way or the other.</summary>
    public LoadState RunStartUp()
    {
        RunUntil(() => Loader.Instance.State is LoadState.Done or LoadState.Failed);
        return Loader.Instance.State;
    }

    /// <summary>Runs frames until <paramref name="done"/> holds.</summary>
    public static void RunUntil(Func<bool> done)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline, "nothing happened in time");
            Runtime.Step(0.02f);
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        Log.Dispose();
        _temp.Dispose();
    }
}

/// <summary>The real transport, recording the local path of every file asked for.</summary>
public sealed class RecordingTransport : IWebTransport
{
    private readonly ConcurrentQueue<string> _paths = new();

    public IReadOnlyList<string> Paths => _paths.ToArray();

    public Task<WebResponse> GetAsync(Uri uri, CancellationToken cancellation)
    {
        _paths.Enqueue(uri.IsFile ? uri.LocalPath : uri.OriginalString);
        return SystemWebTransport.Instance.GetAsync(uri, cancellation);
    }
}
