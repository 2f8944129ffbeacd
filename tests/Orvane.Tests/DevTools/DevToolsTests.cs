/*
 * Drives the developer tools in a headless world: the button panel with its message list and input
 * line, the log overlay, the camera presets, the demo panel and the frame time display.
 * PanelFixture builds the screen, camera and canvas, and puts panels into the scene; ProbeEgg is a
 * panel that notes where its buttons landed and which were pressed. A test opens the panel, steps
 * the world so that it is drawn, and then clicks at GUI points that the fixture turns into mouse
 * positions through the panel's matrix. What was drawn is read from the overlay commands after a
 * step, so a change of state needs another step before it can be seen there.
 */
using System.Numerics;
using Orvane.EasterEgg;
using Orvane.Utility;
using Twinklo.Content;
using Kite;
using Kite.Testing;

namespace Orvane.Tests.DevTools;

using EasterEgg = global::Orvane.EasterEgg.EasterEgg;

/// <summary>A panel whose buttons record their presses and places.</summary>
public sealed class ProbeEgg : EasterEgg
{
    /// <summary>
    /// In GUI units and in the order of drawing: 0 is "One", 1 is "Field", 2 is "Bare". The list is
    /// empty until the open panel has been drawn once.
    /// </summary>
    public readonly List<Rect> Buttons = new();
    public readonly List<string> Pressed = new();

    protected override void SetEasterEggButtons()
    {
        // The method also runs for a measuring pass, in which controls have no final place yet.
        // Clearing only outside it leaves the list with the three rectangles of the latest real
        // pass.
        if (!QuickGui.Measuring) Buttons.Clear();
        AddButton("One", () => Pressed.Add("One"));
        Place();
        AddTextFieldButton("Field", line => Pressed.Add("Field:" + line));
        Place();
        AddTextFieldButton("Bare", null);
        Place();
    }

    private void Place()
    {
        // LastPlaced knows only the latest control, so Place has to follow each button directly.
        if (!QuickGui.Measuring) Buttons.Add(QuickGui.LastPlaced);
    }

    public void Message(string text, MsgType type) => AddMessage(text, type);
}

/// <summary>A headless world with the shipped fonts, a main camera, a canvas (or none) and a screen of a chosen size.</summary>
internal sealed class PanelFixture
{
    public readonly World World;
    public readonly FakeScreen Screen;
    public readonly Camera Camera;
    public readonly SceneObject? Canvas;

    public PanelFixture(int width = 450, int height = 800, bool canvas = true)
    {
        var platform = TestPlatform.Headless();
        Screen = (FakeScreen)platform.Screen;
        // The size is set before the world is made, so nothing in it starts out with another
        // screen size.
        Screen.Width = width;
        Screen.Height = height;
        World = WorldDriving.NewWorld(resourceFolder: TwinkloContent.ResourceFolder, platform: platform);
        UiAssets.Register(World);
        var cam = Objects.Spawn("Main Camera");
        cam.Tag = Camera.MainTag;
        // The panel takes its scale and area from this camera's viewport, which one of the tests
        // below changes.
        Camera = cam.AddComponent<Camera>();
        if (canvas)
        {
            Canvas = World.Scenes.Active.Add(SceneObject.CreateUi("Canvas"));
            Canvas.AddComponent<Canvas>();
            Canvas.AddComponent<CanvasScaler>();
        }
    }

    /// <summary>An opener button in the canvas's top-right corner (or at the root without a canvas).</summary>
    public UiButton Opener()
    {
        var o = SceneObject.CreateUi("Opener");
        if (Canvas is not null) o.Transform.SetParent(Canvas.Transform, false);
        else World.Scenes.Active.Add(o);
        o.Rect!.Place(new Vector2(1, 1), new Vector2(150, 150));
        // An opaque colour, so that a test can tell from the alpha whether the panel has made its
        // opener invisible.
        o.AddComponent<UiImage>().Color = Color.Hex("#FFC93C");
        return o.AddComponent<UiButton>();
    }

    /// <summary>A panel authored first and then put in the scene, as a scene builder does.</summary>
    public T Panel<T>(UiButton? opener = null, GuiTheme? skin = null) where T : EasterEgg
    {
        var o = Canvas is not null ? SceneObject.CreateUi("Panel") : new SceneObject("Panel");
        var panel = o.AddComponent<T>();
        panel.customSkin = skin ?? DevToolsSkin.Skin;
        panel.easterButton = opener;
        // Entering the scene starts the panel, and its start-up uses the skin and the opener. Both
        // therefore have to be assigned before this line, while the object is still outside.
        if (Canvas is not null) o.Transform.SetParent(Canvas.Transform, false);
        else World.Scenes.Active.Add(o);
        return panel;
    }

    /// <summary>A press and release at a GUI point of a panel, through its transform.</summary>
    public void ClickGui(EasterEgg panel, Vector2 gui)
    {
        // The matrix leads to pixels counted from the top, but the mouse counts from the bottom,
        // hence the subtraction. On the 450 by 800 screen the scale is 0.6 with an offset of 0.6,
        // so GUI (100, 100) is pixel (60.6, 60.6) and mouse y is 739.4.
        var px = Vector2.Transform(gui, panel.GuiMatrix);
        World.Input.SetMousePosition(new Vector2(px.X, Screen.Height - px.Y));
        // Press and release fall into separate frames, as a button needs to see both. A click
        // therefore costs two steps, and the panel is drawn again in each.
        World.Input.SetMouseButton(0, true);
        World.Step();
        World.Input.SetMouseButton(0, false);
        World.Step();
    }

    public void ClickCentre(EasterEgg panel, Rect gui) => ClickGui(panel, gui.Center);

    public void Type(string text)
    {
        // All characters arrive in one frame and go to the field that has the focus, so a test
        // clicks the input line first.
        foreach (var c in text) World.Input.AddChar(c);
        World.Step();
    }

    /// <summary>
    /// Picks the quads that show letters, by the name of their texture, in exactly the given
    /// colour. A space draws none, so the number is that of the visible characters.
    /// </summary>
    public DrawCommand[] GlyphQuads(Color color) =>
        World.Overlay.Commands.ToArray().Where(c => c.Kind == DrawCommandKind.Quad && c.Texture is not null && c.Texture.Name.StartsWith("Glyph") && c.Color == color).ToArray();
}

public class DeveloperPanelTests
{
    [Fact]
    public void A_1500_pixel_screen_scales_by_2_and_the_panel_draws_1500_wide_from_2_pixels_inside_the_corner()
    {
        var f = new PanelFixture(1500, 2668, canvas: false);
        var panel = f.Panel<ProbeEgg>();
        // 1500 / 750 gives the scale 2, and the offset is one scaled unit: GUI x 0 lands on 0 * 2
        // + 2 = 2 and 750 on 750 * 2 + 2 = 1502.
        Assert.Equal(new Vector2(2, 2), Vector2.Transform(Vector2.Zero, panel.GuiMatrix));
        Assert.Equal(new Vector2(1502, 2), Vector2.Transform(new Vector2(750, 0), panel.GuiMatrix));
        Assert.Equal(new Rect(0, 0, 750, 1334), panel.GuiArea);
        // The area is in GUI units, 2668 / 2 = 1334 high, and the scroll view gets what 480 units
        // leave of it, here 854.
        Assert.Equal(1334 - 480, panel.ScrollViewHeight);

        // Without a canvas there is no touch lock, and opening and closing work all the same.
        panel.ShowEasterEggButton();
        f.World.Step();
        Assert.True(panel.IsOpen);
        Assert.Null(panel.TouchLock);
        var quads = f.World.Overlay.Commands.ToArray().Where(c => c.Kind == DrawCommandKind.Quad).ToArray();
        Assert.Equal(2, quads.Min(q => q.P0.X), 3);
        Assert.Equal(2, quads.Min(q => q.P0.Y), 3);
        Assert.Equal(1502, quads.Max(q => q.P2.X), 3);
        panel.HideEasterEggButton();
        f.World.Step();
        Assert.False(panel.IsOpen);
        // A closed panel adds no commands at all, so the overlay is empty after the next frame.
        Assert.Equal(0, f.World.Overlay.Count);
    }

    [Fact]
    public void The_layout_follows_the_camera_viewport_and_not_a_change_of_screen_size_alone()
    {
        var f = new PanelFixture(450, 800);
        f.Camera.Viewport = new Rect(0.1f, 0.2f, 0.8f, 0.6f);
        var panel = f.Panel<ProbeEgg>();
        // Only the width of the viewport sets the scale: 0.8 * 450 = 360 pixels over 750 units is
        // 0.48.
        float s = 0.8f * 450 / 750;
        Assert.Equal(new Vector2(s, s), Vector2.Transform(Vector2.Zero, panel.GuiMatrix));
        Assert.Equal(0.1f * 450 / s, panel.GuiArea.X, 3);
        // The viewport counts from the bottom and the GUI from the top. The upper edge is at 0.2 +
        // 0.6 = 0.8 of the height, so 800 - 640 = 160 pixels lie above it, or about 333 units at a
        // scale of 0.48.
        Assert.Equal((800 - 0.8f * 800) / s, panel.GuiArea.Y, 3);
        Assert.Equal(0.6f * 800 / s, panel.GuiArea.Height, 3);
        var before = panel.GuiMatrix;

        f.Screen.Width = 900;
        f.Screen.Height = 1600;
        // The new screen size is not picked up while the viewport stays the same. Once that
        // changes, the current size counts: 900 / 750 = 1.2.
        panel.SetGUIArea();
        Assert.Equal(before, panel.GuiMatrix);
        f.Camera.Viewport = new Rect(0, 0, 1, 1);
        panel.SetGUIArea();
        Assert.Equal(new Vector2(1.2f, 1.2f), Vector2.Transform(Vector2.Zero, panel.GuiMatrix));
    }

    [Fact]
    public void The_opener_opens_the_panel_behind_a_touch_lock_and_close_brings_it_back()
    {
        var f = new PanelFixture();
        var opener = f.Opener();
        var panel = f.Panel<ProbeEgg>(opener);
        f.World.Step();
        Assert.Equal(0f, opener.GetComponent<UiImage>()!.Color.A);
        Assert.Equal(1, opener.OnClick.ListenerCount);
        // The touch lock is made along with the panel but stays off until it opens, or it would
        // block the game beneath.
        Assert.False(panel.TouchLock!.Enabled);
        Assert.Same(f.Canvas!.Transform, panel.TouchLock.Transform.Parent);

        // A tap on the invisible corner opens it.
        f.World.Input.SetMousePosition(new Vector2(440, 790));
        f.World.Input.ClickMouseButton(0);
        f.World.Step();
        Assert.True(panel.IsOpen);
        Assert.False(opener.SceneObject.ActiveSelf);
        Assert.True(panel.TouchLock.Enabled);

        // "CLOSE" sits at the right end of the first row.
        var closeGui = new Vector2(panel.GuiArea.XMax - 40, panel.GuiArea.Y + 30);
        f.ClickGui(panel, closeGui);
        // Closing undoes all three effects of opening: the panel, the hidden opener and the touch
        // lock.
        Assert.False(panel.IsOpen);
        Assert.True(opener.SceneObject.ActiveSelf);
        Assert.False(panel.TouchLock.Enabled);
    }

    [Fact]
    public void An_opener_with_an_authored_listener_gets_none_of_ours_and_keeps_its_look_when_asked()
    {
        var f = new PanelFixture();
        var opener = f.Opener();
        var target = f.Canvas!.AddComponent<DebugLogDemo>();
        // The listener has to be there before the panel enters the scene, because the panel
        // decides then whether to add its own.
        opener.OnClick.AddPersistent(target, nameof(DebugLogDemo.AddLogLine));
        var o = SceneObject.CreateUi("Panel");
        var panel = o.AddComponent<ProbeEgg>();
        panel.easterButton = opener;
        // Set before the object enters the scene for the same reason, which is why this panel is
        // built by hand and not by the fixture's Panel method.
        panel.onAwakeHideButton = false;
        o.Transform.SetParent(f.Canvas.Transform, false);

        // ListenerCount leaves out listeners stored with the object, so 0 means that the panel has
        // added none beside the authored one.
        Assert.Equal(0, opener.OnClick.ListenerCount);
        Assert.Equal(1f, opener.GetComponent<UiImage>()!.Color.A);
        opener.Press();
        f.World.Step();
        Assert.False(panel.IsOpen);
        // The one log line comes from the authored listener; it proves that the press arrived and
        // that only the opening was left out.
        Assert.Single(Singleton<DebugLogSystem>.Instance!.logs);
    }

    [Fact]
    public void A_51st_message_drops_the_oldest_and_the_newest_shows_on_top()
    {
        var f = new PanelFixture();
        var panel = f.Panel<ProbeEgg>();
        for (int i = 1; i <= 51; i++) panel.Message("Message " + i, MsgType.Normal);
        Assert.Equal(EasterEgg.MAX_MSG_COUNT, panel.Messages.Count);
        // The list runs from oldest to newest and drops from the front once it is full, so after
        // 51 messages index 0 holds the second.
        Assert.Equal("Message 2", panel.Messages[0].text);
        Assert.Equal("Message 51", panel.Messages[^1].text);

        panel.Message("warn", MsgType.Warning);
        panel.Message("boom", MsgType.Error);
        panel.ShowEasterEggButton();
        f.World.Step();
        var red = f.GlyphQuads(panel.errorMsgColor);
        var yellow = f.GlyphQuads(panel.warningMsgColor);
        // "boom" and "warn" have four letters each and so four quads, told apart by the colour of
        // their kind.
        Assert.Equal(4, red.Length);
        Assert.Equal(4, yellow.Length);
        // Overlay y grows downwards, so a smaller value is higher up: the panel draws the list
        // from its end.
        Assert.True(red.Max(q => q.P2.Y) < yellow.Min(q => q.P0.Y), "the error, added last, is above the warning");
    }

    [Fact]
    public void A_text_field_button_hands_over_the_input_line_and_empties_it_also_without_an_action()
    {
        var f = new PanelFixture();
        var panel = f.Panel<ProbeEgg>();
        panel.ShowEasterEggButton();
        f.World.Step();
        // A point in the input row, 30 units below the top edge. Clicking it gives the line the
        // focus, without which the typed text would go nowhere.
        var field = new Vector2(450, panel.GuiArea.Y + 30);

        f.ClickGui(panel, field);
        f.Type("hello");
        Assert.Equal("hello", panel.InputLine);
        f.ClickCentre(panel, panel.Buttons[1]);
        Assert.Equal(["Field:hello"], panel.Pressed);
        // The line is emptied after the action has received it, so the next button starts from an
        // empty text.
        Assert.Equal("", panel.InputLine);

        f.ClickGui(panel, field);
        f.Type("gone");
        f.ClickCentre(panel, panel.Buttons[2]);
        // The button without an action still empties the line, and the panel goes on working, as
        // the next press shows.
        Assert.Equal("", panel.InputLine);
        f.ClickCentre(panel, panel.Buttons[0]);
        Assert.Equal(["Field:hello", "One"], panel.Pressed);
    }

    [Fact]
    public void Opening_hides_the_log_overlay_and_ShowDebugLog_closes_the_panel_and_shows_it()
    {
        var f = new PanelFixture();
        var panel = f.Panel<ProbeEgg>();
        var log = Singleton<DebugLogSystem>.Instance!;
        // The log overlay has no skin of its own here and gets the one of the panel that brought
        // it up.
        Assert.Same(panel.customSkin, log.customSkin);
        Assert.False(log.showDebugLog);

        // Despite its name the call toggles: the overlay was off, so this turns it on.
        log.HideDebugLog();
        Assert.True(log.showDebugLog);
        panel.ShowEasterEggButton();
        Assert.False(log.showDebugLog);
        panel.ShowDebugLog();
        Assert.True(log.showDebugLog);
        Assert.False(panel.IsOpen);
    }

    [Fact]
    public void The_log_overlay_lists_every_line_newest_on_top_and_its_close_hides_it()
    {
        var f = new PanelFixture();
        var panel = f.Panel<ProbeEgg>();
        var log = Singleton<DebugLogSystem>.Instance!;
        for (int i = 0; i < 120; i++) log.AddLog("Line " + i);
        // All 120 lines are kept; the limit on the panel's message list does not apply to the log.
        Assert.Equal(120, log.logs.Count);
        var skin = new GuiTheme(DevToolsSkin.Skin, "Marked");
        // A colour of their own lets GlyphQuads find the log lines among everything else that is
        // drawn.
        skin.Label.Idle.TextColor = Color.Green;
        log.customSkin = skin;
        log.showDebugLog = true;
        f.World.Step();
        // The first label drawn, at the top, is the newest line: "Line 119", seven glyphs.
        var green = f.GlyphQuads(Color.Green);
        float top = green.Min(q => q.P0.Y);
        // Letters of one line have slightly different tops, so whatever starts within 12 pixels of
        // the highest quad is counted as the first line.
        Assert.Equal(7, green.Count(q => MathF.Abs(q.P0.Y - top) < 12));

        f.ClickGui(panel, new Vector2(60, panel.GuiArea.Y + 30));
        Assert.False(log.showDebugLog);
        log.HideDebugLog();
        Assert.True(log.showDebugLog);
    }

    [Fact]
    public void Camera_presets_set_the_target_height_and_the_follow_offset_and_a_missing_entry_does_nothing()
    {
        var f = new PanelFixture();
        var target = Objects.Spawn("Camera Target").Transform;
        var follow = Objects.Spawn("Follow Camera").AddComponent<FollowCamera>();
        // Starts from an offset that no preset has, so a later match can only come from the
        // button.
        follow.Body.FollowOffset = new Vector3(9, 9, 9);
        var o = SceneObject.CreateUi("Panel");
        var panel = o.AddComponent<EasterEggCustom>();
        panel.customSkin = DevToolsSkin.Skin;
        panel.tmPlayerCameraTarget = target;
        panel.m_virCamera = follow;
        // Both lists are read with the number in the button's name. They hold two entries each, so
        // "Camera_2" points past the end of both.
        panel.listCameraTargetY.AddRange([1.5f, 2.5f]);
        panel.listCineCameraSet.AddRange([new Vector3(0, 3, -6), new Vector3(0, 5, -9)]);
        o.Transform.SetParent(f.Canvas!.Transform, false);

        f.World.Step();
        Assert.False(o.ActiveSelf); // its on start puts it away
        o.SetActive(true);
        panel.ShowEasterEggButton();
        f.World.Step();

        // The five buttons follow one another from the top of the button column.
        var column = ButtonColumnTop(f, panel);
        float pitch = ButtonPitch(f, panel);
        // Buttons are one pitch apart, so a half added to the index hits the middle: 2.5 is the
        // third button. "Camera_0" is the second one in the column.
        f.ClickGui(panel, new Vector2(360, column + pitch * 2.5f)); // "Camera_1"
        Assert.Equal(new Vector3(0, 2.5f, 0), target.LocalPosition);
        Assert.Equal(new Vector3(0, 5, -9), follow.Body.FollowOffset);
        f.ClickGui(panel, new Vector2(360, column + pitch * 3.5f)); // "Camera_2": no third entry
        Assert.Equal(new Vector3(0, 2.5f, 0), target.LocalPosition);
        Assert.Equal(new Vector3(0, 5, -9), follow.Body.FollowOffset);
        f.ClickGui(panel, new Vector2(360, column + pitch * 1.5f)); // "Camera_0"
        Assert.Equal(new Vector3(0, 1.5f, 0), target.LocalPosition);
    }

    [Fact]
    public void The_devtools_switch_brings_out_the_game_panel_after_its_start_and_the_frame_time()
    {
        var f = new PanelFixture();
        var o = SceneObject.CreateUi("Panel");
        o.AddComponent<EasterEggCustom>();
        o.Transform.SetParent(f.Canvas!.Transform, false);
        var fps = SceneObject.CreateUi("FPS");
        fps.AddComponent<ZuFPSViewer>().text = fps.AddComponent<UiText>();
        // Put away before it enters the scene, so only the activator can be what shows it.
        fps.SetActive(false);
        fps.Transform.SetParent(f.Canvas.Transform, false);
        Objects.Spawn("Developer Tools").AddComponent<DevToolsActivator>();
        f.World.Step();
        // The game panel hides itself on its start, so the activator has to act after that in the
        // same frame; acting earlier would leave it hidden.
        Assert.True(o.ActiveSelf);
        Assert.True(fps.ActiveSelf);
        f.World.Step();
        // The step before only switched the display on, and this one is the first it counts. The
        // average starts at 0 and takes a tenth of 16.7 ms, which reads 1.7 ms and 600 fps.
        Assert.Equal("1.7 ms (600 fps)", fps.GetComponent<UiText>()!.Text); // its first frame
    }

    /// <summary>
    /// GUI y where the button column's content starts in the shipped skin: the outer box's padding, the input
    /// row (a box around a field and a button), the message list, then the column's own padding.
    /// </summary>
    private static float ButtonColumnTop(PanelFixture f, EasterEgg panel)
    {
        var skin = DevToolsSkin.Skin;
        float line = UiSystem.For(f.World).DefaultFont!.LineHeight * skin.FontSize;
        float inputRow = skin.Box.Padding.Vertical + line + skin.TextField.Padding.Vertical + skin.TextField.Margin.Vertical;
        // Worked out from the skin because these panels, unlike ProbeEgg, do not record their
        // buttons. The sum has to follow the panel's layout, including the list height of 375, or
        // the clicks land on the wrong button.
        return panel.GuiArea.Y + skin.Box.Padding.Top + inputRow + 375 + skin.Box.Padding.Top;
    }

    /// <summary>The height from one button's top to the next one's in the shipped skin.</summary>
    private static float ButtonPitch(PanelFixture f, EasterEgg panel)
    {
        var b = DevToolsSkin.Skin.Button;
        var font = UiSystem.For(f.World).DefaultFont!;
        // The margins of neighbouring buttons overlap, so the larger of the two counts and not
        // their sum.
        return font.LineHeight * DevToolsSkin.Skin.FontSize + b.Padding.Vertical + MathF.Max(b.Margin.Top, b.Margin.Bottom);
    }

    [Fact]
    public void The_demo_panel_posts_each_kind_of_message()
    {
        var f = new PanelFixture();
        var panel = f.Panel<EasterEggDemo>();
        panel.ShowEasterEggButton();
        f.World.Step();
        float column = ButtonColumnTop(f, panel), pitch = ButtonPitch(f, panel);
        // The text goes in before the buttons are pressed, because the fourth one hands over the
        // input line and empties it.
        f.ClickGui(panel, new Vector2(450, panel.GuiArea.Y + 30));
        f.Type("abc");
        // The half steps 0.5 to 3.5 are the middles of the first four buttons; the fifth follows
        // below.
        for (int k = 0; k < 4; k++) f.ClickGui(panel, new Vector2(360, column + pitch * (k + 0.5f)));
        f.ClickGui(panel, new Vector2(360, column + pitch * 4.5f)); // "ButtonTest Normal 2"
        Assert.Equal(
            [(MsgType.Normal, "Click ButtonTest Normal 1."), (MsgType.Warning, "Click ButtonTest Warning 1."), (MsgType.Error, "Click ButtonTest Error 1."),
             (MsgType.Normal, "Click TextFieldButton Test 1 = abc"), (MsgType.Normal, "Click ButtonTest Normal 2.")],
            panel.Messages);
        Assert.Equal("", panel.InputLine);
    }
}

public class FpsViewerTests
{
    /// <summary>
    /// Pass false to get a viewer with no text to write to. The world has to be made first, because
    /// Objects.Spawn takes none and uses the current one.
    /// </summary>
    private static (World, ZuFPSViewer, UiText?) Viewer(bool withText)
    {
        var world = WorldDriving.NewWorld();
        var o = Objects.Spawn("FPS");
        var text = withText ? Objects.SpawnUi("Text", Objects.Spawn("Canvas").Transform).AddComponent<UiText>() : null;
        var v = o.AddComponent<ZuFPSViewer>();
        v.text = text;
        return (world, v, text);
    }

    [Fact]
    public void The_average_climbs_from_zero_by_a_tenth_of_the_gap_and_settles_at_the_frame_time()
    {
        var (world, viewer, text) = Viewer(true);
        var shown = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            world.Step(1, 1f / 60f);
            shown.Add(text!.Text);
        }
        // Each frame adds a tenth of what is missing to 16.67 ms: 1.67, then 1.67 + 1.5 = 3.17,
        // then 3.17 + 1.35 = 4.52. The rate is 1000 divided by the unrounded value, so 3.17 ms
        // gives 316.
        Assert.Equal(["1.7 ms (600 fps)", "3.2 ms (316 fps)", "4.5 ms (221 fps)"], shown);
        // The gap shrinks to nine tenths with each frame, so after 300 of them nothing visible is
        // left.
        world.Step(300, 1f / 60f);
        Assert.Equal("16.7 ms (60 fps)", viewer.fpsText);
        Assert.Equal("16.7 ms (60 fps)", text!.Text);

        // Game time scaled down leaves the real frame time alone.
        world.Time.TimeScale = 0.25f;
        // Scaled time would feed in about 4.2 ms a frame and pull the average down visibly within
        // ten frames.
        world.Step(10, 1f / 60f);
        Assert.Equal("16.7 ms (60 fps)", text.Text);
    }

    [Fact]
    public void Without_a_text_nothing_is_computed()
    {
        var (world, viewer, _) = Viewer(false);
        world.Step(10);
        // The average itself stays at 0, so the viewer leaves before computing and not merely
        // before showing.
        Assert.Equal(0f, viewer.deltaTime);
        Assert.Equal("", viewer.fpsText);
    }

    [Theory]
    [InlineData(1f / 60f, "16.7 ms (60 fps)")]
    [InlineData(0.1f, "100.0 ms (10 fps)")]
    [InlineData(0.0333333f, "33.3 ms (30 fps)")]
    [InlineData(0.0021f, "2.1 ms (476 fps)")]
    public void The_text_reads_milliseconds_with_one_decimal_and_whole_frames_per_second(float seconds, string expected)
    {
        Span<char> buffer = stackalloc char[64];
        // The text goes into the caller's buffer and n tells how much of it is filled; what lies
        // beyond must not be read. For 0.0021 s the rate is 476.19 and reads 476.
        Assert.True(ZuFPSViewer.Format(seconds, buffer, out int n));
        Assert.Equal(expected, buffer[..n].ToString());
    }
}
