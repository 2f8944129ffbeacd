using System.Collections;

namespace Kite;

/// <summary>
/// The base of all behaviour attached to a scene object.
///
/// Lifecycle (the one place it is written down). Hooks run only while the scene object is active in
/// the hierarchy of a loaded scene; the enable, start, per-frame, per-step and contact hooks also need
/// the component to be enabled.
///   OnCreate    once, when the object first becomes live (at once inside AddComponent for a live object;
///               on instantiation or scene activation, in hierarchy order, otherwise). Runs even when the
///               component itself is disabled.
///   OnEnable    after OnCreate, and each time the component or its object becomes enabled and live again.
///   OnStart     once, before the component's first physics step or frame hook (at the next start point
///               of the frame: frame begin, before each physics step, before the frame hooks).
///   OnPhysicsStep  every fixed step (0.02 s of game time), before contacts are detected.
///   OnContact   after a physics step, when another collider entered this object's trigger volume.
///   OnFrame     once per frame, after the physics steps of that frame.
///   OnGui       during the drawing phase, possibly more than once per frame.
///   OnDisable   when it stops being enabled and live (deactivation, disabling, destruction).
///   OnDestroy   once, when a component that had OnCreate is destroyed (with its object or alone).
///   OnPause / OnQuit  broadcast to every live, enabled component.
/// A hook that throws is logged with its component and the object's path. One that would run again
/// (OnStart, OnPhysicsStep, OnContact, OnFrame, OnGui, and the engine's per-frame work for the component:
/// drawing, animation, camera placement, particles) is logged once and its component is switched off;
/// the object's other components and the rest of the frame go on.
/// Timed routines belong to the component: they stop when it is destroyed or its object is deactivated.
/// </summary>
public abstract class Component : EngineObject
{
    internal SceneObject? _owner;
    internal bool _enabled = true;
    internal bool _created;
    internal bool _live;          // OnEnable has run and OnDisable has not: registered in the hook lists
    internal bool _started;
    internal bool _startQueued;
    internal long _seq;           // registration order, for stable iteration order
    internal int _frameSlot = -1, _physicsSlot = -1, _guiSlot = -1;
    internal object? _liveSet;     // the live set of its kind that holds it, and its place there
    internal int _liveSlot = -1;
    internal HookMask _hooks;
    internal List<RoutineRecord>? _routines;
    internal World? _ownWorld;       // fixed when it first comes to life: its routines and hooks live there

    /// <summary>
    /// The world this component lives in: its context for time, input, routines and every engine service.
    /// Known from its first hook on (and for a detached object placed in a scene); throws before that.
    /// </summary>
    public World World => _ownWorld ?? _owner?._scene?.World ?? throw new InvalidOperationException(
        $"{GetType().Name} on '{Name}' is in no loaded scene yet, so it has no world.");

    /// <summary>The world, or none while the component has never been in a loaded scene.</summary>
    internal World? WorldOrNull => _ownWorld ?? _owner?._scene?.World;

    public SceneObject SceneObject => _owner ?? throw new InvalidOperationException("Component is not attached to a scene object.");
    public Transform Transform => SceneObject.Transform;

    public override string Name
    {
        get => _owner?.Name ?? base.Name;
        set
        {
            if (_owner is not null) _owner.Name = value;
            else base.Name = value;
        }
    }

    public string Tag
    {
        get => SceneObject.Tag;
        set => SceneObject.Tag = value;
    }

    public bool CompareTag(string tag) => SceneObject.Tag == tag;

    /// <summary>The component's own switch. The hooks also need the object to be active in a loaded scene.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_owner is null || !_owner._live || IsDestroyed) return;
            if (value) Lifecycle.Enable(this);
            else Lifecycle.Disable(this);
        }
    }

    /// <summary>Enabled, and its object active in a loaded scene.</summary>
    public bool IsActiveAndEnabled => _live;

    // --- hooks ---
    protected virtual void OnCreate() { }
    protected virtual void OnEnable() { }
    protected virtual void OnStart() { }
    protected virtual void OnPhysicsStep() { }
    protected virtual void OnContact(Collider other) { }
    protected virtual void OnFrame() { }
    protected virtual void OnGui() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnPause(bool paused) { }
    protected virtual void OnQuit() { }

    /// <summary>Runs on the original just before instantiation copies its authored fields.</summary>
    internal virtual void BeforeCopied() { }

    /// <summary>Runs on the copy once instantiation has copied its authored fields (before it comes to life).</summary>
    internal virtual void AfterCopied() { }

    internal void CallCreate() => OnCreate();
    internal void CallEnable() => OnEnable();
    internal void CallStart() => OnStart();
    internal void CallPhysicsStep() => OnPhysicsStep();
    internal void CallContact(Collider other) => OnContact(other);
    internal void CallFrame() => OnFrame();
    internal void CallGui() => OnGui();
    internal void CallDisable() => OnDisable();
    internal void CallDestroy() => OnDestroy();
    internal void CallPause(bool paused) => OnPause(paused);
    internal void CallQuit() => OnQuit();

    // --- component lookup on the own object ---
    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public bool TryGetComponent<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? c) where T : class => SceneObject.TryGetComponent(out c);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();
    public T AddComponent<T>() where T : Component => SceneObject.AddComponent<T>();

    // --- timed routines ---

    /// <summary>Starts a timed routine; its first step runs before this returns.</summary>
    public RoutineHandle StartRoutine(IEnumerator routine)
    {
        if (WorldOrNull is { } w) return w.Routines.Start(this, routine);
        Log.Warning($"Routine not started: '{Name}' ({GetType().Name}) is not active.");
        return RoutineHandle.None;
    }

    public void StopRoutine(RoutineHandle handle) => WorldOrNull?.Routines.Stop(handle);

    public void StopAllRoutines() => WorldOrNull?.Routines.StopAll(this);

    // --- scheduled calls ---

    /// <summary>Runs <paramref name="action"/> once after <paramref name="delaySeconds"/> of game time.</summary>
    public void Schedule(Action action, float delaySeconds) => ScheduleIn(action, delaySeconds, -1f);

    /// <summary>Runs <paramref name="action"/> after <paramref name="delaySeconds"/>, then every <paramref name="intervalSeconds"/>.</summary>
    public void ScheduleRepeating(Action action, float delaySeconds, float intervalSeconds)
        => ScheduleIn(action, delaySeconds, MathF.Max(intervalSeconds, 0.0001f));

    private void ScheduleIn(Action action, float delaySeconds, float interval)
    {
        if (WorldOrNull is { } w) w.Scheduler.Add(this, action, delaySeconds, interval);
        else Log.Warning($"Call not scheduled: '{Name}' ({GetType().Name}) is in no loaded scene.");
    }

    /// <summary>Cancels every pending call of an equal action (same method on the same target).</summary>
    public void CancelScheduled(Action action) => WorldOrNull?.Scheduler.Cancel(this, action);

    public void CancelAllScheduled() => WorldOrNull?.Scheduler.Cancel(this, null);

    public bool IsScheduled(Action action) => WorldOrNull?.Scheduler.IsScheduled(this, action) ?? false;
}

[Flags]
internal enum HookMask
{
    None = 0,
    Frame = 1,
    Physics = 2,
    Gui = 4,
    Contact = 8,
    Pause = 16,
    Quit = 32,
}
