using System.Diagnostics;

namespace Kite;

/// <summary>
/// A stopwatch log of what runs before the first frame: with the environment variable KITE_START_TRACE set
/// (to anything but 0), each mark writes one line with the milliseconds since the process started, and the
/// first frame names each of its phases that took a millisecond or more. Off, a mark costs one test.
/// </summary>
public static class StartTrace
{
    public const string Variable = "KITE_START_TRACE";

    // Read once: the process either traces its start or does not.
    private static readonly bool On = Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } v && v != "0";

    public static bool Enabled => On;

    /// <summary>Milliseconds since the process started, or since this call's clock began where the start time is unreadable.</summary>
    public static double SinceStart()
    {
        try
        {
            return (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return double.NaN;
        }
    }

    // What the just-in-time compiler has done so far: the methods that had no ahead-of-time code, and its time on them.
    private static string Jit() =>
        $"jit: {System.Runtime.JitInfo.GetCompiledMethodCount()} methods, {System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds:0} ms";

    public static void Mark(string what)
    {
        if (On) Log.Info($"start: {what} at {SinceStart():0} ms ({Jit()})");
    }

    /// <summary>Times a stretch of the start: a mark with its length when it ends (dispose the result). None times nothing.</summary>
    public static Span Begin(string? what) => new(On ? what : null);

    public readonly struct Span : IDisposable
    {
        private readonly string? _what;
        private readonly long _began;

        internal Span(string? what)
        {
            _what = what;
            _began = what is null ? 0 : Stopwatch.GetTimestamp();
        }

        public void Dispose()
        {
            if (_what is null) return;
            Log.Info($"start: {_what} took {Stopwatch.GetElapsedTime(_began).TotalMilliseconds:0.0} ms, done at {SinceStart():0} ms ({Jit()})");
        }
    }
}
