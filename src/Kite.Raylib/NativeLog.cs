using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Kite;
using RL = Raylib_cs.Raylib;

namespace Kite.Raylib;

/// <summary>
/// Sends the window library's own log lines (file, window and GL messages) to the engine log at their
/// levels, instead of letting them print raw beside it.
/// </summary>
internal static unsafe class NativeLog
{
    private static bool _installed;

    public static void Install()
    {
        if (_installed) return;
        _installed = true;
        RL.SetTraceLogCallback(&Write);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Write(int level, sbyte* text, sbyte* args)
    {
        // Nothing may escape into native code.
        try
        {
            string message = Logging.GetLogMessage((IntPtr)text, (IntPtr)args).TrimEnd();
            switch ((TraceLogLevel)level)
            {
                case TraceLogLevel.Warning: Log.Warning(message); break;
                case TraceLogLevel.Error:
                case TraceLogLevel.Fatal: Log.Error(message); break;
                default: Log.Info(message); break;
            }
        }
        catch
        {
            // A line that cannot be read is dropped.
        }
    }
}
