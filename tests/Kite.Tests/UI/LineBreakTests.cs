using System.Text;
using Kite;

namespace Kite.Tests.UI;

public class LineBreakTests
{
    private const float Size = 40f;

    private static TextLayout Layout(string text, Font font, float width, float height = 10000f)
    {
        var layout = new TextLayout { Width = width, Height = height };
        layout.SetPlain(text, new TextRunStyle { Font = font, Size = Size, Color = Color.White, Link = -1 });
        layout.Build();
        return layout;
    }

    private static float WidthOf(string text)
    {
        var layout = Layout(text, UiFixture.Latin, 100000f);
        return layout.MeasureWidth();
    }

    /// <summary>The lines as text, "/" between them, each without the spaces it ends with.</summary>
    private static string Lines(TextLayout layout)
    {
        var sb = new StringBuilder();
        foreach (var line in layout.Lines)
        {
            if (sb.Length > 0) sb.Append('/');
            var part = new StringBuilder();
            for (int i = line.First; i < line.End; i++) part.Append(char.ConvertFromUtf32(layout.Items[i].Codepoint));
            sb.Append(part.ToString().TrimEnd(' '));
        }
        return sb.ToString();
    }

    // The box is exactly as wide as the prefix "fits"; the layout must break the text as "expected" shows.
    [Theory]
    // Japanese: no line starts with closing punctuation or small kana, none ends with an opening bracket,
    // a number keeps its unit, and the last line is not one character with its full stop.
    [InlineData("規約に同意しました。", "規約に同意しました", "規約に同意しま/した。")]
    [InlineData("（基準年齢16歳）", "（基準年齢16", "（基準年齢/16歳）")]
    [InlineData("（基準年齢16歳）", "（基準年齢1", "（基準年齢/16歳）")]
    [InlineData("あいう「えお」", "あいう「", "あいう/「えお」")]
    [InlineData("ちょっと待ってね", "ちょっ", "ちょっ/と待っ/てね")]
    [InlineData("アイーウエ", "アイ", "ア/イー/ウエ")]
    [InlineData("文字、文字。", "文字、", "文字、/文字。")]
    [InlineData("文字、文字。", "文字", "文/字、/文/字。")]
    [InlineData("あいうえお…………", "あいうえお……", "あいう/えお…………")]
    [InlineData("GDPRまたはCOPPA", "GDPRまたはCO", "GDPRまたは/COPPA")]
    // Korean breaks at spaces, keeps a number with its unit, and cuts a word longer than the line.
    [InlineData("안녕하세요 한국어 글꼴", "안녕하세요 한국", "안녕하세요/한국어 글꼴")]
    [InlineData("나이 만 16세 이하", "나이 만 16", "나이 만/16세 이하")]
    [InlineData("가나다라마바사", "가나다", "가나다/라마바/사")]
    [InlineData("한국어。한국어", "한국어", "한국/어。/한국어")]
    // English: spaces and hyphens; brackets, signs and units stay with their words.
    [InlineData("one two three", "one two thr", "one two/three")]
    [InlineData("well-known", "well-kn", "well-/known")]
    [InlineData("Tap (here)", "Tap (here", "Tap/(here)")]
    [InlineData("Only 100%", "Only 100", "Only/100%")]
    [InlineData("price $16", "price $1", "price/$16")]
    [InlineData("at 16\u00A0kg", "at 16\u00A0k", "at/16\u00A0kg")]
    [InlineData("Supercalifragilistic", "Supercali", "Supercali/fragilistic")]
    public void Lines_break_by_the_rules_of_each_script(string text, string fits, string expected)
    {
        var layout = Layout(text, UiFixture.Latin, WidthOf(fits) + 0.01f);
        Assert.Equal(expected, Lines(layout));
        foreach (var line in layout.Lines) Assert.True(line.Width <= layout.Width + 0.01f, $"a line of {line.Width} in {layout.Width}");
    }

    [Theory]
    [InlineData("one two three four five", "one two thr")]
    [InlineData("規約に同意しました。規約に同意しました。", "規約に同意しま")]
    [InlineData("안녕하세요 한국어 글꼴", "안녕하세요 한")]
    public void Text_that_is_cut_ends_with_an_ellipsis_inside_the_box(string text, string fits)
    {
        float width = WidthOf(fits) + 0.01f;
        float lineHeight = Layout("A", UiFixture.Latin, 1000f).Lines[0].Height;
        var layout = Layout(text, UiFixture.Latin, width, lineHeight * 1.5f);
        Assert.True(layout.Truncated);
        Assert.Single(layout.Lines);
        var last = layout.Glyphs[^1];
        Assert.Equal(UiFixture.Latin.Regular.GlyphIndex('…'), last.Glyph.Index);
        float right = last.X + last.Glyph.Face.Advance(last.Glyph.Index) * Size;
        Assert.True(right <= width + 0.01f, $"the ellipsis ends at {right} in {width}");
        foreach (var g in layout.Glyphs) Assert.True(g.X >= -0.01f && g.X + g.Glyph.Face.Advance(g.Glyph.Index) * Size <= width + 0.01f);

        // Two lines' room: the second line ends with the ellipsis, the first stays whole.
        var two = Layout(text, UiFixture.Latin, width, lineHeight * 2.5f);
        Assert.Equal(2, two.Lines.Count);
        Assert.Equal(Lines(Layout(text, UiFixture.Latin, width)).Split('/')[0], Lines(two).Split('/')[0]);

        // Text that fits has none.
        var whole = Layout(text, UiFixture.Latin, width);
        Assert.False(whole.Truncated);
        Assert.DoesNotContain(whole.Glyphs, g => g.Glyph.Index == UiFixture.Latin.Regular.GlyphIndex('…'));
    }

    [Fact]
    public void A_font_without_an_ellipsis_cuts_with_three_full_stops()
    {
        var ascii = new Font("Ascii", UiFixture.AsciiOnly);
        Assert.False(ascii.Covers('…'));
        var probe = Layout("one two thr", ascii, 100000f);
        float width = probe.MeasureWidth() + 0.01f;
        float lineHeight = probe.Lines[0].Height;
        var layout = Layout("one two three four five", ascii, width, lineHeight * 1.2f);
        int dot = UiFixture.AsciiOnly.GlyphIndex('.');
        Assert.All(layout.Glyphs.TakeLast(3), g => Assert.Equal(dot, g.Glyph.Index));
        var last = layout.Glyphs[^1];
        Assert.True(last.X + UiFixture.AsciiOnly.Advance(dot) * Size <= width + 0.01f);
    }
}
