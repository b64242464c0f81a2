/*
 * Turns asset names into cached wraps, either before the call returns or through tasks that hand
 * the list to a callback. Names resolve through the manifest tables filled by LoadBundleManifest,
 * so until that has run nothing is found. Synchronous loads end in LoadAssetIn and asynchronous
 * ones in LoadAssetAsync, which starts only once the bundle is loaded. Both share _loadedAssets
 * under the key made by KeyOf, so one can meet a wrap the other began.
 */
using System.Collections;
using Engine;

namespace Framework.ResourceMananger;

/// <summary>
/// Asset loads: typed assets from bundles, synchronously and in per-frame tasks, cached under their path
/// and type. A load that gives no asset is not cached, so a later correct load is never answered with it.
/// </summary>
public partial class BundlesLoader
{
    /// <summary>
    /// The type is in the key because one path may be loaded as two types, giving two wraps; the
    /// casts to AssetWrap&lt;T&gt; rely on this. For example "ui/a.png" loaded as Game.Icon gives
    /// "ui/a.png_Game.Icon".
    /// </summary>
    private static string KeyOf<T>(string path) => path.Length == 0 ? "" : path + "_" + typeof(T).FullName;

    /// <summary>
    /// Gives one entry per input, in input order, with null where the path is unknown or the load
    /// gives no asset. The inputs may lie in different bundles.
    /// </summary>
    public List<AssetWrap<T>?> LoadAsset<T>(IEnumerable<string> assets) where T : EngineObject
    {
        var result = new List<AssetWrap<T>?>();
        foreach (var input in assets)
        {
            // Without a bundle name only a full manifest path can match, as written or in lower
            // case; a bare file name is not found.
            var path = GetRealAssetPath(input, "");
            if (path.Length == 0 || !_asset2Bundle.TryGetValue(path, out var bundle))
            {
                result.Add(null);
                continue;
            }
            result.Add(LoadAssetIn<T>((BundleWrap)LoadBundleSync(bundle), path));
        }
        return result;
    }

    /// <summary>
    /// A null list means the bundle is unknown; a null entry means only that asset was not
    /// obtained.
    /// </summary>
    public List<AssetWrap<T>?>? LoadAsset<T>(string abName, IEnumerable<string> assets) where T : EngineObject
    {
        var name = NormalBundleName(abName);
        // Tested first because LoadBundleSync creates and caches a wrap for whatever name it is
        // given.
        if (!_bundle2Assets.ContainsKey(name))
        {
            Log.Error("Not found bundle of BundleName:" + name);
            return null;
        }
        return LoadAsset<T>((BundleWrap)LoadBundleSync(name), assets);
    }

    public List<AssetWrap<T>?> LoadAsset<T>(BundleWrap bundleWrap, IEnumerable<string> assets) where T : EngineObject
    {
        var result = new List<AssetWrap<T>?>();
        foreach (var input in assets)
        {
            var path = ResolveIn(input, bundleWrap.Name);
            result.Add(path.Length == 0 ? null : LoadAssetIn<T>(bundleWrap, path));
        }
        return result;
    }

    /// <summary>
    /// Groups the paths by bundle, runs one task per bundle and calls back once, when the last
    /// group is in. Inputs a (bundle x), an unknown one, b (bundle y) and c (bundle x) make the
    /// groups x:[a, c] and y:[b], and the callback gets [a, null, b, c].
    /// </summary>
    public void LoadAsset<T>(IEnumerable<string> assets, Action<List<AssetWrap<T>?>> action) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(action);
        var paths = assets.Select(input => GetRealAssetPath(input, "")).ToList();
        var groups = new List<(string Bundle, List<string> Paths)>();
        foreach (var path in paths)
        {
            if (path.Length == 0 || !_asset2Bundle.TryGetValue(path, out var bundle)) continue;
            int at = groups.FindIndex(g => g.Bundle == bundle);
            if (at < 0) groups.Add((bundle, [path]));
            else groups[at].Paths.Add(path);
        }
        // With nothing to load no task would ever call back, so the nulls are delivered here,
        // before the method returns.
        if (groups.Count == 0)
        {
            action(paths.Select(static _ => (AssetWrap<T>?)null).ToList());
            return;
        }
        var delivered = new Dictionary<string, AssetWrap<T>?>();
        // Set to the full count before any load starts, so a group that finishes early cannot
        // bring it to zero while others have yet to start.
        int waiting = groups.Count;
        foreach (var (bundle, group) in groups)
        {
            LoadBundleASync(bundle, loaded => StartTask(LoadAssetAsync<T>((BundleWrap)loaded, group, wraps =>
            {
                foreach (var (key, wrap) in wraps) delivered[key] = wrap;
                if (--waiting > 0) return;
                // Walks the resolved inputs again, not the groups, to restore the input order and
                // repeat duplicates.
                action(paths.Select(p => p.Length == 0 ? null : delivered.GetValueOrDefault(KeyOf<T>(p))).ToList());
            })));
        }
    }

    /// <summary>
    /// An unknown bundle is logged and the callback is not called.
    /// </summary>
    public void LoadAsset<T>(string abName, IEnumerable<string> assets, Action<List<AssetWrap<T>?>> action) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(action);
        var name = NormalBundleName(abName);
        if (!_bundle2Assets.ContainsKey(name))
        {
            Log.Error("Not found bundle of file:" + abName);
            return;
        }
        // Copied now because the sequence is read again only after the bundle has loaded, when the
        // caller may have changed it.
        var inputs = assets.ToList();
        LoadBundleASync(name, loaded => LoadAsset((BundleWrap)loaded, inputs, action));
    }

    /// <summary>
    /// Inputs that do not resolve in this bundle are left out, so three inputs with one unknown
    /// give the callback two entries.
    /// </summary>
    public void LoadAsset<T>(BundleWrap bundleWrap, IEnumerable<string> assets, Action<List<AssetWrap<T>?>> action) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(action);
        var paths = assets.Select(input => ResolveIn(input, bundleWrap.Name)).Where(static p => p.Length > 0).ToList();
        StartTask(LoadAssetAsync<T>(bundleWrap, paths, wraps =>
        {
            var byKey = new Dictionary<string, AssetWrap<T>?>();
            foreach (var (key, wrap) in wraps) byKey[key] = wrap;
            action(paths.Select(p => byKey.GetValueOrDefault(KeyOf<T>(p))).ToList());
        }));
    }

    /// <summary>The bundle's name as the manifest lists it: lower case, with the bundle extension.</summary>
    private string NormalBundleName(string abName)
    {
        var name = abName.ToLowerInvariant();
        // The settings kept by the manifest read come first; without any settings the name is only
        // put in lower case. With the extension ".ab", "UI/Main" becomes "ui/main.ab", and
        // "ui/main.ab" stays as it is.
        var extension = (_bundleConfig ?? ResourceConfig.Instance)?.BundleExtention ?? "";
        return extension.Length > 0 && !name.EndsWith(extension, StringComparison.Ordinal) ? name + extension : name;
    }

    /// <summary>A path inside <paramref name="bundle"/> only: a path the manifest gives to another bundle is not found there.</summary>
    private string ResolveIn(string input, string bundle)
    {
        var path = GetRealAssetPath(input, bundle);
        // GetRealAssetPath accepts a full path from whichever bundle lists it, so the owner is
        // compared here. An empty path was already logged there.
        if (path.Length == 0 || !_asset2Bundle.TryGetValue(path, out var owner) || owner == bundle) return path;
        Log.Error("Not found asset:[" + path + "] - bundle:[" + bundle + "].");
        return "";
    }

    /// <summary>The cached wrap of a path, or a new one loaded now; a load that gives no asset is released, not cached.</summary>
    private AssetWrap<T>? LoadAssetIn<T>(BundleWrap bundleWrap, string path) where T : EngineObject
    {
        var key = KeyOf<T>(path);
        if (_loadedAssets.TryGetValue(key, out var cached))
        {
            var hit = (AssetWrap<T>)cached;
            // The wrap may have been cached by LoadAssetAsync with its load still running, so it
            // is completed before a synchronous caller gets it.
            hit.CompleteLoad();
            return hit;
        }
        var wrap = new AssetWrap<T>(bundleWrap, path);
        wrap.LoadAsset();
        if (wrap.HasAsset)
        {
            _loadedAssets[key] = wrap;
            return wrap;
        }
        wrap.ForceRelease();
        return null;
    }

    /// <summary>
    /// The asynchronous asset task: starts the missing loads, holds every wrap while it runs, and hands
    /// <paramref name="complete"/> each path's key with the wrap it held, or null where the load gave no
    /// asset or a full clear freed the wrap meanwhile.
    /// </summary>
    private IEnumerator LoadAssetAsync<T>(BundleWrap bundleWrap, List<string> paths, Action<List<(string Key, AssetWrap<T>? Wrap)>> complete) where T : EngineObject
    {
        var held = new List<(string Key, AssetWrap<T> Wrap)>(paths.Count);
        foreach (var path in paths)
        {
            var key = KeyOf<T>(path);
            if (!_loadedAssets.TryGetValue(key, out var cached))
            {
                var created = new AssetWrap<T>(bundleWrap, path);
                // Cached before the load starts, so a second request for the same key joins this
                // wrap instead of loading again.
                _loadedAssets[key] = created;
                created.LoadAssetAsync();
                cached = created;
            }
            var wrap = (AssetWrap<T>)cached;
            // This hold lasts through the wait below, so the cache is not the wrap's only holder
            // while the task needs it.
            wrap.Retain(Ref.Anonymous);
            held.Add((key, wrap));
        }
        while (!held.TrueForAll(static h => h.Wrap.IsDone || h.Wrap.IsFreed)) yield return null;

        var result = new List<(string, AssetWrap<T>?)>(held.Count);
        foreach (var (key, wrap) in held)
        {
            if (wrap.IsFreed)
            {
                Log.Error("LoadAssetAsync error, AssetWrap has been released: " + key);
                result.Add((key, null));
                continue;
            }
            wrap.Release(Ref.Anonymous);
            // Another task may have dropped this wrap and a newer one may stand under the same
            // key; only the very wrap waited for is removed.
            if (!wrap.HasAsset && _loadedAssets.TryGetValue(key, out var cached) && ReferenceEquals(cached, wrap))
            {
                _loadedAssets.Remove(key);
                wrap.ForceRelease();
            }
            result.Add((key, wrap.IsFreed ? null : wrap));
        }
        // The task's own holds are already given back here, so a receiver that keeps a wrap must
        // retain it.
        complete(result);
    }
}
