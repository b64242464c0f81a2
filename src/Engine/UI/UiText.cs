using System.Numerics;

namespace Engine;

public enum TextAlignX
{
    Left = 0,
    Center = 1,
    Right = 2,
}

public enum TextAlignY
{
    Top = 0,
    Middle = 1,
    Bottom = 2,
}

/// <summary>
/// Text in its object's rectangle: wrapped to the rectangle's width (Latin at spaces, CJK between
/// characters), aligned both ways, in <see cref="Font"/> or the host's merged Latin and CJK font.
/// <see cref="FontSize"/> is in canvas units; lines lie <see cref="LineSpacing"/> font sizes apart.
/// </summary>
public sealed class UiText : UiGraphic
{
    public string Text = "";
    public float FontSize = 32;
    public Font? Font;
    public TextAlignX AlignX = TextAlignX.Left;
    public TextAlignY AlignY = TextAlignY.Top;
    public bool Wrap = true;
    public float LineSpacing = 1.2f;

    private readonly List<TextLine> _lines = [];
    private (string? Text, Font? Font, float Size, float Width, bool Wrap, ITextMeasurer? Measurer) _laidFor;

    public UiText() => HitTarget = false;

    /// <summary>The font size in screen units.</summary>
    public float ScreenFontSize => FontSize * Scale;

    /// <summary>The lines for the current rectangle, broken again only when the text, font, size or width changed.</summary>
    public IReadOnlyList<TextLine> Lines
    {
        get
        {
            var key = (Text, Font, ScreenFontSize, Rect.Width, Wrap, TextLayout.Measurer);
            if (!ReferenceEquals(key.Text, _laidFor.Text) || key.Font != _laidFor.Font || key.ScreenFontSize != _laidFor.Size
                || key.Width != _laidFor.Width || key.Wrap != _laidFor.Wrap || key.Measurer != _laidFor.Measurer)
            {
                TextLayout.Break(Text ?? "", Font, key.ScreenFontSize, key.Width, Wrap, _lines);
                _laidFor = key;
            }
            return _lines;
        }
    }

    /// <summary>Where line <paramref name="index"/> starts, in draw space (logical screen units, y down, top-left of the line).</summary>
    public Vector2 LineOrigin(int index)
    {
        var lines = Lines;
        var box = UiLayout.ToDrawSpace(Rect);
        float lineHeight = ScreenFontSize * LineSpacing;
        float blockHeight = ScreenFontSize + lineHeight * (lines.Count - 1);
        float top = AlignY switch
        {
            TextAlignY.Middle => box.Y + (box.Height - blockHeight) * 0.5f,
            TextAlignY.Bottom => box.Y + box.Height - blockHeight,
            _ => box.Y,
        };
        float width = lines[index].Width;
        float left = AlignX switch
        {
            TextAlignX.Center => box.X + (box.Width - width) * 0.5f,
            TextAlignX.Right => box.X + box.Width - width,
            _ => box.X,
        };
        return new Vector2(left, top + lineHeight * index);
    }
}
