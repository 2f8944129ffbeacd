/*
 * Checks text from font lookup and line breaking to atlas pages and drawn quads. Most layout tests
 * make a text with the Text helper, change a property and read Layout at once, without stepping,
 * so reading it has to bring the layout up to date. Tests of logging, layout counts and drawing
 * step the world first. Others call the glyph atlas, the font reader, the image maker or the UI's
 * draw pass directly.
 */
using System.Numerics;
using Kite;
using Kite.Testing;

namespace Kite.Tests.UI;

public class TextTests
{
    /// <summary>
    /// The text gets no font of its own and relies on the default font the fixture sets. The
    /// default size of 40 against boxes some 200 wide is what makes the short test strings wrap.
    /// </summary>
    private static UiText Text(UiFixture ui, string text, float w, float h, int size = 40)
    {
        var o = ui.Box("Text", 0, 0, w, h);
        var t = o.AddComponent<UiText>();
        t.FontSize = size;
        t.Text = text;
        return t;
    }

    [Fact]
    public void Glyphs_are_measured_from_the_font_file_and_the_same_at_any_screen_scale()
    {
        var face = UiFixture.Latin.Regular;
        Assert.True(face.HasGlyph('A') && face.HasGlyph('가') && face.HasGlyph('あ'));
        // The test font must lack this character: the missing-glyph test below depends on it.
        Assert.False(face.HasGlyph(0x1F600));
        // Advances are fractions of the font size, so a wide capital lies between half an em and
        // one em.
        Assert.InRange(face.Advance(face.GlyphIndex('M')), 0.5f, 1f);

        float width750 = Text(new UiFixture(750, 1334, scaler: true), "Hello, 안녕하세요", 1000, 100).PreferredWidth;
        float width1500 = Text(new UiFixture(1500, 2668, scaler: true), "Hello, 안녕하세요", 1000, 100).PreferredWidth;
        // The second screen is exactly twice the first in both directions. Equality without
        // tolerance means the width comes from unscaled font measures, not from glyphs rounded to
        // the screen's pixels.
        Assert.Equal(width750, width1500);
        Assert.InRange(width750, 200, 500);
    }

    [Fact]
    public void Wrapping_breaks_at_spaces_and_between_CJK_characters_and_truncation_drops_lines_that_do_not_fit()
    {
        var ui = new UiFixture();
        // The height of 1000 is ample, so the width alone decides the breaks; the later steps
        // bring the height in.
        var t = Text(ui, "one two three four five six", 200, 1000);
        var lines = t.Layout.Lines;
        Assert.True(lines.Count >= 2);
        foreach (var l in lines) Assert.True(l.Width <= 200.01f, $"line of {l.Width}");
        // No word is cut in two.
        var items = t.Layout.Items;
        for (int i = 1; i < lines.Count; i++) Assert.Equal(' ', (char)items[lines[i].First - 1].Codepoint);

        // There is no space in these 15 characters. At a full em of 40 each, five would fit into
        // 200, giving three lines.
        t.Text = "あいうえおかきくけこさしすせそ";
        Assert.True(t.Layout.Lines.Count >= 3);

        float lineHeight = t.Layout.Lines[0].Height;
        // Room for two and a half lines: the half line is dropped whole and not drawn in part,
        // leaving two.
        t.Rect.SizeDelta = new Vector2(200, lineHeight * 2.5f);
        Assert.Equal(2, t.Layout.Lines.Count);
        Assert.True(t.Layout.Truncated);
        t.VerticalOverflow = VerticalOverflow.Overflow;
        Assert.True(t.Layout.Lines.Count >= 3);
        Assert.False(t.Layout.Truncated);

        // Horizontal overflow turns wrapping off, so the text becomes one line that runs past the
        // 200 of its box.
        t.HorizontalOverflow = HorizontalOverflow.Overflow;
        Assert.Single(t.Layout.Lines);
        Assert.True(t.Layout.ContentWidth > 200);
    }

    [Fact]
    public void Line_breaks_of_every_kind_count_once_and_preferred_sizes_follow_the_text()
    {
        var ui = new UiFixture();
        // The pair \r\n must count as one break, so this makes the four lines a, b, c and d;
        // counted twice it would make five.
        var t = Text(ui, "a\r\nb\rc\nd", 500, 1000);
        Assert.Equal(4, t.Layout.Lines.Count);
        float line = t.Layout.Lines[0].Height;
        Assert.Equal(4 * line, t.PreferredHeight, 2);

        t.LineSpacing = 1.5f;
        // Line spacing multiplies all four lines, the last included: 4 x 1.5 = 6 line heights.
        Assert.Equal(6 * line, t.PreferredHeight, 2);

        t.Text = "short";
        float shortWidth = t.PreferredWidth;
        t.Text = "a much longer line of text";
        Assert.True(t.PreferredWidth > shortWidth * 3);
        t.FontStyle = FontStyle.Bold;
        Assert.True(t.PreferredWidth > 0);
    }

    [Theory]
    [InlineData(TextAlign.UpperLeft, 0f, 0f)]
    [InlineData(TextAlign.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(TextAlign.LowerRight, 1f, 1f)]
    public void Alignment_places_the_block_in_the_rectangle(TextAlign align, float fx, float fy)
    {
        var ui = new UiFixture();
        var t = Text(ui, "Hi", 400, 300);
        t.Alignment = align;
        var line = t.Layout.Lines[0];
        Assert.Equal((400 - line.Width) * fx, line.X, 2);
        Assert.Equal((300 - line.Height) * fy, line.Top, 2);
    }

    [Fact]
    public void A_character_no_font_has_is_left_out_and_logged_once_and_a_fallback_font_fills_in()
    {
        var ui = new UiFixture();
        // Opened before the text is made, because the missing character may be reported as soon as
        // the layout is first read.
        using var log = new LogCapture();
        var t = Text(ui, "a\U0001F600b\U0001F600", 400, 100);
        Assert.Equal(2, t.Layout.Glyphs.Count);
        ui.World.Step(2);
        // The character occurs twice and two frames have run, but one entry is allowed.
        Assert.Equal(1, log.Entries.Count(e => e.Text.Contains("U+1F600")));

        // A font lacking Hangul takes it from its fallback; ASCII stays with the font itself.
        var ascii = new Font("Ascii", UiFixture.AsciiOnly);
        Assert.False(ascii.Covers('한'));
        ascii.Fallbacks.Add(UiFixture.Latin);
        // The second argument's character is looked up in the font's own face first and then in
        // the fallbacks; the flag asks for bold.
        Assert.True(ascii.TryResolve('한', false, out var g));
        Assert.Same(UiFixture.Latin.Regular, g.Face);
        Assert.True(ascii.TryResolve('A', true, out g));
        Assert.Same(UiFixture.AsciiOnly, g.Face);
        Assert.True(g.FauxBold); // no bold face of its own: drawn thickened
        // The fallback has a real bold face, so that one is returned for a bold request, not its
        // regular face.
        Assert.True(ascii.TryResolve('한', true, out g));
        Assert.Same(UiFixture.Latin.Bold, g.Face);
    }

    [Fact]
    public void An_unchanged_text_is_not_laid_out_again_and_a_changed_one_is_laid_out_once()
    {
        var ui = new UiFixture();
        var t = Text(ui, "Steady text 안녕", 300, 200);
        ui.World.Step(3);
        long before = ui.Ui.TextLayouts;
        ui.World.Step(30);
        Assert.Equal(before, ui.Ui.TextLayouts);

        t.Text = "Changed";
        ui.World.Step(30);
        // Up to three layouts are allowed for one change; what must not happen is one in each of
        // the 30 frames.
        Assert.InRange(ui.Ui.TextLayouts - before, 1, 3);
    }

    [Fact]
    public void Drawn_glyphs_sit_inside_the_rectangle_on_whole_pixels()
    {
        var ui = new UiFixture(750, 1334);
        var t = Text(ui, "Ab가", 400, 100);
        // The fractions are deliberate: at a whole position, glyphs would land on whole pixels
        // without any snapping.
        t.Rect.AnchoredPosition = new Vector2(100.3f, 200.6f);
        ui.World.Step();
        var quads = ui.World.Overlay.Commands.ToArray().Where(c => c.Kind == DrawCommandKind.Quad).ToArray();
        Assert.Equal(3, quads.Length);
        foreach (var q in quads)
        {
            Assert.InRange(q.P0.X, 100, 500);
            // Draw commands count y from the top while the UI counts from the bottom. The box
            // reaches from 200.6 to 300.6, which becomes 1033.4 to 1133.4 on a screen 1334 high.
            Assert.InRange(q.P0.Y, 1334 - 300.6f, 1334 - 200.6f);
            Assert.NotNull(q.Texture);
            Assert.Equal(MathF.Round(q.P2.X - q.P0.X), q.P2.X - q.P0.X, 3);
        }
    }

    [Fact]
    public void A_text_with_a_least_size_shrinks_to_fit_its_box_and_grows_back_with_room()
    {
        var ui = new UiFixture();
        // Seven characters a full em wide need 7 x 30 = 210, more than 172. At size 24 they need
        // 168 and fit on one line.
        var t = Text(ui, "あいうえおかき", 172, 50, size: 30);
        Assert.True(t.Layout.Truncated); // two lines in the room of one
        t.MinFontSize = 18;
        Assert.False(t.Layout.Truncated);
        Assert.Single(t.Layout.Lines);
        Assert.InRange(t.DrawnFontSize, 18, 29);
        Assert.True(t.Layout.ContentWidth <= 172.01f);

        t.Rect.SizeDelta = new Vector2(400, 50);
        // The size has to be worked out anew from FontSize; starting from the last drawn size, the
        // text could never grow back.
        Assert.Equal(30, t.DrawnFontSize);

        // Not even the least size fits: cut, with an ellipsis.
        t.Rect.SizeDelta = new Vector2(60, 30);
        Assert.Equal(18, t.DrawnFontSize);
        Assert.True(t.Layout.Truncated);
        // The ellipsis takes the place of the last glyphs and so must itself be the final one.
        Assert.Equal(UiFixture.Latin.Regular.GlyphIndex('…'), t.Layout.Glyphs[^1].Glyph.Index);
    }
}

public class TextImageTests
{
    [Fact]
    public void A_label_image_holds_the_text_in_its_colour_on_a_clear_background()
    {
        var ui = new UiFixture();
        var image = ui.World.TextImages!.MakeImage("Hi 안녕", 32, new Color(1, 0, 0))!;
        Assert.NotNull(image);
        Assert.InRange(image.Height, 32, 60);
        Assert.True(image.Width > image.Height * 2);
        int opaque = 0;
        // Four bytes per pixel, with alpha last.
        for (int i = 0; i < image.Pixels.Length; i += 4)
        {
            // Pixels on the smoothed edges are passed over; the colour is compared where the glyph
            // covers nearly the whole pixel.
            if (image.Pixels[i + 3] > 200)
            {
                opaque++;
                Assert.Equal((255, 0, 0), (image.Pixels[i], image.Pixels[i + 1], image.Pixels[i + 2]));
            }
        }
        // At least a fiftieth and at most half of the image is solid, which rules out both a blank
        // image and a filled block.
        Assert.InRange(opaque, image.Width * image.Height / 50, image.Width * image.Height / 2);
        Assert.Equal(0, image.Pixels[3]); // a corner stays clear
        ui.Ui.DefaultFont = null;
        Assert.Null(ui.World.TextImages!.MakeImage("Hi", 32, Color.White));
    }
}

public class GlyphAtlasTests
{
    [Fact]
    public void Raster_sizes_are_exact_when_small_and_stepped_within_a_few_percent_above()
    {
        Assert.Equal(19, TextDrawing.PixelSize(19.2f));
        int previous = 0;
        for (float exact = 1; exact <= 256; exact += 0.25f)
        {
            int px = TextDrawing.PixelSize(exact);
            Assert.True(px >= previous, $"{exact} gave {px} after {previous}");
            // The allowance is half a pixel up to about size 11 and 4.5 percent beyond, so a size
            // of 100 may be off by 4.5 pixels.
            Assert.True(MathF.Abs(px - exact) <= MathF.Max(0.5f, exact * 0.045f), $"{exact} gave {px}");
            previous = px;
        }
    }

    [Fact]
    public void Glyphs_fill_further_pages_when_one_is_full_and_never_overlap()
    {
        var font = UiFixture.Latin;
        var placed = new List<(Texture2D Page, int X, int Y, int W, int H)>();
        var atlas = new GlyphAtlas();
        // The large glyphs fill pages quickly. The page count is looked at between sizes, so a
        // size once begun is always finished.
        for (int size = 120; size <= 240 && atlas.Pages.Count < 3; size += 7)
        {
            foreach (char c in "ABCDEFGHIJKLMNOPQRSTUVWXYZ가나다あいう")
            {
                Assert.True(font.TryResolve(c, false, out var g));
                var a = atlas.Get(g, size);
                Assert.False(a.IsEmpty);
                Assert.Same(a.Page, atlas.Get(g, size).Page); // cached, not drawn again
                // Uv is a share of the page; multiplying by the page size and rounding gives back
                // whole pixels free of float error.
                placed.Add((a.Page!, (int)MathF.Round(a.Uv.X * GlyphAtlas.PageSize), (int)MathF.Round(a.Uv.Y * GlyphAtlas.PageSize), a.Width, a.Height));
            }
        }
        Assert.True(atlas.Pages.Count >= 2, "a page should have filled up");
        // Requests that share one slot would otherwise be reported as overlapping themselves.
        var distinct = placed.Distinct().ToList();
        for (int i = 0; i < distinct.Count; i++)
        {
            var p = distinct[i];
            Assert.True(p.X + p.W <= GlyphAtlas.PageSize && p.Y + p.H <= GlyphAtlas.PageSize);
            for (int j = i + 1; j < distinct.Count; j++)
            {
                var q = distinct[j];
                if (!ReferenceEquals(p.Page, q.Page)) continue;
                // Two rectangles are apart if a gap exists along either axis; touching edges are
                // allowed.
                bool apart = p.X + p.W <= q.X || q.X + q.W <= p.X || p.Y + p.H <= q.Y || q.Y + q.H <= p.Y;
                Assert.True(apart, $"glyphs overlap at ({p.X},{p.Y}) and ({q.X},{q.Y})");
            }
        }
    }
}

public class DamagedFontFileTests
{
    // The glyph reader follows a file's offsets blindly, so damage must be found before it reads anything.
    [Theory]
    [InlineData("cut short")]
    [InlineData("a byte changed")]
    [InlineData("empty")]
    [InlineData("not a font")]
    [InlineData("directory cut")]
    public void A_damaged_face_is_refused_with_its_reason(string damage)
    {
        var good = File.ReadAllBytes(UiFixture.FontPath("TestSans-Regular.otf"));
        // The last arm serves "directory cut": 20 bytes hold the 12-byte header and half of the
        // first 16-byte table record.
        byte[] bad = damage switch
        {
            "cut short" => good[..(good.Length * 2 / 3)],
            "a byte changed" => Changed(good, good.Length / 2),
            "empty" => [],
            "not a font" => System.Text.Encoding.ASCII.GetBytes("<html>404 not found</html>"),
            _ => good[..20],
        };
        var e = Assert.Throws<InvalidDataException>(() => FontFace.FromBytes("Damaged", bad));
        Assert.Contains("'Damaged'", e.Message);
        Assert.NotNull(FontFace.FromBytes("Whole", good)); // the same face whole reads
    }

    private static byte[] Changed(byte[] b, int at)
    {
        var c = (byte[])b.Clone();
        // XOR with a nonzero value is certain to change the byte, and the length stays the same,
        // so the content itself has to be checked. Working on a clone keeps the good bytes intact
        // for the final read.
        c[at] ^= 0x5A;
        return c;
    }
}

public class ClippedTextTests
{
    /// <summary>
    /// Runs the UI's draw pass into a fresh list and counts what it emits, leaving out the clip
    /// commands, which draw nothing.
    /// </summary>
    private static int Quads(UiFixture f)
    {
        var list = new DrawList2D();
        f.Ui.Produce(f.World, list);
        int quads = 0;
        foreach (ref readonly var c in list.Commands)
            if (c.Kind is not (DrawCommandKind.PushClip or DrawCommandKind.PopClip)) quads++;
        return quads;
    }

    // A long text inside a clipping window draws only the lines that reach into the window, wherever it is scrolled.
    [Theory]
    [InlineData(0f)]
    [InlineData(20_000f)]
    [InlineData(39_000f)]
    public void A_long_text_under_a_clip_draws_only_what_shows(float scrolled)
    {
        var f = new UiFixture();
        var window = f.Box("Window", 0, 0, 600, 400);
        window.AddComponent<ClipRect>();
        var holder = f.Box("Text", 0, 0, 600, 40_000, window.Rect);
        // Hung from the window's top left, so a positive offset moves the text up. At 39,000 the
        // last 1,000 units of the box remain below the window's top.
        holder.Rect!.Place(new System.Numerics.Vector2(0, 1), new System.Numerics.Vector2(600, 40_000), new System.Numerics.Vector2(0, scrolled));
        var text = holder.AddComponent<UiText>();
        text.FontSize = 20;
        text.Text = string.Concat(Enumerable.Repeat("lines of words to draw ", 4_000));
        f.World.Step();
        // The layout still holds the glyphs of the whole text: clipping cuts what is drawn, not
        // what is laid out.
        int total = text.Layout.Glyphs.Count;
        Assert.True(total > 50_000, $"{total} glyphs");

        int drawn = Quads(f);
        // 400 units of 20-unit text: some 17 lines of about 45 glyphs, and a line above and below at most.
        Assert.InRange(drawn, 200, 2000);
    }
}
