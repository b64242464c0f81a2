using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Framework.ResourceMananger;

namespace Benchmarks.Resources;

/// <summary>The manifest of 5,000 bundles and 100,000 assets, read as a manifest against a plain JSON parse of the same text (the baseline).</summary>
[MemoryDiagnoser]
public class ManifestReadBenchmark
{
    private string _json = "";

    [GlobalSetup]
    public void Setup()
    {
        var manifest = new BundleManifest { Version = "1.0.0".ToBundleVersion() };
        for (int b = 0; b < 5000; b++)
        {
            var info = new BundleInfo { BundleName = $"ui_panel_{b}.ab", MD5 = new string('a', 32), BundleMD5 = new string('b', 32), hash128 = new string('c', 32), Size = 123456 };
            for (int a = 0; a < 20; a++) info.Assets.Add($"assets/patchresources/ui/panel_{b}/icon_{a}.png");
            if (b > 0) info.Dependences.Add($"ui_panel_{b - 1}.ab");
            manifest.Bundles.Add(info);
        }
        _json = manifest.ToJson();
    }

    [Benchmark(Baseline = true)]
    public int JsonDocumentParse()
    {
        using var document = JsonDocument.Parse(_json);
        return document.RootElement.GetProperty("Bundles").GetArrayLength();
    }

    [Benchmark]
    public int ManifestRead() => BundleManifest.FromJson(_json)!.Bundles.Count;
}

/// <summary>One cache check over 10,000 handles that are all held (nothing goes): it must allocate nothing.</summary>
[MemoryDiagnoser]
public class CacheCheckBenchmark
{
    private readonly Dictionary<string, Ref> _cache = new();
    private readonly List<string> _scratch = new();

    [GlobalSetup]
    public void Setup()
    {
        for (int i = 0; i < 10_000; i++)
        {
            var wrap = new Ref();
            wrap.Retain(Ref.Anonymous);
            wrap.Retain(i + 1);
            _cache[$"assets/patchresources/ui/icon_{i}.png_Engine.Sprite"] = wrap;
        }
    }

    [Benchmark]
    public int Check()
    {
        IdleCache.Release(_cache, 1e15, 100_000, _scratch);
        return _cache.Count;
    }
}
