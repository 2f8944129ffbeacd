using System.Runtime.InteropServices;

namespace Kite.Raylib;

/// <summary>Whether an X display can be reached: opening the window without one crashes inside the library.</summary>
internal static class X11Probe
{
    private static IntPtr _held;

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    /// <summary>
    /// Connects to the display and keeps the connection for the life of the process: an X server left with
    /// no client resets itself, and a window opened during that reset (the next one, after a window closed)
    /// fails and takes the process down.
    /// </summary>
    public static bool CanConnect()
    {
        try
        {
            // A server that is resetting (its last client just left) refuses for a moment: ask again.
            for (int attempt = 0; _held == IntPtr.Zero && attempt < 3; attempt++)
            {
                if (attempt > 0) Thread.Sleep(50);
                _held = XOpenDisplay(IntPtr.Zero);
            }
            return _held != IntPtr.Zero;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }
}
