using System.Security.Cryptography;
using System.Text;
using Engine;
using Framework.Tests.Network.Udp;
using Framework.Patcher;
using Framework.ResourceMananger;
using Microsoft.Extensions.Time.Testing;

namespace Framework.Tests.Patcher;

/// <summary>
/// One release of bundles and code files: its manifest and the bytes of each file, written to a folder
/// in the common layout (bundles by name, code files under "PatchCode/", the manifest beside them).
/// </summary>
internal sealed class Release
{
    public Release(string version) => Manifest = new BundleManifest { Version = version.ToBundleVersion() };

    public BundleManifest Manifest { get; }

    /// <summary>Relative path -> content.</summary>
    public Dictionary<string, byte[]> Files { get; } = new(StringComparer.Ordinal);

    /// <summary>A bundle whose content digest is <paramref name="md5"/> (by default derived from the content).</summary>
    public Release Bundle(string name, string content, string? md5 = null)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(content);
        Manifest.Bundles.Add(new BundleInfo
        {
            BundleName = name,
            MD5 = md5 ?? "content-" + Digest(bytes),
            BundleMD5 = Digest(bytes),
            hash128 = "h-" + name,
            Size = bytes.Length,
        });
        Files[name] = bytes;
        return this;
    }

    public Release Code(string dllName, string content)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(content);
        Manifest.CodeRes.Add(new CodeResInfo { DllName = dllName, MD5 = Digest(bytes), Size = bytes.Length });
        Files["PatchCode/" + dllName] = bytes;
        return this;
    }

    public long Size(params string[] paths) => paths.Sum(p => (long)Files[p].Length);

    /// <summary>Writes the manifest and the files; <paramref name="only"/> limits which files are written.</summary>
    public void WriteTo(string folder, string manifestName = "manifest.json", params string[] only)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, manifestName), Manifest.ToJson());
        foreach (var (path, bytes) in Files)
        {
            if (only.Length > 0 && !only.Contains(path)) continue;
            string file = Path.Combine(folder, path);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, bytes);
        }
    }

    public static string Digest(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));
}

/// <summary>
/// A booted engine with shipped, persistent and server folders, the resource server with its fault layer,
/// the patcher with every callback recorded, and a frame loop on the manual clock. An exception that escapes
/// onto a pool thread or goes unobserved fails the test when the fixture is disposed.
/// </summary>
internal sealed class PatchFixture : IDisposable
{
    private readonly TempFolder _temp = new();
    private readonly EscapedExceptions _escapes = new();

    public PatchFixture()
    {
        Runtime.Boot(Options(_temp.Path));
        Engine.ResourceStore.Register("ResourceConfig", new ResourceConfig());
        Directory.CreateDirectory(ServerFolder);
        Directory.CreateDirectory(StreamFolder);
        Server = new FaultyResourceServer(_temp.Combine("server"));
        WebRequest.TimeProvider = Clock;
        LogCapture = new LogCapture();

        Patcher = PatcherMgr.Instance;
        Patcher.OnStateChange += state =>
        {
            Events.Add($"state {state}");
            if (state is PatchState.UP_TO_DATE or PatchState.FAIL_TO_UPDATE) Finished = true;
        };
        Patcher.OnError += (state, e, msg, stopped) =>
        {
            Events.Add($"error {state} {Short(msg)} {(stopped ? "stopped" : "goes on")}");
            Errors.Add((state, e, msg));
            if (stopped) Finished = true;
        };
        Patcher.OnProgress += (now, total) =>
        {
            Progress.Add((now, total));
            if (RecordProgress) Events.Add($"progress {now}/{total}");
        };
        Patcher.OnDownloadConfirm += (total, answer) =>
        {
            Events.Add($"confirm {total}");
            if (ConfirmAnswer == false) Finished = true;
            answer(ConfirmAnswer);
        };
    }

    /// <summary>The engine's folders below <paramref name="root"/>: shipped, persistent and game data.</summary>
    public static RuntimeOptions Options(string root) => new()
    {
        DataPath = Path.Combine(root, "game/Assets"),
        StreamingAssetsPath = Path.Combine(root, "streaming"),
        PersistentDataPath = Path.Combine(root, "persistent"),
        Platform = "Android",
    };

    /// <summary>The folder that holds every other folder of the fixture.</summary>
    public string Root => _temp.Path;

    public FaultyResourceServer Server { get; }

    public FakeTimeProvider Clock { get; } = new();

    public LogCapture LogCapture { get; }

    public PatcherMgr Patcher { get; }

    public List<string> Events { get; } = [];

    public List<(PatchState State, Exception Error, string Message)> Errors { get; } = [];

    public List<(long Now, long Total)> Progress { get; } = [];

    public bool RecordProgress { get; set; }

    public bool ConfirmAnswer { get; set; } = true;

    /// <summary>Set by the report that ends a check.</summary>
    public bool Finished { get; set; }

    public string StreamFolder => _temp.Combine("streaming/Android");

    public string LocalFolder => _temp.Combine("persistent/Android");

    public string StagingFolder => LocalFolder + "_temp";

    public string ServerFolder => _temp.Combine("server/Android");

    public void Ship(Release release, params string[] only) => release.WriteTo(StreamFolder, "manifest.json", only);

    public void Install(Release release, params string[] only) => release.WriteTo(LocalFolder, "manifest.json", only);

    public void Serve(Release release, string manifestName = "manifest.json") => release.WriteTo(ServerFolder, manifestName);

    public string StagedDiffPath => Path.Combine(StagingFolder, "manifest.json_temp");

    public BundleManifest? StagedDiff => File.Exists(StagedDiffPath) ? BundleManifest.FromJson(File.ReadAllText(StagedDiffPath)) : null;

    /// <summary>The diff's entries as "bundle NAME" / "code NAME", in the diff's order.</summary>
    public string[] DiffEntries()
    {
        var diff = StagedDiff ?? throw new InvalidOperationException("No diff manifest staged.");
        return diff.Bundles.Select(b => "bundle " + b.BundleName).Concat(diff.CodeRes.Select(c => "code " + c.DllName)).ToArray();
    }

    /// <summary>Starts a check against the server and runs frames until a report ends it.</summary>
    public void Check(bool fileProgress = false, string? url = null)
    {
        Finished = false;
        Patcher.StartCheck(url ?? Server.BaseAddress, fileProgress);
        RunUntil(() => Finished);
    }

    /// <summary>Runs frames (the manual clock stands still) until the condition holds; real time only lets the transfers run.</summary>
    public void RunUntil(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "gave up waiting; events: " + string.Join(" | ", Events));
            Runtime.Step(0f);
            Thread.Sleep(1);
        }
    }

    /// <summary>Runs a few frames without waiting for anything.</summary>
    public void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            Runtime.Step(0f);
            Thread.Sleep(1);
        }
    }

    /// <summary>Files and folders below a folder, relative, sorted; empty when it does not exist.</summary>
    public static string[] Listing(string folder) =>
        Directory.Exists(folder)
            ? Directory.GetFileSystemEntries(folder, "*", SearchOption.AllDirectories)
                .Select(p => Path.GetRelativePath(folder, p).Replace('\\', '/'))
                .Order(StringComparer.Ordinal)
                .ToArray()
            : [];

    private string Short(string msg) => msg.Replace(_temp.Path, "~").Replace(Server.BaseAddress, "http://server/");

    public void Dispose()
    {
        LogCapture.Dispose();
        WebRequest.TimeProvider = TimeProvider.System;
        Server.Dispose();
        _temp.Dispose();
        _escapes.Dispose();
    }
}
