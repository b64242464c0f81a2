using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using RlMouseButton = Raylib_cs.MouseButton;

namespace Engine.Desktop;

using Font = Raylib_cs.Font;

/// <summary>
/// Runs the engine's frame loop in a window: each frame reads the mouse, wheel, keys and typed text into
/// <see cref="Input"/>, steps <see cref="Runtime"/>, and draws the scenes' drawables on a render target of
/// the logical screen's size, which is then scaled (letterboxed) into the window. Window focus, minimising
/// and the close button become focus events, pause events and quit. Boot the runtime before making it.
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
    private RenderTexture2D _target;
    private Letterbox _letterbox;
    private bool _windowOpen;

    public DesktopHost(DesktopOptions options)
    {
        if (!Runtime.IsBooted) throw new InvalidOperationException("Boot the runtime before opening its window.");
        _options = options;
        _font = new MergedFont();
        Screen.SetSize(options.ScreenWidth, options.ScreenHeight);
    }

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
        if (!_windowOpen) return;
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
        UpdateViewport();
    }

    private void UpdateViewport() =>
        _letterbox = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), Screen.Width, Screen.Height);

    private void ReadInput()
    {
        UpdateViewport();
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
        _font.Refresh();

        Raylib.BeginTextureMode(_target);
        try
        {
            Raylib.ClearBackground(ClearColor);
            Raylib.BeginMode2D(new Camera2D(Vector2.Zero, Vector2.Zero, 0, 1));
            foreach (var drawable in _drawables) DrawOne(drawable);
            Raylib.EndMode2D();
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

    private unsafe Texture2D Upload(Picture picture)
    {
        if (_pictures.TryGetValue(picture, out var known))
        {
            if (known.Matches(picture)) return known.Texture;
            Raylib.UnloadTexture(known.Texture);
        }
        Texture2D texture;
        fixed (byte* pixels = picture.Pixels)
        {
            var image = new Image
            {
                Data = pixels,
                Width = picture.PixelWidth,
                Height = picture.PixelHeight,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            texture = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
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
