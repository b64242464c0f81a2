using BenchmarkDotNet.Attributes;
using Engine;
using Framework.ResourceMananger;
using StbImageSharp;
using StbImageWriteSharp;

namespace Benchmarks.Resources;

/// <summary>A component of the benchmark's template that holds a material (so every copy holds assets).</summary>
public sealed class Look : Component
{
    public Material? Surface;
}

/// <summary>
/// Content built by the bundle build tool into a temporary streaming-assets folder, and an engine booted on
/// it with the manifest read, as the game has it after start-up.
/// </summary>
internal sealed class BuiltContent : IDisposable
{
    private readonly DirectoryInfo _root = Directory.CreateTempSubdirectory("bundle-bench-");

    public BuiltContent(Action<Func<string, string>> write)
    {
        write(relative =>
        {
            var path = Path.Combine(_root.FullName, "content", "Assets", "PatchResources", relative);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            return path;
        });
        string streaming = Path.Combine(_root.FullName, "streaming"), resources = Path.Combine(_root.FullName, "resources");
        var options = BundleBuilder.BuildOptions.Parse(["--content", Path.Combine(_root.FullName, "content"), "--out", streaming, "--resources", resources]);
        new BundleBuilder.Build(options, TextWriter.Null).Run();
        Runtime.Boot(new RuntimeOptions { StreamingAssetsPath = streaming, PersistentDataPath = Path.Combine(_root.FullName, "persistent"), ResourcesPath = resources, Platform = "Android" });
        bool read = false;
        ResourceManager.Instance.Init(() => read = true);
        while (!read)
        {
            Runtime.Step(0.02f);
            Thread.Sleep(1);
        }
        Loader = (BundlesLoader)ResourceManager.Instance.Loader;
        StreamBundleFolder = Path.Combine(streaming, "Android");
    }

    public BundlesLoader Loader { get; }

    public string StreamBundleFolder { get; }

    public void Dispose()
    {
        Runtime.Boot();
        _root.Delete(true);
    }
}

/// <summary>
/// A 10 MB image as a texture asset of a bundle built by the tool: opened and loaded (the engine's bundle,
/// and the bundle loader's synchronous load), against reading the same image file and decoding it with
/// StbImageSharp (the baseline). Goal: at most 1.2 times the baseline.
/// </summary>
[MemoryDiagnoser]
public class TextureLoadBenchmark
{
    private const string Asset = "Assets/PatchResources/big/photo.png";
    private BuiltContent _content = null!;
    private string _image = "";
    private string _bundle = "";

    [GlobalSetup]
    public void Setup()
    {
        _content = new BuiltContent(path => File.WriteAllBytes(_image = path("big/photo.png"), Photo(1600, 1600)));
        _bundle = Path.Combine(_content.StreamBundleFolder, "big.ab");
        Console.WriteLine($"// image {new FileInfo(_image).Length / 1e6:F2} MB, bundle {new FileInfo(_bundle).Length / 1e6:F2} MB");
    }

    [GlobalCleanup]
    public void Cleanup() => _content.Dispose();

    [Benchmark(Baseline = true)]
    public int ReadAndDecode() => ImageResult.FromMemory(File.ReadAllBytes(_image), StbImageSharp.ColorComponents.RedGreenBlueAlpha).Width;

    [Benchmark]
    public int OpenAndLoad()
    {
        var bundle = AssetBundle.LoadFromFile(_bundle)!;
        int width = bundle.LoadAsset<Texture>(Asset)!.Width;
        bundle.Unload(true);
        return width;
    }

    [Benchmark]
    public int BundlesLoaderLoad()
    {
        int width = _content.Loader.LoadAsset<Texture>([Asset])[0]!.AssetObj!.Width;
        _content.Loader.ForceClearAll();
        return width;
    }

    /// <summary>A photo-like RGBA picture (smooth colour with grain) as a PNG of about 10 MB.</summary>
    private static byte[] Photo(int width, int height)
    {
        var pixels = new byte[width * height * 4];
        var random = new Random(7);
        for (int y = 0, i = 0; y < height; y++)
            for (int x = 0; x < width; x++, i += 4)
            {
                pixels[i] = (byte)(x * 255 / width + random.Next(48));
                pixels[i + 1] = (byte)(y * 255 / height + random.Next(48));
                pixels[i + 2] = (byte)((x + y) * 127 / width + random.Next(48));
                pixels[i + 3] = (byte)(200 + random.Next(56));
            }
        using var png = new MemoryStream();
        new ImageWriter().WritePng(pixels, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, png);
        return png.ToArray();
    }
}

/// <summary>
/// Copies of an object template that holds a material (each copy holds the template's wrap), made through
/// the resource manager and destroyed again, then one frame. The time per copy must not grow with the
/// number of copies.
/// </summary>
[MemoryDiagnoser]
public class TemplateCopiesBenchmark
{
    private const string Hero = "Assets/PatchResources/hero/hero.prefab";
    private BuiltContent _content = null!;
    private SceneObject[] _copies = [];

    [Params(1000, 4000)]
    public int Copies;

    [GlobalSetup]
    public void Setup()
    {
        _content = new BuiltContent(path =>
        {
            File.WriteAllText(path("hero/panel.mat"), "{ \"Floats\": { \"glow\": 0.5 } }");
            File.WriteAllText(path("hero/hero.prefab"), "{ \"objects\": [ { \"name\": \"hero\", \"components\": [ { \"type\": \"" + typeof(Look).FullName +
                "\", \"fields\": { \"Surface\": { \"asset\": \"Assets/PatchResources/hero/panel.mat\", \"type\": \"Engine.Material\" } } } ] } ] }");
        });
        _copies = new SceneObject[Copies];
        EngineObject.DestroyAtOnce(ResourceManager.Instance.LoadTemplate(Hero)!); // the template is loaded and cached
    }

    [GlobalCleanup]
    public void Cleanup() => _content.Dispose();

    [Benchmark]
    public int MakeAndDestroy()
    {
        var manager = ResourceManager.Instance;
        for (int i = 0; i < _copies.Length; i++) _copies[i] = manager.LoadTemplate(Hero)!;
        foreach (var copy in _copies) EngineObject.DestroyAtOnce(copy);
        Runtime.Step(0.02f); // the frame that starts and forgets them, as in the game
        return _copies.Length;
    }
}
