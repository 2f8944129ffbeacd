using System.Numerics;
using Raylib_cs;
using Kite;
using Kite.Raylib;
using Kite.Testing;

namespace Kite.Raylib.Tests;

/// <summary>The window feed between the window library and the engine's input, driven by a stand-in for the library.</summary>
[Collection(WindowCollection.Name)]
public class InputFeedTests
{
    /// <summary>The library's side: key and character queues, button states, and the button events it may report.</summary>
    private sealed class FakeWindow(bool hearsButtonEvents) : IWindowInput
    {
        public readonly Queue<KeyboardKey> KeyQueue = new();
        public readonly HashSet<KeyboardKey> KeysDown = new();
        public readonly bool[] Buttons = new bool[3];
        private readonly Queue<(int, bool)> _events = new();

        public void SetButton(int button, bool down)
        {
            Buttons[button] = down;
            _events.Enqueue((button, down));
        }

        public void Poll() { }
        public bool IsKeyDown(KeyboardKey key) => KeysDown.Contains(key);
        public KeyboardKey NextKeyPressed() => KeyQueue.TryDequeue(out var k) ? k : KeyboardKey.Null;
        public int NextCharPressed() => 0;
        public bool IsMouseButtonDown(int button) => Buttons[button];
        public Vector2 MousePosition { get; set; }
        /// <summary>As the library does: the last poll's wheel, until the next poll.</summary>
        public Vector2 WheelMove { get; set; }
        public bool HearsButtonEvents => hearsButtonEvents;

        public bool NextButtonEvent(out int button, out bool down)
        {
            var got = _events.TryDequeue(out var e);
            (button, down) = e;
            return got;
        }
    }

    private readonly World _world = WorldDriving.NewWorld();
    private readonly List<string> _clicks = new();
    private readonly List<TouchPhase> _touches = new();

    public InputFeedTests()
    {
        var canvas = _world.Scenes.Active.Add(SceneObject.CreateUi("Canvas"));
        canvas.AddComponent<Canvas>();
        var o = Objects.SpawnUi("Button", canvas.Rect!);
        o.Rect!.Place(Vector2.Zero, new Vector2(200, 200), new Vector2(100, 100));
        o.AddComponent<UiImage>();
        o.AddComponent<UiButton>().OnClick.AddListener(() => _clicks.Add("click"));
    }

    /// <summary>One frame: what the window brought is fed in, the world runs, its touches are kept.</summary>
    private void Frame(InputFeed feed)
    {
        feed.Feed(_world.Input, new Rect(0, 0, 450, 800), 800);
        _world.Step();
        for (int i = 0; i < _world.Input.TouchCount; i++) _touches.Add(_world.Input.GetTouch(i).Phase);
    }

    [Theory]
    [InlineData(true, false)]  // both heard as events in one poll (a touchpad tap)
    [InlineData(false, true)]  // states only, a poll between press and release
    public void A_press_and_its_release_inside_one_frame_are_one_click_and_a_touch_that_begins_and_ends(bool events, bool pollBetween)
    {
        var window = new FakeWindow(events) { MousePosition = new Vector2(200, 600) }; // top-left pixels: inside the button
        var feed = new InputFeed(window);
        Frame(feed);

        window.SetButton(0, true);
        if (pollBetween) feed.Sample();
        window.SetButton(0, false);
        feed.Sample();
        Frame(feed);
        Frame(feed);

        Assert.Equal(["click"], _clicks);
        Assert.Equal([TouchPhase.Began, TouchPhase.Ended], _touches);
    }

    [Fact]
    public void Five_key_presses_in_one_frame_are_five_presses_and_take_five_characters()
    {
        var window = new FakeWindow(true);
        var feed = new InputFeed(window);
        var field = Objects.SpawnUi("Field", Objects.Find("Canvas")!.Rect!).AddComponent<TextField>();
        field.Text = "abcdefgh";
        field.Focus();
        Frame(feed);

        for (int i = 0; i < 5; i++) window.KeyQueue.Enqueue(KeyboardKey.Backspace);
        feed.Sample();
        Frame(feed);

        Assert.Equal(5, _world.Input.GetKeyPressCount(Key.Backspace));
        Assert.True(_world.Input.GetKeyDown(Key.Backspace) && _world.Input.GetKeyUp(Key.Backspace));
        Assert.Equal("abc", field.Text);
        Frame(feed);
        Assert.Equal(0, _world.Input.GetKeyPressCount(Key.Backspace));
        Assert.Equal("abc", field.Text);
    }

    [Fact]
    public void A_wheel_step_counts_once_however_often_its_poll_is_read()
    {
        var window = new FakeWindow(true) { MousePosition = new Vector2(200, 600) };
        var feed = new InputFeed(window);
        window.WheelMove = new Vector2(0, -1);
        feed.Sample(); // the frame's own poll, read after the frame
        Frame(feed);   // the next frame reads the queues again before any new poll
        Assert.Equal(new Vector2(0, -1), _world.Input.Scroll);
        window.WheelMove = Vector2.Zero;
        feed.Poll();
        Frame(feed);
        Assert.Equal(Vector2.Zero, _world.Input.Scroll);
    }

    [SkippableFact]
    public void On_linux_the_open_window_reports_every_button_event()
    {
        Skip.IfNot(RaylibHost.DisplayAvailable, "No display: window tests need one (run them under xvfb-run).");
        Skip.IfNot(OperatingSystem.IsLinux(), "Button events are heard one by one on Linux only; elsewhere states are polled.");
        bool heard = false;
        var host = new RaylibHost(new HostOptions { Frames = 2, Hidden = true });
        var world = WindowDrawingTests.WorldFor(host);
        host.Run(world, () => heard = ButtonHook.Installed);
        Assert.True(heard, "the button callback could not be found in the window library");
        Assert.False(ButtonHook.Installed, "the hook goes with its window");
    }
}
