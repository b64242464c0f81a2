using Engine;

namespace Framework.ResourceMananger;

/// <summary>
/// The handle of one bundle file, opened by the storage model of the resource settings: plain, behind a
/// name-derived prefix (Offset), or through the decryptor (Stream). Freed when its count reaches 0: the
/// bundle is unloaded with its objects and the holds on its dependencies are given back.
/// </summary>
public class BundleWrap : Ref, IBundle
{
    private readonly string _bundleName = "";
    private readonly string _bundlePath = "";
    private AssetBundle? _bundle;
    private readonly ResourceConfig? _config;
    /// <summary>The wraps of the bundles this one holds.</summary>
    public List<Ref> Dependence = new();
    private AssetBundleCreateRequest? _bundleRequest;
    private readonly ISecurityStream? _securityStream;
    // The cache's hold is taken once per wrap, however often a failed load is tried again.
    private bool _cacheHeld;

    public BundleWrap(ILoadAssets loader, string abName)
    {
        _bundleName = abName;
        _bundlePath = loader.GetRealBundlePath(abName);
        _config = ResourceConfig.Instance;
        if (_config?.EncryptModel == ResourceConfig.EncryptType.Stream) _securityStream = ResourceManager.Instance.SecurityStream;
    }

    /// <summary>For derived wraps that open nothing themselves.</summary>
    protected BundleWrap()
    {
    }

    public virtual string Name => _bundleName;

    /// <summary>True once the wrap was freed: it holds no bundle and is out of every cache.</summary>
    internal bool IsFreed { get; private set; }

    public virtual AssetBundle? Bundle
    {
        get
        {
            if (_bundle == null && _bundleRequest is { IsDone: true }) _bundle = _bundleRequest.AssetBundle;
            if (_bundle == null) Log.Error("AssetBundle:[" + _bundleName + "] not loaded.");
            return _bundle;
        }
    }

    public virtual void LoadBundle()
    {
        if (_bundle != null) return;
        if (_bundleRequest != null)
        {
            _bundle = _bundleRequest.AssetBundle;
            return;
        }
        _bundle = Model switch
        {
            ResourceConfig.EncryptType.Stream => OpenDecrypted(),
            ResourceConfig.EncryptType.Offset => AssetBundle.LoadFromFile(_bundlePath, (ulong)Utility.CalcOffset(_bundleName)),
            _ => AssetBundle.LoadFromFile(_bundlePath),
        };
        HoldForCache();
    }

    public virtual void LoadBundleAsync()
    {
        if (_bundle != null || _bundleRequest != null) return;
        switch (Model)
        {
            case ResourceConfig.EncryptType.Stream:
                // Without a decryptor nothing would ever open: the load fails like one whose decryptor threw.
                var stream = Decrypt() ?? throw new InvalidOperationException("AssetBundle:[" + _bundleName + "] cannot be read without a decryptor.");
                _bundleRequest = AssetBundle.LoadFromStreamAsync(stream);
                // The stream is read when the request completes; then it is of no more use.
                _bundleRequest.Completed += _ => stream.Dispose();
                break;
            case ResourceConfig.EncryptType.Offset:
                _bundleRequest = AssetBundle.LoadFromFileAsync(_bundlePath, (ulong)Utility.CalcOffset(_bundleName));
                break;
            default:
                _bundleRequest = AssetBundle.LoadFromFileAsync(_bundlePath);
                break;
        }
        HoldForCache();
    }

    public virtual bool IsDone => _bundle != null || (_bundleRequest?.IsDone ?? false);

    protected override void ReleaseImpl()
    {
        IsFreed = true;
        if (_bundle != null)
        {
            _bundle.Unload(true);
            _bundle = null;
        }
        else
        {
            // A request still in flight is finished now and its bundle closed: left to finish later, it would
            // stay open for good, or find the bundle opened again by a new load and fail with an error.
            _bundleRequest?.AssetBundle?.Unload(true);
        }
        _bundleRequest = null;
        foreach (var dependence in Dependence) dependence.Release(GetInstanceID());
        Dependence.Clear();
    }

    private ResourceConfig.EncryptType Model => _config?.EncryptModel ?? ResourceConfig.EncryptType.None;

    private void HoldForCache()
    {
        if (_cacheHeld) return;
        _cacheHeld = true;
        Retain(Anonymous);
    }

    private AssetBundle? OpenDecrypted()
    {
        using var stream = Decrypt();
        return stream == null ? null : AssetBundle.LoadFromStream(stream);
    }

    private Stream? Decrypt()
    {
        if (_securityStream != null) return _securityStream.Decrypt(_bundlePath);
        Log.Error("AssetBundle:[" + _bundleName + "] is enciphered and there is no decryptor.");
        return null;
    }
}
