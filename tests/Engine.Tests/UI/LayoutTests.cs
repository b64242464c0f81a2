using System.Numerics;

namespace Engine.Tests.UI;

public class LayoutTests : UiTest
{
    // Screens of the devices the start scene adapts to. The root's anchors are those its adapter computes
    // for the screen (side margins for wide screens, the 70-pixel top bar, letterboxing past 1694/750);
    // the scaler matches the width on screens taller than 1334/750, else the height. A 600×40 bar is
    // pinned 100 units above the bottom centre of the root.
    public static TheoryData<int, int, float, float, float, RectF, RectF> Screens => new()
    {
        // width, height, anchor x, anchor y min, anchor y max, root rectangle, bar rectangle (UI space, y up)
        { 750, 1334, 0, 0, 1, new RectF(0, 0, 750, 1334), new RectF(75, 80, 600, 40) },
        // scale 1080/750 = 1.44; the top bar keeps 70 pixels: 2330/2400
        { 1080, 2400, 0, 0, 2330f / 2400, new RectF(0, 0, 1080, 2330), new RectF(108, 115.2f, 864, 57.6f) },
        // scale 2048/1334 = 1.535232; margins of 0.12519 × 1536 = 192.29 on both sides; the bar centred at 768
        { 1536, 2048, 0.1251874f, 0, 1, new RectF(192.288f, 0, 1151.424f, 2048), new RectF(307.4303f, 122.8186f, 921.1394f, 61.40928f) },
        // letterboxed: 0.036 × 2520 = 90.72 above and below; scale 1.44
        { 1080, 2520, 0, 0.036f, 0.964f, new RectF(0, 90.72f, 1080, 2338.56f), new RectF(108, 205.92f, 864, 57.6f) },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void AnchorsAndScalerGiveTheHandComputedRectangles(int width, int height, float anchorX, float yMin, float yMax, RectF root, RectF bar)
    {
        Screen.SetSize(width, height);
        var canvas = Canvas();
        var scaler = canvas.SceneObject.AddComponent<UiScaler>();
        scaler.MatchFactor = (float)height / width > 1334f / 750 ? 0 : 1;
        var rootRect = Box(canvas, "LoginCanvas", Vector2.Zero, Vector2.Zero, Vector2.Zero)
            .Stretch(new Vector2(anchorX, yMin), new Vector2(1 - anchorX, yMax));
        var barRect = Box(rootRect, "bar", new Vector2(0.5f, 0), new Vector2(0, 100), new Vector2(600, 40));

        UiLayout.Refresh();

        AssertNear(root, rootRect.Rect);
        AssertNear(bar, barRect.Rect);
        // Drawing space is the same rectangle with y from the top.
        var drawn = UiLayout.ToDrawSpace(barRect.Rect);
        Assert.Equal(height - bar.Y - bar.Height, drawn.Y, 0.01f);
    }

    public static TheoryData<float, float, float, float> Scales => new()
    {
        // screen, match factor: 0 follows the width ratio, 1 the height ratio, between them the geometric blend
        { 1080, 2400, 0, 1.44f },
        { 1080, 2400, 1, 2400f / 1334 },
        { 1080, 2400, 0.5f, MathF.Sqrt(1.44f * 2400f / 1334) },
        { 375, 667, 0.5f, 0.5f },
    };

    [Theory]
    [MemberData(nameof(Scales))]
    public void ScalerBlendsTheRatiosInLogSpace(float width, float height, float match, float expected)
    {
        var scaler = Canvas().SceneObject.AddComponent<UiScaler>();
        scaler.MatchFactor = match;
        Assert.Equal(expected, scaler.ScaleFor(width, height), 4);
    }

    [Fact]
    public void ResizingKeepsThePivotAndTheRectanglesFollowTheParentChain()
    {
        var canvas = Canvas();
        var parent = Box(canvas, "parent", new Vector2(0, 1), new Vector2(100, -100), new Vector2(200, 100));
        parent.Pivot = Vector2.Zero; // resizing now keeps the lower-left corner
        parent.ExtraSize = new Vector2(300, 200);
        var child = Box(parent, "child", Vector2.One, new Vector2(-10, -10), new Vector2(20, 20));
        var plain = new SceneObject("no rectangle");
        plain.SetParent(child.SceneObject);
        var text = plain.AddComponent<UiText>();

        UiLayout.Refresh();

        Assert.Equal(new RectF(0, 1184, 300, 200), parent.Rect);
        Assert.Equal(new RectF(280, 1364, 20, 20), child.Rect);
        Assert.Equal(child.Rect, text.Rect);
    }

    [Fact]
    public void ClipsNestAndCanvasAlphaMultiplies()
    {
        var canvas = Canvas();
        canvas.Alpha = 0.5f;
        var view = Panel(canvas, "view", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 200));
        view.SceneObject.AddComponent<UiClip>();
        var inner = Panel(view, "inner", new Vector2(0, 0), Vector2.Zero, new Vector2(200, 200));
        inner.SceneObject.AddComponent<UiClip>();
        var leaf = Panel(inner, "leaf", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(50, 50));
        var nested = leaf.SceneObject.AddComponent<UiCanvas>();
        nested.Alpha = 0.5f;

        UiLayout.Refresh();

        var viewImage = view.SceneObject.GetComponent<UiImage>()!;
        var leafImage = leaf.SceneObject.GetComponent<UiImage>()!;
        Assert.False(viewImage.Clipped);
        Assert.Equal(new RectF(275, 567, 100, 100), leafImage.ClipRect); // the overlap of both clips
        Assert.Equal(0.25f, leafImage.GroupAlpha);
        Assert.Equal(64, leafImage.DrawColor.A);
        Assert.Equal([viewImage, inner.SceneObject.GetComponent<UiImage>()!, leafImage], UiLayout.Graphics);
    }

    [Fact]
    public void CanvasesDrawInSortOrderThenEnableOrder()
    {
        var top = Canvas("top", sortOrder: 5);
        var first = Canvas("first");
        var second = Canvas("second");
        var images = new[] { top, first, second }.Select(c => c.SceneObject.AddComponent<UiImage>()).ToArray();

        UiLayout.Refresh();
        Assert.Equal([images[1], images[2], images[0]], UiLayout.Graphics);

        first.Enabled = false;
        first.Enabled = true; // enabled again: after the second
        UiLayout.Refresh();
        Assert.Equal([images[2], images[1], images[0]], UiLayout.Graphics);
    }

    [Fact]
    public void NineSliceKeepsCornersAtCanvasScaleAndFillShowsTheLeftShare()
    {
        var texture = new Texture(40, 20, new byte[40 * 20 * 4]);
        var image = Canvas().SceneObject.AddComponent<UiImage>();
        image.Sprite = new Sprite(texture, new System.Numerics.Vector4(0, 0, 40, 20), new Vector2(0.5f, 0.5f), new System.Numerics.Vector4(4, 6, 8, 2));
        image.Mode = ImageMode.NineSlice;
        image.Scale = 2;
        Span<(RectF Source, RectF Destination)> pieces = new (RectF, RectF)[9];

        Assert.Equal(9, ImagePieces.Compute(image, new RectF(10, 10, 100, 50), pieces));
        Assert.Equal((new RectF(0, 0, 4, 2), new RectF(10, 10, 8, 4)), pieces[0]);         // top-left corner
        Assert.Equal((new RectF(4, 2, 28, 12), new RectF(18, 14, 76, 34)), pieces[4]);     // middle
        Assert.Equal((new RectF(32, 14, 8, 6), new RectF(94, 48, 16, 12)), pieces[8]);     // bottom-right corner

        image.Mode = ImageMode.FillHorizontal;
        image.FillAmount = 0.25f;
        Assert.Equal(1, ImagePieces.Compute(image, new RectF(10, 10, 100, 50), pieces));
        Assert.Equal((new RectF(0, 0, 10, 20), new RectF(10, 10, 25, 50)), pieces[0]);
        image.FillAmount = 0;
        Assert.Equal(0, ImagePieces.Compute(image, new RectF(10, 10, 100, 50), pieces));
    }

    private static void AssertNear(RectF expected, RectF actual)
    {
        Assert.Equal(expected.X, actual.X, 0.01f);
        Assert.Equal(expected.Y, actual.Y, 0.01f);
        Assert.Equal(expected.Width, actual.Width, 0.01f);
        Assert.Equal(expected.Height, actual.Height, 0.01f);
    }
}
