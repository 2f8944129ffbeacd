namespace Kite.Testing;

/// <summary>
/// Collects the log lines of its own flow of control (the test that made it, and the tasks, threads and
/// socket completions that test starts) while alive, so tests can assert on the fixed texts even while
/// other tests log beside them.
/// </summary>
public sealed class LogCapture : IDisposable
{
    private readonly object _gate = new();
    private readonly List<(LogLevel Level, string Text)> _entries = new();
    private readonly LogListener _listener;

    public LogCapture()
    {
        _listener = (level, text, _) =>
        {
            lock (_gate) _entries.Add((level, text));
        };
        Log.AddFlowListener(_listener);
    }

    public IReadOnlyList<(LogLevel Level, string Text)> Entries
    {
        get { lock (_gate) return _entries.ToArray(); }
    }

    public IEnumerable<string> Texts(LogLevel level) => Entries.Where(e => e.Level == level).Select(e => e.Text);

    public bool Contains(LogLevel level, string text) => Entries.Any(e => e.Level == level && e.Text == text);

    public bool ContainsPart(LogLevel level, string part) => Entries.Any(e => e.Level == level && e.Text.Contains(part, StringComparison.Ordinal));

    public int Count(LogLevel level) => Entries.Count(e => e.Level == level);

    public void Clear()
    {
        lock (_gate) _entries.Clear();
    }

    public void Dispose() => Log.RemoveFlowListener(_listener);
}
