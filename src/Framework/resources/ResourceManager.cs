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
    private enum InitState
    {
        Idle,
        Reading,
        Done,
        Failed,
    }

    private ILoadAssets? _loader;
    private InitState _init;
    // Completions asked for while the first manifest read is under way; they run after it, or never when it fails.
    private readonly List<Action> _waiting = [];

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
    /// <paramref name="complete"/> runs when the manifest is read. Once a loader is chosen nothing is read
    /// again: a later call completes after the first read (at once when it has ended), never when that read
    /// failed. When the loader was chosen before any Init, a call completes at once and says that no manifest
    /// was read, since nothing will find a bundle.
    /// </summary>
    public void Init(Action? complete)
    {
        if (_loader != null)
        {
            switch (_init)
            {
                case InitState.Reading:
                    if (complete != null) _waiting.Add(complete);
                    return;
                case InitState.Failed:
                    Log.Error("The bundle manifest could not be read earlier in this run; ResourceManager.Init does not complete.");
                    return;
                case InitState.Idle when _loader is BundlesLoader { ManifestRequested: false } bundles && bundles.GetBundleManifest() == null:
                    Log.Warning("ResourceManager.Init: the loader was chosen before Init, so no manifest was read.");
                    break;
            }
            complete?.Invoke();
            return;
        }
        if (ResourceConfig.Instance?.EncryptModel == ResourceConfig.EncryptType.Stream)
        {
            if (CreateSecurityStream() is not { } security) return;
            SecurityStream = security;
        }
        _init = InitState.Reading;
        ((BundlesLoader)Loader).LoadBundleManifest(() => Initialised(complete), () =>
        {
            _init = InitState.Failed;
            _waiting.Clear();
        });
    }

    /// <summary>
    /// A new decryptor of the class named by the resource settings; null after logging when none is named or
    /// the class does not fit (used as it is, a class of another kind would leave the files enciphered).
    /// </summary>
    internal static ISecurityStream? CreateSecurityStream()
    {
        if (!Utilities.Utility.GetSecurityStream(out var type)) return null;
        if (!typeof(ISecurityStream).IsAssignableFrom(type) || type!.IsAbstract || type.GetConstructor(Type.EmptyTypes) == null)
        {
            Log.Error("The SecurityClass " + type!.FullName + " must be a class with a constructor without arguments that implements ISecurityStream.");
            return null;
        }
        return (ISecurityStream)Activator.CreateInstance(type)!;
    }

    private void Initialised(Action? complete)
    {
        _init = InitState.Done;
        complete?.Invoke();
        foreach (var waiting in _waiting) waiting();
        _waiting.Clear();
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
