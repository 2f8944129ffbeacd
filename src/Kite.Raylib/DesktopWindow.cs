using Raylib_cs;
using Kite;
using RL = Raylib_cs.Raylib;

namespace Kite.Raylib;

/// <summary>
/// The window's place on the desktop: where it opens, the switch between the window and borderless
/// fullscreen (F11, Alt+Enter), and the memory of both in the preference store between starts. While
/// fullscreen, the place the window will come back to is the one it had before.
/// </summary>
public sealed class DesktopWindow
{
    public const string KeyX = "Window_X", KeyY = "Window_Y", KeyWidth = "Window_Width", KeyHeight = "Window_Height";
    public const string KeyFullscreen = "Window_Fullscreen";

    // The window system takes a few frames to put a window back after fullscreen; meanwhile its place is not news.
    private const int SettleFrames = 10;

    private PixelRect _windowed;
    private bool _known;
    private int _settle;

    /// <summary>Borderless fullscreen on the window's monitor.</summary>
    public bool IsFullscreen { get; private set; }

    /// <summary>The window's place when not fullscreen (drawing area, desktop pixels).</summary>
    public PixelRect Windowed => _windowed;

    /// <summary>The monitors as the window library sees them (desktop pixels).</summary>
    public static List<PixelRect> Monitors()
    {
        var list = new List<PixelRect>();
        int n = RL.GetMonitorCount();
        for (int i = 0; i < n; i++)
        {
            var p = RL.GetMonitorPosition(i);
            int w = RL.GetMonitorWidth(i), h = RL.GetMonitorHeight(i);
            if (w > 0 && h > 0) list.Add(new PixelRect((int)p.X, (int)p.Y, w, h));
        }
        return list;
    }

    /// <summary>The place kept in the store, if all of it is there as whole numbers.</summary>
    public static PixelRect? Remembered(PreferenceStore store)
    {
        const int none = int.MinValue;
        int x = store.GetInt(KeyX, none), y = store.GetInt(KeyY, none), w = store.GetInt(KeyWidth, none), h = store.GetInt(KeyHeight, none);
        if (x == none || y == none || w == none || h == none) return null;
        return new PixelRect(x, y, w, h);
    }

    /// <summary>
    /// Puts the just opened (still hidden) window where it belongs: its remembered place checked against the
    /// monitors, else the first start's size for the monitor, in the shape of <paramref name="shapeWidth"/> ×
    /// <paramref name="shapeHeight"/>. Returns whether it was fullscreen when the game last closed.
    /// </summary>
    public bool Place(PreferenceStore? memory, int shapeWidth, int shapeHeight)
    {
        var remembered = memory is null ? null : Remembered(memory);
        var monitors = Monitors();
        int current = RL.GetCurrentMonitor();
        var r = WindowPlacement.Choose(remembered, monitors, current, shapeWidth, shapeHeight);
        if (monitors.Count == 0) Log.Warning("No monitor is reported: the window opens where the desktop puts it.");
        RL.SetWindowSize(r.Width, r.Height);
        RL.SetWindowPosition(r.X, r.Y);
        if (remembered is { } was && was != r)
            Log.Info($"The window's remembered place ({was.X}, {was.Y}, {was.Width} × {was.Height}) is not on a monitor now: it opens at ({r.X}, {r.Y}, {r.Width} × {r.Height}).");
        _windowed = r;
        _known = true;
        return memory is not null && memory.GetInt(KeyFullscreen, 0) == 1;
    }

    /// <summary>Switches between the window and borderless fullscreen on the monitor the window is on.</summary>
    public void ToggleFullscreen()
    {
        if (!IsFullscreen) Track();
        RL.ToggleBorderlessWindowed();
        IsFullscreen = RL.IsWindowState(ConfigFlags.BorderlessWindowMode);
        _settle = SettleFrames;
    }

    /// <summary>
    /// Leaves fullscreen before the window closes (the choice stays remembered): the library keeps its window
    /// flags past closing, and the next window of the process would start out believing it is fullscreen.
    /// </summary>
    internal void BeforeClose()
    {
        if (RL.IsWindowState(ConfigFlags.BorderlessWindowMode)) RL.ToggleBorderlessWindowed();
        IsFullscreen = false;
    }

    /// <summary>Notes the window's place once a frame, while it is a plain window (not fullscreen, minimised or maximised).</summary>
    internal void Track()
    {
        if (_settle > 0)
        {
            _settle--;
            return;
        }
        if (IsFullscreen || RL.IsWindowMinimized() || RL.IsWindowMaximized()) return;
        int w = RL.GetScreenWidth(), h = RL.GetScreenHeight();
        if (w <= 0 || h <= 0) return;
        var p = RL.GetWindowPosition();
        _windowed = new PixelRect((int)p.X, (int)p.Y, w, h);
        _known = true;
    }

    /// <summary>Writes the window's place and mode into the store (saved with it).</summary>
    public void Remember(PreferenceStore store)
    {
        if (!_known) return;
        SetIfChanged(store, KeyX, _windowed.X);
        SetIfChanged(store, KeyY, _windowed.Y);
        SetIfChanged(store, KeyWidth, _windowed.Width);
        SetIfChanged(store, KeyHeight, _windowed.Height);
        SetIfChanged(store, KeyFullscreen, IsFullscreen ? 1 : 0);
    }

    private static void SetIfChanged(PreferenceStore store, string key, int value)
    {
        if (!store.HasKey(key) || store.GetInt(key, value + 1) != value) store.SetInt(key, value);
    }

    /// <summary>F11, or Enter with Alt held, went down in this frame.</summary>
    internal static bool ToggleAsked(InputState input)
        => input.GetKeyDown(Key.F11) || (input.GetKeyDown(Key.Enter) && (input.GetKey(Key.LeftAlt) || input.GetKey(Key.RightAlt)));
}
