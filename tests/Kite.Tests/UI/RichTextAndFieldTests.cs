/*
 * Checks rich text markup and the editable text field. The RichText tests set markup through Rich
 * and read the Layout it produces: items with a style index, lines, link boxes and sprites; LinkAt
 * then goes the other way, from a screen point to a link index. The TextField tests build a field
 * with Field and feed it clicks, characters and keys through the fixture's input. Input takes
 * effect when the world steps, so Type and Tap queue it and then step one frame.
 */
using System.Numerics;
using Kite;
using Kite.Testing;

namespace Kite.Tests.UI;

public class RichTextTests
{
    /// <summary>
    /// Places the text at the screen's lower left, so its top edge is at screen y = h; the link
    /// tests rely on this to turn text positions into screen points.
    /// </summary>
    private static RichText Rich(UiFixture ui, string markup, float w = 600, float h = 400)
    {
        var t = ui.Box("Rich", 0, 0, w, h).AddComponent<RichText>();
        t.FontSize = 40;
        t.Text = markup;
        return t;
    }

    [Fact]
    public void Tags_set_bold_italic_colour_size_and_breaks_and_unknown_tags_show_as_text()
    {
        var ui = new UiFixture();
        var t = Rich(ui, "a<b>b</b><i>c</i><color=#FF0000>d</color><size=20>e</size><br>f<u>g</u> <wave>");
        var layout = t.Layout;
        var items = layout.Items;
        // Takes the first item with that character, which matters because "a" and "e" occur again
        // in the literal "<wave>" at the end, where the style is different.
        TextRunStyle StyleOf(char c) => layout.Styles[items.First(i => i.Codepoint == c).Style];
        Assert.False(StyleOf('a').Bold);
        Assert.True(StyleOf('b').Bold);
        Assert.True(StyleOf('c').Italic && !StyleOf('c').Bold);
        Assert.Equal(new Color(1, 0, 0), StyleOf('d').Color);
        Assert.Equal(20f, StyleOf('e').Size);
        Assert.Equal(40f, StyleOf('f').Size);
        Assert.True(StyleOf('g').Underline);
        Assert.Equal(2, layout.Lines.Count);
        Assert.NotEmpty(layout.Bars);
        // Sprite items carry no character of their own, so they are left out. The <br> stays among
        // the items as a newline, and the unknown tag keeps its brackets.
        string shown = new(items.Where(i => i.Sprite < 0).Select(i => (char)i.Codepoint).ToArray());
        Assert.EndsWith(" <wave>", shown);
        Assert.Contains('\n', shown);
    }

    [Fact]
    public void Styles_from_the_sheet_and_sprites_from_the_sheet_of_sprites_are_applied()
    {
        var ui = new UiFixture();
        var styles = new TextStyleSheet("Styles").Add("Title", "<size=60><b>", "</b></size>");
        var sheet = new SpriteSheet("Icons");
        sheet.Sprites.Add(new Sprite("star", Texture2D.Solid(32, 16, Color.White)));
        var t = Rich(ui, "<style=\"Title\">Big</style> small <sprite name=\"star\"> <sprite=0> <sprite name=\"nope\">");
        // The sheets are assigned after the markup, so the layout read below has to take them into
        // account although the text itself has not changed.
        t.StyleSheet = styles;
        t.SpriteSheet = sheet;
        var layout = t.Layout;
        var big = layout.Styles[layout.Items[0].Style];
        Assert.True(big.Bold);
        Assert.Equal(60f, big.Size);
        var small = layout.Styles[layout.Items.First(i => i.Codepoint == 's').Style];
        Assert.False(small.Bold);
        // The sprite is found once by name and once by index; the unknown name adds none. Its box
        // keeps the 32 x 16 texture's proportion, 2 to 1.
        Assert.Equal(2, layout.Sprites.Count);
        var box = layout.Sprites[0].Box;
        Assert.Equal(2f, box.Width / box.Height, 3);
    }

    [Fact]
    public void The_link_under_a_point_is_found_on_every_line_it_covers()
    {
        var ui = new UiFixture(800, 800);
        var t = Rich(ui, "Read the <link=\"https://example.org/terms\">terms of use</link> and the <link=\"mailto://help@example.org\">help desk</link>.", 300, 400);
        Assert.Equal(2, t.Links.Count);
        Assert.Equal("https://example.org/terms", t.Links[0].Id);
        Assert.Equal("terms of use", t.Links[0].Text);
        Assert.Equal("mailto://help@example.org", t.Links[1].Id);

        // Every placed box of a link maps back to it; points outside any box find nothing.
        var layout = t.Layout;
        // Makes sure the text wraps at 300 wide, so that the boxes below come from more than one
        // line.
        Assert.True(layout.Lines.Count >= 2);
        foreach (var box in layout.Links)
        {
            // Text space runs down from the top of the 400-high rectangle at the screen's lower left.
            var screen = new Vector2(box.Box.Center.X, 400 - box.Box.Center.Y);
            Assert.Equal(box.Link, t.LinkAt(screen, null));
        }
        // This point is in the text's upper left corner, on the plain word "Read"; the next lies
        // outside the rectangle altogether.
        Assert.Equal(-1, t.LinkAt(new Vector2(2, 399), null));
        Assert.Equal(-1, t.LinkAt(new Vector2(700, 700), null));
        var first = layout.Links.First(b => b.Link == 0).Box;
        t.Rect.AnchoredPosition = new Vector2(100, 0);
        // The box was measured in text space, which does not move with the rectangle, so the shift
        // of 100 is added by hand.
        Assert.Equal(0, t.LinkAt(new Vector2(first.Center.X + 100, 400 - first.Center.Y), null));
    }

    [Fact]
    public void A_canvas_drawn_in_a_camera_viewport_finds_links_through_that_camera()
    {
        var ui = new UiFixture(800, 1000);
        var camObj = Objects.Spawn("Camera");
        var cam = camObj.AddComponent<Camera>();
        cam.Viewport = new Rect(0, 0.1f, 1, 0.8f); // letterboxed: the canvas starts 100 pixels up
        ui.Canvas.Mode = CanvasMode.CameraViewport;
        ui.Canvas.Camera = cam;
        var t = Rich(ui, "<link=\"a\">AAAA</link>", 400, 100);
        var box = t.Layout.Links[0].Box;
        // The canvas starts 100 pixels up and the text is 100 high, so its top is at 200 and text
        // y is subtracted from there. Moving the point down by 100 gives the place it would have
        // without the letterbox, where nothing must be found.
        var inside = new Vector2(box.Center.X, 100 + 100 - box.Center.Y);
        Assert.Equal(0, t.LinkAt(inside, cam));
        Assert.Equal(0, t.LinkAt(inside, null)); // the canvas knows its camera
        Assert.Equal(-1, t.LinkAt(inside - new Vector2(0, 100), cam));
        Assert.Equal(new Rect(0, 100, 800, 800), ui.Canvas.PixelRect);
    }

    [Fact]
    public void Wrapping_truncation_and_preferred_height_follow_the_settings()
    {
        var ui = new UiFixture();
        var t = Rich(ui, "one two three four five six seven eight nine ten", 200, 100);
        float line = t.Layout.Lines[0].Height;
        // The preferred height is a whole number of lines in floating point, so the quotient is
        // rounded to keep a tiny error from losing one.
        int lines = (int)MathF.Round(t.PreferredHeight / line);
        Assert.True(lines >= 3);
        Assert.Equal(lines, t.Layout.Lines.Count); // overflow: all lines are shown
        t.Overflow = TextOverflowMode.Truncate;
        Assert.Equal((int)(100 / line), t.Layout.Lines.Count);
        t.WordWrapping = false;
        Assert.Single(t.Layout.Lines);
        Assert.Equal(line, t.PreferredHeight, 2);
    }
}

public class TextFieldTests
{
    private static TextField Field(UiFixture ui, out UiText display)
    {
        var o = ui.Box("Field", 0, 0, 300, 60);
        o.AddComponent<UiImage>();
        var textObj = ui.Add("Text", o.Rect);
        // The margins leave the text 300 - 10 - 10 = 280 wide, the width in which the caret must
        // stay when a long text scrolls.
        textObj.Rect!.Stretch(10, 5, 10, 5);
        display = textObj.AddComponent<UiText>();
        display.HorizontalOverflow = HorizontalOverflow.Overflow;
        display.Alignment = TextAlign.MiddleLeft;
        var placeholder = ui.Add("Placeholder", o.Rect).AddComponent<UiText>();
        placeholder.Text = "Sound key";
        var field = o.AddComponent<TextField>();
        field.TextDisplay = display;
        field.Placeholder = placeholder;
        return field;
    }

    private static void Type(UiFixture ui, string s)
    {
        // The characters are all queued before a single step, so the field receives the whole
        // string in one frame and reports it as one change.
        foreach (var c in s) ui.World.Input.AddChar(c);
        ui.World.Step();
    }

    private static void Tap(UiFixture ui, Key k)
    {
        ui.World.Input.TapKey(k);
        ui.World.Step();
    }

    [Fact]
    public void A_click_focuses_typing_inserts_at_the_caret_and_backspace_deletes()
    {
        var ui = new UiFixture(800, 800);
        var field = Field(ui, out var display);
        var changes = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        // Typed before the field has focus, so it must change neither the text nor the list of
        // changes.
        Type(ui, "ignored");
        Assert.Equal("", field.Text);

        ui.Click(new Vector2(100, 30));
        Assert.True(field.IsFocused);
        Type(ui, "bgm_lobby");
        Assert.Equal("bgm_lobby", field.Text);
        Assert.Equal("bgm_lobby", display.Text);
        Assert.False(field.Placeholder!.Enabled);

        Tap(ui, Key.Backspace);
        Tap(ui, Key.Backspace);
        Assert.Equal("bgm_lob", field.Text);
        // Home puts the caret at 0, so "x" goes in front and the caret moves to 1; Delete then
        // removes the "b" after the caret, not the "x" before it.
        Tap(ui, Key.Home);
        Type(ui, "x");
        Assert.Equal("xbgm_lob", field.Text);
        Assert.Equal(1, field.CaretPosition);
        Tap(ui, Key.Delete);
        Assert.Equal("xgm_lob", field.Text);
        // One entry for each frame that altered the text: the typed word counts once, and moving
        // the caret with Home adds nothing.
        Assert.Equal(["bgm_lobby", "bgm_lobb", "bgm_lob", "xbgm_lob", "xgm_lob"], changes);

        ui.World.Step(5);
        Assert.True(display._caret == 1);
    }

    [Fact]
    public void Holding_backspace_repeats_enter_submits_and_a_press_elsewhere_lets_go()
    {
        var ui = new UiFixture(800, 800);
        var field = Field(ui, out _);
        field.CharacterLimit = 5;
        string? submitted = null, ended = null;
        field.OnSubmit.AddListener(s => submitted = s);
        field.OnEndEdit.AddListener(s => ended = s);
        ui.Click(new Vector2(100, 30));
        Type(ui, "abcdefgh");
        Assert.Equal("abcde", field.Text);

        ui.World.Input.SetKey(Key.Backspace, true);
        ui.World.RunFor(0.6f);
        ui.World.Input.SetKey(Key.Backspace, false);
        ui.World.Step();
        // A single deletion would leave four of the five characters, so two or fewer shows that
        // the held key repeats. The range leaves room for the repeat timing, which is why the text
        // submitted below is compared with field.Text and not with a fixed string.
        Assert.InRange(field.Text.Length, 0, 2);

        Type(ui, "hi");
        Tap(ui, Key.Enter);
        Assert.Equal(field.Text, submitted);
        Assert.Equal(field.Text, ended);
        Assert.False(field.IsFocused);

        ui.Click(new Vector2(100, 30));
        Assert.True(field.IsFocused);
        // The field covers x 0 to 300 and y 0 to 60, so this press lands outside it.
        ui.Click(new Vector2(600, 600));
        Assert.False(field.IsFocused);
    }

    [Fact]
    public void A_long_text_scrolls_so_the_caret_stays_inside_the_field()
    {
        var ui = new UiFixture(800, 800);
        var field = Field(ui, out var display);
        ui.Click(new Vector2(100, 30));
        Type(ui, new string('W', 40));
        float width = display.Rect.Size.X;
        // CaretX is measured along the unscrolled text; subtracting the scroll gives the caret's
        // place in the visible area. The scroll must also be above 0, or the range check could
        // pass on a text that never overflowed.
        float caret = display.CaretX(field.CaretPosition) - display._scrollX;
        Assert.InRange(caret, 0, width);
        Assert.True(display._scrollX > 0);
    }
}
