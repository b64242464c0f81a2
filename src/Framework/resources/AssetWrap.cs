using Engine;

namespace Framework.ResourceMananger;

/// <summary>
/// The handle of one asset of type <typeparamref name="T"/> loaded from a bundle wrap; while loaded it holds
/// that bundle wrap under its own id. Freed when its count reaches 0.
/// </summary>
public class AssetWrap<T> : Ref, IAsset where T : EngineObject
{
    protected string path;
    protected T? assetObj;
    protected BundleWrap? bundle;
    private AssetBundleRequest? assetRequset;

    public AssetWrap(BundleWrap? bundle, string asset)
    {
        path = asset;
        this.bundle = bundle;
    }

    public virtual void LoadAsset()
    {
        assetObj = bundle?.Bundle?.LoadAsset<T>(path);
        bundle?.Retain(GetInstanceID());
        Retain(Anonymous);
    }

    public virtual void LoadAssetAsync()
    {
        assetRequset = bundle?.Bundle?.LoadAssetAsync<T>(path);
        bundle?.Retain(GetInstanceID());
        Retain(Anonymous);
    }

    public virtual bool IsDone => assetRequset?.IsDone ?? true;

    public T? AssetObj
    {
        get
        {
            if (assetObj != null) return assetObj;
            if (assetRequset is not { IsDone: true })
            {
                Log.Error("Asset:[" + path + "] not loaded.");
                return assetObj;
            }
            assetObj = assetRequset.Asset as T;
            return assetObj;
        }
    }

    protected BundleWrap? Bundle => bundle;

    /// <summary>Finishes an asynchronous load still in flight now (the engine completes it at once): a synchronous load of the same asset must not come back empty.</summary>
    internal void CompleteLoad()
    {
        if (assetObj == null && assetRequset is { } request) assetObj = request.Asset as T;
    }

    /// <summary>Whether a finished load gave an asset (reads nothing that logs).</summary>
    internal bool HasAsset => assetObj != null || (assetRequset is { IsDone: true } request && request.Asset is T);

    /// <summary>True once the wrap was freed.</summary>
    internal bool IsFreed { get; private set; }

    protected override void ReleaseImpl()
    {
        IsFreed = true;
        bundle?.Release(GetInstanceID());
        assetObj = null;
        assetRequset = null;
        bundle = null;
    }

    /// <summary>For wraps of object templates: a new instance, bound to this wrap as its owner; null without a template.</summary>
    public SceneObject? Instantiate()
    {
        if (AssetObj is not SceneObject template || !template) return null;
        var copy = EngineObject.Clone(template);
        AssetReference.BindAssetToOwner(this, copy);
        return copy;
    }
}
