using Engine;
using Framework.Utilities;

namespace Framework.ResourceMananger;

/// <summary>
/// The game code's way to resources: initialises resource management once (the decryptor under the Stream
/// model, then the manifest read), chooses and exposes the loader, forwards its cache settings and scene
/// loads, and offers the typed loads (ResourceManager.Loads.cs), which bind what they hand out to an owner.
/// </summary>
public partial class ResourceManager
{
    private ILoadAssets? _loader;

    /// <summary>The decryptor made by <see cref="Init"/> under the Stream model; null otherwise.</summary>
    public ISecurityStream? SecurityStream { get; private set; }

    /// <summary>The chosen loader; the first read chooses the bundle loader, and it is kept for the run.</summary>
    public ILoadAssets Loader => _loader ??= BundlesLoader.Instance;

    public bool StopRelease
    {
        get => Loader.StopRelease;
        set => Loader.StopRelease = value;
    }

    public int CheckInterval
    {
        get => Loader.CheckInterval;
        set => Loader.CheckInterval = value;
    }

    public int MaxCacheTime
    {
        get => Loader.MaxCacheTime;
        set => Loader.MaxCacheTime = value;
    }

    /// <summary>
    /// Initialises resource management once: under the Stream model it makes the decryptor (no usable class:
    /// logged, nothing chosen, no callback), then chooses the loader and has it read the manifest;
    /// <paramref name="complete"/> runs when the manifest is read. Once a loader is chosen every call completes
    /// at once; when that loader never read a manifest, it is logged, since nothing will find a bundle.
    /// </summary>
    public void Init(Action? complete)
    {
        if (_loader != null)
        {
            if (_loader is BundlesLoader { } bundles && bundles.GetBundleManifest() == null && !bundles.ManifestRequested)
                Log.Warning("ResourceManager.Init: the loader was chosen before Init, so no manifest was read.");
            complete?.Invoke();
            return;
        }
        if (ResourceConfig.Instance?.EncryptModel == ResourceConfig.EncryptType.Stream)
        {
            if (!Utilities.Utility.GetSecurityStream(out var type)) return;
            if (!typeof(ISecurityStream).IsAssignableFrom(type) || type!.IsAbstract || type.GetConstructor(Type.EmptyTypes) == null)
            {
                Log.Error("The SecurityClass " + type!.FullName + " must be a class with a constructor without arguments that implements ISecurityStream.");
                return;
            }
            SecurityStream = (ISecurityStream)Activator.CreateInstance(type)!;
        }
        Loader.LoadBundleManifest(complete);
    }

    public void LoadScene(string scenePath, Action<SceneOp>? action = null, SceneLoadMode mode = SceneLoadMode.Single)
    {
        if (_loader == null)
        {
            Log.Error("ResourceManager.LoadScene before Init: no loader is chosen.");
            return;
        }
        _loader.LoadScene(scenePath, action, mode);
    }

    protected override void OnDestroyed() => ComponentSingleton<BundlesLoader>.DestroySelf();
}
