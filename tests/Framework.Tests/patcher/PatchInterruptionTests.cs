using System.Text.RegularExpressions;
using Framework.ResourceMananger;

namespace Framework.Tests.Patcher;

/// <summary>
/// Runs where strace is installed (scripts/prerequisites.sh installs it). It is skipped only when the
/// prerequisites recorded that the package could not be installed; a missing strace otherwise fails.
/// </summary>
public sealed class StraceTheoryAttribute : TheoryAttribute
{
    public StraceTheoryAttribute()
    {
        var reason = Environment.GetEnvironmentVariable("STRACE_UNAVAILABLE");
        if (!string.IsNullOrEmpty(reason)) Skip = "strace could not be installed: " + reason;
    }
}

/// <summary>
/// The patcher in a child process, killed (SIGKILL) or failed (an I/O error) at each step by which it changes
/// the persistent folder while it installs, and killed at points of a download, then run again in a new
/// process. The next check must complete the update without fetching what was verified before, and leave
/// every file the local manifest lists in place with its digest, nothing else, and no staging folder.
/// </summary>
public sealed partial class PatchInterruptionTests : IDisposable
{
    // The system calls by which a process changes files and folders (creating a file is followed by one of them).
    private const string Changes = "rename,renameat,renameat2,unlink,unlinkat,rmdir,mkdir,mkdirat,ftruncate,copy_file_range,sendfile,write,pwrite64,link,linkat";

    private readonly PatchFixture _f = new();
    private readonly Release _remote = new Release("1.1.0")
        .Bundle("base.ab", "base").Bundle("changed.ab", "changed v2").Bundle("ui/kept.ab", "kept").Bundle("ui/new.ab", "new in ui")
        .Bundle("fresh/a.ab", "fresh a").Bundle("fresh/deep/b.ab", "fresh b").Bundle("top.ab", "top")
        .Code("Game.dll.bytes", "game v2").Code("Kept.dll.bytes", "kept code");

    private readonly Release _old = new Release("1.0.1")
        .Bundle("base.ab", "base").Bundle("changed.ab", "changed v1").Bundle("gone.ab", "gone").Bundle("ui/kept.ab", "kept")
        .Code("Game.dll.bytes", "game v1").Code("Kept.dll.bytes", "kept code").Code("Old.dll.bytes", "old code");

    public PatchInterruptionTests()
    {
        _f.Ship(new Release("1.0.0").Bundle("base.ab", "base"));
        _f.Install(_old, [.. _old.Files.Keys.Where(k => k != "base.ab")]);
        _f.Serve(_remote);
    }

    public void Dispose() => _f.Dispose();

    [StraceTheory]
    [InlineData("signal=SIGKILL")]
    [InlineData("error=EIO")]
    public void An_install_killed_or_failed_at_any_step_is_completed_by_the_next_check_without_fetching_anything(string injection)
    {
        // Every file of the update downloaded and verified: the next check only installs.
        _f.ConfirmAnswer = false;
        _f.Check();
        foreach (var bundle in _f.StagedDiff!.Bundles) Stage(bundle.BundleName, _remote.Files[bundle.BundleName]);
        foreach (var code in _f.StagedDiff!.CodeRes) Stage(code.DllName, _remote.Files["PatchCode/" + code.DllName]);

        var steps = InstallSteps();
        Assert.Contains(steps, s => s.Line.StartsWith("rename(", StringComparison.Ordinal));
        var failures = new System.Collections.Concurrent.ConcurrentBag<string>();
        Parallel.For(0, steps.Count, new ParallelOptions { MaxDegreeOfParallelism = 6 }, i =>
        {
            var step = steps[i];
            string root = CopyOf($"kill-{i}");
            string trace = Path.Combine(root, "trace");
            var first = PatchProcess.Run(root, _f.Server.BaseAddress, 10, null,
                "strace", "-f", "-qq", "-y", "-ff", "-o", trace, "-e", $"trace={step.Call}", "-e", $"inject={step.Call}:{injection}:when={step.Number}");
            string where = $"{injection} at {step.Line} ({step.Call} #{step.Number})";
            string? hit = Injected(trace, first);
            if (hit != Normal(step.Line))
            {
                failures.Add($"{where}: the fault hit {hit}; {first}");
                return;
            }
            // Once with the server, once without: an install that has begun does not need it.
            string copy = CopyTree(root, $"kill-{i}-offline");
            var again = PatchProcess.Run(root, _f.Server.BaseAddress, 10);
            string? fault = !again.UpToDate ? "the next check did not complete the update"
                : again.Lines.Any(l => l.StartsWith("confirm ", StringComparison.Ordinal) && l != "confirm 0") ? "the next check downloaded again"
                : Inconsistency(root, _remote);
            if (fault != null) failures.Add($"{where}: {fault}; {again}");
            var offlineRun = PatchProcess.Run(copy, "http://127.0.0.1:9/", 10);
            fault = Inconsistency(copy, _remote, _old);
            if (fault != null) failures.Add($"{where}, then checked offline: {fault}; {offlineRun}");
        });
        Assert.True(failures.IsEmpty, string.Join("\n", failures.Order()));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(10)]
    public void A_download_killed_anywhere_is_resumed_by_the_next_check_fetching_only_what_was_not_verified(int maxTasks)
    {
        var random = new Random(4102 + maxTasks);
        var release = new Release("1.1.0").Bundle("base.ab", "base");
        for (int i = 0; i < 300; i++)
        {
            string folder = (i % 4) switch { 0 => "", 1 => "ui/", 2 => "ui/deep/", _ => $"pack{i % 3}/" };
            release.Bundle($"{folder}b{i:000}.ab", new string((char)('a' + i % 26), random.Next(0, 20_000)));
        }
        release.Code("Game.dll.bytes", "game v2");
        _f.Serve(release);
        long total = release.Manifest.Bundles.Sum(b => b.Size) - release.Size("base.ab") + release.Size("PatchCode/Game.dll.bytes");

        int[] kills = [1, 2, 40, 150, 250];
        var failures = new System.Collections.Concurrent.ConcurrentBag<string>();
        Parallel.ForEach(kills, new ParallelOptions { MaxDegreeOfParallelism = 6 }, after =>
        {
            string root = CopyOf($"download-{maxTasks}-{after}");
            int reports = 0;
            var killed = PatchProcess.Run(root, _f.Server.BaseAddress, maxTasks, line => line.StartsWith("progress ", StringComparison.Ordinal) && ++reports == after);
            if (killed.UpToDate) failures.Add($"not killed after {after} reports: {killed}");
            long verified = killed.Lines.Where(l => l.StartsWith("progress ", StringComparison.Ordinal)).Select(l => long.Parse(l["progress ".Length..l.IndexOf('/')])).LastOrDefault();
            var again = PatchProcess.Run(root, _f.Server.BaseAddress, maxTasks);
            long fetched = again.Lines.Where(l => l.StartsWith("confirm ", StringComparison.Ordinal)).Select(l => long.Parse(l["confirm ".Length..])).SingleOrDefault();
            string? fault = !again.UpToDate ? "the next check did not complete the update"
                : fetched > total - verified ? $"the next check fetched {fetched} bytes of {total}, though {verified} were verified"
                : Inconsistency(root, release);
            if (fault != null) failures.Add($"killed after {after} reports: {fault}; {again}");
        });
        Assert.True(failures.IsEmpty, string.Join("\n", failures.Order()));
    }

    private void Stage(string name, byte[] bytes)
    {
        string path = Path.Combine(_f.StagingFolder, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    private sealed record Step(string Call, int Number, string Line);

    /// <summary>
    /// Runs the install once, traced, on a copy of the fixture, and lists each call of its main thread that
    /// changes the persistent folder, with the call's number among the main thread's calls of that kind.
    /// </summary>
    private List<Step> InstallSteps()
    {
        string root = CopyOf("dry");
        string trace = Path.Combine(root, "trace");
        var run = PatchProcess.Run(root, _f.Server.BaseAddress, 10, null, "strace", "-f", "-qq", "-y", "-ff", "-o", trace, "-e", $"trace={Changes}");
        Assert.True(run.UpToDate, run.ToString());
        var counts = new Dictionary<string, int>(StringComparer.Ordinal);
        var steps = new List<Step>();
        foreach (string line in File.ReadLines(trace + "." + MainThread(run)))
        {
            var call = CallName().Match(line);
            if (!call.Success) continue;
            string name = call.Groups[1].Value;
            counts[name] = counts.GetValueOrDefault(name) + 1;
            if (line.Contains("/persistent/", StringComparison.Ordinal)) steps.Add(new Step(name, counts[name], line[..line.LastIndexOf(" = ", StringComparison.Ordinal)]));
        }
        return steps;
    }

    private static string MainThread(PatchProcess.Outcome run) => run.Lines[0]["pid ".Length..];

    /// <summary>The main thread's call that the tracer failed or killed the process in, without its result; null when there is none.</summary>
    private static string? Injected(string trace, PatchProcess.Outcome run)
    {
        if (run.Lines.Length == 0) return null;
        string path = trace + "." + MainThread(run);
        if (!File.Exists(path)) return null;
        string? line = File.ReadLines(path).FirstOrDefault(l => CallName().IsMatch(l) && (l.EndsWith(" = ?", StringComparison.Ordinal) || l.EndsWith("(INJECTED)", StringComparison.Ordinal)));
        return line == null ? null : Normal(line[..line.LastIndexOf(" = ", StringComparison.Ordinal)]);
    }

    /// <summary>A traced call with what differs from run to run left out: descriptor numbers and the run's folder.</summary>
    private static string Normal(string line) => RunFolder().Replace(Descriptor().Replace(line, "<"), "/runs/");

    /// <summary>
    /// Why the folders of <paramref name="root"/> do not hold <paramref name="release"/> installed, or
    /// <paramref name="before"/> as it was; null when they do. Installed means: every file that the local
    /// manifest lists in place (downloaded, or else shipped) with its digest, nothing else downloaded, no
    /// staging folder.
    /// </summary>
    private static string? Inconsistency(string root, Release release, Release? before = null)
    {
        string local = Path.Combine(root, "persistent/Android");
        string shipped = Path.Combine(root, "streaming/Android");
        string path = Path.Combine(local, "manifest.json");
        if (!File.Exists(path)) return "the local manifest is gone; the local bundle folder holds " + string.Join(", ", PatchFixture.Listing(local));
        var manifest = BundleManifest.FromJson(File.ReadAllText(path))!;
        foreach (var bundle in manifest.Bundles)
        {
            string? file = new[] { Path.Combine(local, bundle.BundleName), Path.Combine(shipped, bundle.BundleName) }.FirstOrDefault(File.Exists);
            if (file == null || Release.Digest(File.ReadAllBytes(file)) != bundle.BundleMD5) return $"{bundle.BundleName} is not as the local manifest {manifest.Version} says";
        }
        foreach (var code in manifest.CodeRes)
        {
            string file = Path.Combine(local, "PatchCode", code.DllName);
            if (!File.Exists(file) || Release.Digest(File.ReadAllBytes(file)) != code.MD5) return $"{code.DllName} is not as the local manifest {manifest.Version} says";
        }
        string[] listing = PatchFixture.Listing(local);
        string held = "the local bundle folder holds " + string.Join(", ", listing);
        if (before != null && manifest.ToJson() == before.Manifest.ToJson()) return listing.SequenceEqual(Downloaded(before, shipped)) ? null : "the old release lost files; " + held;
        if (manifest.ToJson() != release.Manifest.ToJson()) return $"the local manifest is {manifest.Version}, not {release.Manifest.Version}";
        if (Directory.Exists(local + "_temp")) return "the staging folder is left";
        return listing.SequenceEqual(Downloaded(release, shipped)) ? null : held;
    }

    /// <summary>The listing of a local bundle folder that holds a release: its files not shipped as they are, their folders, its manifest.</summary>
    private static string[] Downloaded(Release release, string shipped)
    {
        var entries = new SortedSet<string>(StringComparer.Ordinal) { "manifest.json" };
        foreach (var (name, bytes) in release.Files)
        {
            string copy = Path.Combine(shipped, name);
            if (File.Exists(copy) && File.ReadAllBytes(copy).AsSpan().SequenceEqual(bytes)) continue;
            entries.Add(name);
            for (int slash = name.IndexOf('/'); slash > 0; slash = name.IndexOf('/', slash + 1)) entries.Add(name[..slash]);
        }
        return [.. entries];
    }

    /// <summary>A copy of the fixture's shipped and persistent folders under a root of its own.</summary>
    private string CopyOf(string name) => CopyTree(_f.Root, name);

    private string CopyTree(string from, string name)
    {
        string root = Path.Combine(_f.Root, "runs", name);
        foreach (string folder in (string[])["streaming", "persistent"])
        {
            string source = Path.Combine(from, folder);
            // Empty folders too: what an interrupted install leaves must be copied as it is.
            foreach (string inner in Directory.GetDirectories(source, "*", SearchOption.AllDirectories))
                Directory.CreateDirectory(Path.Combine(root, folder, Path.GetRelativePath(source, inner)));
            TempFolder.CopyTree(source, Path.Combine(root, folder));
        }
        return root;
    }

    [GeneratedRegex(@"^([a-z0-9_]+)\(")]
    private static partial Regex CallName();

    [GeneratedRegex(@"\b\d+<")]
    private static partial Regex Descriptor();

    [GeneratedRegex(@"/runs/[^/]+/")]
    private static partial Regex RunFolder();
}
