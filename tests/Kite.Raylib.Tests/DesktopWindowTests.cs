/*
 * Checks the desktop window: where it opens, how the fullscreen switch and the remembered place
 * work, which icon it carries and which cursor it shows. The placement arithmetic runs on invented
 * monitors with no window. The other classes start a real RaylibHost for a fixed number of frames,
 * act and record in systems or callbacks while it runs, and skip where there is no display. Runs
 * within one test share what they remember through a preference file in a temporary folder, so
 * their order matters. The frame counts leave the window system time to follow a request.
 */
using System.Numerics;
using Raylib_cs;
using Kite;
using Kite.Raylib;
using Kite.Testing;
using RL = Raylib_cs.Raylib;

namespace Kite.Raylib.Tests;

/// <summary>The window's place worked out for desktops of every kind, without a window.</summary>
public class WindowPlacementTests
{
    /// <summary>
    /// Full HD gives 1080 × 0.75 = 810 high and 810 × 9 / 16 = 455.6, rounded to 456, wide. On 400
    /// × 1000 the same sum asks for 750 high and 422 wide, which is wider than the monitor, so the
    /// width becomes 360, nine tenths of it, and the height follows as 640.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 456, 810)]   // full HD: three quarters of the height, in the portrait shape
    [InlineData(3840, 2160, 911, 1620)]  // 4K: no postage stamp
    [InlineData(1280, 1024, 432, 768)]
    [InlineData(1080, 1920, 810, 1440)]  // a monitor on its side
    [InlineData(400, 1000, 360, 640)]    // so narrow that the width decides
    [InlineData(320, 240, 200, 300)]     // tiny: never below the smallest window
    public void The_first_size_follows_the_monitors_height(int mw, int mh, int w, int h)
        => Assert.Equal((w, h), WindowPlacement.FirstSize(new PixelRect(0, 0, mw, mh), 450, 800));

    /// <summary>
    /// Two monitors side by side with their tops level. The left one is 360 pixels shorter, which
    /// leaves an area below it that belongs to no monitor.
    /// </summary>
    private static readonly PixelRect Left = new(0, 0, 1920, 1080), Right = new(1920, 0, 2560, 1440);

    /// <summary>
    /// Each row holds a description, the remembered place and the expected one; the right monitor
    /// is the current one. Its first size is 1440 × 0.75 = 1080 high and 608 wide. A window from x
    /// = 1800 to 2300 has 120 columns on the left monitor and 380 on the right, so it moves to x =
    /// 1920. A window that has to be moved down or shrunk in height keeps 32 pixels free above it
    /// for the title bar.
    /// </summary>
    public static TheoryData<string, PixelRect?, PixelRect> Places => new()
    {
        { "nothing remembered: the first size, centred on the current monitor", null, new PixelRect(1920 + (2560 - 608) / 2, 180, 608, 1080) },
        { "on the second monitor: kept", new PixelRect(2500, 100, 500, 900), new PixelRect(2500, 100, 500, 900) },
        { "half over the right edge: pulled onto its monitor", new PixelRect(4300, 300, 500, 900), new PixelRect(4480 - 500, 300, 500, 900) },
        { "across both monitors: kept on the one holding more of it", new PixelRect(1800, 50, 500, 900), new PixelRect(1920, 50, 500, 900) },
        { "off every monitor: centred at its size", new PixelRect(9000, -5000, 500, 900), new PixelRect(1920 + (2560 - 500) / 2, (1440 - 900) / 2, 500, 900) },
        { "below the first monitor, beside the taller second: off every monitor", new PixelRect(100, 1200, 400, 700), new PixelRect(1920 + (2560 - 400) / 2, (1440 - 700) / 2, 400, 700) },
        { "larger than its monitor: made to fit below a title bar", new PixelRect(10, 10, 1000, 3000), new PixelRect(10, 32, 1000, 1080 - 32) },
        { "above its monitor's top: moved down below a title bar", new PixelRect(2000, -300, 500, 900), new PixelRect(2000, 32, 500, 900) },
        { "wholly on its monitor at the very top: left as it was", new PixelRect(2000, 0, 500, 900), new PixelRect(2000, 0, 500, 900) },
        { "too small to be real: the first size", new PixelRect(100, 100, 0, 5), new PixelRect(1920 + (2560 - 608) / 2, 180, 608, 1080) },
        { "numbers at the ends of the range: centred, no overflow", new PixelRect(int.MaxValue - 10, int.MaxValue - 10, 500, 900), new PixelRect(1920 + (2560 - 500) / 2, (1440 - 900) / 2, 500, 900) },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void A_remembered_place_is_kept_only_where_a_monitor_shows_it(string what, PixelRect? remembered, PixelRect expected)
        => Assert.True(expected == WindowPlacement.Choose(remembered, [Left, Right], current: 1, 450, 800),
            $"{what}: {WindowPlacement.Choose(remembered, [Left, Right], 1, 450, 800)}, expected {expected}");

    [Fact]
    public void No_monitor_reported_opens_the_remembered_place_or_the_plain_size()
    {
        // With no monitor to measure, the plain 450 × 800 is used as it is, without the three
        // quarters rule.
        Assert.Equal(new PixelRect(0, 0, 450, 800), WindowPlacement.Choose(null, [], 0, 450, 800));
        // A remembered place comes back unchanged, as there is nothing to check it against.
        Assert.Equal(new PixelRect(5, 6, 500, 900), WindowPlacement.Choose(new PixelRect(5, 6, 500, 900), [], 0, 450, 800));
    }
}

/// <summary>The real window under a display: where it opens, the fullscreen switch and the memory of both.</summary>
[Collection(WindowCollection.Name)]
public class DesktopWindowTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so every case starts with an empty folder and
    /// no remembered window.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("tw-window").FullName;
    private string StoreFile => Path.Combine(_dir, "preferences.json");

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>The window library's input with key presses added by the test.</summary>
    private sealed class ScriptedKeys : IWindowInput
    {
        private readonly RaylibWindowInput _real = new();
        /// <summary>
        /// Handed out one at a time ahead of real key presses, while the held keys are added to
        /// those really held down.
        /// </summary>
        public readonly Queue<KeyboardKey> Presses = new();
        public readonly HashSet<KeyboardKey> Held = new();

        public void Poll() => _real.Poll();
        public bool IsKeyDown(KeyboardKey key) => Held.Contains(key) || _real.IsKeyDown(key);
        public KeyboardKey NextKeyPressed() => Presses.TryDequeue(out var k) ? k : _real.NextKeyPressed();
        public int NextCharPressed() => _real.NextCharPressed();
        public bool IsMouseButtonDown(int button) => _real.IsMouseButtonDown(button);
        public Vector2 MousePosition => _real.MousePosition;
        public Vector2 WheelMove => _real.WheelMove;
        public bool HearsButtonEvents => _real.HearsButtonEvents;
        public bool NextButtonEvent(out int button, out bool down) => _real.NextButtonEvent(out button, out down);
    }

    /// <summary>What the window looked like in each frame, and an action per frame for the test.</summary>
    private sealed class Watch(Action<int>? act) : IWorldSystem
    {
        /// <summary>
        /// Frame n is at index n - 1. The entry is added before the test's action runs, so what an
        /// action changes can show in the next entry at the earliest.
        /// </summary>
        public readonly List<(PixelRect Place, bool Fullscreen, Rect Screen)> Frames = new();
        public RaylibHost? Host;

        public void Run(World world)
        {
            var p = RL.GetWindowPosition();
            Frames.Add((new PixelRect((int)p.X, (int)p.Y, RL.GetScreenWidth(), RL.GetScreenHeight()), Host!.Window.IsFullscreen, Host.Screen.Frame));
            act?.Invoke(Frames.Count);
        }
    }

    /// <summary>Runs a remembering window for some frames on the store file; the monitor it was on and what each frame saw.</summary>
    private (PixelRect Monitor, Watch Watch, PreferenceStore Store) Run(int frames, ScriptedKeys? keys = null, Action<int>? act = null, Action<PreferenceStore>? before = null)
    {
        Skip.IfNot(RaylibHost.DisplayAvailable, "No display: window tests need one (run them under xvfb-run).");
        var host = new RaylibHost(new HostOptions { Frames = frames, RememberWindow = true, Hidden = true, WindowInput = keys, ScreenFit = Portrait });
        var platform = TestPlatform.Headless();
        var world = World.Create(new WorldOptions
        {
            PreferenceFile = StoreFile,
            Platform = new PlatformServices { Device = platform.Device, Screen = host.Screen, Urls = platform.Urls, Native = platform.Native, Analytics = platform.Analytics },
        });
        // Has to come before host.Run, which opens the window from the remembered values.
        before?.Invoke(world.Prefs);
        var watch = new Watch(act) { Host = host };
        PixelRect monitor = default;
        host.Run(world, () =>
        {
            world.Scenes.Register("Empty", _ => { });
            world.Scenes.Load("Empty");
            // The current monitor can be asked for only while the window is open, so it is read
            // inside the start callback.
            monitor = DesktopWindow.Monitors()[RL.GetCurrentMonitor()];
            world.AddSystem(FramePhase.HostAfter, watch);
        });
        // A new store reads the file again, so the assertions see what was really saved and not
        // what the running world held in memory.
        return (monitor, watch, new PreferenceStore(StoreFile));
    }

    // The portrait picture in the window, as the game fits it: 9 wide for 16 high, centred.
    private static Rect Portrait(float w, float h)
    {
        // The picture's width as a share of the window's. In 1920 × 1080 it is 1080 × 9 / 16 /
        // 1920 = 0.316, which leaves bars of 0.342 on both sides. In a window narrower than 9 to
        // 16 the share is held at 1.
        float fw = Math.Min(1f, h * 9f / 16f / w);
        return new Rect((1 - fw) / 2, 0, fw, 1);
    }

    [SkippableFact]
    public void The_first_start_sizes_the_window_to_the_monitor_and_the_place_is_kept_for_the_next()
    {
        var (monitor, watch, store) = Run(5);
        var (w, h) = WindowPlacement.FirstSize(monitor, 450, 800);
        // One pixel of play allows for rounding when three quarters of the height is not a whole
        // number.
        Assert.True(Math.Abs(h - monitor.Height * 0.75) <= 1, $"{h} on a monitor {monitor.Height} high");
        var expected = PixelRect.Centred(w, h, monitor);
        Assert.Equal(expected, watch.Frames[^1].Place);
        Assert.Equal(expected, DesktopWindow.Remembered(store));
        // The default of -1 tells a saved 0, meaning windowed, from a key that was never written.
        Assert.Equal(0, store.GetInt(DesktopWindow.KeyFullscreen, -1));

        // Moved and resized, it opens there the next time.
        var (_, again, kept) = Run(12, act: frame =>
        {
            // Moves the window once, in the first frame; the other eleven frames let the window
            // system carry it out before the place is saved.
            if (frame == 1)
            {
                RL.SetWindowSize(400, 700);
                RL.SetWindowPosition(monitor.X + 20, monitor.Y + 30);
            }
        });
        var moved = new PixelRect(monitor.X + 20, monitor.Y + 30, 400, 700);
        Assert.Equal(moved, DesktopWindow.Remembered(kept));
        var (_, third, _) = Run(2);
        Assert.Equal(moved, third.Frames[0].Place);
        // The second run still opened at the old place. The difference shows that the third took
        // its place from what the second had saved.
        Assert.NotEqual(again.Frames[0].Place, third.Frames[0].Place);
    }

    [SkippableFact]
    public void A_remembered_place_off_every_monitor_opens_centred_instead()
    {
        var (monitor, watch, store) = Run(3, before: s =>
        {
            // Far beyond anything a test display has.
            s.SetInt(DesktopWindow.KeyX, 30000);
            // Only the position is impossible; the size of 420 × 740 is reasonable and should be
            // kept while the window is centred.
            s.SetInt(DesktopWindow.KeyY, -4000);
            s.SetInt(DesktopWindow.KeyWidth, 420);
            s.SetInt(DesktopWindow.KeyHeight, 740);
        });
        var centred = PixelRect.Centred(420, 740, monitor);
        Assert.Equal(centred, watch.Frames[0].Place);
        Assert.Equal(centred, DesktopWindow.Remembered(store));
    }

    [SkippableTheory]
    [InlineData("F11")]
    [InlineData("Alt+Enter")]
    public void The_key_switches_to_borderless_fullscreen_with_the_picture_centred_and_back_to_the_same_place(string key)
    {
        var keys = new ScriptedKeys();
        // Queues the key for the host to read in the next frame. Alt has to be down at that moment
        // too, so it is held and not just pressed.
        void Press()
        {
            if (key == "F11") keys.Presses.Enqueue(KeyboardKey.F11);
            else
            {
                keys.Held.Add(KeyboardKey.LeftAlt);
                keys.Presses.Enqueue(KeyboardKey.Enter);
            }
        }
        var (monitor, watch, store) = Run(40, keys, frame =>
        {
            // Lets go of Alt one frame after it was pressed. By then the host has read the Enter
            // that went with it, and a later key isn't taken together with Alt.
            keys.Held.Clear();
            if (frame is 5 or 20) Press();
        });
        // Frame 4, the last record before the press in frame 5, gives the place that the window
        // must come back to.
        var windowed = watch.Frames[3].Place;
        Assert.False(watch.Frames[3].Fullscreen);
        // The press is fed in the next frame and switches at its end; the window system follows within a few frames.
        var full = watch.Frames[15];
        Assert.True(full.Fullscreen, $"{key}: not fullscreen");
        Assert.Equal(monitor, full.Place);
        // The portrait picture stands centred, full height, with bars beside it.
        float pw = MathF.Round(monitor.Height * 9f / 16f);
        // The picture's frame is in pixels here, and a pixel of play covers the rounding of its
        // width.
        Assert.True(Math.Abs(full.Screen.Width - pw) <= 1 && Math.Abs(full.Screen.Height - monitor.Height) <= 1, $"picture {full.Screen}");
        Assert.True(Math.Abs(full.Screen.X - (monitor.Width - pw) / 2) <= 1, $"picture {full.Screen}");

        var back = watch.Frames[^1];
        Assert.False(back.Fullscreen, $"{key}: still fullscreen");
        Assert.Equal(windowed, back.Place);
        Assert.Equal(windowed, DesktopWindow.Remembered(store));
        Assert.Equal(0, store.GetInt(DesktopWindow.KeyFullscreen, -1));
    }

    [SkippableFact]
    public void Fullscreen_is_remembered_and_the_window_it_leaves_for_is_the_one_it_had()
    {
        var keys = new ScriptedKeys();
        // F11 goes in at frame 3 and nothing switches back, so the run ends in fullscreen.
        var (monitor, first, store) = Run(10, keys, frame => { if (frame == 3) keys.Presses.Enqueue(KeyboardKey.F11); });
        var windowed = first.Frames[1].Place;
        Assert.Equal(1, store.GetInt(DesktopWindow.KeyFullscreen, -1));
        // While fullscreen, the saved place must stay that of the window. If the monitor's
        // rectangle were saved instead, leaving fullscreen after a restart would have no window to
        // return to.
        Assert.Equal(windowed, DesktopWindow.Remembered(store));

        var again = new ScriptedKeys();
        var (_, second, after) = Run(20, again, frame => { if (frame == 3) again.Presses.Enqueue(KeyboardKey.F11); });
        Assert.True(second.Frames[0].Fullscreen);
        // The flag is checked in the first frame but the place in the second, which gives the
        // window system a frame to apply it.
        Assert.Equal(monitor, second.Frames[1].Place);
        Assert.Equal(windowed, second.Frames[^1].Place);
        Assert.Equal(0, after.GetInt(DesktopWindow.KeyFullscreen, -1));
    }
}

/// <summary>The window's icon as the desktop reads it (on X11: the window's _NET_WM_ICON property).</summary>
[Collection(WindowCollection.Name)]
public class WindowIconTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tw-icon").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// The few Xlib calls needed to read a window property back. C longs are declared as C# longs,
    /// which matches their 64 bits on 64-bit Linux.
    /// </summary>
    private static class X
    {
        [System.Runtime.InteropServices.DllImport("libX11.so.6")] public static extern IntPtr XOpenDisplay(IntPtr name);
        [System.Runtime.InteropServices.DllImport("libX11.so.6")] public static extern int XCloseDisplay(IntPtr display);
        [System.Runtime.InteropServices.DllImport("libX11.so.6")] public static extern IntPtr XDefaultRootWindow(IntPtr display);
        [System.Runtime.InteropServices.DllImport("libX11.so.6")] public static extern IntPtr XInternAtom(IntPtr display, string name, bool onlyIfExists);
        [System.Runtime.InteropServices.DllImport("libX11.so.6")]
        public static extern int XQueryTree(IntPtr display, IntPtr window, out IntPtr root, out IntPtr parent, out IntPtr children, out uint count);
        [System.Runtime.InteropServices.DllImport("libX11.so.6")] public static extern int XFetchName(IntPtr display, IntPtr window, out IntPtr name);
        [System.Runtime.InteropServices.DllImport("libX11.so.6")] public static extern int XFree(IntPtr data);
        [System.Runtime.InteropServices.DllImport("libX11.so.6")]
        public static extern int XGetWindowProperty(IntPtr display, IntPtr window, IntPtr property, long offset, long length, bool delete, IntPtr type,
            out IntPtr actualType, out int actualFormat, out ulong items, out ulong bytesAfter, out IntPtr data);
    }

    /// <summary>The icon property of the top-level window titled <paramref name="title"/>: width, height, then one ARGB value a pixel.</summary>
    private static long[] IconOf(string title)
    {
        // A connection of its own, separate from the window library's, so the icon is read as
        // another program on the desktop would read it.
        var d = X.XOpenDisplay(IntPtr.Zero);
        try
        {
            // Lists the direct children of the root window; windows nested deeper are not
            // searched.
            X.XQueryTree(d, X.XDefaultRootWindow(d), out _, out _, out var children, out uint count);
            var windows = new IntPtr[count];
            // The ids are copied into managed memory first, because the list belongs to Xlib and
            // is freed on the next line.
            if (count > 0) System.Runtime.InteropServices.Marshal.Copy(children, windows, 0, (int)count);
            if (children != IntPtr.Zero) X.XFree(children);
            var atom = X.XInternAtom(d, "_NET_WM_ICON", false);
            foreach (var w in windows)
            {
                // Many windows have no name. They are passed over, and there is no string to free
                // for them.
                if (X.XFetchName(d, w, out var name) == 0 || name == IntPtr.Zero) continue;
                string? found = System.Runtime.InteropServices.Marshal.PtrToStringAnsi(name);
                X.XFree(name);
                if (found != title) continue;
                // The length is counted in 32-bit units, so up to 4 MiB are read from the start.
                // The property isn't deleted, and a type of zero accepts any type.
                X.XGetWindowProperty(d, w, atom, 0, 1 << 20, false, IntPtr.Zero, out _, out int format, out ulong items, out _, out var data);
                // A window without the property gives an empty array, which is how the tests
                // recognise a window without an icon.
                if (data == IntPtr.Zero) return [];
                // Format 32 comes as C longs.
                var values = new long[items];
                if (format == 32 && items > 0) System.Runtime.InteropServices.Marshal.Copy(data, values, 0, (int)items);
                // Each value is 32 bits in a long that may carry the sign.
                for (int i = 0; i < values.Length; i++) values[i] &= 0xFFFFFFFFL;
                X.XFree(data);
                return values;
            }
            // Not finding the window is an error and must not look like a window with no icon.
            throw new InvalidOperationException($"No window titled '{title}'.");
        }
        finally
        {
            X.XCloseDisplay(d);
        }
    }

    private (long[] Icon, LogCapture Log) Open(string? iconFile)
    {
        Skip.IfNot(RaylibHost.DisplayAvailable, "No display: window tests need one (run them under xvfb-run).");
        Skip.IfNot(OperatingSystem.IsLinux(), "The icon is read back through X11.");
        // The random part keeps the search by title from finding another window, such as one left
        // by an earlier run.
        string title = "Icon test " + Guid.NewGuid().ToString("N")[..8];
        var host = new RaylibHost(new HostOptions { Frames = 3, Title = title, IconFile = iconFile });
        var world = WindowDrawingTests.WorldFor(host);
        long[] icon = [];
        var log = new LogCapture();
        host.Run(world, () =>
        {
            world.Scenes.Register("Empty", _ => { });
            world.Scenes.Load("Empty");
            // Read in the start callback, while the window exists; once host.Run has returned
            // there may be nothing left to ask.
            icon = IconOf(title);
        });
        // Ends the capture, but the texts gathered so far can still be read by the caller.
        log.Dispose();
        return (icon, log);
    }

    [SkippableFact]
    public void The_window_shows_the_icon_file_and_a_missing_or_broken_one_is_logged_and_left_out()
    {
        // A 4 × 2 picture: one red pixel at the top left on see-through blue.
        var png = Path.Combine(_dir, "icon.png");
        // Blue at alpha 128, about half see-through, shows that transparency reaches the icon and
        // isn't flattened.
        var image = RL.GenImageColor(4, 2, new Raylib_cs.Color(0, 0, 255, 128));
        unsafe { RL.ImageDrawPixel(&image, 0, 0, new Raylib_cs.Color(255, 0, 0, 255)); }
        Assert.True(RL.ExportImage(image, png));
        RL.UnloadImage(image);

        var (icon, log) = Open(png);
        // Width and height come first, then the pixels row by row as ARGB. Opaque red is FF FF 00
        // 00, and blue at alpha 128 is 80 00 00 FF.
        Assert.Equal([4L, 2L, 0xFFFF0000L, 0x800000FFL], icon.Take(4));
        // Two values for the size and 4 × 2 = 8 for the pixels. More would mean that a second
        // picture size had been added.
        Assert.Equal(2 + 8, icon.Length);
        Assert.DoesNotContain(log.Texts(LogLevel.Warning), t => t.Contains("icon"));

        var broken = Path.Combine(_dir, "broken.png");
        File.WriteAllText(broken, "not a picture");
        foreach (var (file, says) in new[] { (Path.Combine(_dir, "none.png"), "is missing"), (broken, "could not be read") })
        {
            var (none, said) = Open(file);
            // The window still has to open and be found by its title; otherwise IconOf throws
            // instead of returning an empty icon.
            Assert.Empty(none);
            Assert.Contains(said.Texts(LogLevel.Warning), t => t.StartsWith($"The window's icon '{file}' {says}", StringComparison.Ordinal));
        }
    }
}

[Collection(WindowCollection.Name)]
public class WindowCursorTests
{
    [SkippableFact]
    public void The_mouse_over_a_button_shows_a_hand_and_off_it_the_arrow_again()
    {
        Skip.IfNot(RaylibHost.DisplayAvailable, "No display: window tests need one (run them under xvfb-run).");
        var host = new RaylibHost(new HostOptions { Frames = 12, Width = 400, Height = 400 });
        var world = WindowDrawingTests.WorldFor(host);
        var seen = new List<PointerCursor>();
        host.Run(world, () =>
        {
            world.Scenes.Register("Button", scene =>
            {
                var canvas = scene.Add(SceneObject.CreateUi("Canvas"));
                canvas.AddComponent<Canvas>();
                var o = Objects.SpawnUi("Button", canvas.Rect!);
                // 200 of the window's 400 pixels in width and the full height, so x = 100 is on
                // the button and x = 300 is off it.
                o.Rect!.Place(Vector2.Zero, new Vector2(200, 400), Vector2.Zero);
                o.AddComponent<UiImage>();
                o.AddComponent<UiButton>();
            });
            world.Scenes.Load("Button");
            int frame = 0;
            world.AddSystem(FramePhase.HostAfter, new Step(() =>
            {
                frame++;
                seen.Add(host.Cursor);
                // Window pixels from the top left: the button fills the left half.
                if (frame is 1 or 7) RL.SetMousePosition(300, 200);
                if (frame == 3) RL.SetMousePosition(100, 200);
            }));
        });
        // The host's step runs before the test's: a cursor set after a frame shows in the next one's record.
        Assert.Equal(PointerCursor.Arrow, seen[2]);
        // Frame 6 comes three frames after the mouse went onto the button and one before it leaves
        // again in frame 7.
        Assert.Equal(PointerCursor.Hand, seen[5]);
        Assert.Equal(PointerCursor.Arrow, seen[^1]);
    }

    /// <summary>
    /// Wraps a plain action as a world system, so that a test can run a lambda in a chosen phase of
    /// the frame.
    /// </summary>
    private sealed class Step(Action act) : IWorldSystem
    {
        public void Run(World world) => act();
    }
}
