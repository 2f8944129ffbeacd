using System.Runtime.InteropServices;

namespace Twinklo.Engine.Raylib;

/// <summary>Whether an X display can be reached: opening the window without one crashes inside the library.</summary>
internal static class X11Probe
{
    private static IntPtr _held;

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    /// <summary>
    /// Connects to the display and keeps the connection until <see cref="Release"/>: an X server with no
    /// client left resets itself, and a window opened during that reset fails.
    /// </summary>
    public static bool CanConnect()
    {
        try
        {
            if (_held == IntPtr.Zero) _held = XOpenDisplay(IntPtr.Zero);
            return _held != IntPtr.Zero;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    /// <summary>Lets go of the probe's connection once the window holds its own.</summary>
    public static void Release()
    {
        if (_held == IntPtr.Zero) return;
        XCloseDisplay(_held);
        _held = IntPtr.Zero;
    }
}
