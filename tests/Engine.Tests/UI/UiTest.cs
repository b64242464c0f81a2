using System.Numerics;

namespace Engine.Tests.UI;

/// <summary>A booted engine with a 750×1334 screen and helpers that build canvases and rectangles.</summary>
public abstract class UiTest : EngineTest
{
    protected UiTest() => Screen.SetSize(750, 1334);

    protected static UiCanvas Canvas(string name = "canvas", int sortOrder = 0)
    {
        var canvas = new SceneObject(name).AddComponent<UiCanvas>();
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    /// <summary>A child with a rectangle pinned at <paramref name="anchor"/> of the parent, its centre at <paramref name="position"/>.</summary>
    protected static UiRect Box(Component parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var obj = new SceneObject(name);
        obj.SetParent(parent.SceneObject);
        return obj.AddComponent<UiRect>().Place(anchor, position, size);
    }

    /// <summary>A child with a rectangle and a flat image: a hit target.</summary>
    protected static UiRect Panel(Component parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var rect = Box(parent, name, anchor, position, size);
        rect.SceneObject.AddComponent<UiImage>();
        return rect;
    }

    /// <summary>A point in draw space (what the pointer reports) at the centre of a laid-out rectangle.</summary>
    protected static Vector2 At(UiRect rect) => UiLayout.ToDrawSpace(rect.Rect.Center);

    protected static void Frames(ScriptedInput input)
    {
        input.Install();
        for (int guard = 0; input.Pending > 0 && guard < 1000; guard++) Runtime.Step(1 / 60f);
    }
}
