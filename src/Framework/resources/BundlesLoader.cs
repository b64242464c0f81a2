using System.Collections;
using Engine;
using Framework.Utilities;
using PathUtility = Framework.Utilities.PathUtility;

namespace Framework.ResourceMananger;

/// <summary>
/// The bundle loader: reads the manifest into lookup tables, resolves asset paths to bundles, loads bundles
/// with all their dependencies (synchronously or as per-frame tasks), loads scenes from bundles, and
/// releases what has stayed idle in its cache. Asset loads: BundlesLoader.Assets.cs.
/// </summary>
public partial class BundlesLoader : ComponentSingleton<BundlesLoader>, ILoadAssets
{
    private bool stopRelease;
    private int checkInterval = 30000;
    private int maxCacheTime = 100000;
    private double lastCheckTime;
    private readonly List<string> willDelAssetKey = new();
    private BundleManifest? _bundleManifest;
    private ResourceConfig? _bundleConfig;
    private readonly Dictionary<string, List<string>> _bundleDependence = new();
    private readonly Dictionary<string, string> _asset2Bundle = new();
    private readonly Dictionary<string, Dictionary<string, string>> _bundle2Assets = new();
    private readonly Dictionary<string, string> _bundle2hash = new();
    private readonly Dictionary<string, BundleWrap> _loadedBundles = new();
    private readonly Dictionary<string, Ref> _loadedAssets = new();
    private readonly Dictionary<string, List<Action<IBundle>>> _loadBundleRequest = new();

    // The bundle hold of each scene this loader loaded, by scene handle: the unload gives back exactly that
    // hold, whatever the case of the path the engine reports.
    private readonly Dictionary<int, BundleWrap> _sceneHolds = new();

    public bool StopRelease { get => stopRelease; set => stopRelease = value; }

    public int CheckInterval { get => checkInterval; set => checkInterval = value; }

    public int MaxCacheTime { get => maxCacheTime; set => maxCacheTime = value; }

    /// <summary>The manifest read by <see cref="LoadBundleManifest"/>; null before.</summary>
    public BundleManifest? GetBundleManifest() => _bundleManifest;

    protected override void OnStart() => lastCheckTime = Utilities.Utility.TimeStamp;

    protected override void OnUpdate() => CheckUnuseAssets(maxCacheTime, interval: true);

    protected override void OnDestroyed()
    {
        Scenes.SceneUnloaded -= OnSceneUnloaded;
        ForceClearAll();
    }

    /// <summary>Whether a manifest read was asked for (it may still be under way).</summary>
    internal bool ManifestRequested { get; private set; }

    public void LoadBundleManifest(Action? action) => LoadBundleManifest(action, null);

    /// <summary>
    /// Reads the manifest and fills the tables, then calls <paramref name="action"/>. A manifest that cannot
    /// be read, parsed, or is no manifest at all (an empty text, the JSON null) is logged and calls
    /// <paramref name="failed"/> instead; the tables stay as they were.
    /// </summary>
    internal void LoadBundleManifest(Action? action, Action? failed)
    {
        ManifestRequested = true;
        // One subscription however often the manifest is read: two would give back two holds per unload.
        Scenes.SceneUnloaded -= OnSceneUnloaded;
        Scenes.SceneUnloaded += OnSceneUnloaded;
        _bundleConfig = ResourceConfig.Instance;
        if (_bundleConfig == null)
        {
            Log.Error("The resource settings asset \"ResourceConfig\" is missing; the manifest cannot be named.");
            failed?.Invoke();
            return;
        }
        string url = GetRealBundlePath(_bundleConfig.BundleManifestName);
        ResourceManager.Instance.ReadFileText(url, text =>
        {
            BundleManifest? manifest;
            try
            {
                manifest = BundleManifest.FromJson(text);
            }
            catch (System.Text.Json.JsonException e)
            {
                Log.Error("Bundle manifest " + url + " cannot be read: " + e.Message);
                failed?.Invoke();
                return;
            }
            if (manifest == null)
            {
                Log.Error("Bundle manifest " + url + " cannot be read: it holds no manifest.");
                failed?.Invoke();
                return;
            }
            _bundleManifest = manifest;
            FillTables(manifest);
            action?.Invoke();
        }, failed);
    }

    private void FillTables(BundleManifest manifest)
    {
        foreach (var info in manifest.Bundles)
        {
            _bundleDependence[info.BundleName] = info.Dependences;
            _bundle2hash[info.BundleName] = info.hash128 ?? "";
            var shortNames = new Dictionary<string, string>();
            _bundle2Assets[info.BundleName] = shortNames;
            foreach (var path in info.Assets)
            {
                _asset2Bundle[path] = info.BundleName;
                shortNames[Path.GetFileName(path)] = path;
                shortNames[Path.GetFileNameWithoutExtension(path)] = path;
            }
        }
    }

    public string GetRealBundlePath(string bundle)
    {
        var local = Path.Combine(PathUtility.LocalBundleFolder, bundle);
        var path = File.Exists(local) ? local : Path.Combine(PathUtility.StreamBundleFolder, bundle);
        return PathUtility.ConvertPathSeparator(path);
    }

    public string GetBundleHash(string bundleName) => _bundle2hash.TryGetValue(bundleName, out var hash) ? hash : "";

    public string GetRealAssetPath(string asset, string bundle)
    {
        if (_asset2Bundle.ContainsKey(asset)) return asset;
        var p = PathUtility.ConvertPathSeparator(asset).ToLowerInvariant();
        if (_asset2Bundle.ContainsKey(p)) return p;
        if (!string.IsNullOrEmpty(bundle) && _bundle2Assets.TryGetValue(bundle, out var names) && names.TryGetValue(p, out var path)) return path;
        Log.Error("Not found asset:[" + p + "] - bundle:[" + bundle + "].");
        return "";
    }

    public IBundle LoadBundleSync(string bundleName)
    {
        bool hasLoadBefore = _loadedBundles.TryGetValue(bundleName, out var wrap);
        if (wrap == null)
        {
            wrap = new BundleWrap(this, bundleName);
            _loadedBundles[bundleName] = wrap;
        }
        LoadDependencies(wrap, static w => w.LoadBundle(), hasLoadBefore);
        wrap.LoadBundle();
        return wrap;
    }

    public void LoadBundleASync(string bundleName, Action<IBundle> action)
    {
        if (_loadBundleRequest.TryGetValue(bundleName, out var waiting))
        {
            waiting.Add(action);
            return;
        }
        _loadBundleRequest[bundleName] = [action];
        StartTask(LoadBundle(bundleName));
    }

    private void LoadDependencies(BundleWrap wrap, Action<BundleWrap> load, bool hasLoadBefore)
    {
        if (!_bundleDependence.TryGetValue(wrap.Name, out var dependences) || dependences.Count == 0) return;
        foreach (var name in dependences)
        {
            if (string.IsNullOrEmpty(name)) continue;
            if (!_loadedBundles.TryGetValue(name, out var dependence))
            {
                dependence = new BundleWrap(this, name);
                _loadedBundles[name] = dependence;
                LoadDependencies(dependence, load, false);
            }
            load(dependence);
            if (hasLoadBefore) continue;
            dependence.Retain(wrap.GetInstanceID());
            wrap.Dependence.Add(dependence);
        }
    }

    /// <summary>The bundle load task: one per name at a time; its callbacks run once the bundle and every bundle it needs, however deep, are loaded.</summary>
    private IEnumerator LoadBundle(string bundleName)
    {
        if (!_loadedBundles.TryGetValue(bundleName, out var wrap))
        {
            wrap = new BundleWrap(this, bundleName);
            _loadedBundles[bundleName] = wrap;
            LoadDependencies(wrap, static w => w.LoadBundleAsync(), false);
            wrap.LoadBundleAsync();
        }
        // The hold is given back on this very wrap: after a full clear the cache may hold a new one.
        wrap.Retain(Ref.Anonymous);
        var closure = Closure(wrap);
        while (closure.TrueForAll(IsCached) && !closure.TrueForAll(static w => w.IsDone)) yield return null;
        wrap.Release(Ref.Anonymous);

        if (!_loadBundleRequest.Remove(bundleName, out var callbacks)) yield break;
        // A full clear during the load: the wraps waited for are freed, and no hollow wrap is handed out.
        if (!closure.TrueForAll(IsCached)) yield break;
        foreach (var callback in callbacks) callback(wrap);
    }

    private bool IsCached(BundleWrap wrap) => _loadedBundles.TryGetValue(wrap.Name, out var cached) && ReferenceEquals(cached, wrap);

    /// <summary>The wrap and the cached wraps of every bundle it needs, directly or through others.</summary>
    private List<BundleWrap> Closure(BundleWrap wrap)
    {
        var closure = new List<BundleWrap> { wrap };
        var seen = new HashSet<string> { wrap.Name };
        for (int i = 0; i < closure.Count; i++)
        {
            if (!_bundleDependence.TryGetValue(closure[i].Name, out var dependences)) continue;
            foreach (var name in dependences)
                if (!string.IsNullOrEmpty(name) && seen.Add(name) && _loadedBundles.TryGetValue(name, out var dependence)) closure.Add(dependence);
        }
        return closure;
    }

    public void LoadScene(string scenePath, Action<SceneOp>? action, SceneLoadMode mode = SceneLoadMode.Single)
    {
        var path = GetRealAssetPath(scenePath, "");
        if (!_asset2Bundle.TryGetValue(path, out var bundle))
        {
            Log.Error("Can not find scene:" + path);
            return;
        }
        if (action == null)
        {
            var wrap = (BundleWrap)LoadBundleSync(bundle);
            wrap.Retain(Ref.Anonymous);
            HoldForScene(Scenes.Load(path, mode), wrap);
            return;
        }
        LoadBundleASync(bundle, loaded =>
        {
            var wrap = (BundleWrap)loaded;
            wrap.Retain(Ref.Anonymous);
            var op = Scenes.LoadAsync(path, mode);
            if (op == null)
            {
                wrap.Release(Ref.Anonymous);
                return;
            }
            op.Completed += _ => HoldForScene(op.Scene, wrap);
            action(op);
        });
    }

    private void HoldForScene(Scene scene, BundleWrap wrap)
    {
        if (scene.IsValid) _sceneHolds[scene.Handle] = wrap;
        else wrap.Release(Ref.Anonymous); // nothing was loaded: nothing will be unloaded
    }

    private void OnSceneUnloaded(Scene scene)
    {
        if (!_sceneHolds.Remove(scene.Handle, out var wrap)) return;
        wrap.Release(Ref.Anonymous);
        if (wrap.RetainCount <= 0 && IsCached(wrap)) _loadedBundles.Remove(wrap.Name);
    }

    /// <summary>Releases every handle held by the cache alone, now (not at the next interval).</summary>
    public void ReleaseUnuseAssets() => CheckUnuseAssets(-1, interval: false);

    private void CheckUnuseAssets(int maxCache, bool interval)
    {
        if (!IdleCache.Due(stopRelease, interval, checkInterval, ref lastCheckTime)) return;
        IdleCache.Release(_loadedAssets, lastCheckTime, maxCache, willDelAssetKey);
        IdleCache.Release(_loadedBundles, lastCheckTime, maxCache, willDelAssetKey);
    }

    public void ForceClearAll()
    {
        IdleCache.ForceClear(_loadedAssets, _loadedBundles);
        _sceneHolds.Clear();
    }
}
