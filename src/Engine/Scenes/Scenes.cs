/*
 * Keeps the registry of loaded scenes and the active one, and tells listeners when they change.
 * Create gives a scene its handle and enters it in ByHandle, but the caller must add it to
 * LoadedData and mark it loaded. Reset starts a run with one empty active scene, and AfterFrame
 * then finishes queued loads and unloads. The keep scene is made on first use and stays out of
 * LoadedData, so Loaded and Count leave it out.
 */
namespace Engine;

/// <summary>The loaded scenes, the active one, and scene loading.</summary>
public static partial class Scenes
{
    private static readonly List<SceneData> LoadedData = [];
    private static readonly Dictionary<int, SceneData> ByHandle = [];
    /// <summary>
    /// Reset does not rewind this counter, so a handle from an earlier run finds no scene in the
    /// new one.
    /// </summary>
    private static int _nextHandle;
    private static SceneData? _active;
    private static SceneData? _keep;

    public static event Action<Scene, SceneLoadMode>? SceneLoaded;

    public static event Action<Scene, Scene>? ActiveSceneChanged;

    public static event Action<Scene>? SceneUnloaded;

    public static Scene ActiveScene => _active?.Value ?? default;

    public static IReadOnlyList<Scene> Loaded
    {
        get
        {
            // A fresh array per call lets callers iterate while scenes load or unload.
            var scenes = new Scene[LoadedData.Count];
            for (int i = 0; i < scenes.Length; i++) scenes[i] = LoadedData[i].Value;
            return scenes;
        }
    }

    public static int Count => LoadedData.Count;

    public static bool SetActiveScene(Scene scene)
    {
        var data = Lookup(scene.Handle);
        // The keep scene counts as loaded, so it needs its own test here.
        if (data == null || !data.IsLoaded || data.IsKeep) return false;
        if (ReferenceEquals(data, _active)) return true;
        var old = ActiveScene;
        _active = data;
        Raise(ActiveSceneChanged, old, scene);
        return true;
    }

    internal static SceneData? ActiveData => _active;

    internal static SceneData KeepData => _keep ??= Create("KeptAcrossLoads", "", isKeep: true);

    internal static SceneData? Lookup(int handle) => ByHandle.GetValueOrDefault(handle);

    internal static void Reset()
    {
        LoadedData.Clear();
        ByHandle.Clear();
        SceneLoaded = null;
        ActiveSceneChanged = null;
        SceneUnloaded = null;
        _keep = null;
        ResetLoading();
        // Every run starts in an empty scene, so objects can be made before any scene is loaded.
        _active = Create("Untitled", "");
        _active.IsLoaded = true;
        LoadedData.Add(_active);
    }

    private static SceneData Create(string name, string path, bool isKeep = false)
    {
        var data = new SceneData(++_nextHandle, name, path, isKeep) { IsLoaded = isKeep };
        ByHandle[data.Value.Handle] = data;
        return data;
    }

    static partial void ResetLoading();

    private static void Raise<T1, T2>(Action<T1, T2>? handlers, T1 a, T2 b)
    {
        if (handlers == null) return;
        // Calling handlers one by one lets the rest run after one throws.
        foreach (var handler in handlers.GetInvocationList())
        {
            try { ((Action<T1, T2>)handler)(a, b); }
            catch (Exception e) { Runtime.Report(e); }
        }
    }

    private static void Raise<T>(Action<T>? handlers, T a)
    {
        if (handlers == null) return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try { ((Action<T>)handler)(a); }
            catch (Exception e) { Runtime.Report(e); }
        }
    }

    /// <summary>Completes the asynchronous loads and unloads that are due, at the end of each frame.</summary>
    internal static void AfterFrame() => CompleteDue();

    /// <summary>
    /// An operation requested in frame 10 is skipped while FrameCount is 10 and runs once it is 11.
    /// </summary>
    static partial void CompleteDue();
}
