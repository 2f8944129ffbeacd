namespace Kite;

/// <summary>
/// Actions queued from any thread, run on the main thread in arrival order when the loop drains the
/// queue (once per frame, before the start hooks).
/// </summary>
public sealed class MainThreadDispatcher
{
    private readonly object _gate = new();
    private Queue<Action> _incoming = new();
    private Queue<Action> _running = new();

    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (_gate) _incoming.Enqueue(action);
    }

    public int PendingCount
    {
        get { lock (_gate) return _incoming.Count; }
    }

    /// <summary>Runs every action queued before the call; actions they queue wait for the next drain.</summary>
    public void Drain()
    {
        lock (_gate)
        {
            if (_incoming.Count == 0) return;
            (_incoming, _running) = (_running, _incoming);
        }
        while (_running.Count > 0)
        {
            var a = _running.Dequeue();
            try { a(); }
            catch (Exception e) { Log.Exception(e, "main-thread action"); }
        }
    }
}

public static class MainThread
{
    /// <summary>The current world's dispatcher; capture it on the main thread before handing it to other threads.</summary>
    public static MainThreadDispatcher Dispatcher => World.Current.Dispatcher;
    public static void Post(Action action) => World.Current.Dispatcher.Post(action);
}
