/*
 * Finds loose project files by folder and name prefix and wraps them in counted handles, without
 * opening them. The LoadAsset overloads differ only in how they resolve a path and choose a
 * bundle; they pass both as functions to Load, which fills _loadedAssets, while LoadBundleSync
 * fills _loadedBundles. The callback overloads check their inputs at once and run Load a frame
 * later. OnUpdate lets IdleCache drop idle handles from both caches, and OnDestroyed clears them.
 */
using System.Collections;
using Engine;
using Framework.Utilities;

namespace Framework.ResourceMananger;

/// <summary>
/// The loader twin for the authoring editor: it works on the project's loose asset files instead of bundles.
/// The editor's own asset and scene loading are not part of this system, so it finds and counts assets but
/// hands none out. The resource manager never chooses it.
/// </summary>
public class EditorAssetLoader : ComponentSingleton<EditorAssetLoader>, ILoadAssets
{
    private bool stopRelease;
    /// <summary>
    /// Both limits are in milliseconds: by default a check runs at most every 30 seconds and looks
    /// for handles idle for 100 seconds, so a handle can outlive its limit by about one interval.
    /// </summary>
    private int checkInterval = 30000;
    private int maxCacheTime = 100000;
    private double lastCheckTime;
    /// <summary>
    /// Scratch list for IdleCache.Release, which empties it before and after use, so one list
    /// serves both caches.
    /// </summary>
    private readonly List<string> willDelAssetKey = new();
    private readonly Dictionary<string, EditorBundleWrap> _loadedBundles = new();
    /// <summary>
    /// Keyed by path and type name; the values are plain Ref because wraps of different asset types
    /// share the table.
    /// </summary>
    private readonly Dictionary<string, Ref> _loadedAssets = new();

    public bool StopRelease { get => stopRelease; set => stopRelease = value; }

    public int CheckInterval { get => checkInterval; set => checkInterval = value; }

    public int MaxCacheTime { get => maxCacheTime; set => maxCacheTime = value; }

    /// <summary>
    /// Counts the first interval from the start of the component.
    /// </summary>
    protected override void OnStart() => lastCheckTime = Utilities.Utility.TimeStamp;

    protected override void OnUpdate() => CheckUnuseAssets(maxCacheTime, interval: true);

    protected override void OnDestroyed() => ForceClearAll();

    public string GetRealBundlePath(string bundle) => bundle;

    public string GetBundleHash(string bundleName) => "";

    /// <summary>The first loose file of the folder whose name begins with the asset's name (".meta" files skipped), or "" (logged).</summary>
    public string GetRealAssetPath(string asset, string bundleName)
    {
        asset = PathUtility.ConvertPathSeparator(asset);
        string? folder = null, name = null;
        // A folder in the asset's own path wins and the bundle name is then ignored; a bare name
        // needs a bundle name to give the folder. With neither, the search is skipped and the
        // asset logged as not found.
        if (asset.Contains('/'))
        {
            folder = PathUtility.ConvertPathSeparator(Path.GetDirectoryName(asset) ?? "");
            name = Path.GetFileName(asset);
        }
        else if (!string.IsNullOrEmpty(bundleName))
        {
            folder = Utility.BundleName2Path(bundleName);
            name = asset;
        }
        if (folder != null && name != null && Directory.Exists(folder))
        {
            // The name is a case-sensitive prefix, so "main" finds "main.png" without its
            // extension but also matches "main_menu.png". Sorting makes the choice independent of
            // the order the file system reports: "." sorts before "_", so "main.png" wins here,
            // while "main-old.png" would come before it.
            var found = Directory.GetFiles(folder)
                .Select(PathUtility.ConvertPathSeparator)
                .Where(f => Path.GetFileName(f).StartsWith(name, StringComparison.Ordinal) && !f.EndsWith(".meta", StringComparison.Ordinal))
                .Order(StringComparer.Ordinal)
                .FirstOrDefault();
            if (found != null) return found;
        }
        Log.Error("Not found asset:[" + asset + "] - bundle:[" + bundleName + "].");
        return "";
    }

    /// <summary>
    /// Any name gets a wrap, since there is no manifest to check it against. The hold is taken on a
    /// cached wrap as well as on a new one.
    /// </summary>
    public IBundle LoadBundleSync(string bundleName)
    {
        if (!_loadedBundles.TryGetValue(bundleName, out var wrap))
        {
            wrap = new EditorBundleWrap(this, bundleName);
            _loadedBundles[bundleName] = wrap;
        }
        wrap.Retain(Ref.Anonymous);
        return wrap;
    }

    /// <summary>
    /// The callback runs before this method returns, as there is nothing to wait for.
    /// </summary>
    public void LoadBundleASync(string bundleName, Action<IBundle> action)
    {
        var wrap = LoadBundleSync(bundleName);
        action?.Invoke(wrap);
    }

    public void LoadBundleManifest(Action? action) => action?.Invoke();

    /// <summary>
    /// Only checks that the file exists and logs when it does not; no scene is loaded and the
    /// action is not called.
    /// </summary>
    public void LoadScene(string scenePath, Action<SceneOp>? action, SceneLoadMode mode = SceneLoadMode.Single)
    {
        if (!File.Exists(scenePath)) Log.Error("Can't find scene:" + scenePath);
    }

    /// <summary>
    /// The bundle is derived from each resolved path, so the inputs may come from different
    /// folders.
    /// </summary>
    public List<AssetWrap<T>?> LoadAsset<T>(IEnumerable<string> assets) where T : EngineObject =>
        Load<T>(assets, input => GetRealAssetPath(input, ""), path => LoadBundleSync(Utility.Path2BundleName(path)), async: false);

    public List<AssetWrap<T>?> LoadAsset<T>(BundleWrap bundleWrap, IEnumerable<string> assets) where T : EngineObject =>
        Load<T>(assets, input => GetRealAssetPath(input, bundleWrap.Name), _ => bundleWrap, async: false);

    /// <summary>
    /// The list itself is not null here, as Load builds one even for an unknown bundle; assets not
    /// found are null entries. The cast holds because LoadBundleSync makes EditorBundleWrap
    /// objects, which are BundleWraps.
    /// </summary>
    public List<AssetWrap<T>?>? LoadAsset<T>(string abName, IEnumerable<string> assets) where T : EngineObject =>
        LoadAsset<T>((BundleWrap)LoadBundleSync(abName), assets);

    public void LoadAsset<T>(IEnumerable<string> assets, Action<List<AssetWrap<T>?>> action) where T : EngineObject
    {
        // Checked outside the task so that a bad input throws to the caller and not a frame later.
        var inputs = CheckInputs(assets);
        StartTask(AfterAFrame(() => action(Load<T>(inputs, input => GetRealAssetPath(input, ""), path => LoadBundleSync(Utility.Path2BundleName(path)), async: true))));
    }

    public void LoadAsset<T>(string abName, IEnumerable<string> assets, Action<List<AssetWrap<T>?>> action) where T : EngineObject
    {
        var inputs = CheckInputs(assets);
        if (string.IsNullOrEmpty(abName)) throw new ArgumentException("null exists in assets", nameof(assets));
        StartTask(AfterAFrame(() => action(Load<T>(inputs, input => GetRealAssetPath(input, abName), _ => LoadBundleSync(abName), async: true))));
    }

    /// <summary>
    /// Only the name is passed on: the task fetches the wrap cached under that name when it runs,
    /// or creates one.
    /// </summary>
    public void LoadAsset<T>(BundleWrap bundleWrap, IEnumerable<string> assets, Action<List<AssetWrap<T>?>> action) where T : EngineObject =>
        LoadAsset(bundleWrap.Name, assets, action);

    private static List<string> CheckInputs(IEnumerable<string> assets)
    {
        // Copied first, so a lazy sequence is read once and later changes by the caller do not
        // reach the task. An empty list passes.
        var inputs = assets.ToList();
        if (inputs.Exists(string.IsNullOrEmpty)) throw new ArgumentException("null exists in assets", nameof(assets));
        return inputs;
    }

    private static IEnumerator AfterAFrame(Action then)
    {
        // The first step of the task ends here, so the callback cannot run inside the call that
        // started it.
        yield return null;
        then();
    }

    /// <summary>
    /// Gives one entry per input, in order, with null for an empty path. The resolve function turns
    /// an input into a path, and bundleOf turns that path into its bundle; bundleOf runs before the
    /// cache is consulted, so also for an asset already cached.
    /// </summary>
    private List<AssetWrap<T>?> Load<T>(IEnumerable<string> assets, Func<string, string> resolve, Func<string, IBundle> bundleOf, bool async) where T : EngineObject
    {
        var result = new List<AssetWrap<T>?>();
        foreach (var input in assets)
        {
            var path = resolve(input);
            if (path.Length == 0)
            {
                result.Add(null);
                continue;
            }
            var key = path + "_" + typeof(T).FullName;
            var bundle = bundleOf(path);
            if (!_loadedAssets.TryGetValue(key, out var cached))
            {
                // A bundle of another kind becomes null through this cast, and CheckPath then has
                // no bundle folder to try.
                var wrap = new EditorAssetWrap<T>(bundle as EditorBundleWrap, path);
                if (async) wrap.LoadAssetAsync();
                else wrap.LoadAsset();
                _loadedAssets[key] = cached = wrap;
            }
            // The cast holds because the key contains the full name of T.
            result.Add((AssetWrap<T>)cached);
        }
        return result;
    }

    /// <summary>
    /// Passing interval: false skips the wait between checks, but StopRelease still blocks the
    /// release.
    /// </summary>
    public void ReleaseUnuseAssets() => CheckUnuseAssets(-1, interval: false);

    private void CheckUnuseAssets(int maxCache, bool interval)
    {
        // Due moves lastCheckTime to now, which is why that field serves as the current time in
        // the two calls below.
        if (!IdleCache.Due(stopRelease, interval, checkInterval, ref lastCheckTime)) return;
        IdleCache.Release(_loadedAssets, lastCheckTime, maxCache, willDelAssetKey);
        IdleCache.Release(_loadedBundles, lastCheckTime, maxCache, willDelAssetKey);
    }

    public void ForceClearAll() => IdleCache.ForceClear(_loadedAssets, _loadedBundles);
}

/// <summary>A bundle of loose files: nothing to open, always done.</summary>
public class EditorBundleWrap : BundleWrap
{
    public EditorBundleWrap(ILoadAssets loader, string abName) : base(loader, abName) { }

    public override void LoadBundle() { }

    public override void LoadBundleAsync() { }

    /// <summary>
    /// Code that waits for this bundle goes on at once, since loading does nothing.
    /// </summary>
    public override bool IsDone => true;
}

/// <summary>An asset as a loose file: found and counted, never loaded (the editor's loading is not here).</summary>
public class EditorAssetWrap<T> : AssetWrap<T> where T : EngineObject
{
    public EditorAssetWrap(EditorBundleWrap? bundle, string asset) : base(bundle, asset) { }

    public override void LoadAsset()
    {
        // The hold is taken only when the file is found.
        if (CheckPath()) Retain(Anonymous);
    }

    public override void LoadAssetAsync()
    {
        // Does the same as LoadAsset, within the call; any delay comes from AfterAFrame in the
        // loader.
        if (CheckPath()) Retain(Anonymous);
    }

    private bool CheckPath()
    {
        // A path that does not exist as given is tried inside the bundle's folder, and the field
        // keeps the new value: "main.png" in a bundle whose folder is "art/ui" becomes
        // "art/ui/main.png". The error below therefore names the last path tried.
        if (!File.Exists(path) && Bundle != null) path = Utility.BundleName2Path(Bundle.Name) + "/" + path;
        if (File.Exists(path)) return true;
        Log.Error("Can not find asset[" + path + "], bundle[" + Bundle?.Name + "].");
        return false;
    }
}

/// <summary>A component holding one handle; nothing uses it.</summary>
public class WrapComponent : Component
{
    public Ref? Wrap;
}

/// <summary>Marks asset requests.</summary>
public interface IAssetRequest
{
}

/// <summary>A recorded asset request; nothing uses it.</summary>
public record AssetRequest(Type assetType, IEnumerable<string> assets, Action action) : IAssetRequest;
