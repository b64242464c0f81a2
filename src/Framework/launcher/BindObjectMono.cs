using Engine;

/// <summary>A table of the scene's objects by name, filled in the scene, with a typed component lookup.</summary>
public class BindObjectMono : Component
{
    public GenericDictionary<string, SceneObject> objDict = new();

    /// <summary>The <typeparamref name="T"/> component of the named object; the empty value for an unknown name or an object without one.</summary>
    public T? Get<T>(string objName) where T : class =>
        objDict.TryGetValue(objName, out var obj) && obj != null ? obj.GetComponent<T>() : default;
}
