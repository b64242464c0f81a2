/*
 * Exercises EditorAssetLoader on a small tree of files in a temporary folder, which becomes the
 * current directory because the loader resolves asset paths against it. The constructor writes the
 * files, starts the log capture and adds the loader to a scene object; the tests then check its
 * answers together with the errors captured. The current directory belongs to the whole process,
 * so Dispose has to put it back, and tests that depend on it cannot run at the same time as these.
 */
using Engine;
using Framework.ResourceMananger;

namespace Framework.Tests.Resources;

/// <summary>
/// The editor's loader twin over a project folder of loose files: it finds and counts assets, opens
/// nothing and hands out no asset.
/// </summary>
public sealed class EditorAssetLoaderTests : IDisposable
{
    private readonly TempFolder _project = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the folder as it was
    /// before the change.
    /// </summary>
    private readonly string _previousFolder = Environment.CurrentDirectory;
    private readonly LogCapture _log;
    private readonly EditorAssetLoader _loader;

    public EditorAssetLoaderTests()
    {
        Runtime.Boot();
        ResourceStore.Register(nameof(ResourceConfig), new ResourceConfig());
        // Besides the file wanted, the folder holds near matches: a .meta file and heroic.png,
        // which also begin with "hero", and a hero.txt that lies one folder too deep.
        _project.File("Assets/PatchResources/ui/hero.prefab", "{}");
        _project.File("Assets/PatchResources/ui/hero.prefab.meta", "");
        _project.File("Assets/PatchResources/ui/heroic.png", "");
        _project.File("Assets/PatchResources/ui/sub/hero.txt", "");
        Environment.CurrentDirectory = _project.Path; // asset paths are relative to the project
        // Starts before the loader is added, so that errors logged while it starts are captured
        // too.
        _log = new LogCapture();
        _loader = new SceneObject("loader").AddComponent<EditorAssetLoader>();
    }

    public void Dispose()
    {
        _log.Dispose();
        // Comes before the project folder is disposed of, since some systems refuse to delete a
        // folder that is the current directory.
        Environment.CurrentDirectory = _previousFolder;
        Runtime.Boot();
        _project.Dispose();
    }

    [Theory]
    [InlineData("Assets/PatchResources/ui/hero", "", "Assets/PatchResources/ui/hero.prefab")]
    [InlineData(@"Assets\PatchResources\ui\hero.prefab", "", "Assets/PatchResources/ui/hero.prefab")]
    [InlineData("heroi", "ui.ab", "Assets/PatchResources/ui/heroic.png")]
    [InlineData("hero", "ui", "Assets/PatchResources/ui/hero.prefab")]
    [InlineData("Assets/PatchResources/ui/hero.txt", "", "")] // only the folder's own files, not its subfolders
    [InlineData("hero", "", "")]                               // no folder and no bundle
    [InlineData("Assets/PatchResources/gone/hero", "", "")]
    public void A_loose_asset_is_the_first_file_of_its_folder_that_begins_with_its_name(string asset, string bundle, string expected)
    {
        // A bare name is looked up in the folder named by the bundle, with or without ".ab":
        // "heroi" in "ui.ab" searches Assets/PatchResources/ui and finds heroic.png. Backslashes
        // become slashes, in the result and in the error text.
        Assert.Equal(expected, _loader.GetRealAssetPath(asset, bundle));
        if (expected == "")
            Assert.Equal(["Not found asset:[" + asset.Replace('\\', '/') + "] - bundle:[" + bundle + "]."], _log.Messages(LogLevel.Error));
        else
            Assert.Empty(_log.Messages(LogLevel.Error));
    }

    [Fact]
    public void Bundles_are_counted_per_request_and_the_manifest_and_hashes_are_answered_at_once()
    {
        bool read = false;
        _loader.LoadBundleManifest(() => read = true);
        Assert.True(read);
        Assert.Equal("", _loader.GetBundleHash("ui.ab"));
        Assert.Equal("ui.ab", _loader.GetRealBundlePath("ui.ab"));

        var first = _loader.LoadBundleSync("ui.ab");
        Assert.Same(first, _loader.LoadBundleSync("ui.ab"));
        IBundle? called = null;
        _loader.LoadBundleASync("ui.ab", b => called = b);
        Assert.Same(first, called);
        // Two synchronous requests and one asynchronous add up to 3. Each request counts here,
        // whereas BundlesLoader's cache takes a single hold however often a bundle is asked for.
        Assert.Equal(3, ((Ref)first).RetainCount);
        Assert.True(first.IsDone);
    }

    [Fact]
    public void An_asset_found_is_held_by_the_cache_once_and_gives_no_object()
    {
        var wraps = _loader.LoadAsset<SceneObject>(["Assets/PatchResources/ui/hero", "Assets/PatchResources/ui/none"]);
        var again = _loader.LoadAsset<SceneObject>(["Assets/PatchResources/ui/hero.prefab"]);

        Assert.Null(wraps[1]);
        var wrap = Assert.IsAssignableFrom<Ref>(wraps[0]);
        // The two spellings, without and with the extension, lead to the same file and share one
        // wrap, so the cache holds it once.
        Assert.Same(wrap, again[0]);
        Assert.Equal(1, wrap.RetainCount);
        Assert.Null(wraps[0]!.AssetObj);
        Assert.Contains("Asset:[Assets/PatchResources/ui/hero.prefab] not loaded.", _log.Messages(LogLevel.Error));

        _loader.ReleaseUnuseAssets();
        Assert.Equal(0, wrap.RetainCount);
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void An_asynchronous_load_with_an_empty_input_is_refused_at_once_and_starts_nothing(string? input)
    {
        bool called = false;
        // The bad entry follows a good one, so the whole list has to be checked before any work
        // starts. The refusal is thrown by the call itself and never reaches the callback.
        var error = Assert.Throws<ArgumentException>(() => _loader.LoadAsset<SceneObject>(["Assets/PatchResources/ui/hero", input!], _ => called = true));
        Assert.Equal("assets", error.ParamName);
        // StartsWith, because ArgumentException appends the parameter name to its message.
        Assert.StartsWith("null exists in assets", error.Message);
        Assert.Throws<ArgumentException>(() => _loader.LoadAsset<SceneObject>("", ["Assets/PatchResources/ui/hero"], _ => called = true));

        Runtime.Step(0.02f);
        Runtime.Step(0.02f);
        Assert.False(called);
        Assert.Empty(_log.Messages(LogLevel.Error));
    }

    [Fact]
    public void An_asynchronous_load_answers_after_a_frame_inside_its_bundle()
    {
        List<AssetWrap<SceneObject>?>? answer = null;
        _loader.LoadAsset<SceneObject>("ui.ab", ["hero", "none"], list => answer = list);
        // Unlike the bundle request above, which is answered inside the call, an asset request
        // calls back only once frames have run.
        Assert.Null(answer);

        Runtime.Step(0.02f);
        Runtime.Step(0.02f);
        Assert.NotNull(answer);
        Assert.Equal(2, answer.Count);
        Assert.NotNull(answer[0]);
        Assert.Null(answer[1]);
        // The exact list shows that "hero" was found without an error and that "none" was reported
        // once.
        Assert.Equal(["Not found asset:[none] - bundle:[ui.ab]."], _log.Messages(LogLevel.Error));
    }
}
