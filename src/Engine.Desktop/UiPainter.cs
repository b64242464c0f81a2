using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Draws the canvases' graphics with Raylib: flat panels, images (stretched, nine-sliced, filled),
/// wrapped and aligned text, and the scroll views' clips as scissor rectangles. Textures upload on first
/// use into a cache keyed by the texture asset, and fonts are built per font asset (the merged Latin and
/// CJK font when a text names none); both are dropped once their asset is destroyed. It also measures
/// text for the engine's layout, with the same fonts. Needs the window's GL context to draw.
/// </summary>
internal sealed unsafe class UiPainter : ITextMeasurer, IDisposable
{
    private readonly MergedFont _defaultFont;
    private readonly Dictionary<Engine.Texture, Texture2D> _textures = [];
    private readonly Dictionary<Engine.Font, MergedFont?> _fonts = [];
    private int[] _codePoints = new int[256];
    private bool _scissor;
    private RectF _scissorRect;

    public UiPainter(MergedFont defaultFont) => _defaultFont = defaultFont;

    public int CachedTextures => _textures.Count;

    public float Advance(Engine.Font? font, int codePoint, float fontSize) => FontFor(font).Advance(codePoint, fontSize);

    /// <summary>Notes the code points of every text about to be drawn; then rebuilds the atlases that need it.</summary>
    public void Prepare(IReadOnlyList<UiGraphic> graphics)
    {
        for (int i = 0; i < graphics.Count; i++)
            if (graphics[i] is UiText { Text.Length: > 0 } text) FontFor(text.Font).Require(text.Text);
        _defaultFont.Refresh();
        foreach (var font in _fonts.Values) font?.Refresh();
        // Panels drawn from the white corner Raylib leaves in every glyph atlas share the text's texture,
        // so a canvas of panels and labels draws in one batch instead of one per switch.
        var atlas = _defaultFont.Font.Texture;
        Raylib.SetShapesTexture(atlas, new Rectangle(atlas.Width - 2, atlas.Height - 2, 1, 1));
    }

    /// <summary>
    /// Draws the graphics of canvases on the layers of <paramref name="layerMask"/>, each point of the
    /// logical screen scaled by <paramref name="zoom"/> into the current render target.
    /// </summary>
    public void Draw(IReadOnlyList<UiGraphic> graphics, int layerMask, float zoom)
    {
        for (int i = 0; i < graphics.Count; i++)
        {
            var g = graphics[i];
            if (g.Canvas is not { } canvas || (layerMask & (1 << canvas.SceneObject.Layer)) == 0) continue;
            Clip(g, zoom);
            switch (g)
            {
                case UiImage image:
                    DrawImage(image);
                    break;
                case UiText text:
                    DrawText(text);
                    break;
            }
        }
        EndClip();
    }

    /// <summary>Unloads the textures and fonts whose assets were destroyed.</summary>
    public void ForgetDestroyed()
    {
        // Removing the current entry does not disturb a dictionary's enumeration.
        foreach (var (texture, uploaded) in _textures)
        {
            if (!texture.IsDestroyed) continue;
            Raylib.UnloadTexture(uploaded);
            _textures.Remove(texture);
        }
        foreach (var (asset, font) in _fonts)
        {
            if (!asset.IsDestroyed) continue;
            font?.Dispose();
            _fonts.Remove(asset);
        }
    }

    public void Dispose()
    {
        Raylib.SetShapesTexture(default, default); // back to Raylib's own white texture before the atlas goes
        foreach (var texture in _textures.Values) Raylib.UnloadTexture(texture);
        _textures.Clear();
        foreach (var font in _fonts.Values) font?.Dispose();
        _fonts.Clear();
    }

    private MergedFont FontFor(Engine.Font? asset)
    {
        if (asset is null || asset.IsDestroyed) return _defaultFont;
        if (!_fonts.TryGetValue(asset, out var font))
        {
            try
            {
                font = new MergedFont(asset.Ttf);
            }
            catch (InvalidDataException e)
            {
                Log.Warning($"Font {asset.Name} cannot be drawn ({e.Message}); its texts use the default font.");
                font = null;
            }
            _fonts[asset] = font;
        }
        return font ?? _defaultFont;
    }

    private void DrawImage(UiImage image)
    {
        var color = ToRaylib(image.DrawColor);
        if (color.A == 0) return;
        var destination = UiLayout.ToDrawSpace(image.Rect);
        Span<(RectF Source, RectF Destination)> pieces = stackalloc (RectF, RectF)[9];
        int count = ImagePieces.Compute(image, destination, pieces);
        var texture = image.SourceTexture;
        for (int i = 0; i < count; i++)
        {
            var (source, to) = pieces[i];
            if (texture == null) Raylib.DrawRectangleRec(ToRaylib(to), color);
            else Raylib.DrawTexturePro(Upload(texture), ToRaylib(source), ToRaylib(to), Vector2.Zero, 0, color);
        }
    }

    private void DrawText(UiText text)
    {
        var color = ToRaylib(text.DrawColor);
        if (color.A == 0 || string.IsNullOrEmpty(text.Text)) return;
        var font = FontFor(text.Font).Font;
        var lines = text.Lines;
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            int count = CodePoints(text.Text.AsSpan(line.Start, line.Length));
            if (count == 0) continue;
            fixed (int* points = _codePoints)
            {
                Raylib.DrawTextCodepoints(font, points, count, text.LineOrigin(i), text.ScreenFontSize, 0, color);
            }
        }
    }

    private int CodePoints(ReadOnlySpan<char> line)
    {
        if (_codePoints.Length < line.Length) _codePoints = new int[Math.Max(line.Length, _codePoints.Length * 2)];
        int count = 0;
        foreach (var rune in line.EnumerateRunes())
            if (!Rune.IsControl(rune)) _codePoints[count++] = rune.Value;
        return count;
    }

    private Texture2D Upload(Engine.Texture texture)
    {
        if (_textures.TryGetValue(texture, out var uploaded)) return uploaded;
        uploaded = RgbaUpload.Texture(texture.Pixels, texture.Width, texture.Height);
        _textures[texture] = uploaded;
        return uploaded;
    }

    // Scissor rectangles are in target pixels (y down), so the clip is scaled like everything drawn.
    private void Clip(UiGraphic g, float zoom)
    {
        if (!g.Clipped)
        {
            EndClip();
            return;
        }
        var clip = UiLayout.ToDrawSpace(g.ClipRect);
        if (_scissor && clip == _scissorRect) return;
        EndClip();
        int x = (int)MathF.Floor(clip.X * zoom), y = (int)MathF.Floor(clip.Y * zoom);
        int right = (int)MathF.Ceiling((clip.X + clip.Width) * zoom), bottom = (int)MathF.Ceiling((clip.Y + clip.Height) * zoom);
        Raylib.BeginScissorMode(x, y, Math.Max(0, right - x), Math.Max(0, bottom - y));
        _scissor = true;
        _scissorRect = clip;
    }

    private void EndClip()
    {
        if (!_scissor) return;
        Raylib.EndScissorMode();
        _scissor = false;
    }

    private static Rectangle ToRaylib(RectF r) => new(r.X, r.Y, r.Width, r.Height);

    private static Color ToRaylib(ColorRgba c) => new(c.R, c.G, c.B, c.A);
}
