using System.Numerics;

namespace Engine;

/// <summary>
/// The layout pass: every enabled root canvas in sort order covers the screen, its scaler gives the scale,
/// and each rectangle is computed from its parent's down the tree; graphics collect in drawing order with
/// their rectangle, clip and group alpha. UI space has y from the bottom (as anchors and the safe area);
/// <see cref="ToDrawSpace(RectF)"/> and <see cref="FromDrawSpace"/> are the one place that turns it into
/// the screen's y-down drawing space and back. The event system runs a pass right after input; the host
/// runs one before drawing. No allocation in steady state.
/// </summary>
public static class UiLayout
{
    private static readonly List<UiGraphic> Drawn = [];
    private static readonly List<UiCanvas> Order = [];

    /// <summary>The graphics of the last pass, in drawing order (the last one is on top).</summary>
    public static IReadOnlyList<UiGraphic> Graphics => Drawn;

    public static RectF ToDrawSpace(RectF ui) => new(ui.X, Screen.Height - ui.Y - ui.Height, ui.Width, ui.Height);

    public static Vector2 FromDrawSpace(Vector2 screenPoint) => new(screenPoint.X, Screen.Height - screenPoint.Y);

    public static Vector2 ToDrawSpace(Vector2 uiPoint) => FromDrawSpace(uiPoint);

    /// <summary>Lays every canvas out now.</summary>
    public static void Refresh()
    {
        Drawn.Clear();
        SortCanvases();
        var screen = new RectF(0, 0, Screen.Width, Screen.Height);
        foreach (var canvas in Order)
        {
            float scale = canvas.GetComponent<UiScaler>() is { } scaler ? scaler.ScaleFor(Screen.Width, Screen.Height) : 1;
            if (!(scale > 0) || float.IsInfinity(scale)) scale = 1;
            canvas.Scale = scale;
            Visit(canvas.SceneObject, screen, 1, default, false, canvas, scale, isRoot: true);
        }
    }

    // Root canvases (none enabled above them) by sort order, then enable order: an insertion sort of a kept list.
    private static void SortCanvases()
    {
        Order.Clear();
        foreach (var canvas in UiCanvas.EnabledCanvases)
            if (!HasCanvasAbove(canvas.SceneObject)) Order.Add(canvas);
        for (int i = 1; i < Order.Count; i++)
        {
            var item = Order[i];
            int j = i - 1;
            while (j >= 0 && Before(item, Order[j]))
            {
                Order[j + 1] = Order[j];
                j--;
            }
            Order[j + 1] = item;
        }
    }

    private static bool Before(UiCanvas a, UiCanvas b) => a.SortOrder < b.SortOrder || (a.SortOrder == b.SortOrder && a.EnableOrder < b.EnableOrder);

    private static bool HasCanvasAbove(SceneObject obj)
    {
        for (var p = obj.Parent; p != null; p = p.Parent)
            if (p.GetComponent<UiCanvas>() is { IsActiveAndEnabled: true }) return true;
        return false;
    }

    private static void Visit(SceneObject obj, RectF parentRect, float alpha, RectF clip, bool clipped, UiCanvas canvas, float scale, bool isRoot)
    {
        if (!obj.ActiveInHierarchy) return;
        var rect = parentRect;
        bool clipsChildren = false;
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case UiRect r when !r.IsDestroyed:
                    rect = isRoot ? parentRect : r.Within(parentRect, scale);
                    r.Rect = rect;
                    r.Scale = scale;
                    r.LaidOffsetMin = r.OffsetMin;
                    break;
                case UiCanvas { IsActiveAndEnabled: true } c:
                    alpha *= c.Alpha;
                    if (!isRoot) c.Scale = scale;
                    break;
                case UiClip { IsActiveAndEnabled: true }:
                    clipsChildren = true;
                    break;
            }
        }
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not UiGraphic { IsActiveAndEnabled: true } g) continue;
            g.Rect = rect;
            g.ClipRect = clip;
            g.Clipped = clipped;
            g.GroupAlpha = alpha;
            g.Scale = scale;
            g.Canvas = canvas;
            Drawn.Add(g);
        }
        if (clipsChildren)
        {
            clip = clipped ? clip.Intersect(rect) : rect;
            clipped = true;
        }
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++) Visit(children[i], rect, alpha, clip, clipped, canvas, scale, isRoot: false);
    }

    internal static void Reset()
    {
        Drawn.Clear();
        Order.Clear();
    }
}
