/*
 * Keeps delayed and repeating calls in one list, which Run walks to invoke those that are due by
 * the world's time since start. A call that is cancelled, finished or orphaned only loses its
 * action and is counted as dead; Compact removes such entries later, so indices hold while Run is
 * walking.
 */
namespace Kite;

/// <summary>Scheduled calls: an action of a component run once after a delay, or repeatedly. They die with the component.</summary>
internal sealed class CallScheduler
{
    private struct Entry
    {
        public Component Owner;
        public Action? Action;
        public double Due;
        public float Interval; // < 0: once
    }

    private readonly World _world;
    private readonly List<Entry> _entries = new();
    private bool _running;
    private int _dead;

    public CallScheduler(World world) => _world = world;

    public void Add(Component owner, Action action, float delay, float interval)
    {
        if (owner.IsDestroyed) return;
        _entries.Add(new Entry { Owner = owner, Action = action, Due = _world.Time.SinceStartPrecise + MathF.Max(0f, delay), Interval = interval });
    }

    public void Cancel(Component owner, Action? action)
    {
        // The span gives references into the list, so clearing the action changes the stored entry
        // and not a copy.
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_entries);
        for (int i = 0; i < span.Length; i++)
        {
            ref var e = ref span[i];
            if (e.Action is null || !ReferenceEquals(e.Owner, owner)) continue;
            // Delegates are equal when target and method match, so a newly made delegate still
            // finds its call. A null action cancels all of the owner's calls.
            if (action is null || e.Action.Equals(action))
            {
                e.Action = null;
                _dead++;
            }
        }
        if (!_running) Compact();
    }

    public bool IsScheduled(Component owner, Action action)
    {
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (e.Action is not null && ReferenceEquals(e.Owner, owner) && e.Action.Equals(action)) return true;
        }
        return false;
    }

    public void Run()
    {
        // The count is taken up front: a call added by a running action waits for the next run.
        int n = _entries.Count;
        if (n == 0) return;
        _running = true;
        double now = _world.Time.SinceStartPrecise;
        for (int i = 0; i < n; i++)
        {
            var e = _entries[i];
            if (e.Action is null) continue;
            if (e.Owner.IsDestroyed)
            {
                Kill(i);
                continue;
            }
            if (now < e.Due - 1e-6) continue; // float deltas miss a due time by a hair
            var action = e.Action;
            // The entry is updated before the action runs, so the action can cancel or reschedule
            // itself without being overwritten.
            if (e.Interval < 0f) Kill(i);
            else
            {
                e.Due += e.Interval;
                // With interval 0.1, due 1.0 and now 1.35, the next due time of 1.1 has passed and
                // becomes 1.45.
                if (e.Due < now) e.Due = now + e.Interval; // never more than one call per frame
                _entries[i] = e;
            }
            try { action(); }
            catch (Exception ex) { Log.HookFailed(ex, e.Owner, "scheduled call"); }
        }
        _running = false;
        Compact();
    }

    private void Kill(int i)
    {
        var e = _entries[i];
        e.Action = null;
        _entries[i] = e;
        _dead++;
    }

    private void Compact()
    {
        if (_dead == 0) return;
        _entries.RemoveAll(static e => e.Action is null);
        _dead = 0;
    }
}
