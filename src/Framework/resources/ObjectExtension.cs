using Engine;
using Framework.ResourceMananger;

/// <summary>Lets the game code give an asset back before its owner is destroyed.</summary>
public static class ObjectExtension
{
    /// <summary>
    /// Unbinds the wrap of <paramref name="obj"/> (an asset a typed load handed out) from <paramref name="go"/>;
    /// false when <paramref name="go"/> holds nothing or no typed load handed <paramref name="obj"/> out.
    /// </summary>
    public static bool Release(this EngineObject obj, SceneObject go)
    {
        ArgumentNullException.ThrowIfNull(obj);
        ArgumentNullException.ThrowIfNull(go);
        var reference = go.GetComponent<AssetReference>();
        if (reference == null) return false;
        if (!Ref.Object2Ref.TryGetValue(obj.InstanceId, out int wrapId)) return false;
        reference.UnbindAsset(wrapId);
        return true;
    }
}
