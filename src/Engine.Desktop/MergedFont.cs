using System.Text;
using Raylib_cs;

namespace Engine.Desktop;

// The engine has its own font asset; drawing here uses the window library's.
using Font = Raylib_cs.Font;

/// <summary>
/// One drawable font for Latin and Chinese text. Raylib draws only the glyphs an atlas holds, and no single
/// shipped TTF has both scripts, so the Latin side comes from DejaVu Sans and the rest from Droid Sans
/// Fallback, merged into one atlas of just the code points the scenes show. <see cref="Require"/> notes
/// new code points; <see cref="Refresh"/> rebuilds the atlas (it needs the window's GL context).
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

    private readonly byte[] _latinData;
    private readonly byte[] _cjkData;
    private readonly int _cjkSize;
    private readonly int _cjkBaselineShift;
    private readonly HashSet<int> _codePoints = [];
    private bool _stale = true;
    private bool _loaded;

    public MergedFont(string latinPath = LatinFontPath, string cjkPath = CjkFontPath)
    {
        _latinData = ReadFont(latinPath, "fonts-dejavu-core");
        _cjkData = ReadFont(cjkPath, "fonts-droid-fallback");
        // Glyphs are rasterised to a pixel height that spans a font's ascent and descent, and the two fonts
        // divide their em differently: the fallback font is rasterised larger so both have one em size,
        // and its glyphs move up to sit on the Latin baseline.
        var latinMetrics = FontMetrics.Read(_latinData);
        var cjkMetrics = FontMetrics.Read(_cjkData);
        _cjkSize = (int)MathF.Round(BaseSize * latinMetrics.EmShare / cjkMetrics.EmShare);
        _cjkBaselineShift = (int)MathF.Round(cjkMetrics.AscentShare * _cjkSize - latinMetrics.AscentShare * BaseSize);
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

    /// <summary>Rebuilds the atlas when code points were added since the last build.</summary>
    public void Refresh()
    {
        if (!_stale) return;
        _stale = false;
        var all = _codePoints.Order().ToArray();
        int[] latin = all.Where(c => c < FirstCjkCodePoint).ToArray();
        int[] cjk = all.Where(c => c >= FirstCjkCodePoint).ToArray();

        // Raylib frees a font's glyph array with its own allocator, so the merged array comes from it too.
        var glyphs = (GlyphInfo*)Raylib.MemAlloc((uint)(all.Length * sizeof(GlyphInfo)));
        int count = LoadGlyphs(_latinData, latin, glyphs, BaseSize, 0);
        count += LoadGlyphs(_cjkData, cjk, glyphs + count, _cjkSize, _cjkBaselineShift);

        Rectangle* recs = null;
        // Rows of the atlas are as high as the larger rasterising size, so no glyph spills into the next.
        Image atlas = Raylib.GenImageFontAtlas(glyphs, &recs, count, Math.Max(BaseSize, _cjkSize), Padding, 0);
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

    private void Release()
    {
        if (!_loaded) return;
        Raylib.UnloadFont(Font);
        _loaded = false;
    }

    private static int LoadGlyphs(byte[] fontData, int[] codePoints, GlyphInfo* destination, int size, int baselineShift)
    {
        if (codePoints.Length == 0) return 0;
        GlyphInfo* loaded;
        fixed (byte* data = fontData)
        fixed (int* points = codePoints)
        {
            loaded = Raylib.LoadFontData(data, fontData.Length, size, points, codePoints.Length, FontType.Default);
        }
        if (loaded == null) throw new InvalidDataException("The font data could not be read.");
        for (int i = 0; i < codePoints.Length; i++) loaded[i].OffsetY -= baselineShift;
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
}
