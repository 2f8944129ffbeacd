using Raylib_cs;
using Kite;
using RL = Raylib_cs.Raylib;

namespace Kite.Raylib;

/// <summary>A part of the backend with its own native resources (sound, say), started with the window.</summary>
public interface IBackendModule
{
    void Start(World world);
    /// <summary>Runs at the end of each frame of the world (its host-after phase).</summary>
    void AfterFrame(World world);
    void Stop();
}

public sealed class HostOptions
{
    public int Width { get; init; } = 450;
    public int Height { get; init; } = 800;
    public string Title { get; init; } = "Twinklo";
    public int TargetFps { get; init; } = 60;
    /// <summary>When above 0, every frame advances the game by this many seconds whatever the clock says (tests and measurements).</summary>
    public float FixedFrameSeconds { get; init; }
    /// <summary>Run this many frames, then quit as the close button does; 0 runs until closed.</summary>
    public int Frames { get; init; }
    /// <summary>Save the last frame as a PNG here.</summary>
    public string? ScreenshotPath { get; init; }
    /// <summary>Keep the last frame's pixels in <see cref="RaylibHost.LastFrame"/> (for tests).</summary>
    public bool CaptureLastFrame { get; init; }
    /// <summary>Repaints a second while the window is in the background: the game stands still and only the window's events are read between them.</summary>
    public int BackgroundFps { get; init; } = 1;
    /// <summary>Open the window hidden (it still draws).</summary>
    public bool Hidden { get; init; }
    /// <summary>
    /// Groups of at least this many equal meshes (same mesh and material: a section's stars, the backdrop's)
    /// draw in one call; 0 draws each alone. Frames cost the same either way under the software rasterizer,
    /// measured in turns; fewer calls leave more room on a driver where each call costs.
    /// </summary>
    public int InstancingThreshold { get; init; } = FrameRenderer.DefaultInstancingThreshold;
    /// <summary>
    /// The game's screen in a window of a given size, as a viewport (fractions from the bottom left); the
    /// rest of the window shows bars. None makes the whole window the screen.
    /// </summary>
    public Func<float, float, Rect>? ScreenFit { get; init; }
    /// <summary>
    /// Keep the window's size, position and fullscreen choice in the world's preference store and open it
    /// there again; the first start (nothing kept) sizes it to the monitor in the shape of Width × Height.
    /// Without it the window opens at Width × Height wherever the desktop puts it.
    /// </summary>
    public bool RememberWindow { get; init; }
    /// <summary>A PNG shown as the window's icon (where the desktop takes one from the window).</summary>
    public string? IconFile { get; init; }
    /// <summary>Stands in for the window library's input (tests script keys through it).</summary>
    internal IWindowInput? WindowInput { get; init; }
    /// <summary>Stands in for the window's focus: true while the window would be in the background (tests).</summary>
    internal Func<bool>? InBackground { get; init; }
}

/// <summary>
/// The window backend: opens a resizable portrait window, feeds input, runs the world's loop at the
/// target rate and draws each frame. Escape is the back key, not a way out; the close button quits
/// cleanly (OnQuit hooks, preference store saved), and so does <see cref="RequestClose"/> (a termination
/// signal, say). Losing focus or minimising pauses the world: game time stands still, nothing moves, and the
/// window repaints only a few times a second.
/// </summary>
public sealed class RaylibHost
{
    private readonly HostOptions _options;
    private readonly List<IBackendModule> _modules = new();

    public RaylibHost(HostOptions options)
    {
        _options = options;
        Screen = new WindowScreen(options.Width, options.Height, options.ScreenFit);
    }

    /// <summary>The screen service to give the world: the window's size.</summary>
    public WindowScreen Screen { get; }

    /// <summary>The window's place on the desktop and its fullscreen switch.</summary>
    public DesktopWindow Window { get; } = new();

    public void AddModule(IBackendModule module) => _modules.Add(module);

    private volatile bool _closeRequested;

    /// <summary>Ends the run after the current frame as the close button does. Safe from any thread.</summary>
    public void RequestClose() => _closeRequested = true;

    /// <summary>The last frame's pixels when <see cref="HostOptions.CaptureLastFrame"/> was set.</summary>
    public CapturedFrame? LastFrame { get; private set; }

    /// <summary>The mouse cursor's shape as last set on the window.</summary>
    public PointerCursor Cursor => _after?.Cursor ?? PointerCursor.Arrow;

    private AfterFrameStep? _after;

    /// <summary>
    /// The exit code of a program whose display went away under it: its window was destroyed (the run ends
    /// through the quit, store saved) or its connection broke (the store is saved and the process ends at once).
    /// </summary>
    public const int DisplayLostExitCode = DisplayWatch.LostExitCode;

    /// <summary>The last run ended because its window was destroyed from outside, not by a close request.</summary>
    public bool DisplayLost { get; private set; }

    /// <summary>The screenshot asked for in the options was written.</summary>
    public bool ScreenshotWritten { get; private set; }

    private static bool? _displayAvailable;

    /// <summary>True when a window can be opened here (on Linux: an X display answers).</summary>
    public static bool DisplayAvailable
    {
        get
        {
            if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return true;
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return false;
            return _displayAvailable ??= X11Probe.CanConnect();
        }
    }

    /// <summary>Runs until the window closes, the world quits or the frame budget is spent. Returns the number of frames run.</summary>
    public int Run(World world, Action? afterWindowOpen = null)
        => Run(Task.FromResult<World?>(world), afterWindowOpen is null ? null : _ => afterWindowOpen());

    /// <summary>
    /// Opens the window while <paramref name="makeWorld"/> makes the world on a worker thread (the world and
    /// its content need no window, and opening one takes about as long), then runs that world as
    /// <see cref="Run(World, Action?)"/> does. Nothing touches the world until it is made; a world of null
    /// (nothing to run) closes the window again and runs no frame.
    /// </summary>
    public int Run(Func<World?> makeWorld, Action<World>? afterWindowOpen = null)
    {
        // The worker's flow is the caller's (a test's log capture hears it); the world it makes becomes current in it.
        return Run(Task.Run(makeWorld), afterWindowOpen);
    }

    private int Run(Task<World?> making, Action<World>? afterWindowOpen)
    {
        NativeLog.Install();
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!DisplayAvailable)
        {
            // What the world's making has to say (a broken file, say) is still heard; with no world there was nothing to open.
            if (making.GetAwaiter().GetResult() is null) return 0;
            Log.Error("The window could not be opened: no display answers (DISPLAY is unset or unreachable).");
            return 0;
        }
        // A window that is placed opens hidden and shows once it stands where it belongs.
        bool place = _options.RememberWindow;
        RL.SetConfigFlags(_options.Hidden || place ? ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow : ConfigFlags.ResizableWindow);
        DisplayLost = false;
        DisplayWatch.Install();
        StartTrace.Mark("opening the window");
        RL.InitWindow(_options.Width, _options.Height, _options.Title);
        StartTrace.Mark("window open");
        if (!RL.IsWindowReady())
        {
            if (making.GetAwaiter().GetResult() is null) return 0;
            Log.Error("The window could not be opened (is a display available?).");
            return 0;
        }
        RL.SetWindowMinSize(WindowPlacement.MinWidth, WindowPlacement.MinHeight);
        // A macOS window has no icon of its own: the app bundle's shows in the Dock.
        if (_options.IconFile is { } icon && !OperatingSystem.IsMacOS()) SetIcon(icon);
        World? made;
        try
        {
            made = making.GetAwaiter().GetResult();
        }
        catch
        {
            RL.CloseWindow();
            throw;
        }
        StartTrace.Mark("world ready");
        if (made is null)
        {
            RL.CloseWindow();
            return 0;
        }
        var world = made;
        using var entered = world.Enter();
        DisplayWatch.Keep(world.Prefs);
        bool fullscreen = place && Window.Place(world.Prefs, _options.Width, _options.Height);
        if (place && !_options.Hidden) RL.ClearWindowState(ConfigFlags.HiddenWindow);
        if (fullscreen) Window.ToggleFullscreen();
        Screen.WindowOpen = true;
        Screen.Update();
        ButtonHook.TryInstall();
        RL.SetExitKey(KeyboardKey.Null);
        // The host keeps the frame rate itself (see WaitForNextFrame).
        RL.SetTargetFPS(0);

        // What a player waits for at each start is the picture: it is timed when the first one is shown.
        var renderer = new FrameRenderer(Screen) { InstancingThreshold = _options.InstancingThreshold, FirstShown = LogFirstFrame };
        var input = new InputFeed(_options.WindowInput);
        world.Renderer = renderer;
        foreach (var m in _modules)
        {
            try { m.Start(world); }
            catch (Exception e) { Log.Exception(e, $"starting {m.GetType().Name}"); }
        }
        StartTrace.Mark("backend modules started");
        using (StartTrace.Begin("the program's own set-up (the scene)")) afterWindowOpen?.Invoke(world);

        var before = new BeforeFrame(input, Screen, IsBackground) { Paused = IsBackground() };
        var after = _after = new AfterFrameStep(_modules, Window);
        world.AddSystem(FramePhase.HostBefore, before);
        world.AddSystem(FramePhase.HostAfter, after);
        int frames = 0;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        double period = 1.0 / Math.Max(1, _options.TargetFps);
        double frameStart = 0, nextFrame = 0;
        int pausedFrames = 0, pausedWidth = 0, pausedHeight = 0;
        double repaintAt = 0;
        try
        {
            while (!world.HasQuit)
            {
                if (RL.WindowShouldClose() || _closeRequested || DisplayWatch.WindowGone)
                {
                    DisplayLost = DisplayWatch.WindowGone;
                    world.RunQuit();
                    break;
                }
                // Paused with the paused picture shown: only the window's events are read until it comes
                // back, is resized or is due a repaint (a desktop without a compositor may have damaged it).
                if (world.IsPaused && pausedFrames >= PausedPictureFrames && clock.Elapsed.TotalSeconds < repaintAt
                    && RL.GetScreenWidth() == pausedWidth && RL.GetScreenHeight() == pausedHeight)
                {
                    input.Poll();
                    if (IsBackground() && RL.GetScreenWidth() == pausedWidth && RL.GetScreenHeight() == pausedHeight)
                    {
                        Thread.Sleep(PausedPollMs);
                        // The frame that follows a return takes up from here, not from the last repaint.
                        frameStart = nextFrame = clock.Elapsed.TotalSeconds;
                        continue;
                    }
                }
                bool last = _options.Frames > 0 && frames + 1 >= _options.Frames;
                if (last && _options.ScreenshotPath is not null) renderer.ScreenshotPath = _options.ScreenshotPath;
                if (last && _options.CaptureLastFrame) renderer.CaptureRequested = true;
                after.Last = last;
                double now = clock.Elapsed.TotalSeconds;
                float delta = _options.FixedFrameSeconds > 0f ? _options.FixedFrameSeconds : frames == 0 ? (float)period : (float)(now - frameStart);
                // In the background nothing moves, not even the UI's own motions: the picture stays as it was left.
                if (world.IsPaused) delta = 0f;
                if (frames == 0) nextFrame = now;
                frameStart = now;
                world.Frame(delta);
                frames++;
                // The frame's own poll (at the end of drawing) is read before the next one forgets it.
                input.Sample();
                if (world.IsPaused)
                {
                    if (pausedFrames++ == 0 || RL.GetScreenWidth() != pausedWidth || RL.GetScreenHeight() != pausedHeight)
                    {
                        pausedWidth = RL.GetScreenWidth();
                        pausedHeight = RL.GetScreenHeight();
                    }
                    repaintAt = clock.Elapsed.TotalSeconds + 1.0 / Math.Max(1, _options.BackgroundFps);
                }
                else pausedFrames = 0;
                nextFrame += world.IsPaused && pausedFrames > PausedPictureFrames ? 1.0 / Math.Max(1, _options.BackgroundFps) : period;
                // Far behind (a slow frame, a debugger): keep the rhythm from now rather than rushing to catch up.
                if (nextFrame < clock.Elapsed.TotalSeconds - period) nextFrame = clock.Elapsed.TotalSeconds;
                WaitForNextFrame(clock, nextFrame, ButtonHook.Installed ? null : input);
            }
        }
        finally
        {
            world.RemoveSystem(before);
            world.RemoveSystem(after);
            if (place) Window.Remember(world.Prefs);
            world.Shutdown();
            // The quit may have saved the store before the window's place went in.
            if (world.Prefs.IsDirty) world.Prefs.Save();
            foreach (var m in _modules)
            {
                try { m.Stop(); }
                catch (Exception e) { Log.Exception(e, $"stopping {m.GetType().Name}"); }
            }
            world.Renderer = null;
            LastFrame = renderer.Captured;
            ScreenshotWritten = renderer.ScreenshotWritten;
            renderer.Dispose();
            Screen.WindowOpen = false;
            ButtonHook.Uninstall();
            Window.BeforeClose();
            RL.CloseWindow();
            DisplayWatch.Release();
        }
        return frames;
    }

    private static void SetIcon(string file)
    {
        if (!File.Exists(file))
        {
            Log.Warning($"The window's icon '{file}' is missing: the window keeps the desktop's own.");
            return;
        }
        var image = RL.LoadImage(file);
        if (!RL.IsImageValid(image))
        {
            Log.Warning($"The window's icon '{file}' could not be read: the window keeps the desktop's own.");
            return;
        }
        // The window library takes 8-bit RGBA only.
        RL.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        RL.SetWindowIcon(image);
        RL.UnloadImage(image);
    }

    // Frames drawn after a pause begins before only the window is watched (the pause's own picture is settled by then).
    private const int PausedPictureFrames = 3;
    private const int PausedPollMs = 50;

    /// <summary>How long the program took to show its first frame (what a player waits for at each start).</summary>
    private static void LogFirstFrame()
    {
        try
        {
            var since = DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime;
            Log.Info($"First frame drawn {since.TotalMilliseconds:0} ms after the program started.");
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            // The start time is not always readable; the line is only for measuring.
        }
    }

    private bool IsBackground() => _options.InBackground?.Invoke() ?? (RL.IsWindowMinimized() || !RL.IsWindowFocused());

    /// <summary>
    /// Waits until <paramref name="due"/>. Where button events cannot be heard one by one, it polls the window
    /// about once a millisecond meanwhile: the window library keeps only the last state of a mouse button per
    /// poll, so a click shorter than a frame is seen only if a poll falls between its press and its release.
    /// </summary>
    private static void WaitForNextFrame(System.Diagnostics.Stopwatch clock, double due, InputFeed? polled)
    {
        while (true)
        {
            double left = due - clock.Elapsed.TotalSeconds;
            if (left <= 0) return;
            // Sleeps come in whole milliseconds; the last fraction is waited out.
            if (left >= 0.001) Thread.Sleep(polled is null ? (int)(left * 1000) : 1);
            else Thread.Yield();
            polled?.Poll();
        }
    }

    /// <summary>The host's step before a frame: focus lost or regained pauses or resumes, window input is fed in.</summary>
    private sealed class BeforeFrame(InputFeed input, WindowScreen screen, Func<bool> inBackground) : IWorldSystem
    {
        public bool Paused;

        public void Run(World world)
        {
            bool nowPaused = inBackground();
            if (nowPaused != Paused)
            {
                Paused = nowPaused;
                if (Paused) world.Input.ReleaseAll();
                world.SetPaused(Paused);
            }
            screen.Update();
            input.Feed(world.Input, screen.Frame, screen.WindowHeight);
        }
    }

    /// <summary>The host's step after a frame: F11 or Alt+Enter switch fullscreen, the window's place is noted, the cursor takes the shape the UI asks for, the backend modules mirror the frame; the last frame of a budget quits.</summary>
    private sealed class AfterFrameStep(List<IBackendModule> modules, DesktopWindow window) : IWorldSystem
    {
        public bool Last;
        public PointerCursor Cursor;

        public void Run(World world)
        {
            if (DesktopWindow.ToggleAsked(world.Input)) window.ToggleFullscreen();
            window.Track();
            var cursor = world.Ui?.Events.Cursor ?? PointerCursor.Arrow;
            if (cursor != Cursor)
            {
                Cursor = cursor;
                RL.SetMouseCursor(cursor switch { PointerCursor.Hand => MouseCursor.PointingHand, PointerCursor.Text => MouseCursor.IBeam, _ => MouseCursor.Default });
            }
            foreach (var m in modules)
            {
                try { m.AfterFrame(world); }
                catch (Exception e) { Log.Exception(e, m.GetType().Name); }
            }
            if (Last) world.RunQuit();
        }
    }
}
