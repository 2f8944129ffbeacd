using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Kite.Raylib;

/// <summary>
/// Hears the X display go away. By default the X library ends the process with code 1 when its connection
/// breaks, and on an error about a window that no longer exists, before any quit hook could save the player's
/// progress. Here a broken connection saves the store and ends the process with <see cref="LostExitCode"/>; a
/// destroyed window ends the loop through the ordinary quit, and the host reports the display as lost.
/// </summary>
internal static unsafe class DisplayWatch
{
    /// <summary>The process's exit code when the display connection broke under it.</summary>
    public const int LostExitCode = 3;

    private const byte BadWindow = 3, BadDrawable = 9;

    // The X library calls back with nothing but the display, so the one store to save is kept here,
    // for the one window of the process.
    private static PreferenceStore? _store;
    private static int _ioErrors;
    private static int _windowGone;
    private static int _otherErrors;
    private static bool _installed;

    [DllImport("libX11.so.6")]
    private static extern IntPtr XSetIOErrorHandler(delegate* unmanaged[Cdecl]<IntPtr, int> handler);

    [DllImport("libX11.so.6")]
    private static extern IntPtr XSetErrorHandler(delegate* unmanaged[Cdecl]<IntPtr, XErrorEvent*, int> handler);

    [DllImport("libc", EntryPoint = "_exit")]
    private static extern void ExitNow(int code);

    [StructLayout(LayoutKind.Sequential)]
    private struct XErrorEvent
    {
        public int Type;
        public IntPtr Display;
        public nuint ResourceId;
        public nuint Serial;
        public byte ErrorCode;
        public byte RequestCode;
        public byte MinorCode;
    }

    /// <summary>A window of the process vanished from the display (destroyed by another client).</summary>
    public static bool WindowGone => Volatile.Read(ref _windowGone) != 0;

    /// <summary>Takes over the X library's fatal handlers for the window about to open; where there is no X library it does nothing.</summary>
    public static void Install()
    {
        _store = null;
        Volatile.Write(ref _windowGone, 0);
        if (_installed || !OperatingSystem.IsLinux()) return;
        try
        {
            XSetIOErrorHandler(&OnConnectionLost);
            XSetErrorHandler(&OnError);
            _installed = true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No X library: the window library uses another display system.
        }
    }

    /// <summary>The store a broken connection saves, once the world that owns it is there.</summary>
    public static void Keep(PreferenceStore store) => _store = store;

    /// <summary>The window closed in order: nothing to save from here any more.</summary>
    public static void Release() => _store = null;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnConnectionLost(IntPtr display)
    {
        // The library must not be called again, and this handler must not return (the library would exit with 1).
        if (Interlocked.Increment(ref _ioErrors) == 1)
        {
            try
            {
                var store = _store;
                bool saved = store is null || store.Save();
                Log.Error(saved
                    ? "The display connection was lost; progress was saved and the game ends."
                    : "The display connection was lost and progress could not be saved; the game ends.");
            }
            catch (Exception e)
            {
                try { Log.Exception(e, "saving after the display was lost"); } catch { /* nothing left to tell */ }
            }
        }
        ExitNow(LostExitCode);
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnError(IntPtr display, XErrorEvent* e)
    {
        // Returning goes on; the library's own handler would end the process here.
        try
        {
            if (e->ErrorCode is BadWindow or BadDrawable)
            {
                if (Interlocked.Exchange(ref _windowGone, 1) == 0)
                    Log.Error($"The window is gone from the display (X error {e->ErrorCode}, request {e->RequestCode}); the game saves and ends.");
            }
            else if (Interlocked.Increment(ref _otherErrors) <= 5)
                Log.Warning($"X error {e->ErrorCode} on request {e->RequestCode}.{e->MinorCode}; going on.");
        }
        catch
        {
            // A log listener failing must not take the process down from inside the X library.
        }
        return 0;
    }
}
