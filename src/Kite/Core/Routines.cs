/*
 * Runs iterators as routines that pause at a yield and go on in a later phase of the game loop.
 * Start steps a new routine at once, and the object it yields decides which of three wait lists
 * its record is parked in. The frame, physics and end-of-frame phases each walk their own list and
 * step the records whose wait is over. Stopping or finishing bumps the record's generation, which
 * makes old handles stale, and a finished record returns to the pool only once no wait list holds
 * it.
 */
using System.Collections;

namespace Kite;

/// <summary>Something a routine can wait on; checked once per frame.</summary>
public interface IRoutineWait
{
    /// <summary>
    /// Read in the frame phase, so first at the pass after the yield and not at the yield itself.
    /// If it throws, the error is logged and the wait counts as over.
    /// </summary>
    bool KeepWaiting { get; }
}

/// <summary>Waits game time (scaled). One instance may be yielded again and again: the time is read at the yield.</summary>
public sealed class WaitSeconds
{
    public WaitSeconds(float seconds) => Seconds = seconds;
    // Fixed once made, so one instance can be shared by every routine that waits as long.
    public float Seconds { get; }
}

/// <summary>Waits real time, unaffected by the time scale.</summary>
public sealed class WaitRealSeconds
{
    /// <summary>
    /// Holds only the length; the due time is kept in the routine's record, so one instance can
    /// serve many waits.
    /// </summary>
    public WaitRealSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

/// <summary>
/// Goes on once the condition is true. Even a condition that already holds costs a wait until the
/// next frame pass.
/// </summary>
public sealed class WaitUntil : IRoutineWait
{
    private readonly Func<bool> _condition;
    public WaitUntil(Func<bool> condition) => _condition = condition;
    public bool KeepWaiting => !_condition();
}

public sealed class WaitWhile : IRoutineWait
{
    private readonly Func<bool> _condition;
    public WaitWhile(Func<bool> condition) => _condition = condition;
    public bool KeepWaiting => _condition();
}

/// <summary>
/// The wait objects a routine yields. Yielding null or <see cref="NextFrame"/> waits one frame; a nested
/// IEnumerator runs to its end first; a <see cref="RoutineHandle"/> waits for that routine.
/// </summary>
public static class Wait
{
    /// <summary>
    /// PhysicsStep and EndOfFrame are recognised by reference, so they must stay single instances.
    /// NextFrame is not compared at all: it lands in the fallback that waits one frame.
    /// </summary>
    public static readonly object NextFrame = new WaitMarker("next frame");
    public static readonly object EndOfFrame = new WaitMarker("end of frame");
    public static readonly object PhysicsStep = new WaitMarker("physics step");

    /// <summary>
    /// Makes a new object per call; a loop that waits the same time can keep one and yield it
    /// again.
    /// </summary>
    public static WaitSeconds Seconds(float s) => new(s);
    public static WaitRealSeconds RealSeconds(float s) => new(s);
    public static WaitWhile While(Func<bool> c) => new(c);

    private sealed class WaitMarker(string name)
    {
        public override string ToString() => name;
    }
}

/// <summary>A handle to a running routine. It carries a generation, so a stale handle cannot stop a recycled routine.</summary>
public readonly struct RoutineHandle : IEquatable<RoutineHandle>
{
    internal readonly RoutineRecord? Record;
    internal readonly int Generation;

    internal RoutineHandle(RoutineRecord record, int generation)
    {
        Record = record;
        Generation = generation;
    }

    public static RoutineHandle None => default;

    /// <summary>
    /// Finish raises the record's generation, so a handle taken at generation 3 reads false once
    /// the record is at 4, even if it is running another routine by then. The default handle has no
    /// record and is never running.
    /// </summary>
    public bool IsRunning => Record is not null && Record.Generation == Generation && Record.Running;

    public bool Equals(RoutineHandle other) => ReferenceEquals(Record, other.Record) && Generation == other.Generation;
    public override bool Equals(object? obj) => obj is RoutineHandle h && Equals(h);
    public override int GetHashCode() => HashCode.Combine(Record, Generation);
    public static bool operator ==(RoutineHandle a, RoutineHandle b) => a.Equals(b);
    public static bool operator !=(RoutineHandle a, RoutineHandle b) => !a.Equals(b);
}

internal enum WaitKind : byte { Frame, Seconds, RealSeconds, Physics, EndOfFrame, Condition, Routine }

/// <summary>
/// State of one routine run, reused through the pool. Kind tells which of the resume fields counts;
/// the others may hold leftovers from earlier waits.
/// </summary>
internal sealed class RoutineRecord
{
    public Component? Owner;
    /// <summary>
    /// Nested iterators, innermost last; only the last one is stepped.
    /// </summary>
    public readonly List<IEnumerator> Stack = new(2);
    public int Generation;
    public bool Running;
    /// <summary>
    /// True while a wait list holds the record. Such a record must not be pooled, or a new routine
    /// could take it while the old list entry still points at it.
    /// </summary>
    public bool InList;
    public WaitKind Kind;
    public long ResumeFrame;
    public long ResumeStep;
    public double ResumeTime;
    public IRoutineWait? Condition;
    public RoutineHandle Awaited;
}

/// <summary>Runs the timed routines of every component. Records are pooled; a steady yield allocates nothing.</summary>
internal sealed class RoutineScheduler
{
    // Frame deltas are floats: sums of them miss a due time by a hair.
    private const double TimeEpsilon = 1e-6;
    private readonly World _world;
    private readonly List<RoutineRecord?> _frame = new();
    private readonly List<RoutineRecord?> _physics = new();
    private readonly List<RoutineRecord?> _end = new();
    private readonly Stack<RoutineRecord> _pool = new();
    /// <summary>
    /// Lets a yield of EndOfFrame tell whether this frame's end phase has already begun.
    /// </summary>
    private bool _inEndPhase;

    public RoutineScheduler(World world) => _world = world;

    public int RunningCount { get; private set; }

    public RoutineHandle Start(Component owner, IEnumerator routine)
    {
        if (owner.IsDestroyed || owner._owner is null || !owner._owner._live)
        {
            Log.Warning($"Routine not started: '{owner.Name}' ({owner.GetType().Name}) is not active.");
            return RoutineHandle.None;
        }
        var rec = _pool.Count > 0 ? _pool.Pop() : new RoutineRecord();
        rec.Owner = owner;
        rec.Running = true;
        rec.Stack.Add(routine);
        (owner._routines ??= new List<RoutineRecord>(2)).Add(rec);
        RunningCount++;
        // Taken before the first step, which may run the routine to its end; the caller then gets
        // a handle that is already stale rather than one matching the next run.
        var handle = new RoutineHandle(rec, rec.Generation);
        Step(rec);
        return handle;
    }

    public void Stop(RoutineHandle handle)
    {
        if (handle.IsRunning) Finish(handle.Record!);
    }

    public void StopAll(Component owner)
    {
        var list = owner._routines;
        if (list is null) return;
        // Goes backwards because Finish removes the entry. Cleanup code may stop further routines
        // of the same owner, so the index is checked again: if finishing entry 2 empties the list,
        // 1 and 0 are skipped.
        for (int i = list.Count - 1; i >= 0; i--)
            if (i < list.Count) Finish(list[i]);
    }

    private void Finish(RoutineRecord rec)
    {
        if (!rec.Running) return;
        // Cleared before any cleanup runs, so a Stop from inside a finally block returns at the
        // check above and nothing is counted or pooled twice.
        rec.Running = false;
        rec.Generation++;
        RunningCount--;
        rec.Owner?._routines?.Remove(rec);
        // Innermost first, so finally blocks run in the order of normal unwinding. One that throws
        // is logged and the rest still run.
        for (int i = rec.Stack.Count - 1; i >= 0; i--)
        {
            if (rec.Stack[i] is IDisposable d)
            {
                try { d.Dispose(); }
                catch (Exception e) { Log.Exception(e, "routine cleanup"); }
            }
        }
        rec.Stack.Clear();
        rec.Condition = null;
        rec.Awaited = default;
        rec.Owner = null;
        // Comes last, so that cleanup code starting a routine cannot be handed this record half
        // cleared. A parked record is left for RunList to pool when it meets it.
        if (!rec.InList) _pool.Push(rec);
    }

    /// <summary>
    /// Advances the routine until it parks or ends. Entering or leaving a nested iterator loops on
    /// without waiting, so nesting costs no extra frame. An exception at any depth ends the whole
    /// routine; outer iterators don't get to catch it.
    /// </summary>
    private void Step(RoutineRecord rec)
    {
        // A routine that stops itself puts its record in the pool, and a Start later in the same
        // step may take it. Running is then true again, and only the generation shows that this
        // run is over.
        int generation = rec.Generation;
        while (true)
        {
            var it = rec.Stack[^1];
            bool moved;
            try { moved = it.MoveNext(); }
            catch (Exception e)
            {
                if (rec.Owner is { } o) Log.HookFailed(e, o, "routine");
                else Log.Exception(e, "routine");
                Finish(rec);
                return;
            }
            if (!rec.Running || rec.Generation != generation) return; // stopped from inside its own step
            if (!moved)
            {
                rec.Stack.RemoveAt(rec.Stack.Count - 1);
                if (it is IDisposable d) d.Dispose();
                if (rec.Stack.Count == 0)
                {
                    Finish(rec);
                    return;
                }
                continue;
            }
            var y = it.Current;
            var time = _world.Time;
            switch (y)
            {
                case null:
                    Park(rec, WaitKind.Frame, _frame);
                    // Parked in frame 10, it is due in frame 11, so a frame pass still to come in
                    // frame 10 leaves it alone.
                    rec.ResumeFrame = time.FrameCount + 1;
                    return;
                case WaitSeconds s:
                    Park(rec, WaitKind.Seconds, _frame);
                    rec.ResumeTime = time.SinceStartPrecise + s.Seconds;
                    return;
                case WaitRealSeconds rs:
                    Park(rec, WaitKind.RealSeconds, _frame);
                    rec.ResumeTime = time.UnscaledSinceStartPrecise + rs.Seconds;
                    return;
                case IEnumerator nested:
                    rec.Stack.Add(nested);
                    continue;
                case IRoutineWait w:
                    Park(rec, WaitKind.Condition, _frame);
                    rec.Condition = w;
                    return;
                case RoutineHandle h:
                    Park(rec, WaitKind.Routine, _frame);
                    rec.Awaited = h;
                    return;
                default:
                    if (ReferenceEquals(y, Wait.PhysicsStep))
                    {
                        Park(rec, WaitKind.Physics, _physics);
                        rec.ResumeStep = time.PhysicsStepCount + 1;
                    }
                    else if (ReferenceEquals(y, Wait.EndOfFrame))
                    {
                        Park(rec, WaitKind.EndOfFrame, _end);
                        // Yielded before the end phase of frame 10, it resumes at the end of frame
                        // 10; yielded during that phase, at the end of frame 11.
                        rec.ResumeFrame = _inEndPhase ? time.FrameCount + 1 : time.FrameCount;
                    }
                    else
                    {
                        // Any other object, NextFrame included, waits one frame.
                        Park(rec, WaitKind.Frame, _frame);
                        rec.ResumeFrame = time.FrameCount + 1;
                    }
                    return;
            }
        }
    }

    private static void Park(RoutineRecord rec, WaitKind kind, List<RoutineRecord?> list)
    {
        rec.Kind = kind;
        rec.InList = true;
        list.Add(rec);
    }

    public void RunFramePhase() => RunList(_frame);

    public void RunPhysicsPhase() => RunList(_physics);

    public void RunEndOfFramePhase()
    {
        _inEndPhase = true;
        RunList(_end);
        _inEndPhase = false;
    }

    private void RunList(List<RoutineRecord?> list)
    {
        // The count is fixed up front because steps append to this list. With A and B parked, A
        // yielding again gives null, B, A; the pass stops after B, so A is not stepped twice.
        int n = list.Count;
        if (n == 0) return;
        int holes = 0;
        for (int i = 0; i < n; i++)
        {
            var rec = list[i];
            if (rec is null) { holes++; continue; }
            // Stopped while parked; with its list entry gone, the record can be pooled.
            if (!rec.Running)
            {
                list[i] = null;
                holes++;
                rec.InList = false;
                _pool.Push(rec);
                continue;
            }
            if (!Ready(rec)) continue;
            // Unlinked before the step, which may park the record again or finish it into the
            // pool.
            list[i] = null;
            holes++;
            rec.InList = false;
            Step(rec);
        }
        if (holes > 0) Compact(list);
    }

    private bool Ready(RoutineRecord rec)
    {
        var time = _world.Time;
        switch (rec.Kind)
        {
            case WaitKind.Frame:
            case WaitKind.EndOfFrame:
                return time.FrameCount >= rec.ResumeFrame;
            case WaitKind.Seconds:
                return time.SinceStartPrecise >= rec.ResumeTime - TimeEpsilon;
            case WaitKind.RealSeconds:
                return time.UnscaledSinceStartPrecise >= rec.ResumeTime - TimeEpsilon;
            case WaitKind.Physics:
                return time.PhysicsStepCount >= rec.ResumeStep;
            case WaitKind.Condition:
                try { return !rec.Condition!.KeepWaiting; }
                catch (Exception e)
                {
                    Log.Exception(e, "routine wait condition");
                    // Ends the wait, so a broken condition does not hold the routine and log anew
                    // every frame.
                    return true;
                }
            case WaitKind.Routine:
                // A finished or empty handle is not running, so waiting on one lasts only until
                // the next frame pass.
                return !rec.Awaited.IsRunning;
            default:
                return true;
        }
    }

    /// <summary>
    /// Closes the gaps in place and keeps the order, including records added during the pass: null,
    /// B, null, D becomes B, D.
    /// </summary>
    private static void Compact(List<RoutineRecord?> list)
    {
        int w = 0;
        for (int r = 0; r < list.Count; r++)
        {
            var rec = list[r];
            if (rec is not null) list[w++] = rec;
        }
        list.RemoveRange(w, list.Count - w);
    }
}

/// <summary>Small routines that several behaviours share.</summary>
public static class Routine
{
    /// <summary>Waits <paramref name="seconds"/> of game time, then switches <paramref name="target"/> off if it still exists.</summary>
    public static IEnumerator SwitchOffAfter(SceneObject target, float seconds)
    {
        // The wait belongs to the component that started the routine; if it is stopped before the
        // time is up, the target stays as it was.
        yield return Wait.Seconds(seconds);
        if (target.Present()) target.SetActive(false);
    }
}
