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
/// A plain timed run (too long for a benchmark harness): 3,000 files of 1 to 64 KB and one of 250 MB are
/// served by the resource server tool (its own process) and fetched, verified and installed by the patcher
/// with the engine looping at 30 frames per second, and fetched by curl with 10 transfers in parallel,
/// alternately, three times each. Prints wall times, their ratio, where the patcher's time went and the
/// peak memory of each side; the goal is the patcher within 1.2 times curl's time with a resident memory
/// that does not grow with the file sizes.
/// </summary>
public static class PatcherDownloadRun
{
    private const int SmallCount = 3000;
    private const int MinSmall = 1024;
    private const int MaxSmall = 64 * 1024;
    private const long LargeSize = 250L * 1024 * 1024;
    private const int Rounds = 3;
    private static readonly TimeSpan Frame = TimeSpan.FromSeconds(1.0 / 30);

    public static void Run()
    {
        var root = Directory.CreateTempSubdirectory("patcher-bench-");
        try
        {
            var remote = MakeFiles(Path.Combine(root.FullName, "server", "Android"));
            long total = remote.Bundles.Sum(b => b.Size);
            Console.WriteLine($"{remote.Bundles.Count} files, {total / 1e6:F1} MB, largest {remote.Bundles.Max(b => b.Size) / 1e6:F1} MB; the engine at 30 frames a second");

            using var server = ServerProcess.Start(Path.Combine(root.FullName, "server"));
            var curl = new List<double>();
            var patcher = new List<double>();
            for (int round = 0; round < Rounds; round++)
            {
                var (curlSeconds, curlPeak) = RunCurl(server.BaseAddress, remote, Path.Combine(root.FullName, "curl"));
                curl.Add(curlSeconds);
                Console.WriteLine($"curl     {curlSeconds,7:F3} s  {total / 1e6 / curlSeconds,7:F1} MB/s  peak resident {curlPeak / 1e6:F1} MB");
                var run = RunPatcher(server.BaseAddress, root.FullName, remote);
                patcher.Add(run.Seconds);
                Console.WriteLine($"patcher  {run.Seconds,7:F3} s  {total / 1e6 / run.Seconds,7:F1} MB/s  peak resident {run.Peak / 1e6:F1} MB " +
                    $"(+{run.Growth / 1e6:F1} MB during the run), allocated {run.Allocated / 1e6:F1} MB; " +
                    $"manifests {run.Manifests:F3} s, downloads {run.Downloads:F3} s, install {run.Install:F3} s, {run.Frames} frames");
            }

            Console.WriteLine($"best patcher / best curl = {patcher.Min() / curl.Min():F2}; median patcher / median curl = {Timings.Median(patcher) / Timings.Median(curl):F2}");
        }
        finally
        {
            root.Delete(true);
        }
    }

    /// <summary>Sizes spread evenly from 1 to 64 KB, then the large file; random bytes.</summary>
    private static BundleManifest MakeFiles(string folder)
    {
        Directory.CreateDirectory(Path.Combine(folder, "bundles"));
        var manifest = new BundleManifest { Version = "1.1.0".ToBundleVersion() };
        var random = new Random(4102);
        var buffer = new byte[1024 * 1024];
        for (int i = 0; i < SmallCount; i++)
        {
            int size = random.Next(MinSmall, MaxSmall + 1);
            random.NextBytes(buffer.AsSpan(0, size));
            Add(manifest, folder, $"bundles/b{i:0000}.ab", [buffer.AsMemory(0, size)]);
        }
        // Written in pieces: the benchmark itself must not hold the large file in memory.
        var pieces = Enumerable.Range(0, (int)(LargeSize / buffer.Length)).Select(_ =>
        {
            random.NextBytes(buffer);
            return (ReadOnlyMemory<byte>)buffer;
        });
        Add(manifest, folder, "bundles/large.ab", pieces);
        File.WriteAllText(Path.Combine(folder, "manifest.json"), manifest.ToJson());
        return manifest;
    }

    private static void Add(BundleManifest manifest, string folder, string name, IEnumerable<ReadOnlyMemory<byte>> pieces)
    {
        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        long size = 0;
        using (var file = File.Create(Path.Combine(folder, name)))
        {
            foreach (var piece in pieces)
            {
                file.Write(piece.Span);
                md5.AppendData(piece.Span);
                size += piece.Length;
            }
        }
        string digest = Convert.ToHexStringLower(md5.GetHashAndReset());
        manifest.Bundles.Add(new BundleInfo { BundleName = name, MD5 = digest, BundleMD5 = digest, Size = size });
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

    private readonly record struct PatcherRun(double Seconds, long Peak, long Growth, long Allocated, double Manifests, double Downloads, double Install, int Frames);

    private static PatcherRun RunPatcher(string baseAddress, string root, BundleManifest remote)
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
            TargetFrameRate = 30,
        });
        global::Engine.ResourceStore.Register("ResourceConfig", new ResourceConfig());
        var patcher = PatcherMgr.Instance;
        var clock = new Stopwatch();
        PatchState? end = null;
        double updating = 0, downloaded = 0;
        long size = remote.Bundles.Sum(b => b.Size);
        patcher.OnStateChange += state =>
        {
            if (state == PatchState.UPDATING) updating = clock.Elapsed.TotalSeconds;
            if (state is PatchState.UP_TO_DATE or PatchState.FAIL_TO_UPDATE) end = state;
        };
        patcher.OnProgress += (now, _) =>
        {
            if (now == size) downloaded = clock.Elapsed.TotalSeconds;
        };
        patcher.OnError += (state, e, msg, stopped) =>
        {
            if (stopped) throw new InvalidOperationException($"{state} {e.Message} {msg}");
        };
        GC.Collect();
        long before = Environment.WorkingSet;
        long peak = before;
        long allocatedBefore = GC.GetTotalAllocatedBytes(true);

        clock.Start();
        patcher.StartCheck(baseAddress);
        int frames = 0;
        var next = clock.Elapsed;
        while (end == null)
        {
            // A frame loop paced as the launcher's: 30 frames a second.
            next += Frame;
            var wait = next - clock.Elapsed;
            if (wait > TimeSpan.Zero) Thread.Sleep(wait);
            Runtime.Step();
            frames++;
            peak = Math.Max(peak, Environment.WorkingSet);
        }
        double seconds = clock.Elapsed.TotalSeconds;
        long allocated = GC.GetTotalAllocatedBytes(true) - allocatedBefore;
        if (end != PatchState.UP_TO_DATE) throw new InvalidOperationException($"patcher ended in {end}");
        string installed = Path.Combine(persistent, "Android", "bundles");
        if (Directory.GetFiles(installed).Length != remote.Bundles.Count) throw new InvalidOperationException("patcher installed the wrong files");
        return new PatcherRun(seconds, peak, peak - before, allocated, updating, downloaded - updating, seconds - downloaded, frames);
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
