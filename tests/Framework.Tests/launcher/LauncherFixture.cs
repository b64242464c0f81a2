using System.Collections;
using Engine;
using PatchUpdate;

namespace Framework.Tests.Launcher;

/// <summary>
/// A booted engine over real folders (shipped resources, streaming assets, persistent data), with the
/// launcher's configurations forgotten and the log captured. <see cref="Restart"/> boots again over the
/// same folders, as a new launch of the application would.
/// </summary>
public sealed class LauncherFixture : IDisposable
{
    private readonly TempFolder _temp = new();

    public LauncherFixture(string platform = "Android") => Restart(platform);

    public LogCapture Log { get; private set; } = null!;

    public string ResourcesFolder => _temp.Combine("game/Resources");

    public string PersistentFolder => _temp.Combine("persistent");

    public string StreamingFolder => _temp.Combine("streaming");

    public string VersionPath => Path.Combine(PersistentFolder, LocalVersionConfig.FileName).Replace('\\', '/');

    public string StreamingVersionPath => Path.Combine(StreamingFolder, App.Platform + LocalVersionConfig.StreamingSuffix).Replace('\\', '/');

    public void Restart(string platform = "Android")
    {
        Log?.Dispose();
        Runtime.Boot(new RuntimeOptions
        {
            DataPath = _temp.Combine("game"),
            ResourcesPath = ResourcesFolder,
            StreamingAssetsPath = StreamingFolder,
            PersistentDataPath = PersistentFolder,
            Platform = platform,
        });
        RemoteConfig.Reset();
        UpdateInfoConfig.Reset();
        ExtraInfoConfig.Reset();
        LocalVersionConfig.Reset();
        PatchTips.Reset();
        Log = new LogCapture();
    }

    /// <summary>A shipped text resource, as a file of the resources folder.</summary>
    public void ShipResource(string name, string text) => _temp.File($"game/Resources/{name}.json", text);

    /// <summary>A file as the resource server serves it.</summary>
    public string ServedFile(string name, string text) => _temp.File("server/" + name, text);

    public string WritePersistent(string text) => _temp.File("persistent/" + LocalVersionConfig.FileName, text);

    public string WriteStreaming(string text) => _temp.File("streaming/" + App.Platform + LocalVersionConfig.StreamingSuffix, text);

    /// <summary>Runs a per-frame task on a component of the start scene, frame by frame, until it ends.</summary>
    public void RunTask(IEnumerator routine)
    {
        var host = new SceneObject("launcher").AddComponent<TaskHost>();
        var task = host.StartTask(routine);
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!task.IsDone)
        {
            Assert.True(DateTime.UtcNow < deadline, "the task did not end");
            Runtime.Step(0f);
            Thread.Sleep(1);
        }
    }

    public void LoadVersionRecord() => RunTask(LocalVersionConfig.LoadLocalVersionJson(VersionPath, StreamingVersionPath));

    public IEnumerable<string> Lines(LogLevel level) => Log.Messages(level);

    public void Dispose()
    {
        Log.Dispose();
        _temp.Dispose();
    }
}

public sealed class TaskHost : Component;
