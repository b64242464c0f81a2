namespace Engine;

public static partial class Scenes
{
    /// <summary>Fills <paramref name="into"/> with the live drawables in drawing order (see <see cref="Drawable"/>).</summary>
    public static void CollectDrawables(List<Drawable> into)
    {
        into.Clear();
        foreach (var scene in LoadedData) CollectRoots(scene, into);
        if (_keep != null) CollectRoots(_keep, into);
    }

    private static void CollectRoots(SceneData scene, List<Drawable> into)
    {
        foreach (var root in scene.Roots) Collect(root, into);
    }

    private static void Collect(SceneObject obj, List<Drawable> into)
    {
        if (!obj.ActiveInHierarchy) return;
        // By index: a foreach over the read-only lists would box an enumerator per object every frame.
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Drawable { IsActiveAndEnabled: true } drawable) into.Add(drawable);
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i], into);
    }
}
