namespace Engine;

/// <summary>A scene load or unload that completes at the end of a later frame.</summary>
public sealed class SceneOp : AsyncOp
{
    internal SceneOp(string path, SceneLoadMode mode, SceneData? unloading)
    {
        Path = path;
        Mode = mode;
        Unloading = unloading;
        RequestFrame = EngineTime.FrameCount;
    }

    public string Path { get; }

    public SceneLoadMode Mode { get; }

    /// <summary>The scene loaded (invalid when the load failed) or unloaded.</summary>
    public Scene Scene { get; internal set; }

    internal SceneData? Unloading { get; }

    internal int RequestFrame { get; }

    internal void Finish() => Complete();
}

public static partial class Scenes
{
    private static readonly Dictionary<string, Func<SceneTree>> Sources = new(StringComparer.Ordinal);
    private static readonly List<SceneOp> Pending = [];

    /// <summary>Makes a scene loadable by <paramref name="path"/> from code-built content.</summary>
    public static void RegisterSource(string path, Func<SceneTree> source)
    {
        ArgumentNullException.ThrowIfNull(path);
        Sources[path] = source ?? throw new ArgumentNullException(nameof(source));
    }

    /// <summary>
    /// Loads a scene now: from its registered source, else from an open bundle that stores a scene under
    /// <paramref name="path"/> (any case; the scene's path is then the bundle's), else from the JSON file at
    /// <paramref name="path"/> (relative paths are under the project folder). Single unloads every scene first (objects kept across
    /// loads survive) and makes the new one active. A missing or broken scene is logged, changes nothing and
    /// gives the invalid scene.
    /// </summary>
    public static Scene Load(string path, SceneLoadMode mode = SceneLoadMode.Single)
    {
        ArgumentNullException.ThrowIfNull(path);
        SceneObject[] roots;
        try
        {
            roots = new SceneTree.Builder(ReadSource(ref path)).Build();
        }
        catch (Exception e)
        {
            // Reading and building touch no scene yet: a bad source (file, format, type, constructor) changes nothing.
            Log.Error($"Scene \"{path}\" cannot be loaded: {e.Message}");
            return default;
        }
        var data = Create(System.IO.Path.GetFileNameWithoutExtension(path), path);
        if (mode == SceneLoadMode.Single)
        {
            var previous = _active;
            _active = null;
            foreach (var old in LoadedData.ToArray()) UnloadNow(old);
            LoadedData.Add(data);
            data.IsLoaded = true;
            _active = data;
            Raise(ActiveSceneChanged, previous?.Value ?? default, data.Value);
        }
        else
        {
            LoadedData.Add(data);
            data.IsLoaded = true;
            if (_active == null)
            {
                _active = data;
                Raise(ActiveSceneChanged, default(Scene), data.Value);
            }
        }
        foreach (var root in roots) root.Attach(data, null);
        Raise(SceneLoaded, data.Value, mode);
        return data.Value;
    }

    /// <summary>Starts a load that completes at the end of the next frame; null (logged) for an unknown path.</summary>
    public static SceneOp? LoadAsync(string path, SceneLoadMode mode = SceneLoadMode.Single)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!Sources.ContainsKey(path) && AssetBundle.FindScene(path) == null && !File.Exists(FilePathOf(path)))
        {
            Log.Error($"Scene \"{path}\" cannot be loaded: it is neither registered, in an open bundle nor a file.");
            return null;
        }
        var op = new SceneOp(path, mode, null);
        Pending.Add(op);
        return op;
    }

    /// <summary>Starts an unload that completes at the end of the next frame; null (logged) when the scene is not loaded or is the last one.</summary>
    public static SceneOp? UnloadAsync(Scene scene)
    {
        var data = Lookup(scene.Handle);
        if (data is not { IsLoaded: true } || data.IsKeep)
        {
            Log.Warning($"Scene \"{scene.Path}\" is not loaded; nothing to unload.");
            return null;
        }
        if (LoadedData.Count == 1)
        {
            Log.Warning($"Scene \"{scene.Path}\" is the last loaded scene and stays.");
            return null;
        }
        var op = new SceneOp(scene.Path, SceneLoadMode.Additive, data) { Scene = scene };
        Pending.Add(op);
        return op;
    }

    static partial void ResetLoading()
    {
        Sources.Clear();
        Pending.Clear();
    }

    static partial void CompleteDue()
    {
        if (Pending.Count == 0) return;
        var due = Pending.FindAll(static op => op.RequestFrame < EngineTime.FrameCount);
        Pending.RemoveAll(static op => op.RequestFrame < EngineTime.FrameCount);
        foreach (var op in due)
        {
            if (op.Unloading != null)
            {
                if (op.Unloading.IsLoaded && LoadedData.Count > 1) UnloadNow(op.Unloading);
            }
            else op.Scene = Load(op.Path, op.Mode);
            op.Finish();
        }
    }

    private static void UnloadNow(SceneData data)
    {
        LoadedData.Remove(data);
        foreach (var root in data.Roots.ToArray())
            if (!root.IsDestroyed) root.DestroyNow();
        data.IsLoaded = false;
        ByHandle.Remove(data.Value.Handle);
        if (ReferenceEquals(_active, data))
        {
            _active = LoadedData.Count > 0 ? LoadedData[0] : null;
            if (_active != null) Raise(ActiveSceneChanged, data.Value, _active.Value);
        }
        Raise(SceneUnloaded, data.Value);
    }

    private static SceneTree ReadSource(ref string path)
    {
        if (Sources.TryGetValue(path, out var source)) return source();
        if (AssetBundle.FindScene(path) is { } stored)
        {
            path = stored.Path;
            return SceneTree.Parse(stored.Json);
        }
        var file = FilePathOf(path);
        if (!File.Exists(file)) throw new FileNotFoundException("it is neither registered, in an open bundle nor a file", file);
        return SceneTree.Parse(File.ReadAllText(file));
    }

    private static string FilePathOf(string path) =>
        System.IO.Path.IsPathRooted(path) ? path : System.IO.Path.Combine(System.IO.Path.GetDirectoryName(App.DataPath) ?? "", path);
}
