using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Framework.Utilities;

namespace Benchmarks.Foundation;

/// <summary>
/// <c>Utility.File2MD5</c> on a 256 MB file against the machine's md5sum on the same file (warm page cache
/// for both). Goal: at least 0.9 of md5sum's throughput, i.e. a ratio of at most 1.11.
/// </summary>
[MemoryDiagnoser]
public class File2MD5Benchmark
{
    private const int FileSize = 256 << 20;
    private string _folder = "";
    private string _file = "";

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "md5-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        _file = Path.Combine(_folder, "data.bin");
        var block = new byte[1 << 20];
        var random = new Random(1);
        using var stream = File.Create(_file);
        for (int written = 0; written < FileSize; written += block.Length)
        {
            random.NextBytes(block);
            stream.Write(block);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, recursive: true);

    [Benchmark(Baseline = true, Description = "md5sum")]
    public string Md5sum()
    {
        using var process = Process.Start(new ProcessStartInfo("md5sum", [_file]) { RedirectStandardOutput = true })!;
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return output[..32];
    }

    [Benchmark(Description = "File2MD5")]
    public string File2MD5() => Utility.File2MD5(_file);
}
