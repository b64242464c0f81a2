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
        foreach (var component in obj.Components)
            if (component is Drawable { IsActiveAndEnabled: true } drawable) into.Add(drawable);
        foreach (var child in obj.Children) Collect(child, into);
    }
}
