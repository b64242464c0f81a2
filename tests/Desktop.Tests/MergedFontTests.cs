using System.Numerics;
using Engine.Desktop;
using Raylib_cs;

namespace Desktop.Tests;

[Collection(WindowFixture.Collection)]
public sealed class MergedFontTests(WindowFixture window)
{
    private const int Size = 64;

    [Fact]
    public void NewTextAddsItsGlyphsAtTheNextRefresh()
    {
        _ = window;
        using var font = new MergedFont();
        font.Refresh();
        bool[] question = Render(font, "?");
        bool[] before = Render(font, "下");

        Assert.True(font.Require("下载 12.50MB"));
        Assert.False(font.Require("载下"));
        font.Refresh();
        bool[] after = Render(font, "下");

        // Before the rebuild the atlas lacks the glyph and Raylib draws its stand-in, "?".
        Assert.True(Ink.Difference(before, question) < 0.01);
        Assert.True(Ink.Difference(after, question) > 0.05);
        Assert.True(Ink.Coverage(after) > 0.05);
    }

    [Fact]
    public void LatinAndChineseGlyphsComeFromTheirOwnFonts()
    {
        using var font = new MergedFont();
        const string text = "正在下载: 剩余 12.50MB";
        font.Require(text);
        font.Refresh();

        bool[] question = Render(font, "?");
        foreach (var rune in text.EnumerateRunes().Where(r => r.Value > ' '))
        {
            bool[] glyph = Render(font, rune.ToString());
            Assert.True(Ink.Coverage(glyph) > 0.005, $"{rune} is blank");
            Assert.True(Ink.Difference(glyph, question) > 0.02, $"{rune} is drawn as \"?\"");
        }
    }

    [Fact]
    public void ChineseGlyphsShareTheLatinEmAndBaseline()
    {
        using var font = new MergedFont();
        font.Require("M正H更");
        font.Refresh();

        var latin = InkRows(Render(font, "M"));
        var chinese = InkRows(Render(font, "正"));

        // A Chinese character stands at least as tall as a Latin capital, and its em box reaches a little
        // below the Latin baseline.
        Assert.True(chinese.Bottom - chinese.Top >= latin.Bottom - latin.Top, $"正 {chinese} is smaller than M {latin}");
        Assert.InRange(chinese.Bottom - latin.Bottom, 0, 6);
    }

    // The first and last rows with ink, counted from the top of the drawn line.
    private static (int Top, int Bottom) InkRows(bool[] mask)
    {
        var rows = Enumerable.Range(0, Size).Where(r => Enumerable.Range(0, Size).Any(c => mask[r * Size + c])).ToList();
        // The mask was read from a render target, which stores its rows bottom up.
        return (Size - 1 - rows[^1], Size - 1 - rows[0]);
    }

    // Draws the text in white on black at the atlas's own size and marks its pixels.
    private static bool[] Render(MergedFont font, string text)
    {
        var target = Raylib.LoadRenderTexture(Size, Size);
        try
        {
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(Color.Black);
            Raylib.DrawTextEx(font.Font, text, Vector2.Zero, Size, 0, Color.White);
            Raylib.EndTextureMode();
            var image = Raylib.LoadImageFromTexture(target.Texture);
            try
            {
                Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
                var pixels = new byte[Size * Size * 4];
                unsafe { new ReadOnlySpan<byte>(image.Data, pixels.Length).CopyTo(pixels); }
                return Ink.Mask(pixels, Size, 4, 0, 0, Size, Size, (0, 0, 0));
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        finally
        {
            Raylib.UnloadRenderTexture(target);
        }
    }
}
