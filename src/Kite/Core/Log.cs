namespace Kite;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>A log listener: level, message text, and a stack trace for exceptions (else null).</summary>
public delegate void LogListener(LogLevel level, string message, string? stackTrace);

/// <summary>
/// The engine log: fixed message texts at three levels, sent to every listener. Thread-safe: listeners
/// run on the thread that logs (socket completions log from I/O threads). A process listener (the
/// program's console) hears every line; a flow listener (a test's capture) hears the lines of its own
/// flow of control only, so tests running side by side keep their lines apart.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static LogListener[] _listeners = [];
    // Async-local like the running world: it follows awaits, tasks, timers and socket completions.
    private static readonly AsyncLocal<LogListener[]?> FlowListeners = new();

    /// <summary>Lowest level that reaches listeners: the process's, like its console (a quiet tool process keeps to errors).</summary>
    public static LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    public static void AddListener(LogListener listener)
    {
        lock (Gate) _listeners = [.. _listeners, listener];
    }

    public static void RemoveListener(LogListener listener)
    {
        lock (Gate)
        {
            int i = Array.IndexOf(_listeners, listener);
            if (i < 0) return;
            var l = new List<LogListener>(_listeners);
            l.RemoveAt(i);
            _listeners = l.ToArray();
        }
    }

    /// <summary>Adds a listener that hears the lines logged on this flow of control (and the flows it starts) from now on.</summary>
    public static void AddFlowListener(LogListener listener) => FlowListeners.Value = [.. FlowListeners.Value ?? [], listener];

    public static void RemoveFlowListener(LogListener listener)
    {
        var now = FlowListeners.Value;
        if (now is null) return;
        int i = Array.IndexOf(now, listener);
        if (i < 0) return;
        var l = new List<LogListener>(now);
        l.RemoveAt(i);
        FlowListeners.Value = l.Count == 0 ? null : l.ToArray();
    }

    /// <summary>True when a line of <paramref name="level"/> would reach a listener: a caller may skip formatting it otherwise.</summary>
    public static bool IsEnabled(LogLevel level) => level >= MinimumLevel && (_listeners.Length > 0 || FlowListeners.Value is { Length: > 0 });

    public static void Info(string message) => Write(LogLevel.Info, message, null);
    public static void Warning(string message) => Write(LogLevel.Warning, message, null);
    public static void Error(string message) => Write(LogLevel.Error, message, null);

    public static void Exception(Exception e, string context)
        => Write(LogLevel.Error, $"{context}: {e.GetType().Name}: {e.Message}", e.StackTrace);

    internal static void HookFailed(Exception e, Component c, string hook)
    {
        string obj = c._owner?.Transform.GetPath() ?? "(detached)";
        Write(LogLevel.Error, $"{hook} of {c.GetType().Name} on '{obj}' failed: {e.GetType().Name}: {e.Message}", e.StackTrace);
    }

    /// <summary>
    /// A hook that would run again every frame or step failed: it is logged once and its component is
    /// switched off, so the fault neither floods the log nor makes garbage frame after frame. The object's
    /// other components and the rest of the scene go on.
    /// </summary>
    internal static void HookFailedSwitchOff(Exception e, Component c, string hook)
    {
        string obj = c._owner?.Transform.GetPath() ?? "(detached)";
        Write(LogLevel.Error, $"{hook} of {c.GetType().Name} on '{obj}' failed; the component is switched off: {e.GetType().Name}: {e.Message}", e.StackTrace);
        try { c.Enabled = false; }
        catch (Exception again) { Exception(again, "switching off a failed component"); }
    }

    public static void Write(LogLevel level, string message, string? stackTrace)
    {
        if (level < MinimumLevel) return;
        Send(_listeners, level, message, stackTrace);
        if (FlowListeners.Value is { } flow) Send(flow, level, message, stackTrace);
    }

    private static void Send(LogListener[] listeners, LogLevel level, string message, string? stackTrace)
    {
        for (int i = 0; i < listeners.Length; i++)
        {
            try { listeners[i](level, message, stackTrace); }
            catch
            {
                // A failing listener must not take the log down with it.
            }
        }
    }
}
