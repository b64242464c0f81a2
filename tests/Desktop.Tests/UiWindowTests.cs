/*
 * Runs the desktop host for a fixed number of frames on small scenes built in code, then checks
 * what came out: queued input messages, layout rectangles, cached texture counts and the pixels of
 * a saved screenshot. Each test creates the host first, builds its canvases and nodes with the
 * helpers at the end of the class, and only then calls Run, which plays the frames and quits the
 * engine. Work that must happen during the run sits in two small components, one calling a
 * delegate on updates and one capturing images after drawing. Layout has y pointing up and images
 * have y pointing down, so positions pass through UiLayout.ToDrawSpace before a pixel is read.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.Desktop;
using Framework.Core.MessageQueue;

namespace Desktop.Tests;

// Real windows under the virtual display: the UI laid out, hit and drawn by the desktop host.
public sealed class UiWindowTests : IDisposable
{
    /// <summary>
    /// Has no spaces, so wrapping must break between characters. At 40 units each, 13 fit in 520
    /// and the 40 characters need four lines; at 37 units 14 fit and three lines are enough.
    /// </summary>
    private const string Sentence = "当前需要下载游戏资源，但当前检测到您未连接无线网络。确定使用移动数据进行下载吗？";
    /// <summary>
    /// These colours and the host's clear colour differ pairwise by at least 80 summed over the
    /// channels, far beyond AssertColor's tolerance of 12, so a matching pixel identifies the node
    /// that drew it.
    /// </summary>
    private static readonly ColorRgba PanelColor = new(40, 60, 90);
    private static readonly ColorRgba TrackColor = new(90, 90, 90);
    private static readonly ColorRgba FillColor = new(0, 200, 100);
    private static readonly ColorRgba ConfirmColor = new(210, 60, 60);
    private static readonly ColorRgba CancelColor = new(60, 60, 210);

    /// <summary>
    /// xUnit makes a new instance for each test, so each one gets its own folder name. Nothing is
    /// created on disk here.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "ui-window-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The engine's state is process-wide, so each test boots it anew before building its scene.
    /// </summary>
    public UiWindowTests() => Runtime.Boot();

    public void Dispose()
    {
        Runtime.Boot();
        // The click test asks for no screenshot, so the folder may not exist, and Directory.Delete
        // throws on a missing path.
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void AScriptedClickOnAButtonFillsThePointerAndWidgetQueues()
    {
        // The scripted wait and click must play out completely within these eight frames.
        using var host = new DesktopHost(new DesktopOptions { ScreenWidth = 750, ScreenHeight = 1334, Frames = 8 });
        var (canvas, _) = Canvas();
        var button = Node(canvas, "button", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 120), ConfirmColor).SceneObject.AddComponent<UiButton>();
        ButtonHandler.MakeExist(button);
        button.SceneObject.AddComponent<PointerDownHandler>();
        button.SceneObject.AddComponent<PointerClickHandler>();
        // The button's centre in logical screen units, y down: (375, 667).
        host.Script = new ScriptedInput().Wait(1).Click(new Vector2(375, 667));
        // Quitting destroys every object, the queues' too: keep them to read after the run.
        var (pointer, widgets, based, axis) = (PointerEventDataMessageQueue.Instance, UIMessageQueue.Instance,
            BaseEventDataMessageQueue.Instance, AxisEventDataMessageQueue.Instance);

        host.Run();

        // The object has been destroyed by the end of the run, but the kept reference still gives
        // its id.
        int id = button.SceneObject.InstanceId;
        // The elements are evaluated left to right and each Take removes a record, so this also
        // checks the order: type 2 comes before type 4.
        Assert.Equal([(2, id), (4, id)], [Take(pointer), Take(pointer)]);
        Assert.Equal(0, pointer.Count);
        // One pull must empty this queue: the whole click yields a single widget record, not one
        // for the press and another for the release.
        var record = widgets.Pull();
        Assert.Equal((1, id, UIEventType.Button), (record.MessageType, record.InstanceId, record.Data.type));
        Assert.Equal(0, widgets.Count);
        // The click must not spill into the two queues that this button has no handler for.
        Assert.Equal(0, based.Count);
        Assert.Equal(0, axis.Count);
    }

    /// <summary>
    /// Compares the layout with hand-computed rectangles before sampling pixels, because most of
    /// the later sample points are derived from those same rectangles.
    /// </summary>
    [Fact]
    public void APanelWithWrappedChineseTextASliderAndTwoButtonsIsDrawnWhereTheLayoutSays()
    {
        string shot = Path.Combine(_folder, "ui.png");
        // CaptureAtFrameEnd finishes at the end of the second frame, so fewer than two frames
        // would leave its results null.
        using var host = new DesktopHost(new DesktopOptions { ScreenWidth = 750, ScreenHeight = 1334, Frames = 3, ScreenshotPath = shot });
        var (canvas, _) = Canvas();
        var panel = Node(canvas, "panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 800), PanelColor);
        // Anchored to the panel's top edge at 1067: the centre is 200 below, at 867, and half the
        // height of 300 either way gives 717..1017.
        var textRect = Node(panel, "content", new Vector2(0.5f, 1), new Vector2(0, -200), new Vector2(520, 300), null);
        var text = textRect.SceneObject.AddComponent<UiText>();
        (text.Text, text.FontSize, text.Color) = (Sentence, 40, ColorRgba.White);
        // The track image and the slider share one object. Its centre is 50 below the panel's, at
        // (375, 617), so it spans 125..625 × 602..632.
        var slider = Node(panel, "slider", new Vector2(0.5f, 0.5f), new Vector2(0, -50), new Vector2(500, 30), TrackColor).SceneObject.AddComponent<UiSlider>();
        // Starts with no size of its own and is stretched between the slider's corners. With the
        // value 0.6 it should cover 300 of the 500 units, ending at x = 425.
        var fill = Node(slider, "fill", Vector2.Zero, Vector2.Zero, Vector2.Zero, FillColor).Stretch(Vector2.Zero, Vector2.One);
        slider.Fill = fill;
        slider.Value = 0.6f;
        // Both buttons hang from the panel's bottom edge at 267, so their centres are (235, 367)
        // and (515, 367), with a gap of 60 between them.
        var confirm = Node(panel, "confirm", new Vector2(0.5f, 0), new Vector2(-140, 100), new Vector2(220, 90), ConfirmColor);
        var cancel = Node(panel, "cancel", new Vector2(0.5f, 0), new Vector2(140, 100), new Vector2(220, 90), CancelColor);
        confirm.SceneObject.AddComponent<UiButton>();
        cancel.SceneObject.AddComponent<UiButton>();
        var captures = canvas.SceneObject.AddComponent<CaptureAtFrameEnd>();
        // Fetched before the run because quitting destroys the objects; a UiRect already held can
        // still be read afterwards.
        var sliderRect = slider.Rect!;

        host.Run();

        var image = Engine.Texture.Decode(File.ReadAllBytes(shot));
        Assert.Equal((750, 1334), (image.Width, image.Height));
        // Hand-computed (UI space, y up): the panel spans 75..675 × 267..1067; text 115..635 × 717..1017.
        Assert.Equal(new RectF(75, 267, 600, 800), panel.Rect);
        Assert.Equal(new RectF(115, 717, 520, 300), textRect.Rect);
        // Already in image coordinates: 280 down is 1054 in UI space, 13 below the panel's top
        // edge and above the text, where only the panel is drawn.
        AssertColor(image, new Vector2(90, 280), PanelColor);
        AssertColor(image, Center(confirm.Rect), ConfirmColor);
        AssertColor(image, Center(cancel.Rect), CancelColor);
        var track = sliderRect.Rect;
        // x = 125 + 500 × 0.3 = 275 lies left of the fill's end at 425; the next sample, at 575,
        // lies right of it and must show the bare track.
        AssertColor(image, UiLayout.ToDrawSpace(new Vector2(track.X + track.Width * 0.3f, track.Center.Y)), FillColor);
        AssertColor(image, UiLayout.ToDrawSpace(new Vector2(track.X + track.Width * 0.9f, track.Center.Y)), TrackColor);
        AssertColor(image, new Vector2(20, 20), new ColorRgba(24, 26, 32)); // outside the canvas' panels: the host's clear colour

        // 40 characters of about 40 units in 520: three or four lines, each with ink, none past the rectangle.
        Assert.InRange(text.Lines.Count, 3, 4);
        // The lower bound catches lines broken too early: 400 is about ten characters where 13
        // would fit. The last line holds the remainder, so it may be short.
        Assert.All(text.Lines.SkipLast(1), l => Assert.InRange(l.Width, 400, 520));
        Assert.InRange(text.Lines[^1].Width, 1, 520);
        // In image coordinates the text's top is 1334 - 1017 = 317, so the strips below start at
        // 317, 365, 413 and 461.
        var box = UiLayout.ToDrawSpace(textRect.Rect);
        for (int line = 0; line < text.Lines.Count; line++)
        {
            // Steps by 48, the line pitch for size 40, and looks at 40 rows. Too little ink means
            // a missing line, too much means a solid block instead of glyphs.
            var mask = Ink.Mask(image.Pixels, image.Width, 4, (int)box.X, (int)(box.Y + line * 48), (int)box.Width, 40, (PanelColor.R, PanelColor.G, PanelColor.B));
            Assert.InRange(Ink.Coverage(mask), 0.1, 0.8);
        }
        // Covers x 637..667, past the text's right edge at 635 but still inside the panel, which
        // ends at 675, so the background is still the panel colour. The 200 rows take in four
        // lines of 48.
        var right = Ink.Mask(image.Pixels, image.Width, 4, (int)(box.X + box.Width) + 2, (int)box.Y, 30, 200, (PanelColor.R, PanelColor.G, PanelColor.B));
        Assert.Equal(0, Ink.Coverage(right));

        // The capture hooks read the real window: the screen as drawn, and a camera rendered into a target.
        Assert.NotNull(captures.Screen);
        var at = new Vector2(Center(confirm.Rect).X, Center(confirm.Rect).Y);
        // The captured screen has three bytes per pixel, unlike the four of the decoded
        // screenshot, with its top row first. The button's centre (235, 967) gives (967 × 750 +
        // 235) × 3.
        int i = ((int)at.Y * 750 + (int)at.X) * 3;
        Assert.Equal((ConfirmColor.R, ConfirmColor.G, ConfirmColor.B), (captures.Screen!.Pixels[i], captures.Screen.Pixels[i + 1], captures.Screen.Pixels[i + 2]));
        Assert.NotNull(captures.Photo);
        // Row 333 is the middle of 667 rows, so it is the same row whichever way up the photo is
        // stored. It maps to about y = 667 in UI space, between the slider's top at 632 and the
        // text's bottom at 717.
        int j = (333 * 375 + 187) * 4; // the middle of the half-size photo: inside the panel, above the slider
        Assert.Equal((PanelColor.R, PanelColor.G, PanelColor.B), (captures.Photo![j], captures.Photo[j + 1], captures.Photo[j + 2]));
    }

    /// <summary>
    /// Reads the host's texture count from an update, which runs before that frame's drawing. Frame
    /// 0 therefore sees nothing, frames 1 and 2 see the upload made by frame 0, and frame 3 sees
    /// the count after the destruction in frame 2.
    /// </summary>
    [Fact]
    public void ImagesDrawTheirTextureRegionUploadedOnceAndDroppedWithTheAsset()
    {
        string shot = Path.Combine(_folder, "texture.png");
        using var host = new DesktopHost(new DesktopOptions { ScreenWidth = 400, ScreenHeight = 400, Frames = 4, ScreenshotPath = shot });
        Canvas();
        var texture = Halves();
        // The region is x, y, width, height in texture pixels: columns 4 to 7, the green half.
        var sprite = new Sprite(texture, new Vector4(4, 0, 4, 4), new Vector2(0.5f, 0.5f));
        var root = SceneObject.Find("canvas")!.GetComponent<UiCanvas>()!;
        var whole = Node(root, "whole", new Vector2(0.25f, 0.5f), Vector2.Zero, new Vector2(160, 80), null).SceneObject.AddComponent<UiImage>();
        whole.Texture = texture;
        var region = Node(root, "region", new Vector2(0.75f, 0.5f), Vector2.Zero, new Vector2(80, 80), null).SceneObject.AddComponent<UiImage>();
        region.Sprite = sprite;
        var cached = new List<int>();
        root.SceneObject.AddComponent<EveryFrame>().Act = frame =>
        {
            // Counted before anything is destroyed, so frame 2 still records 1.
            cached.Add(host.CachedTextures);
            if (frame == 2)
            {
                // The images go before the texture, so none is left to draw it later in this
                // frame.
                EngineObject.DestroyAtOnce(whole.SceneObject);
                EngineObject.DestroyAtOnce(region.SceneObject);
                EngineObject.DestroyAtOnce(texture);
            }
        };

        host.Run();

        Assert.Equal([0, 1, 1, 0], cached); // uploaded at the first drawing, once for both images; gone with the asset
    }

    /// <summary>
    /// The image's own colour is far from the texture's green, so a stale upload still being drawn
    /// would fail the colour check.
    /// </summary>
    [Fact]
    public void AnImageWhoseSpriteLostItsTextureDrawsAsAFlatPanel()
    {
        string shot = Path.Combine(_folder, "lost.png");
        using var host = new DesktopHost(new DesktopOptions { ScreenWidth = 400, ScreenHeight = 400, Frames = 4, ScreenshotPath = shot });
        var (canvas, _) = Canvas();
        var texture = Halves();
        var region = Node(canvas, "region", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 200), null);
        var image = region.SceneObject.AddComponent<UiImage>();
        (image.Sprite, image.Color) = (new Sprite(texture, new Vector4(4, 0, 4, 4), new Vector2(0.5f, 0.5f)), new ColorRgba(200, 200, 40));
        // Drawn once with the texture, then the texture alone is destroyed; the sprite stays.
        canvas.SceneObject.AddComponent<EveryFrame>().Act = frame =>
        {
            // Frame 0 has already drawn the texture, so an upload exists to go stale; the frames
            // from here on must do without it.
            if (frame == 1) EngineObject.DestroyAtOnce(texture);
        };

        host.Run();

        // Not the texture's old pixels: the image's own colour.
        AssertColor(Engine.Texture.Decode(File.ReadAllBytes(shot)), Center(region.Rect), new ColorRgba(200, 200, 40));
    }

    [Fact]
    public void TheTextureRegionsAreDrawn()
    {
        string shot = Path.Combine(_folder, "regions.png");
        using var host = new DesktopHost(new DesktopOptions { ScreenWidth = 400, ScreenHeight = 400, Frames = 2, ScreenshotPath = shot });
        var (canvas, _) = Canvas();
        var texture = Halves();
        // The scale is about 0.3, so 160 × 80 becomes roughly 48 × 24 pixels centred on x = 100.
        // The samples at a tenth and nine tenths fall near x = 81 and 119, well inside each half.
        var whole = Node(canvas, "whole", new Vector2(0.25f, 0.5f), Vector2.Zero, new Vector2(160, 80), null);
        whole.SceneObject.AddComponent<UiImage>().Texture = texture;
        var region = Node(canvas, "region", new Vector2(0.75f, 0.5f), Vector2.Zero, new Vector2(80, 80), null);
        region.SceneObject.AddComponent<UiImage>().Sprite = new Sprite(texture, new Vector4(4, 0, 4, 4), new Vector2(0.5f, 0.5f));

        host.Run();

        var image = Engine.Texture.Decode(File.ReadAllBytes(shot));
        // Scaled by 400/1334 (the scaler matches the height): the whole texture's left quarter red, right quarter green.
        var w = whole.Rect;
        AssertColor(image, UiLayout.ToDrawSpace(new Vector2(w.X + w.Width * 0.1f, w.Center.Y)), new ColorRgba(255, 0, 0));
        AssertColor(image, UiLayout.ToDrawSpace(new Vector2(w.X + w.Width * 0.9f, w.Center.Y)), new ColorRgba(0, 255, 0));
        // A quarter of the way across would be red if the whole texture were drawn, so green here
        // proves that the sprite's region is used.
        AssertColor(image, UiLayout.ToDrawSpace(new Vector2(region.Rect.X + region.Rect.Width * 0.25f, region.Rect.Center.Y)), new ColorRgba(0, 255, 0)); // the sprite: right half only
    }

    /// <summary>
    /// Needs no scaler: the canvases from Root use one unit per pixel, and the world camera's size
    /// of 200 is half the screen's height. The 400 × 300 box thus covers image rows 50 to 349, with
    /// blue above and below.
    /// </summary>
    [Fact]
    public void CamerasDrawTheirLayersInDepthOrderAndCanvasesClipSliceAndFill()
    {
        string shot = Path.Combine(_folder, "cameras.png");
        using var host = new DesktopHost(new DesktopOptions { ScreenWidth = 400, ScreenHeight = 400, Frames = 2, ScreenshotPath = shot });
        var red = new ColorRgba(220, 30, 30);
        var blue = new ColorRgba(20, 20, 160);
        var box = new SceneObject("world").AddComponent<Box>();
        (box.Size, box.Color) = (new Vector2(400, 300), red);
        // The UI camera is made first but draws second: depth orders the cameras.
        var ui = new SceneObject("ui camera").AddComponent<Camera>();
        (ui.Depth, ui.ClearMode, ui.CullingMask) = (1, CameraClear.DepthOnly, Layers.Mask("UI"));
        var world = new SceneObject("world camera").AddComponent<Camera>();
        (world.Depth, world.Background, world.CullingMask, world.OrthographicSize) = (0, blue, 1 << Layers.Default, 200);

        // Sort order beats creation order; a canvas on a layer no camera draws stays unseen.
        var high = Root("high", 5, Layers.UI);
        var low = Root("low", 0, Layers.UI);
        var hidden = Root("hidden", 0, 8);
        var onTop = Pinned(high, new Vector2(20, 300), new Vector2(80, 80), new ColorRgba(0, 200, 0));
        Pinned(low, new Vector2(20, 300), new Vector2(80, 80), ColorRgba.White);
        // The node itself is on the UI layer, which the UI camera does draw; it stays unseen
        // because its canvas is on layer 8.
        var unseen = Pinned(hidden, new Vector2(120, 300), new Vector2(80, 80), new ColorRgba(255, 0, 255));
        // A clipped viewport whose child reaches past its right edge.
        var viewport = Pinned(low, new Vector2(220, 300), new Vector2(80, 80), new ColorRgba(60, 60, 60));
        viewport.SceneObject.AddComponent<UiClip>();
        // Spans x 220..380 while the viewport ends at 300, so the sample at 260 falls inside the
        // clip and the one at 340 outside.
        var wide = Pinned(viewport, Vector2.Zero, new Vector2(160, 80), new ColorRgba(240, 220, 0));
        // Nine slices of a 24×24 texture with 8-pixel borders, and a bar filled to a quarter.
        var sliced = Pinned(low, new Vector2(20, 150), new Vector2(200, 100), null).SceneObject.AddComponent<UiImage>();
        (sliced.Texture, sliced.Mode, sliced.Border) = (Slices(), ImageMode.NineSlice, new Vector4(8, 8, 8, 8));
        // Given a colour, Pinned has already added the image, so it is fetched here rather than
        // added. A quarter of 200 fills x 20..70.
        var bar = Pinned(low, new Vector2(20, 20), new Vector2(200, 60), ColorRgba.White).SceneObject.GetComponent<UiImage>()!;
        (bar.Mode, bar.FillAmount) = (ImageMode.FillHorizontal, 0.25f);

        host.Run();

        var image = Engine.Texture.Decode(File.ReadAllBytes(shot));
        AssertColor(image, Center(onTop.Rect), new ColorRgba(0, 200, 0));
        AssertColor(image, Center(unseen.Rect), red);                          // the world box shows through
        AssertColor(image, new Vector2(260, 60), new ColorRgba(240, 220, 0));  // inside the viewport
        AssertColor(image, new Vector2(340, 60), red);                         // the child's part past the clip
        // Clipping affects only the drawing: the child's rectangle keeps its full width, 220 +
        // 160.
        Assert.Equal(380, wide.Rect.Max.X);
        // This is (20, 150, 200, 100). Corners keep their 8 pixels, so the top edge stretches over
        // x 28..212 and the middle starts at y = 158.
        var s = UiLayout.ToDrawSpace(sliced.Rect);
        AssertColor(image, new Vector2(s.X + 4, s.Y + 4), new ColorRgba(0, 255, 255));                   // a corner at its own size
        AssertColor(image, new Vector2(s.X + s.Width / 2, s.Y + 4), new ColorRgba(255, 128, 0));         // the top edge, stretched
        AssertColor(image, new Vector2(s.X + s.Width / 2, s.Y + s.Height / 2), new ColorRgba(128, 0, 255)); // the middle
        AssertColor(image, new Vector2(40, 350), ColorRgba.White);   // the filled quarter of the bar
        // Row 350 is the first below the world box, so the unfilled part shows the clear colour
        // rather than red.
        AssertColor(image, new Vector2(140, 350), blue);             // the rest: the world camera's clear colour
    }

    /// <summary>
    /// Adds no UiScaler, so positions on these canvases are screen pixels.
    /// </summary>
    private static UiCanvas Root(string name, int sortOrder, int layer)
    {
        var canvas = new SceneObject(name) { Layer = layer }.AddComponent<UiCanvas>();
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    /// <summary>A rectangle of the given size with its lower-left corner at <paramref name="corner"/> of the parent's.</summary>
    private static UiRect Pinned(Component parent, Vector2 corner, Vector2 size, ColorRgba? color) =>
        Node(parent, "node", Vector2.Zero, corner, size, color).Place(Vector2.Zero, corner, size, Vector2.Zero);

    /// <summary>A 24×24 texture: 8-pixel corners cyan, edges orange, the middle purple.</summary>
    private static Engine.Texture Slices()
    {
        var pixels = new byte[24 * 24 * 4];
        for (int y = 0; y < 24; y++)
        {
            for (int x = 0; x < 24; x++)
            {
                // Counts the axes on which the pixel lies in a border: (3, 3) gives 2, a corner;
                // (12, 3) gives 1, an edge; (12, 12) gives 0, the middle.
                int edges = (x is < 8 or >= 16 ? 1 : 0) + (y is < 8 or >= 16 ? 1 : 0);
                (byte r, byte g, byte b) = edges switch { 2 => ((byte)0, (byte)255, (byte)255), 1 => ((byte)255, (byte)128, (byte)0), _ => ((byte)128, (byte)0, (byte)255) };
                int i = (y * 24 + x) * 4;
                (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = (r, g, b, 255);
            }
        }
        return new Engine.Texture(24, 24, pixels);
    }

    /// <summary>An 8×4 texture: the left half red, the right half green.</summary>
    private static Engine.Texture Halves()
    {
        var pixels = new byte[8 * 4 * 4];
        // p % 8 is the column, so p = 3 is red and p = 4 green. Blue is not written and stays
        // zero. All rows are alike, so their order does not matter.
        for (int p = 0; p < 32; p++) (pixels[p * 4], pixels[p * 4 + 1], pixels[p * 4 + 3]) = (p % 8 < 4 ? (byte)255 : (byte)0, p % 8 < 4 ? (byte)0 : (byte)255, 255);
        return new Engine.Texture(8, 4, pixels);
    }

    private static (UiCanvas, UiScaler) Canvas()
    {
        var root = new SceneObject("canvas") { Layer = Layers.UI };
        var canvas = root.AddComponent<UiCanvas>();
        var scaler = root.AddComponent<UiScaler>();
        // Makes the scale follow the height alone: 1 on a 1334-high screen, about 0.3 on a
        // 400-high one.
        scaler.MatchFactor = 1;
        return (canvas, scaler);
    }

    /// <summary>
    /// The position is that of the node's centre relative to the anchor point in the parent. A null
    /// colour adds no image, leaving the caller to attach its own graphic. The layer is UI whatever
    /// the parent's is.
    /// </summary>
    private static UiRect Node(Component parent, string name, Vector2 anchor, Vector2 position, Vector2 size, ColorRgba? color)
    {
        var obj = new SceneObject(name) { Layer = Layers.UI };
        obj.SetParent(parent.SceneObject);
        if (color is { } c) obj.AddComponent<UiImage>().Color = c;
        return obj.AddComponent<UiRect>().Place(anchor, position, size);
    }

    /// <summary>
    /// Flips y for sampling an image: (235, 367) becomes (235, 967) on a 1334-high screen.
    /// </summary>
    private static Vector2 Center(RectF ui) => UiLayout.ToDrawSpace(ui.Center);

    private static (int, int) Take(PointerEventDataMessageQueue queue)
    {
        var record = queue.Pull();
        return (record.MessageType, record.InstanceId);
    }

    /// <summary>
    /// Takes the point in image coordinates, y down, and drops fractions. The three channel
    /// differences are summed: 3 off in each passes with 9, 4 off in each fails with 12. Alpha is
    /// not compared.
    /// </summary>
    private static void AssertColor(Engine.Texture image, Vector2 at, ColorRgba expected)
    {
        int i = ((int)at.Y * image.Width + (int)at.X) * 4;
        var actual = (image.Pixels[i], image.Pixels[i + 1], image.Pixels[i + 2]);
        Assert.True(Math.Abs(actual.Item1 - expected.R) + Math.Abs(actual.Item2 - expected.G) + Math.Abs(actual.Item3 - expected.B) < 12,
            $"at {at}: {actual} instead of {expected}");
    }

    private sealed class EveryFrame : Component
    {
        private int _frame;
        public Action<int>? Act;

        /// <summary>
        /// The first call passes 0. While Act is null the argument is not evaluated, so the count
        /// starts with the first update that has a delegate.
        /// </summary>
        protected override void OnUpdate() => Act?.Invoke(_frame++);
    }

    /// <summary>On the second frame, after drawing: takes the screen and renders a UI camera into a half-size target.</summary>
    private sealed class CaptureAtFrameEnd : Component
    {
        /// <summary>
        /// Both results stay null until the capture task has run to its end.
        /// </summary>
        public RgbTexture? Screen;
        public byte[]? Photo;

        protected override void OnStart() => StartTask(Capture());

        private IEnumerator Capture()
        {
            // Skips the rest of the first frame; the next wait then lasts until the second frame
            // has been drawn, so the screen holds a finished picture.
            yield return null;
            yield return new WaitEndOfFrame();
            Screen = ScreenCapture.CaptureAsTexture();
            var camera = new SceneObject("photo camera").AddComponent<Camera>();
            camera.CullingMask = Layers.Mask("UI");
            // Half of 750 × 1334, which the pixel index in the panel test depends on.
            camera.Target = new RenderTarget(375, 667, 24);
            // Draws into the target at once, so its pixels can be read on the next line.
            camera.Render();
            Photo = camera.Target.Pixels;
        }
    }
}
