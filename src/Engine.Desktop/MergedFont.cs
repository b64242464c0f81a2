using System.Text;
using Raylib_cs;

namespace Engine.Desktop;

using Font = Raylib_cs.Font;

/// <summary>
/// One drawable font built from TrueType files, each serving the code points from its own start on. Raylib
/// draws only the glyphs an atlas holds, and no single shipped TTF has both scripts, so the host's default
/// font takes its Latin side from DejaVu Sans and the rest from Droid Sans Fallback; a font asset is one
/// file for everything. The atlas holds just the code points the scenes show: <see cref="Require"/> notes
/// new ones, <see cref="Refresh"/> rebuilds the atlas (it needs the window's GL context).
/// <see cref="Advance"/> measures without the atlas.
/// </summary>
internal sealed unsafe class MergedFont : IDisposable
{
    public const string LatinFontPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    public const string CjkFontPath = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";

    /// <summary>Glyphs are rasterised at this pixel size and scaled when drawn.</summary>
    public const int BaseSize = 64;

    private const int Padding = 2;

    // Below the CJK blocks DejaVu covers what the texts use (Latin, Greek, Cyrillic, punctuation,
    // symbols); from the CJK radicals on, including full-width forms, the fallback font does.
    private const int FirstCjkCodePoint = 0x2E80;

    private readonly Source[] _sources;
    private readonly HashSet<int> _codePoints = [];
    private readonly Dictionary<int, float> _advances = [];
    private bool _stale = true;
    private bool _loaded;

    /// <summary>The host's default font: DejaVu Sans for Latin, Droid Sans Fallback for CJK.</summary>
    public MergedFont(string latinPath = LatinFontPath, string cjkPath = CjkFontPath)
    {
        var latin = ReadFont(latinPath, "fonts-dejavu-core");
        var cjk = ReadFont(cjkPath, "fonts-droid-fallback");
        // Glyphs are rasterised to a pixel height that spans a font's ascent and descent, and the two fonts
        // divide their em differently: the fallback font is rasterised larger so both have one em size,
        // and its glyphs move up to sit on the Latin baseline.
        var latinMetrics = FontMetrics.Read(latin);
        var cjkMetrics = FontMetrics.Read(cjk);
        int cjkSize = (int)MathF.Round(BaseSize * latinMetrics.EmShare / cjkMetrics.EmShare);
        int cjkBaselineShift = (int)MathF.Round(cjkMetrics.AscentShare * cjkSize - latinMetrics.AscentShare * BaseSize);
        _sources = [new Source(latin, 0, BaseSize, 0), new Source(cjk, FirstCjkCodePoint, cjkSize, cjkBaselineShift)];
        for (int c = 32; c < 127; c++) _codePoints.Add(c);
    }

    /// <summary>A font asset's TrueType bytes for every code point.</summary>
    public MergedFont(byte[] ttf)
    {
        _ = FontMetrics.Read(ttf); // refuses what is not a TrueType font before Raylib reads it
        _sources = [new Source(ttf, 0, BaseSize, 0)];
        for (int c = 32; c < 127; c++) _codePoints.Add(c);
    }

    public Font Font { get; private set; }

    public int GlyphCount => _codePoints.Count;

    /// <summary>Notes the code points of <paramref name="text"/>; true when some were new.</summary>
    public bool Require(string text)
    {
        bool added = false;
        foreach (var rune in text.EnumerateRunes())
        {
            if (Rune.IsControl(rune)) continue;
            added |= _codePoints.Add(rune.Value);
        }
        _stale |= added;
        return added;
    }

    /// <summary>How far a glyph moves the pen at <paramref name="fontSize"/>, as drawing does; read once per code point.</summary>
    public float Advance(int codePoint, float fontSize)
    {
        if (!_advances.TryGetValue(codePoint, out float advance))
        {
            var source = SourceFor(codePoint);
            GlyphInfo* glyph;
            fixed (byte* data = source.Data)
            {
                glyph = Raylib.LoadFontData(data, source.Data.Length, source.Size, &codePoint, 1, FontType.Default);
            }
            advance = glyph == null ? 0 : glyph->AdvanceX != 0 ? glyph->AdvanceX : glyph->Image.Width;
            if (glyph != null) Raylib.UnloadFontData(glyph, 1);
            _advances[codePoint] = advance;
        }
        return advance * fontSize / BaseSize;
    }

    /// <summary>Rebuilds the atlas when code points were added since the last build.</summary>
    public void Refresh()
    {
        if (!_stale) return;
        _stale = false;
        var all = _codePoints.Order().ToArray();

        // Raylib frees a font's glyph array with its own allocator, so the merged array comes from it too.
        var glyphs = (GlyphInfo*)Raylib.MemAlloc((uint)(all.Length * sizeof(GlyphInfo)));
        int count = 0;
        for (int s = 0; s < _sources.Length; s++)
        {
            int from = _sources[s].FirstCodePoint, to = s + 1 < _sources.Length ? _sources[s + 1].FirstCodePoint : int.MaxValue;
            count += LoadGlyphs(_sources[s], all.Where(c => c >= from && c < to).ToArray(), glyphs + count);
        }

        Rectangle* recs = null;
        // Rows of the atlas are as high as the largest rasterising size, so no glyph spills into the next.
        Image atlas = Raylib.GenImageFontAtlas(glyphs, &recs, count, _sources.Max(s => s.Size), Padding, 0);
        var font = new Font
        {
            BaseSize = BaseSize,
            GlyphCount = count,
            GlyphPadding = Padding,
            Glyphs = glyphs,
            Recs = recs,
            Texture = Raylib.LoadTextureFromImage(atlas),
        };
        Raylib.UnloadImage(atlas);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        Release();
        Font = font;
        _loaded = true;
    }

    public void Dispose() => Release();

    private Source SourceFor(int codePoint)
    {
        for (int s = _sources.Length - 1; s > 0; s--)
            if (codePoint >= _sources[s].FirstCodePoint) return _sources[s];
        return _sources[0];
    }

    private void Release()
    {
        if (!_loaded) return;
        Raylib.UnloadFont(Font);
        _loaded = false;
    }

    private static int LoadGlyphs(Source source, int[] codePoints, GlyphInfo* destination)
    {
        if (codePoints.Length == 0) return 0;
        GlyphInfo* loaded;
        fixed (byte* data = source.Data)
        fixed (int* points = codePoints)
        {
            loaded = Raylib.LoadFontData(data, source.Data.Length, source.Size, points, codePoints.Length, FontType.Default);
        }
        if (loaded == null) throw new InvalidDataException("The font data could not be read.");
        for (int i = 0; i < codePoints.Length; i++) loaded[i].OffsetY -= source.BaselineShift;
        // The glyph images now belong to the merged array; only the loader's own array is freed.
        long bytes = (long)codePoints.Length * sizeof(GlyphInfo);
        Buffer.MemoryCopy(loaded, destination, bytes, bytes);
        Raylib.MemFree(loaded);
        return codePoints.Length;
    }

    private static byte[] ReadFont(string path, string debianPackage)
    {
        if (!File.Exists(path))
            throw new FileNotFoundException($"Font {path} is missing; install the Debian package {debianPackage}.", path);
        return File.ReadAllBytes(path);
    }

    /// <summary>One TrueType file, the code points from <see cref="FirstCodePoint"/> on, rasterised at <see cref="Size"/> pixels.</summary>
    private sealed record Source(byte[] Data, int FirstCodePoint, int Size, int BaselineShift);
}
