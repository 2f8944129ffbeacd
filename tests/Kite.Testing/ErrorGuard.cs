namespace Kite.Testing;

/// <summary>
/// Keeps the error lines logged on the thread that made it (tests running in parallel log on theirs),
/// so a test fails on an error it did not expect. Checking allocates nothing while no error came.
/// </summary>
public sealed class ErrorGuard : IDisposable
{
    private readonly int _thread = Environment.CurrentManagedThreadId;
    private readonly LogListener _listener;
    private readonly List<string> _errors = new();
    private readonly List<string> _expected = new();
    private int _checked;

    public ErrorGuard()
    {
        _listener = (level, text, _) =>
        {
            if (level != LogLevel.Error || Environment.CurrentManagedThreadId != _thread) return;
            lock (_errors) _errors.Add(text);
        };
        Log.AddListener(_listener);
    }

    /// <summary>Lets error lines containing <paramref name="part"/> pass: the test expects them.</summary>
    public void Expect(string part) => _expected.Add(part);

    /// <summary>Throws when an error line came since the last check that no expectation covers.</summary>
    public void Check()
    {
        if (_errors.Count != _checked) Report();
    }

    // Apart from the check, so the check's frame makes no closure.
    private void Report()
    {
        var unexpected = new List<string>();
        lock (_errors)
        {
            for (int i = _checked; i < _errors.Count; i++)
                if (!_expected.Exists(part => _errors[i].Contains(part, StringComparison.Ordinal))) unexpected.Add(_errors[i]);
            _checked = _errors.Count;
        }
        if (unexpected.Count > 0)
            throw new InvalidOperationException("The game logged error lines the test did not expect:\n  " + string.Join("\n  ", unexpected));
    }

    public void Dispose()
    {
        Log.RemoveListener(_listener);
        Check();
    }
}
