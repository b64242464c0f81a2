using System.Text.Json.Nodes;
using BundleBuilder;
using Engine;
using Framework.Core;
using Framework.ResourceMananger;
using Framework.Tests.Patcher;
using PatchUpdate;

namespace Framework.Tests.Launcher;

/// <summary>
/// The sample game laid out by the bundle build tool once per test run, as run.sh lays it out: version 1.0.0
/// shipped (streaming assets and resources), version 1.0.1 (the sample's 1.0.1 content, another title in
/// "sample.ab") on the server, here with a new bundle of some kilobytes too, so that a patch fetches two
/// files, the larger last, and leaves the code files, which did not change.
/// </summary>
internal sealed class RoadLayout
{
    public const string ChangedBundle = "sample.ab";
    public const string NewBundle = "sample_extra.ab";
    public const string CodeFile = "PatchCode/SampleGame.dll";

    private static readonly Lazy<RoadLayout> Built = new(() => new RoadLayout());

    private RoadLayout()
    {
        Root = Directory.CreateTempSubdirectory("launcher-layout-").FullName;
        var output = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var repo = output;
        while (repo != null && !File.Exists(Path.Combine(repo.FullName, "Game.slnx"))) repo = repo.Parent;
        string sample = Path.Combine(repo!.FullName, "samples", "SampleGame");
        string code = Path.Combine(sample, "bin", output.Parent!.Name, output.Name, "SampleGame.dll");

        new Build(new BuildOptions { Content = Path.Combine(sample, "Content"), Out = Streaming, Code = [code], Resources = Resources }, TextWriter.Null).Run();
        TempFolder.CopyTree(Path.Combine(sample, "Resources"), Resources);
        string patched = Path.Combine(Root, "content-1.0.1");
        TempFolder.CopyTree(Path.Combine(sample, "Content"), patched);
        TempFolder.CopyTree(Path.Combine(sample, "Content-1.0.1"), patched, overwrite: true);
        Directory.CreateDirectory(Path.Combine(patched, "Assets/PatchResources/sample/extra"));
        // Digests do not compress: the download's size is about the text's.
        string note = string.Concat(Enumerable.Range(0, 128).Select(i => Convert.ToHexString(System.Security.Cryptography.MD5.HashData([(byte)i]))));
        File.WriteAllText(Path.Combine(patched, "Assets/PatchResources/sample/extra/note.txt"), note);
        new Build(new BuildOptions { Content = patched, Out = Path.Combine(Root, "build-1.0.1"), Version = "1.0.1", Code = [code], Server = Server }, TextWriter.Null).Run();
    }

    public static RoadLayout Instance => Built.Value;

    public string Root { get; }

    public string Streaming => Path.Combine(Root, "app", "StreamingAssets");

    public string Resources => Path.Combine(Root, "app", "Resources");

    public string Server => Path.Combine(Root, "server");
}

/// <summary>
/// One launch of the application on the manual clock: the start scene loaded from the application's scene
/// file, the sample layout shipped, a copy of its server folder behind a fault-injecting resource server, a
/// fresh persistent folder (kept by <see cref="Relaunch"/>), the log captured.
/// </summary>
internal sealed class LauncherRoad : IDisposable
{
    public const float FrameSeconds = 0.05f;
    public const string VersionBase = "/res/Android/";

    private readonly TempFolder _temp = new();
    private readonly Action<JsonObject>? _remoteConfig;

    public LauncherRoad(Action<JsonObject>? remoteConfig = null, bool shipRemoteConfig = true)
    {
        _remoteConfig = remoteConfig;
        ShipRemoteConfig = shipRemoteConfig;
        TempFolder.CopyTree(RoadLayout.Instance.Server, ServerFolder);
        Server = new FaultyResourceServer(ServerFolder);
    }

    public FaultyResourceServer Server { get; }

    public LogCapture Log { get; private set; } = null!;

    public bool ShipRemoteConfig { get; }

    public string ServerFolder => _temp.Combine("server");

    public string PersistentFolder => _temp.Combine("persistent");

    public string VersionRecord => Path.Combine(PersistentFolder, LocalVersionConfig.FileName);

    public PatchMachine Machine { get; private set; } = null!;

    /// <summary>The run's clock: <see cref="ManualClock.Advance"/> moves "now" without a frame.</summary>
    public ManualClock Clock { get; private set; } = null!;

    /// <summary>Serves <paramref name="text"/> as the version base's file <paramref name="name"/>.</summary>
    public void ServeDocument(string name, string text) => File.WriteAllText(Path.Combine(ServerFolder, "res", "Android", name), text);

    /// <summary>Boots and loads the start scene; its machine starts on the first frame.</summary>
    public void Launch(string appVersion = "1.0.0", NetworkState reachability = NetworkState.LocalNetwork, Action? beforeScene = null)
    {
        Log?.Dispose();
        var layout = RoadLayout.Instance;
        Clock = new ManualClock();
        Runtime.Boot(new RuntimeOptions
        {
            Clock = Clock,
            DataPath = _temp.Combine("app"),
            StreamingAssetsPath = layout.Streaming,
            ResourcesPath = layout.Resources,
            PersistentDataPath = PersistentFolder,
            Version = appVersion,
            Reachability = reachability,
        });
        Framework.Utilities.Utility.Init();
        foreach (var reset in new Action[] { RemoteConfig.Reset, UpdateInfoConfig.Reset, ExtraInfoConfig.Reset, LocalVersionConfig.Reset, PatchTips.Reset }) reset();
        TimerRunner.Clear();
        Log = new LogCapture();
        if (ShipRemoteConfig) ShipConfig();
        else ResourceStore.Register(RemoteConfig.ResourceName, new SettingsAssetStandIn());
        beforeScene?.Invoke();
        Scenes.Load(StartScenePath);
        Machine = SceneObject.FindFirst<PatchMachine>()!;
    }

    /// <summary>The application's scene file, copied beside the tests.</summary>
    public static string StartScenePath => Path.Combine(AppContext.BaseDirectory, "Scenes", "Start.scene.json");

    /// <summary>Launches again over the same persistent folder, as a second run of the application.</summary>
    public void Relaunch(string appVersion = "1.0.0", NetworkState reachability = NetworkState.LocalNetwork)
    {
        Server.ResetCounts();
        Launch(appVersion, reachability);
    }

    /// <summary>Steps frames (waiting for the network as needed) until <paramref name="done"/> holds.</summary>
    public void RunUntil(Func<bool> done, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline, $"timed out waiting for {what}; state {Machine.State}\n" + string.Join("\n", Log.Entries.TakeLast(30)));
            Runtime.Step(FrameSeconds);
            Thread.Sleep(1);
        }
    }

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++) Runtime.Step(FrameSeconds);
    }

    /// <summary>The sample game has shown its scene with the title of its bundle; null before.</summary>
    public string? GameTitle => Log.Messages(LogLevel.Info).LastOrDefault(line => line.StartsWith("MainGame: "))?["MainGame: ".Length..];

    public void RunToGame() => RunUntil(() => GameTitle != null, "the game's scene");

    public Dialog Confirm => new(SceneObject.Find(PatchMachine.CanvasName)!.FindChild(PatchMachine.ConfirmName)!);

    public void RunUntilDialog(string title) => RunUntil(() => Confirm.Shown && Confirm.Title == title, $"the dialog \"{title}\"");

    public SceneObject ProgressBar => SceneObject.Find(PatchMachine.CanvasName)!.FindChild(PatchMachine.ProcessBarName)!;

    public string ProgressText => ProgressBar.GetComponent<ProcessBarView>()!.Ratio!.Text;

    public string TipsText => SceneObject.Find("login_canvas/LoginCanvas/m_ImgTipsBg/m_TxtTips")!.GetComponent<UiText>()!.Text;

    /// <summary>Requests the server saw for a file of the patch root's platform folder.</summary>
    public int PatchRequests(string file) => Server.Requests(VersionBase + "assets/0.0.0/StreamingAssets/Android/" + file);

    public int DocumentRequests(string name) => Server.Requests(VersionBase + name);

    public void Dispose()
    {
        Runtime.Boot();
        Log?.Dispose();
        Server.Dispose();
        _temp.Dispose();
    }

    private void ShipConfig()
    {
        var config = JsonNode.Parse(File.ReadAllText(Path.Combine(RoadLayout.Instance.Resources, RemoteConfig.ResourceName + ".json")))!.AsObject();
        config["resource_ip"] = Server.BaseAddress;
        _remoteConfig?.Invoke(config);
        ResourceStore.Register(RemoteConfig.ResourceName, new TextResource(config.ToJsonString()));
    }

    // A resource of another kind under the name hides the shipped text: "no remote_config" for the reader.
    private sealed class SettingsAssetStandIn : SettingsAsset;
}

/// <summary>The start scene's confirmation dialog as the player sees it.</summary>
internal sealed class Dialog(SceneObject root)
{
    public bool Shown => root.ActiveInHierarchy;

    public string Title => Text("Panel/Title");

    public string Content => Text("Panel/Content");

    /// <summary>The visible buttons' labels, confirm last.</summary>
    public string[] Buttons => root.FindByPath("Panel/Single")!.ActiveSelf
        ? [Text("Panel/Single/ConfirmButton/Text")]
        : [Text("Panel/Double/CancelButton/Text"), Text("Panel/Double/ConfirmButton/Text")];

    /// <summary>Clicks the visible confirm button (after the frame that wires a newly shown dialog's buttons).</summary>
    public void PressConfirm()
    {
        Runtime.Step(LauncherRoad.FrameSeconds);
        var group = root.FindByPath("Panel/Single")!.ActiveSelf ? "Panel/Single" : "Panel/Double";
        root.FindByPath(group + "/ConfirmButton")!.GetComponent<UiButton>()!.Click();
    }

    public void PressCancel()
    {
        Runtime.Step(LauncherRoad.FrameSeconds);
        root.FindByPath("Panel/Double/CancelButton")!.GetComponent<UiButton>()!.Click();
    }

    private string Text(string path) => root.FindByPath(path)!.GetComponent<UiText>()!.Text;
}
