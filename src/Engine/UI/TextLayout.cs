using System.Text;

namespace Engine;

/// <summary>How wide glyphs are; the desktop host installs one from its fonts, headless runs use <see cref="EstimatedText"/>.</summary>
public interface ITextMeasurer
{
    /// <summary>The advance of one code point at <paramref name="fontSize"/> screen units, in <paramref name="font"/> (none: the host's own font).</summary>
    float Advance(Font? font, int codePoint, float fontSize);
}

/// <summary>A deterministic estimate for runs without fonts: wide (CJK) characters one em, spaces 0.3, the rest 0.55.</summary>
public sealed class EstimatedText : ITextMeasurer
{
    public static readonly EstimatedText Instance = new();

    public float Advance(Font? font, int codePoint, float fontSize) =>
        codePoint == ' ' ? fontSize * 0.3f : TextLayout.IsWide(codePoint) ? fontSize : fontSize * 0.55f;
}

/// <summary>One laid-out line: a range of the text (UTF-16 units) and its width without trailing spaces.</summary>
public readonly record struct TextLine(int Start, int Length, float Width);

/// <summary>
/// Breaks text into lines. Line feeds always break (so "\n\n" leaves an empty line); with wrapping, a line
/// ends at the last space or between two wide (CJK) characters that fits, a word longer than the width
/// breaks between characters, and closing punctuation never starts a line.
/// </summary>
public static class TextLayout
{
    private const string NoLineStart = "，。、；：！？）」』》】〉”’,.!?;:)]}%";

    public static ITextMeasurer Measurer { get; set; } = EstimatedText.Instance;

    public static bool IsWide(int c) =>
        c is >= 0x1100 and <= 0x115F or >= 0x2E80 and <= 0xA4CF or >= 0xAC00 and <= 0xD7A3 or >= 0xF900 and <= 0xFAFF
            or >= 0xFE30 and <= 0xFE4F or >= 0xFF00 and <= 0xFF60 or >= 0xFFE0 and <= 0xFFE6 or >= 0x20000 and <= 0x3FFFD;

    /// <summary>Fills <paramref name="lines"/>; <paramref name="maxWidth"/> of infinity (or <paramref name="wrap"/> false) breaks at line feeds only.</summary>
    public static void Break(string text, Font? font, float fontSize, float maxWidth, bool wrap, List<TextLine> lines)
    {
        lines.Clear();
        var measurer = Measurer;
        int lineStart = 0;
        float width = 0;          // of the line so far, trailing spaces included
        int breakAt = -1;         // where the next line starts if this one ends at the last opportunity
        float widthAtBreak = 0;   // the line's width up to that opportunity, trailing spaces included
        int previous = -1;
        for (int i = 0; i < text.Length;)
        {
            Rune.DecodeFromUtf16(text.AsSpan(i), out var rune, out int units);
            int c = rune.Value;
            if (c == '\n')
            {
                lines.Add(new TextLine(lineStart, i - lineStart, TrimmedWidth(text, lineStart, i, width, font, fontSize)));
                i += units;
                lineStart = i;
                width = 0;
                breakAt = -1;
                previous = -1;
                continue;
            }
            if (c == '\r') { i += units; continue; }
            float advance = measurer.Advance(font, c, fontSize);
            bool mayStartLine = !NoLineStart.Contains((char)Math.Min(c, char.MaxValue)) || c > char.MaxValue;
            if (i > lineStart && mayStartLine && c != ' ' && (previous == ' ' || IsWide(c) || IsWide(previous)))
            {
                breakAt = i;
                widthAtBreak = width;
            }
            // Twice when the run after the last opportunity is itself too wide: then it breaks before this character.
            while (wrap && c != ' ' && mayStartLine && width + advance > maxWidth && i > lineStart)
            {
                int end = breakAt > lineStart ? breakAt : i;
                float before = breakAt > lineStart ? widthAtBreak : width;
                lines.Add(new TextLine(lineStart, end - lineStart, TrimmedWidth(text, lineStart, end, before, font, fontSize)));
                width -= before;
                lineStart = end;
                breakAt = -1;
            }
            width += advance;
            previous = c;
            i += units;
        }
        lines.Add(new TextLine(lineStart, text.Length - lineStart, TrimmedWidth(text, lineStart, text.Length, width, font, fontSize)));
    }

    /// <summary>The width of a single line of text, without wrapping.</summary>
    public static float Width(ReadOnlySpan<char> text, Font? font, float fontSize)
    {
        float width = 0;
        foreach (var rune in text.EnumerateRunes()) width += Measurer.Advance(font, rune.Value, fontSize);
        return width;
    }

    private static float TrimmedWidth(string text, int start, int end, float width, Font? font, float fontSize)
    {
        // Spaces before the carriage return of a "\r\n" are trailing too (the return has no width).
        for (int i = end - 1; i >= start && text[i] is ' ' or '\r'; i--)
            if (text[i] == ' ') width -= Measurer.Advance(font, ' ', fontSize);
        return MathF.Max(0, width);
    }
}
