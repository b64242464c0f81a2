using Engine;

namespace Framework.ResourceMananger;

/// <summary>
/// The handles a scene object holds, under the object's engine instance id, until it is destroyed. The id
/// list is object data, so a copy of the owner carries it and takes its own holds when it wakes (or through
/// <see cref="Utility.InstantiateHandler{T}"/> while inactive).
/// </summary>
public class AssetReference : Component
{
    /// <summary>Ids of the handles this object holds, in binding order.</summary>
    public List<int> AllAssetRef = new();

    private int instanceId = -1;

    /// <summary>The owner object's engine instance id (not the component's own): the holder id of every hold of this component.</summary>
    public new int InstanceId
    {
        get
        {
            if (instanceId == -1) instanceId = SceneObject.InstanceId;
            return instanceId;
        }
    }

    /// <summary>Binds <paramref name="asset"/> to <paramref name="go"/>, adding the component when needed; a null or destroyed owner binds nothing.</summary>
    public static void BindAssetToOwner(Ref asset, SceneObject? go)
    {
        if (go == null) return;
        var reference = go.GetComponent<AssetReference>() ?? go.AddComponent<AssetReference>();
        reference.BindAsset(asset);
    }

    /// <summary>Holds <paramref name="asset"/> once, however often it is bound; a second binding moves it to the end of the list.</summary>
    public void BindAsset(Ref asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        int id = asset.GetInstanceID();
        AllAssetRef.Remove(id);
        AllAssetRef.Add(id);
        // A binding that already holds keeps its hold: giving it back first would free a handle held by this
        // owner alone, only to hold it again hollow. It still counts as a use.
        if (asset.ContainsRef(InstanceId)) asset.LastUseTime = Utilities.Utility.TimeStamp;
        else asset.Retain(InstanceId);
    }

    /// <summary>Gives back the hold on the handle <paramref name="assetId"/>; an id whose handle is gone stays listed.</summary>
    public void UnbindAsset(int assetId)
    {
        if (!AllAssetRef.Contains(assetId)) return;
        var handle = Ref.FindLive(assetId);
        if (handle == null) return;
        handle.Release(InstanceId);
        AllAssetRef.Remove(assetId);
    }

    /// <summary>Gives back every hold and forgets the list.</summary>
    public void UnBindAllAssets()
    {
        foreach (int id in AllAssetRef) Ref.FindLive(id)?.Release(InstanceId);
        AllAssetRef.Clear();
    }

    /// <summary>Takes this object's own holds on the listed handles: a copy arrives with its original's list.</summary>
    public void InitBindAsset()
    {
        instanceId = -1;
        foreach (int id in AllAssetRef.ToArray())
        {
            var handle = Ref.FindLive(id);
            if (handle != null) BindAsset(handle);
        }
    }

    protected override void OnWake() => InitBindAsset();

    // Every owner gives its holds back when destroyed, also one that never became active (and never woke).
    protected override void OnRemoved() => UnBindAllAssets();
}
