using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using RlMouseButton = Raylib_cs.MouseButton;

namespace Engine.Desktop;

using Font = Raylib_cs.Font;

/// <summary>
/// Runs the engine's frame loop in a window: each frame reads the mouse, wheel, keys and typed text into
/// <see cref="Input"/> (or plays <see cref="Script"/>), steps <see cref="Runtime"/>, and draws on a render
/// target of the logical screen's size, which is then scaled (letterboxed) into the window: the world's
/// drawables, then the canvases in sort order, once, or once per screen camera in depth order with the
/// camera's clear mode and layers. Cameras with a render target render on request through
/// <see cref="Camera.Renderer"/>, and <see cref="ScreenCapture"/> takes the last frame drawn. Window focus,
/// minimising and the close button become focus events, pause events and quit. Boot the runtime before
/// making it.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    private const int MaxWindowWidth = 1200;
    private const int MaxWindowHeight = 900;
    private const int DefaultFrameRate = 60;

    private static readonly Key[] Keys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();
    private static readonly Color BarColor = new(0, 0, 0, 255);
    private static readonly Color ClearColor = new(24, 26, 32, 255);

    private readonly DesktopOptions _options;
    private readonly List<Drawable> _drawables = [];
    private readonly Dictionary<Picture, UploadedPicture> _pictures = [];
    private readonly MergedFont _font;
    private readonly UiPainter _painter;
    private readonly List<Camera> _cameras = [];
    private RenderTexture2D _target;
    private Letterbox _letterbox;
    private bool _windowOpen;

    public DesktopHost(DesktopOptions options)
    {
        if (!Runtime.IsBooted) throw new InvalidOperationException("Boot the runtime before opening its window.");
        _options = options;
        _font = new MergedFont();
        _painter = new UiPainter(_font);
        Screen.SetSize(options.ScreenWidth, options.ScreenHeight);
        Screen.SetSafeArea(options.SafeArea);
        Screen.SetCutouts(options.Cutouts);
    }

    /// <summary>Input played in place of the mouse and keyboard, one scripted frame per frame.</summary>
    public ScriptedInput? Script { get; set; }

    /// <summary>Textures uploaded for the canvases' images and still cached.</summary>
    internal int CachedTextures => _painter.CachedTextures;

    /// <summary>Frames stepped so far.</summary>
    public int FrameCount { get; private set; }

    /// <summary>
    /// Opens the window and steps frames until the game quits, the window is closed or the frame count of
    /// the options is reached; then saves the screenshot the options ask for and quits the runtime.
    /// </summary>
    public void Run()
    {
        if (_windowOpen) throw new InvalidOperationException("The window runs once per host.");
        OpenWindow();
        var events = new WindowEvents();
        while (!Runtime.HasQuit)
        {
            if (Raylib.WindowShouldClose()) break;
            events.Observe(Raylib.IsWindowFocused(), Raylib.IsWindowMinimized());
            Raylib.SetTargetFPS(App.TargetFrameRate > 0 ? App.TargetFrameRate : DefaultFrameRate);
            Runtime.Step();
            FrameCount++;
            if (FrameCount >= _options.Frames) break;
        }
        if (_options.ScreenshotPath != null) SaveScreenshot(_options.ScreenshotPath);
        Runtime.Quit();
    }

    public void Dispose()
    {
        if (Runtime.DrawHook == Draw) Runtime.DrawHook = null;
        if (Runtime.InputHook == ReadInput) Runtime.InputHook = null;
        if (App.UrlOpener == OpenInBrowser) App.UrlOpener = null;
        if (ReferenceEquals(TextLayout.Measurer, _painter)) TextLayout.Measurer = EstimatedText.Instance;
        if (Camera.Renderer == RenderCamera) Camera.Renderer = null;
        if (ScreenCapture.Source == Capture) ScreenCapture.Source = null;
        if (!_windowOpen) return;
        _painter.Dispose();
        foreach (var picture in _pictures.Values) Raylib.UnloadTexture(picture.Texture);
        _pictures.Clear();
        _font.Dispose();
        Raylib.UnloadRenderTexture(_target);
        Raylib.CloseWindow();
        _windowOpen = false;
    }

    private void OpenWindow()
    {
        int width = Screen.Width, height = Screen.Height;
        float fit = MathF.Min(1f, MathF.Min((float)MaxWindowWidth / width, (float)MaxWindowHeight / height));
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(Math.Max(1, (int)(width * fit)), Math.Max(1, (int)(height * fit)), _options.Title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("The window could not be opened (is there a display?).");
        _windowOpen = true;
        // Escape is the phone's back key for the game, not a way to close the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        _target = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        Runtime.InputHook = ReadInput;
        Runtime.DrawHook = Draw;
        App.UrlOpener = OpenInBrowser;
        TextLayout.Measurer = _painter;
        Camera.Renderer = RenderCamera;
        ScreenCapture.Source = Capture;
        UpdateViewport();
    }

    private void UpdateViewport() =>
        _letterbox = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), Screen.Width, Screen.Height);

    private void ReadInput()
    {
        UpdateViewport();
        if (Script != null)
        {
            Script.Apply();
            return;
        }
        Input.BeginFrame();
        Input.SetMousePosition(_letterbox.ToScreen(Raylib.GetMousePosition()));
        Input.SetMouseButton(MouseButton.Left, Raylib.IsMouseButtonDown(RlMouseButton.Left));
        Input.SetMouseButton(MouseButton.Right, Raylib.IsMouseButtonDown(RlMouseButton.Right));
        Input.SetMouseButton(MouseButton.Middle, Raylib.IsMouseButtonDown(RlMouseButton.Middle));
        Input.AddWheel(Raylib.GetMouseWheelMove());
        foreach (var key in Keys) Input.SetKey(key, Raylib.IsKeyDown((KeyboardKey)(int)key));
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed()) Input.AddTypedChar(c);
    }

    private void Draw()
    {
        Scenes.CollectDrawables(_drawables);
        foreach (var drawable in _drawables)
            if (drawable is Label label) _font.Require(label.Text);
        UiLayout.Refresh();
        _painter.Prepare(UiLayout.Graphics);
        Camera.CollectLive(_cameras);
        _cameras.RemoveAll(static c => c.Target != null);

        Raylib.BeginTextureMode(_target);
        try
        {
            Raylib.ClearBackground(ClearColor);
            if (_cameras.Count == 0) DrawScene(-1, new Camera2D(Vector2.Zero, Vector2.Zero, 0, 1), 1);
            foreach (var camera in _cameras)
            {
                if (camera.ClearMode == CameraClear.Color) Raylib.ClearBackground(ToRaylib(camera.Background));
                DrawScene(camera.CullingMask, WorldView(camera, Screen.Height), 1);
            }
        }
        finally
        {
            Raylib.EndTextureMode();
        }

        Raylib.BeginDrawing();
        try
        {
            Raylib.ClearBackground(BarColor);
            var source = new Rectangle(0, 0, Screen.Width, -Screen.Height); // render targets are stored upside down
            var viewport = new Rectangle(_letterbox.Origin, _letterbox.Size);
            Raylib.DrawTexturePro(_target.Texture, source, viewport, Vector2.Zero, 0, Color.White);
        }
        finally
        {
            Raylib.EndDrawing();
        }
        ForgetDestroyedPictures();
        _painter.ForgetDestroyed();
    }

    /// <summary>The world drawables and the canvases on the layers of the mask; the UI's logical screen scaled by <paramref name="uiZoom"/>.</summary>
    private void DrawScene(int layerMask, Camera2D worldView, float uiZoom)
    {
        Raylib.BeginMode2D(worldView);
        foreach (var drawable in _drawables)
            if ((layerMask & (1 << drawable.SceneObject.Layer)) != 0) DrawOne(drawable);
        Raylib.EndMode2D();
        Raylib.BeginMode2D(new Camera2D(Vector2.Zero, Vector2.Zero, 0, uiZoom));
        _painter.Draw(UiLayout.Graphics, layerMask, uiZoom);
        Raylib.EndMode2D();
    }

    // The view starts at the camera object's world position and is 2 × OrthographicSize units high.
    private static Camera2D WorldView(Camera camera, int pixelHeight)
    {
        float zoom = camera.OrthographicSize > 0 ? pixelHeight / (2 * camera.OrthographicSize) : 1;
        return new Camera2D(Vector2.Zero, camera.SceneObject.WorldPosition, 0, zoom);
    }

    /// <summary>Draws what a camera sees into its render target's pixels (over what the clear left there).</summary>
    private unsafe void RenderCamera(Camera camera, RenderTarget target)
    {
        var texture = Raylib.LoadRenderTexture(target.Width, target.Height);
        try
        {
            UiLayout.Refresh();
            _painter.Prepare(UiLayout.Graphics);
            Raylib.BeginTextureMode(texture);
            Raylib.ClearBackground(Color.Blank);
            var below = RgbaUpload.Texture(target.Pixels, target.Width, target.Height);
            Raylib.DrawTexture(below, 0, 0, Color.White);
            Rlgl.DrawRenderBatchActive(); // the texture must be drawn before it is unloaded
            Raylib.UnloadTexture(below);
            DrawScene(camera.CullingMask, WorldView(camera, target.Height), (float)target.Height / Screen.Height);
            Raylib.EndTextureMode();
            var image = Raylib.LoadImageFromTexture(texture.Texture);
            try
            {
                Raylib.ImageFlipVertical(ref image);
                new ReadOnlySpan<byte>(image.Data, target.Pixels.Length).CopyTo(target.Pixels);
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        finally
        {
            Raylib.UnloadRenderTexture(texture);
        }
    }

    /// <summary>The last frame drawn, as RGB.</summary>
    private unsafe RgbTexture Capture()
    {
        var image = Raylib.LoadImageFromTexture(_target.Texture);
        try
        {
            Raylib.ImageFlipVertical(ref image);
            var texture = new RgbTexture(image.Width, image.Height);
            var rgba = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4);
            for (int i = 0, j = 0; j < texture.Pixels.Length; i += 4, j += 3)
            {
                texture.Pixels[j] = rgba[i];
                texture.Pixels[j + 1] = rgba[i + 1];
                texture.Pixels[j + 2] = rgba[i + 2];
            }
            return texture;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private void DrawOne(Drawable drawable)
    {
        var at = drawable.SceneObject.WorldPosition;
        var color = ToRaylib(drawable.Color);
        switch (drawable)
        {
            case Box box:
                Raylib.DrawRectangleV(at, box.Size, color);
                break;
            case Label label when label.Text.Length > 0:
                Raylib.DrawTextEx(_font.Font, label.Text, at, label.FontSize, 0, color);
                break;
            case Picture picture when HasWholePixels(picture):
                var texture = Upload(picture);
                var source = new Rectangle(0, 0, texture.Width, texture.Height);
                Raylib.DrawTexturePro(texture, source, new Rectangle(at.X, at.Y, picture.Size.X, picture.Size.Y), Vector2.Zero, 0, color);
                break;
        }
    }

    // The pixel fields are public, so their sizes are checked before the GPU reads the bytes.
    private static bool HasWholePixels(Picture picture) =>
        picture.Pixels != null && picture.PixelWidth > 0 && picture.PixelHeight > 0
        && picture.Pixels.LongLength == (long)picture.PixelWidth * picture.PixelHeight * 4;

    private Texture2D Upload(Picture picture)
    {
        if (_pictures.TryGetValue(picture, out var known))
        {
            if (known.Matches(picture)) return known.Texture;
            Raylib.UnloadTexture(known.Texture);
        }
        var texture = RgbaUpload.Texture(picture.Pixels!, picture.PixelWidth, picture.PixelHeight);
        _pictures[picture] = new UploadedPicture(texture, picture.Pixels!, picture.Version);
        return texture;
    }

    private void ForgetDestroyedPictures()
    {
        if (_pictures.Count == 0) return;
        foreach (var (picture, uploaded) in _pictures)
        {
            if (!picture.IsDestroyed) continue;
            Raylib.UnloadTexture(uploaded.Texture);
            _pictures.Remove(picture);
        }
    }

    private void SaveScreenshot(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var image = Raylib.LoadImageFromTexture(_target.Texture);
        try
        {
            Raylib.ImageFlipVertical(ref image);
            if (!Raylib.ExportImage(image, path)) throw new IOException($"The screenshot could not be written to {path}.");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
        Log.Info($"Screenshot saved to {path}");
    }

    // Addresses reach here only after the engine checked them to be http or https.
    private static void OpenInBrowser(Uri uri)
    {
        try
        {
            using var process = Process.Start(new ProcessStartInfo("xdg-open") { ArgumentList = { uri.AbsoluteUri }, UseShellExecute = false });
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning($"No browser could be started for {uri}: {e.Message}");
        }
    }

    private static Color ToRaylib(ColorRgba c) => new(c.R, c.G, c.B, c.A);

    private readonly record struct UploadedPicture(Texture2D Texture, byte[] Pixels, int Version)
    {
        public bool Matches(Picture picture) =>
            ReferenceEquals(Pixels, picture.Pixels) && Version == picture.Version && Texture.Width == picture.PixelWidth && Texture.Height == picture.PixelHeight;
    }
}
