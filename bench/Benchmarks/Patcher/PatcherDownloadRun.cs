using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using Engine;
using Framework.Patcher;
using Framework.ResourceMananger;

namespace Benchmarks.Patcher;

/// <summary>
/// dotnet run -c Release --project bench/Benchmarks -- patcher
///
/// A plain timed run (too long for a benchmark harness): 200 files from 1 KB to 8 MB (about 300 MB) are
/// served by the resource server tool (its own process) and fetched, verified and installed by the patcher,
/// and fetched by curl with 10 transfers in parallel, alternately, twice each. Prints wall times, their
/// ratio and the peak memory of each side; the goal is the patcher within 1.3 times curl's time with a
/// peak memory that does not grow with the file sizes.
/// </summary>
public static class PatcherDownloadRun
{
    private const int FileCount = 200;
    private const int MinSize = 1024;
    private const int MaxSize = 8 * 1024 * 1024;

    public static void Run()
    {
        var root = Directory.CreateTempSubdirectory("patcher-bench-");
        try
        {
            var remote = MakeFiles(Path.Combine(root.FullName, "server", "Android"));
            long total = remote.Bundles.Sum(b => b.Size);
            Console.WriteLine($"{FileCount} files, {total / 1e6:F1} MB, largest {remote.Bundles.Max(b => b.Size) / 1e6:F1} MB");

            using var server = ServerProcess.Start(Path.Combine(root.FullName, "server"));
            var results = new List<(string Name, double Seconds, string Memory)>();
            for (int round = 0; round < 2; round++)
            {
                var (curlSeconds, curlPeak) = RunCurl(server.BaseAddress, remote, Path.Combine(root.FullName, "curl"));
                results.Add(("curl", curlSeconds, $"peak resident {curlPeak / 1e6:F1} MB"));
                var (seconds, peak, growth, allocated) = RunPatcher(server.BaseAddress, root.FullName, remote);
                results.Add(("patcher", seconds,
                    $"peak resident {peak / 1e6:F1} MB (+{growth / 1e6:F1} MB during the run), allocated {allocated / 1e6:F1} MB"));
            }

            foreach (var (name, seconds, memory) in results)
                Console.WriteLine($"{name,-8} {seconds,7:F3} s  {total / 1e6 / seconds,7:F1} MB/s  {memory}");
            double curl = results.Where(r => r.Name == "curl").Min(r => r.Seconds);
            double patcher = results.Where(r => r.Name == "patcher").Min(r => r.Seconds);
            Console.WriteLine($"best patcher / best curl = {patcher / curl:F2}");
        }
        finally
        {
            root.Delete(true);
        }
    }

    /// <summary>Sizes spread from 1 KB to 8 MB, denser at the small end; random bytes.</summary>
    private static BundleManifest MakeFiles(string folder)
    {
        Directory.CreateDirectory(Path.Combine(folder, "bundles"));
        var manifest = new BundleManifest { Version = "1.1.0".ToBundleVersion() };
        var random = new Random(4102);
        var buffer = new byte[MaxSize];
        for (int i = 0; i < FileCount; i++)
        {
            int size = (int)(MinSize * Math.Pow(MaxSize / (double)MinSize, Math.Pow(i / (FileCount - 1.0), 0.57)));
            random.NextBytes(buffer.AsSpan(0, size));
            string name = $"bundles/b{i:000}.ab";
            File.WriteAllBytes(Path.Combine(folder, name), buffer.AsSpan(0, size).ToArray());
            string md5 = Convert.ToHexStringLower(MD5.HashData(buffer.AsSpan(0, size)));
            manifest.Bundles.Add(new BundleInfo { BundleName = name, MD5 = md5, BundleMD5 = md5, Size = size });
        }
        File.WriteAllText(Path.Combine(folder, "manifest.json"), manifest.ToJson());
        return manifest;
    }

    private static (double, long) RunCurl(string baseAddress, BundleManifest remote, string output)
    {
        if (Directory.Exists(output)) Directory.Delete(output, true);
        Directory.CreateDirectory(output);
        var config = new StringBuilder();
        foreach (var bundle in remote.Bundles)
        {
            config.Append("url = \"").Append(baseAddress).Append("Android/").Append(bundle.BundleName).Append("\"\n");
            config.Append("output = \"").Append(Path.Combine(output, bundle.BundleName)).Append("\"\n");
        }
        string list = Path.Combine(output, "..", "curl-list.txt");
        File.WriteAllText(list, config.ToString());

        var start = new ProcessStartInfo("curl", ["--parallel", "--parallel-max", "10", "--silent", "--no-progress-meter", "--fail", "--create-dirs", "--config", list]);
        var clock = Stopwatch.StartNew();
        using var curl = Process.Start(start)!;
        long peak = 0;
        while (!curl.WaitForExit(5)) peak = Math.Max(peak, PeakResident(curl.Id));
        double seconds = clock.Elapsed.TotalSeconds;
        if (curl.ExitCode != 0) throw new InvalidOperationException($"curl failed with {curl.ExitCode}");
        long fetched = Directory.GetFiles(Path.Combine(output, "bundles")).Sum(f => new FileInfo(f).Length);
        if (fetched != remote.Bundles.Sum(b => b.Size)) throw new InvalidOperationException("curl fetched the wrong sizes");
        return (seconds, peak);
    }

    /// <returns>wall time, peak resident set while it ran, its growth over the start, bytes allocated</returns>
    private static (double, long, long, long) RunPatcher(string baseAddress, string root, BundleManifest remote)
    {
        string persistent = Path.Combine(root, "persistent");
        if (Directory.Exists(persistent)) Directory.Delete(persistent, true);
        string streaming = Path.Combine(root, "streaming");
        Directory.CreateDirectory(Path.Combine(streaming, "Android"));
        File.WriteAllText(Path.Combine(streaming, "Android", "manifest.json"), new BundleManifest { Version = "1.0.0".ToBundleVersion() }.ToJson());

        Runtime.Boot(new RuntimeOptions
        {
            Clock = new RealClock(),
            DataPath = Path.Combine(root, "game", "Assets"),
            StreamingAssetsPath = streaming,
            PersistentDataPath = persistent,
        });
        global::Engine.ResourceStore.Register("ResourceConfig", new ResourceConfig());
        var patcher = PatcherMgr.Instance;
        PatchState? end = null;
        patcher.OnStateChange += state =>
        {
            if (state is PatchState.UP_TO_DATE or PatchState.FAIL_TO_UPDATE) end = state;
        };
        patcher.OnError += (state, e, msg, stopped) =>
        {
            if (stopped) throw new InvalidOperationException($"{state} {e.Message} {msg}");
        };
        GC.Collect();
        long before = Environment.WorkingSet;
        long peak = before;
        long allocatedBefore = GC.GetTotalAllocatedBytes(true);

        var clock = Stopwatch.StartNew();
        patcher.StartCheck(baseAddress);
        while (end == null)
        {
            Runtime.Step();
            peak = Math.Max(peak, Environment.WorkingSet);
            // A frame loop without a frame rate cap, as a headless host runs it.
            Thread.Sleep(1);
        }
        double seconds = clock.Elapsed.TotalSeconds;
        long allocated = GC.GetTotalAllocatedBytes(true) - allocatedBefore;
        if (end != PatchState.UP_TO_DATE) throw new InvalidOperationException($"patcher ended in {end}");
        string installed = Path.Combine(persistent, "Android", "bundles");
        if (Directory.GetFiles(installed).Length != remote.Bundles.Count) throw new InvalidOperationException("patcher installed the wrong files");
        return (seconds, peak, peak - before, allocated);
    }

    /// <summary>VmHWM (peak resident set) of a process, in bytes; 0 once it is gone.</summary>
    private static long PeakResident(int pid)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            {
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return long.Parse(line["VmHWM:".Length..].Trim().Split(' ')[0]) * 1024;
            }
        }
        catch (IOException)
        {
        }
        return 0;
    }

    /// <summary>The resource server tool in a process of its own, so neither side's memory counts it.</summary>
    private sealed class ServerProcess : IDisposable
    {
        private readonly Process _process;

        private ServerProcess(Process process, int port)
        {
            _process = process;
            BaseAddress = $"http://127.0.0.1:{port}/";
        }

        public string BaseAddress { get; }

        public static ServerProcess Start(string root)
        {
            string tool = Path.Combine(AppContext.BaseDirectory, "ResourceServer.dll");
            var start = new ProcessStartInfo("dotnet", ["exec", tool, "--root", root, "--port", "0"])
            {
                RedirectStandardOutput = true,
            };
            var process = Process.Start(start)!;
            while (process.StandardOutput.ReadLine() is { } line)
            {
                if (!line.StartsWith("port ", StringComparison.Ordinal)) continue;
                int port = int.Parse(line["port ".Length..]);
                // The request log goes on to standard output; drain it so the server never blocks on it.
                _ = Task.Run(process.StandardOutput.ReadToEnd);
                return new ServerProcess(process, port);
            }
            throw new InvalidOperationException("The resource server did not start.");
        }

        public void Dispose()
        {
            _process.Kill();
            _process.WaitForExit();
            _process.Dispose();
        }
    }
}
