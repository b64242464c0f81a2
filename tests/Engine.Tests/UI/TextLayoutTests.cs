using CsCheck;

namespace Engine.Tests.UI;

public class TextLayoutTests : UiTest
{
    private const string Sentence = "当前需要下载游戏资源，但当前检测到您未连接无线网络。确定使用移动数据进行下载吗？";

    // The headless estimate: CJK characters one em wide, Latin letters 0.55, spaces 0.3 (font size 20).
    public static TheoryData<string, float, string[]> Cases => new()
    {
        // 10 characters of 20 fit in 200; a comma or full stop never starts a line, so it stays behind
        { Sentence, 200, ["当前需要下载游戏资源，", "但当前检测到您未连接", "无线网络。确定使用移", "动数据进行下载吗？"] },
        { "第一段\n\n第二段", 200, ["第一段", "", "第二段"] },
        { "download the patch now", 100, ["download", "the patch", "now"] },
        { "abcdefghijklmnop", 100, ["abcdefghi", "jklmnop"] },
        { "下载 12.50MB 完成", 130, ["下载 12.50MB", "完成"] },
        { "下载 12.50MB 完成", 100, ["下载", "12.50MB", "完成"] },
        { "no wrap needed", 1000, ["no wrap needed"] },
        // the run after the last break opportunity is wider than the line: it breaks again between characters
        { "版本:1.0.1，请更新", 84, ["版", "本:1.0.", "1，请更", "新"] },
        { "", 100, [""] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void BreaksLatinAtSpacesAndCjkBetweenCharacters(string text, float width, string[] expected)
    {
        var lines = new List<TextLine>();
        TextLayout.Break(text, null, 20, width, wrap: true, lines);
        Assert.Equal(expected, lines.Select(l => text.Substring(l.Start, l.Length).TrimEnd()));
        Assert.All(lines, l => Assert.True(l.Width <= width + 20, $"line of {l.Width} in {width}"));
    }

    private const string Closing = "，。、；：！？）」』》】〉”’,.!?;:)]}%";
    private static readonly string[] Pieces = ["a", "b", " ", "  ", "字", "中", "，", "。", "!", "\n", "\r\n", "1", ".", ":", "/", "𠀀", "“"];

    [Fact]
    public void AnyMixOfScriptsBreaksIntoLinesThatCoverTheTextAndFitTheirWidth()
    {
        Gen.Select(Gen.Int[0, Pieces.Length - 1].Select(k => Pieces[k]).Array[0, 40].Select(string.Concat), Gen.Float[5, 200]).Sample((text, width) =>
        {
            var lines = new List<TextLine>();
            TextLayout.Break(text, null, 10, width, wrap: true, lines);
            int next = 0;
            foreach (var line in lines)
            {
                Assert.Equal(next, line.Start); // in order, nothing skipped but the line feeds
                next = line.Start + line.Length;
                if (next < text.Length && text[next] == '\n') next++;
                string shown = text.Substring(line.Start, line.Length);
                Assert.Equal(TextLayout.Width(shown.TrimEnd(' ', '\r'), null, 10), line.Width, 3);
                if (line.Start > 0 && text[line.Start - 1] != '\n')
                    Assert.False(shown.StartsWith(' ') || Closing.Contains(shown[0]), $"a wrapped line starts with '{shown[0]}'");
                // Wider than the rectangle only by closing punctuation that hangs, or as one character too wide alone.
                string body = shown.TrimEnd((Closing + " \r").ToCharArray());
                if (body.EnumerateRunes().Count() > 1) Assert.True(TextLayout.Width(body, null, 10) <= width + 0.01f, $"\"{shown}\" in {width}");
            }
            Assert.Equal(text.Length, next);
        }, iter: 20_000);
    }

    [Fact]
    public void LongChineseSentenceStaysInsideItsRectangleAndAligns()
    {
        var canvas = Canvas();
        var rect = Box(canvas, "content", new System.Numerics.Vector2(0.5f, 0.5f), System.Numerics.Vector2.Zero, new System.Numerics.Vector2(300, 200));
        var text = rect.SceneObject.AddComponent<UiText>();
        (text.Text, text.FontSize, text.AlignX, text.AlignY) = (Sentence, 30, TextAlignX.Center, TextAlignY.Middle);

        UiLayout.Refresh();

        Assert.Equal(4, text.Lines.Count); // 40 characters, 10 a line (the comma and full stop hang)
        var box = UiLayout.ToDrawSpace(rect.Rect);
        for (int i = 0; i < text.Lines.Count; i++)
        {
            var origin = text.LineOrigin(i);
            Assert.InRange(origin.X, box.X - 15, box.X + 15);
            Assert.Equal(box.Y + (200 - (30 + 36 * 3)) / 2 + 36 * i, origin.Y, 3);
        }
        Assert.Same(text.Lines, text.Lines); // laid out once until something changes
    }
}
