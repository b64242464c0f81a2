/*
 * Builds the sample game into shipped and patched layouts, starts it on a booted runtime and
 * checks what appears in its scene. SampleLayout.For hands the same layout to each test that asks
 * for a model, so tests should only read from it; what a test writes goes into its own persistent
 * folder. A test calls Boot with a layout and then StartGame, which starts the resource manager,
 * then Env, and steps frames until the title shows. After that it reads the game's static fields
 * by reflection and looks through the captured log.
 */
using System.Collections.Concurrent;
using System.Reflection;
using BundleBuilder;
using Engine;
using Framework.Core;
using Framework.ResourceMananger;

namespace Framework.Tests.Core;

/// <summary>
/// The sample game as shipped: built by the bundle build tool into a shipped layout (1.0.0, its code under
/// PatchCode/, its content in bundles) and a server patch (1.0.1, another title), once per storage model
/// for the whole run, then started as the launcher starts a game.
/// </summary>
public sealed class SampleLayout
{
    private static readonly ConcurrentDictionary<ResourceConfig.EncryptType, SampleLayout> Built = new();

    private SampleLayout(ResourceConfig.EncryptType model)
    {
        // Root has to be set first, because Streaming, Resources and Server are computed from it.
        Root = Directory.CreateTempSubdirectory("sample-layout-").FullName;
        // The content folder is found from the sample's code path, four segments up and then down
        // into Content, so moving the build output breaks this.
        var content = Path.Combine(GameContractTests.SamplePath(), "..", "..", "..", "..", "Content");
        var code = GameContractTests.SamplePath();
        new Build(new BuildOptions { Content = content, Out = Streaming, Model = model, Code = [code], Resources = Resources }, TextWriter.Null).Run();
        // The empty AOTMeta matters: without the key the config would keep its three default
        // metadata file names.
        File.WriteAllText(Path.Combine(Resources, "HybridConfig.json"), """{ "PatchDlls": [ { "assembly": "SampleGame", "isMain": true } ], "AOTMeta": [] }""");

        var patched = Path.Combine(Root, "content-1.0.1");
        // The patch is made on a copy, so the sample's own content stays as it is and the title is
        // the only content that differs.
        CopyFolder(content, patched);
        File.WriteAllText(Path.Combine(patched, "Assets", "PatchResources", "sample", "title.txt"), "Sample game 1.0.1\n");
        new Build(new BuildOptions { Content = patched, Out = Path.Combine(Root, "build-1.0.1"), Model = model, Version = "1.0.1", Code = [code], Server = Server }, TextWriter.Null).Run();
    }

    public static SampleLayout For(ResourceConfig.EncryptType model) => Built.GetOrAdd(model, m => new SampleLayout(m));

    public string Root { get; }

    public string Streaming => Path.Combine(Root, "streaming");

    public string Resources => Path.Combine(Root, "resources");

    public string Server => Path.Combine(Root, "server");

    /// <summary>The patch's files as the server serves them: the platform folder of version 1.0.1.</summary>
    public string PatchFolder => Directory.GetDirectories(Server, "Android", SearchOption.AllDirectories).Single(d => d.Contains("StreamingAssets"));

    /// <summary>
    /// Keeps relative paths, so Assets/a.txt under the source becomes Assets/a.txt under the
    /// target. Empty folders are not recreated, and File.Copy throws if the file exists, so the
    /// target has to be fresh.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}

public class SampleGameTests : IDisposable
{
    private readonly TempFolder _persistent = new();
    /// <summary>
    /// Set by Boot, not by a constructor, so a test has to call Boot before it ends or Dispose
    /// fails on null.
    /// </summary>
    private LogCapture _log = null!;

    public void Dispose()
    {
        _log.Dispose();
        _persistent.Dispose();
    }

    private void Boot(SampleLayout layout)
    {
        _log?.Dispose();
        // The layout paths are shared between tests, but the persistent path belongs to this one.
        // The platform has to match the "Android" folder that PatchFolder looks for and the patch
        // test copies into.
        Runtime.Boot(new RuntimeOptions
        {
            DataPath = Path.Combine(layout.Root, "game"),
            ResourcesPath = layout.Resources,
            StreamingAssetsPath = layout.Streaming,
            PersistentDataPath = _persistent.Path,
            Platform = "Android",
        });
        // Keeps timers scheduled by earlier tests out of this game's frames.
        TimerRunner.Clear();
        _log = new LogCapture();
    }

    /// <summary>Game start as the launcher does it, then frames until the game's scene is filled in.</summary>
    private List<string> StartGame(List<string> order)
    {
        // The calls are nested because Env may start only once the resources are ready; this gives
        // the order "resources", "complete".
        ResourceManager.Instance.Init(() =>
        {
            order.Add("resources");
            Env.Instance.Init(() => order.Add("complete"));
        });
        // The limit is in wall-clock time, since the number of frames needed is not fixed.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        // Completion alone is not enough, as the title may be filled in later. A failed load also
        // ends the loop, and the state check after it reports that.
        while (Loader.Instance.State is not LoadState.Failed && !(order.Contains("complete") && Title() is { Length: > 0 }))
        {
            // The message is built on every pass, even when the check holds, so it has to work
            // before the game code is loaded. That is why the hub type is tested for null before
            // its field is read.
            Assert.True(DateTime.UtcNow < deadline, "the game did not show its scene: " + string.Join(" | ", _log.Entries.Select(e => e.Message)) + " calls: " + string.Join(" | ", Env.Instance.GetType("Framework.MessageHub") == null ? [] : Field<List<string>>("Framework.MessageHub", "Calls")) + " scenes: " + string.Join(",", Scenes.Loaded.Select(s => s.Path)));
            Runtime.Step(0.02f);
            // Yields real time to other threads between frames; Step advances only the engine's
            // clock.
            Thread.Sleep(1);
        }
        Assert.Equal(LoadState.Done, Loader.Instance.State);
        return order;
    }

    /// <summary>
    /// Gives null while the object or its label is missing, so the start loop can poll it before
    /// the scene exists.
    /// </summary>
    private static string? Title() => SceneObject.Find("Title")?.GetComponent<Label>()?.Text;

    /// <summary>
    /// Works only after the game code is loaded: an unknown type or field ends in a null reference
    /// exception.
    /// </summary>
    private static T Field<T>(string type, string field) =>
        (T)Env.Instance.GetType(type)!.GetField(field, BindingFlags.Public | BindingFlags.Static)!.GetValue(null)!;

    [Theory]
    [InlineData(ResourceConfig.EncryptType.None)]
    [InlineData(ResourceConfig.EncryptType.Stream)]
    public void The_shipped_sample_starts_in_order_shows_its_scene_and_ticks_after_the_hub(ResourceConfig.EncryptType model)
    {
        var layout = SampleLayout.For(model);
        Boot(layout);
        var order = new List<string>();

        StartGame(order);

        // This is the hub's own list, not a copy, so calls made later in the test show up in it
        // too.
        var calls = Field<List<string>>("Framework.MessageHub", "Calls");
        Assert.Equal(["resources", "complete"], order);
        Assert.Equal("GameLaunch", calls[0]);
        var lines = _log.Messages(LogLevel.Info).ToList();
        Assert.True(lines.IndexOf("MainGame.Launch") >= 0);
        Assert.Equal(1, Field<int>("MainGame", "Launches"));
        Assert.Equal("Sample game 1.0.0", Title());
        Assert.Equal("icon 16x16", SceneObject.Find("Card")?.GetComponent<Label>()?.Text);
        Assert.Contains("SceneLoaded main 0", calls);
        // The security stream has to exist under the Stream model and be absent under None.
        Assert.Equal(model == ResourceConfig.EncryptType.Stream, Env.Instance.SecurityStream != null);

        // Three frames of one second bring the clock to "3 s". Two ticks after the hub's update
        // are the least accepted, while a single tick before it fails the test.
        for (int i = 0; i < 3; i++) Runtime.Step(1f);
        Assert.True(Field<int>("MainGame", "TicksAfterUpdate") >= 2);
        Assert.Equal(0, Field<int>("MainGame", "TicksBeforeUpdate"));
        Assert.StartsWith("3 s", SceneObject.Find("Clock")!.GetComponent<Label>()!.Text);

        // Destroying the Env object ends the game, and GameOver has to be the last call the hub
        // receives.
        EngineObject.DestroyAtOnce(Env.Instance.SceneObject);
        Assert.Equal("GameOver", calls[^1]);
        Assert.Empty(_log.Messages(LogLevel.Error));
    }

    [Fact]
    public void The_installed_patch_shows_its_change_after_a_restart()
    {
        var layout = SampleLayout.For(ResourceConfig.EncryptType.None);
        // What the patcher leaves in place: the patch's files under the persistent platform folder.
        foreach (var file in Directory.GetFiles(layout.PatchFolder, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(_persistent.Path, "Android", Path.GetRelativePath(layout.PatchFolder, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
        // The patch files are in place before the boot, as they would be after a restart, so the
        // first lookup already finds them.
        Boot(layout);

        // The list is not checked here, but StartGame still needs one: the "complete" entry in it
        // ends the wait.
        StartGame([]);

        Assert.Equal("Sample game 1.0.1", Title());
        // The title shows that the patched content is used, the manifest that the version moved
        // with it.
        Assert.Equal("1.0.1", BundlesLoader.Instance.GetBundleManifest()!.Version!.ToString());
        Assert.Empty(_log.Messages(LogLevel.Error));
    }
}
