/*
 * Drives the immediate-mode GUI in a headless world and checks its layout, input, drawing and
 * allocation. GuiFixture builds the world, a fake screen and one GuiProbe, whose OnGui runs the
 * drawing action a test hands in. That hook runs twice a frame, first to measure and then to place
 * and draw, so an action must make the same calls in both passes and read QuickGui.LastPlaced only
 * when not measuring. Tests feed the mouse and keys through the fixture, step the world, and read
 * the captured variables or the overlay's draw commands.
 */
using System.Numerics;
using Kite.Tests.UI;
using Kite;
using Kite.Testing;

namespace Kite.Tests.Gui;

/// <summary>Runs a drawing action in its GUI hook and counts the hook's runs.</summary>
internal sealed class GuiProbe : Component
{
    /// <summary>
    /// May stay null, in which case the hook only counts its runs.
    /// </summary>
    public Action? Draw;
    public int Runs;

    protected override void OnGui()
    {
        Runs++;
        Draw?.Invoke();
    }
}

/// <summary>A headless world with a screen of a chosen size, the test font as the UI default and one probe.</summary>
internal sealed class GuiFixture
{
    public readonly World World;
    public readonly FakeScreen Screen;
    public readonly GuiProbe Probe;

    /// <summary>
    /// The size is set before the world is built, so the world starts with the screen the test
    /// asked for. No frame has run when this returns, so a test can still set variables that its
    /// action captures.
    /// </summary>
    public GuiFixture(int width = 800, int height = 600, Action? draw = null)
    {
        var platform = TestPlatform.Headless();
        // Relies on the headless platform having a FakeScreen; another kind would throw here.
        Screen = (FakeScreen)platform.Screen;
        Screen.Width = width;
        Screen.Height = height;
        World = WorldDriving.NewWorld(platform: platform);
        UiSystem.For(World).DefaultFont = UiFixture.Latin;
        Probe = Objects.Spawn("Probe").AddComponent<GuiProbe>();
        Probe.Draw = draw;
    }

    /// <summary>A screen point given from the top left, as the GUI measures, in the input's bottom-left pixels.</summary>
    public Vector2 FromTop(float x, float y) => new(x, Screen.Height - y);

    /// <summary>Press and release at a point from the top left, one frame each.</summary>
    public void Click(float x, float y)
    {
        // The button is held over one frame and released in the next, as a press is answered on
        // release. The pointer stays at the point afterwards and goes on hovering there.
        World.Input.SetMousePosition(FromTop(x, y));
        World.Input.SetMouseButton(0, true);
        World.Step();
        World.Input.SetMouseButton(0, false);
        World.Step();
    }

    public void Type(string text)
    {
        // The whole text arrives within one frame.
        foreach (var c in text) World.Input.AddChar(c);
        World.Step();
    }

    public void Tap(Key key)
    {
        World.Input.TapKey(key);
        World.Step();
    }
}

[Collection(HeapCollection.Name)]
public class QuickGuiTests
{
    /// <summary>
    /// Sets only margin and padding, so nothing but the spacing under test and the sizes given at
    /// the call shape the layout.
    /// </summary>
    private static GuiLook Look(float margin, float padding = 0) => new("test") { Margin = new GuiEdges(margin), Padding = new GuiEdges(padding) };

    /// <summary>
    /// Records a rectangle in the placing pass only, so one step adds each element once. A group is
    /// recorded right after its Begin call and so comes before its children in the expected lists.
    /// </summary>
    private static void Placed(List<Rect> into)
    {
        if (!QuickGui.Measuring) into.Add(QuickGui.LastPlaced);
    }

    public static TheoryData<string> LayoutCases => new() { "row", "column", "nested", "tall" };

    [Theory]
    [MemberData(nameof(LayoutCases))]
    public void Groups_lay_out_to_exact_rectangles(string name)
    {
        var got = new List<Rect>();
        Rect[] expected;
        Action draw;
        var m5 = Look(5);
        var m2 = Look(2);
        switch (name)
        {
            case "row":
                // Padding plus margin at the edges, the larger facing margin between, the spare width to the one that grows.
                draw = () =>
                {
                    QuickGui.BeginRegion(new Rect(0, 0, 400, 300));
                    QuickGui.BeginRow(Look(0, 10)); Placed(got);
                    QuickGui.Text("", m5, Sizing.Width(50), Sizing.Height(20)); Placed(got);
                    QuickGui.Text("", m5, Sizing.Width(30), Sizing.Height(20)); Placed(got);
                    QuickGui.Text("", m5, Sizing.GrowWide(true), Sizing.Height(20)); Placed(got);
                    QuickGui.EndRow();
                    QuickGui.EndRegion();
                };
                // The first x is 10 + 5 = 15. The next ones are 15 + 50 + 5 = 70 and 70 + 30 + 5 =
                // 105. The last element runs to 400 - 15 = 385, which makes it 280 wide. The row's
                // height is 15 + 20 + 15 = 50.
                expected = [new(0, 0, 400, 50), new(15, 15, 50, 20), new(70, 15, 30, 20), new(105, 15, 280, 20)];
                break;
            case "column":
                // A padded region: children span its width (or stop at a maximum), a gap, and a filler that takes the rest.
                draw = () =>
                {
                    QuickGui.BeginRegion(new Rect(20, 30, 200, 300), Look(0, 4));
                    QuickGui.Text("", m2, Sizing.Height(40)); Placed(got);
                    QuickGui.Gap(10); Placed(got);
                    QuickGui.Text("", m2, Sizing.Height(30), Sizing.MaxWidth(100)); Placed(got);
                    QuickGui.Filler(); Placed(got);
                    QuickGui.Text("", m2, Sizing.Height(20)); Placed(got);
                    QuickGui.EndRegion();
                };
                // Padding 4 puts the content at x = 24, and margin 2 puts the texts at 26, with a
                // width of 200 - 8 - 4 = 188. The gap and the filler have no margin and get the
                // full 192. The last text must end at 330 - 4 - 2 = 324, so it starts at 304 and
                // the filler takes 122 to 302.
                expected = [new(26, 36, 188, 40), new(24, 78, 192, 10), new(26, 90, 100, 30), new(24, 122, 192, 180), new(26, 304, 188, 20)];
                break;
            case "nested":
                // A column in a row spans the row's height; a look's fixed size holds; the growing element takes the rest.
                var fixedLook = new GuiLook("fixed") { FixedWidth = 40, FixedHeight = 30 };
                var growLook = new GuiLook("grow") { GrowWide = true };
                draw = () =>
                {
                    QuickGui.BeginRegion(new Rect(0, 0, 300, 200));
                    QuickGui.BeginRow(Sizing.Height(100)); Placed(got);
                    QuickGui.BeginColumn(Look(0, 5)); Placed(got);
                    QuickGui.Text("", fixedLook); Placed(got);
                    QuickGui.EndColumn();
                    QuickGui.Text("", growLook); Placed(got);
                    QuickGui.EndRow();
                    QuickGui.EndRegion();
                };
                // The column is as wide as its fixed child plus padding, 40 + 2 * 5 = 50, which
                // leaves 300 - 50 = 250 for the growing text.
                expected = [new(0, 0, 300, 100), new(0, 0, 50, 100), new(5, 5, 40, 30), new(50, 0, 250, 100)];
                break;
            default:
                // Two elements that grow tall share a column's spare height equally; a fixed one keeps its own.
                var tall = new GuiLook("tall") { GrowTall = true };
                draw = () =>
                {
                    QuickGui.BeginRegion(new Rect(0, 0, 100, 300));
                    QuickGui.Text("", tall); Placed(got);
                    QuickGui.Text("", tall, Sizing.MaxHeight(50)); Placed(got);
                    QuickGui.Text("", Look(0), Sizing.Height(60)); Placed(got);
                    QuickGui.Text("", tall); Placed(got);
                    QuickGui.EndRegion();
                };
                // The element capped at 50 gives its surplus back to the others: 300 - 50 - 60 =
                // 190, or 95 for each of the two without a cap.
                expected = [new(0, 0, 100, 95), new(0, 95, 100, 50), new(0, 145, 100, 60), new(0, 205, 100, 95)];
                break;
        }
        var gui = new GuiFixture(draw: draw);
        gui.World.Step();
        Assert.Equal(expected, got);
    }

    [Fact]
    public void Text_takes_its_measured_size_and_wraps_at_the_width_it_gets()
    {
        var got = new List<Rect>();
        var wrap = new GuiLook("wrap") { Padding = new GuiEdges(3), Wrap = true, FontSize = 20 };
        var one = new GuiLook("one") { Padding = new GuiEdges(3), FontSize = 20 };
        var gui = new GuiFixture(draw: () =>
        {
            QuickGui.BeginRegion(new Rect(0, 0, 120, 400));
            // In a row the text keeps its own measured width. The second text is a direct child of
            // the region and so gets the full 120 to wrap in.
            QuickGui.BeginRow();
            QuickGui.Text("Hi 안녕", one); Placed(got);
            QuickGui.EndRow();
            QuickGui.Text("A longer line that has to wrap", wrap); Placed(got);
            QuickGui.EndRegion();
        });
        gui.World.Step();
        // LineHeight is per unit of font size, so it is multiplied by the 20 both looks use. The 6
        // added below is the padding at top and bottom.
        float line = UiFixture.Latin.LineHeight * 20;
        Assert.Equal(line + 6, got[0].Height, 3);
        Assert.InRange(got[0].Width, 40, 120);
        Assert.Equal(120, got[1].Width);
        Assert.True(got[1].Height > 2 * line + 6 - 0.01f, $"wrapped height {got[1].Height}");
    }

    [Fact]
    public void The_hook_runs_twice_a_frame_and_a_button_answers_once_per_press()
    {
        int presses = 0;
        var gui = new GuiFixture(draw: () =>
        {
            QuickGui.BeginRegion(new Rect(100, 100, 200, 200));
            // Counts without asking which pass is running, so a button that answered in both
            // passes would show up as two presses.
            if (QuickGui.Pressed("Press me", Sizing.Height(40))) presses++;
            QuickGui.EndRegion();
        });
        gui.World.Step(3);
        Assert.Equal(6, gui.Probe.Runs);

        gui.Click(150, 120);
        // Idle frames after the click show that the answer is not repeated.
        gui.World.Step(5);
        Assert.Equal(1, presses);

        // A press that leaves the button before the release does nothing; so does a press elsewhere.
        gui.World.Input.SetMousePosition(gui.FromTop(150, 120));
        gui.World.Input.SetMouseButton(0, true);
        gui.World.Step();
        gui.World.Input.SetMousePosition(gui.FromTop(500, 500));
        gui.World.Step();
        gui.World.Input.SetMouseButton(0, false);
        gui.World.Step();
        gui.Click(500, 500);
        Assert.Equal(1, presses);

        // A click shorter than a frame counts too.
        gui.World.Input.SetMousePosition(gui.FromTop(150, 120));
        gui.World.Input.ClickMouseButton(0);
        gui.World.Step();
        Assert.Equal(2, presses);
    }

    [Fact]
    public void The_transform_scales_drawing_and_a_click_at_the_scaled_place_presses_the_button()
    {
        int presses = 0;
        var plain = new GuiLook("plain") { Idle = { BackgroundColor = Color.Red } };
        var gui = new GuiFixture(draw: () =>
        {
            // A GUI coordinate v lands at 2v + 2 on the screen. The button from (10, 10) to (110,
            // 50) is therefore drawn from (22, 22) to (222, 102).
            QuickGui.ToScreen = Matrix4x4.CreateScale(2f) * Matrix4x4.CreateTranslation(2f, 2f, 0);
            QuickGui.BeginRegion(new Rect(10, 10, 100, 200));
            if (QuickGui.Pressed("", plain, Sizing.Height(40))) presses++;
            QuickGui.EndRegion();
        });
        gui.World.Step();
        var quad = gui.World.Overlay.Commands.ToArray().First(c => c.Kind == DrawCommandKind.Quad && c.Color == Color.Red);
        Assert.Equal(new Vector2(22, 22), quad.P0);
        Assert.Equal(new Vector2(222, 102), quad.P2);

        // The inverse takes this point to (6.5, 6.5), outside the region that starts at 10.
        gui.Click(15, 15); // where the button would be without the transform
        Assert.Equal(0, presses);
        gui.Click(200, 90); // GUI (99, 44): inside once unscaled
        Assert.Equal(1, presses);
    }

    [Fact]
    public void A_text_field_takes_typing_up_to_its_maximum_length_and_lets_go_on_enter_or_a_press_elsewhere()
    {
        string text = "";
        Rect placed = default;
        var gui = new GuiFixture(draw: () =>
        {
            QuickGui.BeginRegion(new Rect(0, 0, 300, 200));
            // The field does not keep the text for the caller: each call takes the current text
            // and returns the edited one, which has to be passed in again next time.
            text = QuickGui.Entry(text, 8, Sizing.Height(30), Sizing.MaxWidth(180));
            if (!QuickGui.Measuring) placed = QuickGui.LastPlaced;
            QuickGui.EndRegion();
        });
        gui.World.Step();
        Assert.Equal(180, placed.Width); // it would span the region's 292 units
        gui.Type("abc");
        Assert.Equal("", text); // not focused yet

        gui.Click(100, 15);
        // Twelve characters arrive at once, and those past the limit of 8 are dropped.
        gui.Type("abcdefghijkl");
        Assert.Equal("abcdefgh", text);
        // Backspace removes the h and Left puts the caret before the g, which is where the X goes
        // in.
        gui.Tap(Key.Backspace);
        gui.Tap(Key.Left);
        gui.Type("X");
        Assert.Equal("abcdefXg", text);
        gui.Tap(Key.Home);
        gui.Tap(Key.Delete);
        Assert.Equal("bcdefXg", text);

        // Typing after this must have no effect, which shows that Enter took the focus away.
        gui.Tap(Key.Enter);
        gui.Type("zz");
        Assert.Equal("bcdefXg", text);

        gui.Click(100, 15);
        gui.Click(100, 150); // below the field
        gui.Type("zz");
        Assert.Equal("bcdefXg", text);
    }

    [Fact]
    public void A_scroll_view_scrolls_by_wheel_drag_and_bar_within_its_content_and_a_drag_presses_nothing()
    {
        var scroll = Vector2.Zero;
        int presses = 0;
        Rect view = default, first = default;
        var gui = new GuiFixture(draw: () =>
        {
            QuickGui.BeginRegion(new Rect(0, 0, 400, 400));
            // The caller owns the offset: the value returned in one call goes into the next one,
            // so wheel, drag and bar all act through this variable.
            scroll = QuickGui.BeginScroller(scroll, Sizing.Width(200), Sizing.Height(100));
            if (!QuickGui.Measuring) view = QuickGui.LastPlaced;
            for (int i = 0; i < 10; i++)
            {
                if (QuickGui.Pressed("", Look(0), Sizing.Height(30))) presses++;
                if (i == 0 && !QuickGui.Measuring) first = QuickGui.LastPlaced;
            }
            QuickGui.EndScroller();
            QuickGui.EndRegion();
        });
        gui.World.Step();
        Assert.Equal(new Rect(0, 0, 200, 100), view);
        float barWidth = GuiTheme.Standard.ScrollBarSize;
        // The ten buttons make 300 units of content in a view of 100.
        Assert.Equal(200 - barWidth, first.Width); // the content is taller: a bar takes its room

        gui.World.Input.SetMousePosition(gui.FromTop(50, 50));
        gui.World.Input.AddScroll(new Vector2(0, -1));
        gui.World.Step();
        // The first step changes the offset; the second lays the content out with it, so the first
        // button's new place can be read.
        gui.World.Step();
        Assert.Equal(40, scroll.Y);
        Assert.Equal(-40, first.Y);
        gui.World.Input.AddScroll(new Vector2(0, -100));
        gui.World.Step();
        // A hundred notches would ask for far more, but the offset stops where the content ends:
        // 300 - 100 = 200.
        Assert.Equal(200, scroll.Y); // 300 of content in a view of 100

        // Dragging down by 60 pixels moves the content down by 60, and the button under the press stays unpressed.
        gui.World.Input.SetMouseButton(0, true);
        gui.World.Step();
        // The first round repeats the point of the press, so the six moves after it add up to the
        // 60 pixels.
        for (int y = 50; y <= 110; y += 10)
        {
            gui.World.Input.SetMousePosition(gui.FromTop(50, y));
            gui.World.Step();
        }
        gui.World.Input.SetMouseButton(0, false);
        gui.World.Step();
        // 200 - 60 = 140.
        Assert.Equal(140, scroll.Y);
        Assert.Equal(0, presses);

        // A press on the bar's track above the thumb moves a page up.
        gui.Click(200 - barWidth / 2, 2);
        // A page is the view's height: 140 - 100 = 40.
        Assert.Equal(40, scroll.Y);
        // The same kind of press without a move must still reach a button, so scrolling has not
        // swallowed ordinary clicks.
        gui.Click(50, 50);
        Assert.Equal(1, presses);
    }

    [Fact]
    public void Looks_copy_deeply_and_a_changed_copy_draws_its_own_text_colour()
    {
        WorldDriving.NewWorld(); // the standard theme is a world's
        var theme = new GuiTheme(GuiTheme.Standard, "Copy");
        var red = theme.Label.Copy("red");
        red.Idle.TextColor = Color.Red;
        // The colour was set on the copy's Idle state. Had Copy shared that nested object, the
        // theme's own label would have turned red too.
        Assert.Null(theme.Label.Idle.TextColor);
        // The lookup ignores case.
        Assert.Same(theme.Box, theme.Find("BOX"));
        // Copying a look does not list it in a theme; Find returns it only once it has been added.
        Assert.Null(theme.Find("red"));
        Assert.Same(red, theme.Add(red).Find("red"));
        Assert.NotSame(GuiTheme.Standard.Button, theme.Button);

        var gui = new GuiFixture(draw: () =>
        {
            QuickGui.Theme = theme;
            QuickGui.Text("Hi", red);
            QuickGui.Text("Ho");
        });
        gui.World.Step();
        // Letters are quads with a texture, and the test for one leaves out plain coloured quads.
        // "Hi" and "Ho" give two each.
        var glyphs = gui.World.Overlay.Commands.ToArray().Where(c => c.Kind == DrawCommandKind.Quad && c.Texture is not null).ToArray();
        Assert.Equal(4, glyphs.Length);
        // The second label sets no colour of its own, so its letters take the theme's text colour.
        Assert.Equal([Color.Red, Color.Red, theme.TextColor, theme.TextColor], glyphs.Select(g => g.Color));
    }

    [Fact]
    public void Korean_Japanese_and_Latin_captions_draw_every_glyph()
    {
        var gui = new GuiFixture(draw: () => QuickGui.Pressed("Go 가나다 あいう"));
        using var log = new LogCapture();
        gui.World.Step();
        // The name test keeps other textured quads out of the count. The caption has 2 + 3 + 3 = 8
        // letters, and spaces draw nothing.
        int glyphs = gui.World.Overlay.Commands.ToArray().Count(c => c.Kind == DrawCommandKind.Quad && c.Texture is not null && c.Texture.Name.StartsWith("Glyph"));
        Assert.Equal(8, glyphs);
        Assert.DoesNotContain(log.Texts(LogLevel.Warning), l => l.Contains("no glyph"));
    }

    [Fact]
    public void A_hook_that_changes_its_calls_between_passes_draws_what_still_matches_and_unbalanced_groups_are_closed()
    {
        using var log = new LogCapture();
        bool extra = false;
        int presses = 0;
        var gui = new GuiFixture(draw: () =>
        {
            QuickGui.BeginRegion(new Rect(0, 0, 300, 300));
            // extra flips in the middle of a pass, so from there on the hook makes one call more
            // than it did before.
            if (QuickGui.Pressed("Add", Sizing.Height(40))) { presses++; extra = true; }
            if (extra) QuickGui.Text("Added");
            QuickGui.BeginRow(); // never closed
        });
        gui.Click(50, 20);
        gui.World.Step(2);
        Assert.Equal(1, presses);
        // The row is left open in each pass of the four frames, yet the warning may come only
        // once.
        Assert.Single(log.Texts(LogLevel.Warning), l => l.Contains("left a group open"));
        int glyphs = gui.World.Overlay.Commands.ToArray().Count(c => c.Kind == DrawCommandKind.Quad && c.Texture is not null && c.Texture.Name.StartsWith("Glyph"));
        // The overlay holds the latest frame alone, in which both texts have to be complete.
        Assert.Equal("Add".Length + "Added".Length, glyphs);
    }

    [Fact]
    public void Calls_outside_a_gui_hook_draw_nothing_and_say_so_once()
    {
        using var log = new LogCapture();
        var gui = new GuiFixture();
        // Called from the test itself, with no hook running. Each call falls back to a harmless
        // answer: not pressed, and the text as it was given. The two calls together may log one
        // warning.
        Assert.False(QuickGui.Pressed("Nope"));
        Assert.Equal("kept", QuickGui.Entry("kept"));
        gui.World.Step();
        Assert.Equal(0, gui.World.Overlay.Count);
        Assert.Single(log.Texts(LogLevel.Warning), l => l.Contains("outside a GUI hook"));
    }

    [Fact]
    public void A_steady_gui_frame_allocates_nothing_and_lays_no_text_out_again()
    {
        string field = "typed 안녕";
        bool on = true;
        var scroll = Vector2.Zero;
        var captions = new string[30];
        // Built once up front, since joining strings inside the hook would allocate in each frame
        // and spoil the measurement.
        for (int i = 0; i < captions.Length; i++) captions[i] = "Row " + i + " あいう 가나";
        // The window look belongs to the fixture's world, so it can be filled in only after the
        // fixture exists. The action reads the variable when it runs, which is after that.
        GuiLook? window = null;
        var gui = new GuiFixture(450, 800, () =>
        {
            QuickGui.ToScreen = Matrix4x4.CreateScale(0.6f) * Matrix4x4.CreateTranslation(0.6f, 0.6f, 0);
            QuickGui.BeginRegion(new Rect(0, 0, 750, 1300), window, "Steady");
            QuickGui.BeginRow(QuickGui.Theme.Box);
            QuickGui.Text("Input", Sizing.Width(200));
            field = QuickGui.Entry(field, 20);
            QuickGui.Pressed("CLOSE");
            QuickGui.EndRow();
            on = QuickGui.Switch(on, "Switch");
            scroll = QuickGui.BeginScroller(scroll, QuickGui.Theme.Box, Sizing.Width(720), Sizing.Height(600));
            for (int i = 0; i < captions.Length; i++) QuickGui.Pressed(captions[i]);
            QuickGui.EndScroller();
            QuickGui.EndRegion();
        });
        window = GuiTheme.StandardOf(gui.World).Window;
        // The pointer rests over the GUI, so hovering is part of the measured frames.
        gui.World.Input.SetMousePosition(gui.FromTop(200, 400));
        // Lets caches and buffers fill and first-use work finish before anything is measured.
        gui.World.Step(120);
        // Read before the allocation counter, so that this lookup is not part of the measured
        // stretch.
        long layouts = UiSystem.For(gui.World).TextLayouts;
        long before = GC.GetAllocatedBytesForCurrentThread();
        gui.World.Step(120);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.Equal(layouts, UiSystem.For(gui.World).TextLayouts);
        // Guards against an empty success: a GUI that drew nothing would allocate nothing either.
        Assert.True(gui.World.Overlay.Count > 200, $"{gui.World.Overlay.Count} commands");
    }
}
