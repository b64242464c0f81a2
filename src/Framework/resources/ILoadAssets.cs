using Engine;

namespace Framework.ResourceMananger;

/// <summary>The loader contract the resource manager works through: cache settings, path lookups, bundle, asset and scene loads, the manifest read.</summary>
public interface ILoadAssets
{
    /// <summary>While true the cache check releases nothing.</summary>
    bool StopRelease { get; set; }

    /// <summary>Least milliseconds between two cache checks.</summary>
    int CheckInterval { get; set; }

    /// <summary>Idle milliseconds after which a handle held by the cache alone is released.</summary>
    int MaxCacheTime { get; set; }

    /// <summary>The file of a bundle: the downloaded copy when there is one, else the shipped one ("/" separators).</summary>
    string GetRealBundlePath(string bundle);

    string GetBundleHash(string bundleName);

    /// <summary>The manifest's path of an asset, or "" (logged) when none is found.</summary>
    string GetRealAssetPath(string asset, string bundle);

    IBundle LoadBundleSync(string bundleName);

    void LoadBundleASync(string bundleName, Action<IBundle> action);

    List<AssetWrap<T>?> LoadAsset<T>(IEnumerable<string> assets) where T : EngineObject;

    List<AssetWrap<T>?>? LoadAsset<T>(string abName, IEnumerable<string> assets) where T : EngineObject;

    List<AssetWrap<T>?> LoadAsset<T>(BundleWrap bundleWrap, IEnumerable<string> assets) where T : EngineObject;

    void LoadAsset<T>(IEnumerable<string> assets, Action<List<AssetWrap<T>?>> action) where T : EngineObject;

    void LoadAsset<T>(string abName, IEnumerable<string> assets, Action<List<AssetWrap<T>?>> action) where T : EngineObject;

    void LoadAsset<T>(BundleWrap bundleWrap, IEnumerable<string> assets, Action<List<AssetWrap<T>?>> action) where T : EngineObject;

    void LoadScene(string scenePath, Action<SceneOp>? action, SceneLoadMode mode = SceneLoadMode.Single);

    void LoadBundleManifest(Action? action);
}

/// <summary>A loaded (or loading) bundle as the loaders hand it out.</summary>
public interface IBundle
{
    string Name { get; }

    AssetBundle? Bundle { get; }

    void LoadBundle();

    void LoadBundleAsync();

    bool IsDone { get; }
}

/// <summary>A loaded (or loading) asset as the loaders keep it.</summary>
public interface IAsset
{
    void LoadAsset();

    void LoadAssetAsync();

    bool IsDone { get; }

    bool CanDispose(double now, int maxCache);

    void Retain(int instanceId);

    void Release(int instanceId);

    void ForceRelease();
}
