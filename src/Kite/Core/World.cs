namespace Kite;

/// <summary>
/// One running engine: scenes, time, input, resources, preferences, services and the loop.
///
/// <see cref="Frame"/> runs the phases of <see cref="FramePhase"/> in their order (the one place the order
/// is decided); a system added with <see cref="AddSystem"/> runs in the phase it names, after that phase's
/// own work:
///   HostBefore       the window host: focus lost or regained pauses or resumes, window input is fed in
///   Time             the frame's deltas (game time stands still while the world is paused or held, see
///                    <see cref="IsTimeStopped"/>: no physics steps, routines, scheduled calls, animation,
///                    particles or sound then, while the UI and frame hooks go on); live sets close the gaps
///                    removals left
///   Input            the input state takes what was fed since the last frame
///   Dispatcher       actions queued by other threads run
///   Starts           pending OnStart hooks
///   PhysicsSteps     as many fixed steps as the accumulated game time holds (at most
///                    <see cref="TimeState.MaxStepsPerFrame"/>); each: pending starts, OnPhysicsStep hooks, the
///                    simulation with contact detection and OnContact hooks, routines waiting for a physics step
///   FrameHooks       pending starts again, then OnFrame hooks
///   SceneLoads       asynchronous scene loads advance one step (building, or activating once allowed)
///   Routines         routines waiting a frame, for seconds or for a condition
///   ScheduledCalls   scheduled calls that fall due
///   DelayedDestroys  destroys asked for with a delay that fell due join the end-of-frame destroys
///   Animation        animators advance
///   CameraRig        virtual cameras place themselves; the live one drives the main camera
///   Particles        particle emitters advance
///   Ui               layout rebuilds, pointer events, scroll views, the focused text field, tint fades,
///                    rebuilds again for what the events changed
///   Audio            audio sources advance their play positions
///   Draw             the overlay is cleared, draw producers fill it (the UI), the OnGui pass runs, the renderer draws
///   EndOfFrame       routines waiting for the end of the frame
///   Destroys         deferred destroys
///   Quit             a requested quit runs OnQuit hooks and saves the preference store; otherwise a changed
///                    store is saved in the background, at most once a second
///   HostAfter        the window host: backend modules mirror the frame (sound); a spent frame budget quits
/// </summary>
public sealed class World
{
    // The running world follows the flow of control (async-local): a test that makes a world and awaits
    // keeps it on whichever thread it resumes, a socket completion sees the world that opened the socket,
    // and tests running side by side each see their own. A read is one lookup in the flow's context: no
    // lock and no allocation. Writes allocate, so they happen only when the world actually changes.
    private static readonly AsyncLocal<World?> Running = new();

    /// <summary>
    /// The world of the running loop: the one being stepped, entered or made last on this flow of control.
    /// The static entries (Time, Input, Objects, Prefs...) read it; engine code reaches its world through
    /// the scene instead. Without one this throws.
    /// </summary>
    public static World Current => Running.Value ?? throw new InvalidOperationException(
        "No world is running: make one with World.Create (tests: WorldDriving.NewWorld) before using scenes, objects or components.");

    /// <summary>True when a world is running on this flow of control.</summary>
    public static bool HasCurrent => Running.Value is not null;

    /// <summary>Makes a world and makes it the running one.</summary>
    public static World Create(WorldOptions? options = null)
    {
        var w = new World(options ?? new WorldOptions());
        Running.Value = w;
        return w;
    }

    /// <summary>Makes this the running world until the scope is disposed, when the one before comes back.</summary>
    public EnterScope Enter()
    {
        var previous = Running.Value;
        if (ReferenceEquals(previous, this)) return default;
        Running.Value = this;
        return new EnterScope(previous, true);
    }

    /// <summary>Restores the running world that an <see cref="Enter"/> replaced.</summary>
    public readonly struct EnterScope : IDisposable
    {
        private readonly World? _previous;
        private readonly bool _changed;

        internal EnterScope(World? previous, bool changed)
        {
            _previous = previous;
            _changed = changed;
        }

        public void Dispose()
        {
            if (_changed) Running.Value = _previous;
        }
    }

    private readonly HookList _frameHooks = new(HookMask.Frame);
    private readonly HookList _physicsHooks = new(HookMask.Physics);
    private readonly HookList _guiHooks = new(HookMask.Gui);
    private readonly List<Component> _startQueue = new();
    private readonly List<EngineObject> _destroyQueue = new();
    private readonly List<EngineObject> _destroyWork = new();
    private readonly List<(EngineObject obj, double due)> _delayedDestroys = new();
    private readonly List<IWorldSystem>[] _systems = NewSystemLists();
    private readonly List<IDrawProducer> _drawProducers = new();
    private readonly List<Component> _broadcast = new();
    private readonly List<object> _timeHolds = new();
    private readonly List<object> _guiHolds = new();
    private long _sequence;
    private bool _paused;

    private World(WorldOptions options)
    {
        Options = options;
        Time = new TimeState();
        Input = new InputState();
        Routines = new RoutineScheduler(this);
        Scheduler = new CallScheduler(this);
        Scenes = new SceneSystem(this);
        Resources = new ResourceRegistry(options.ResourceFolder);
        Prefs = new PreferenceStore(options.PreferenceFile, options.PreferencesReadOnly);
        Platform = options.Platform ?? PlatformServices.Headless();
        Dispatcher = new MainThreadDispatcher();
        Random = new RandomSource(options.Seed);
        EngineModules.Install(this);
    }

    /// <summary>What the world was made with.</summary>
    public WorldOptions Options { get; }

    public TimeState Time { get; }
    public InputState Input { get; }
    public SceneSystem Scenes { get; }
    public ResourceRegistry Resources { get; }
    public PreferenceStore Prefs { get; }
    public PlatformServices Platform { get; }
    public MainThreadDispatcher Dispatcher { get; }
    public RandomSource Random { get; }
    internal RoutineScheduler Routines { get; }
    internal CallScheduler Scheduler { get; }

    /// <summary>The rasterised glyphs this world draws with, in atlas pages the backend uploads.</summary>
    public GlyphAtlas Glyphs => GlyphAtlas.Shared;

    /// <summary>The 2D draw list of the current frame, in screen pixels from the top left.</summary>
    public DrawList2D Overlay { get; } = new();

    /// <summary>Draws the frame; none when headless.</summary>
    public IFrameRenderer? Renderer { get; set; }

    /// <summary>Moves bodies and detects contacts after each physics step.</summary>
    public IPhysicsSimulation? Physics { get; set; }

    /// <summary>Runs the OnGui passes (a layout pass and a drawing pass, say); without one, OnGui runs once per frame.</summary>
    public IGuiDriver? GuiDriver { get; set; }

    /// <summary>The world's UI: canvases, layout, pointer events, fonts.</summary>
    internal UiSystem? Ui { get; set; }

    /// <summary>Turns texts into images for world labels; the UI installs one that uses its default font.</summary>
    public ITextImageMaker? TextImages { get; set; }

    /// <summary>Finished label images by text, size and outline, shared by every label that shows the same.</summary>
    internal readonly Dictionary<(string Text, int Size, int Outline, Font? Font), Texture2D> LabelImages = new();

    /// <summary>The component whose OnGui runs now, or none; the GUI keeps its state per component.</summary>
    public Component? GuiHookOwner { get; private set; }

    /// <summary>Live components by kind (cameras, renderers, lights, colliders...).</summary>
    public ComponentRegistry Registry { get; } = new();

    public bool IsPaused => _paused;
    public bool QuitRequested { get; private set; }
    public bool HasQuit { get; private set; }

    internal long NextSequence() => ++_sequence;

    private object?[] _states = new object?[16];
    private readonly object _statesGate = new();

    /// <summary>
    /// This world's one instance of <typeparamref name="T"/>, made on first use: per-world state of code
    /// that has no object of its own to keep it in (a manager class's instance, a cache of a static entry).
    /// Reads take no lock; thread-safe.
    /// </summary>
    public T State<T>() where T : class, new()
    {
        int slot = StateSlot<T>.Index;
        var states = Volatile.Read(ref _states);
        if (slot < states.Length && states[slot] is T found) return found;
        lock (_statesGate)
        {
            states = _states;
            if (slot < states.Length && states[slot] is T again) return again;
            if (slot >= states.Length)
            {
                var grown = new object?[Math.Max(slot + 1, states.Length * 2)];
                Array.Copy(states, grown, states.Length);
                states = grown;
            }
            var made = new T();
            states[slot] = made;
            Volatile.Write(ref _states, states);
            return made;
        }
    }

    private static List<IWorldSystem>[] NewSystemLists()
    {
        var lists = new List<IWorldSystem>[PhaseCount];
        for (int i = 0; i < lists.Length; i++) lists[i] = new List<IWorldSystem>();
        return lists;
    }

    private const int PhaseCount = (int)FramePhase.HostAfter + 1;

    /// <summary>Runs <paramref name="system"/> in <paramref name="phase"/> of every frame, after the phase's own work.</summary>
    public void AddSystem(FramePhase phase, IWorldSystem system)
    {
        var list = _systems[(int)phase];
        if (!list.Contains(system)) list.Add(system);
    }

    public void RemoveSystem(IWorldSystem system)
    {
        for (int p = 0; p < PhaseCount; p++) _systems[p].Remove(system);
    }

    public T? GetSystem<T>() where T : class, IWorldSystem
    {
        for (int p = 0; p < PhaseCount; p++)
        {
            var list = _systems[p];
            for (int i = 0; i < list.Count; i++)
                if (list[i] is T t) return t;
        }
        return null;
    }

    public void AddDrawProducer(IDrawProducer producer)
    {
        if (!_drawProducers.Contains(producer)) _drawProducers.Add(producer);
    }

    public void RemoveDrawProducer(IDrawProducer producer) => _drawProducers.Remove(producer);

    // --- lifecycle bookkeeping ---

    internal void QueueStart(Component c)
    {
        if (c._startQueued) return;
        c._startQueued = true;
        _startQueue.Add(c);
    }

    internal void ForgetStart(Component c) => c._startQueued = false;

    internal void RegisterHooks(Component c)
    {
        var m = c._hooks;
        if ((m & HookMask.Frame) != 0) _frameHooks.Add(c);
        if ((m & HookMask.Physics) != 0) _physicsHooks.Add(c);
        if ((m & HookMask.Gui) != 0) _guiHooks.Add(c);
    }

    internal void UnregisterHooks(Component c)
    {
        _frameHooks.Remove(c);
        _physicsHooks.Remove(c);
        _guiHooks.Remove(c);
    }

    internal void RunPendingStarts()
    {
        if (_startQueue.Count == 0) return;
        for (int i = 0; i < _startQueue.Count; i++)
        {
            var c = _startQueue[i];
            if (!c._startQueued) continue;
            if (StartTrace.Enabled && Time.FrameCount <= 1)
            {
                long began = System.Diagnostics.Stopwatch.GetTimestamp();
                Lifecycle.RunStart(c);
                if (System.Diagnostics.Stopwatch.GetElapsedTime(began).TotalMilliseconds is var ms and >= 2)
                    Log.Info($"start: {c.GetType().Name}'s start on '{c.SceneObject.Name}' took {ms:0.0} ms");
            }
            else Lifecycle.RunStart(c);
        }
        _startQueue.Clear();
    }

    // --- the loop ---

    /// <summary>Runs one frame of <paramref name="realDeltaSeconds"/> of real time: every phase of <see cref="FramePhase"/> in order.</summary>
    public void Frame(float realDeltaSeconds)
    {
        if (HasQuit) return;
        using var entered = Enter();
        bool traced = StartTrace.Enabled && Time.FrameCount == 0;
        for (int p = 0; p < PhaseCount; p++)
        {
            var phase = (FramePhase)p;
            long began = traced ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
            RunPhase(phase, realDeltaSeconds);
            var systems = _systems[p];
            for (int i = 0; i < systems.Count; i++)
            {
                try { systems[i].Run(this); }
                catch (Exception e) { Log.Exception(e, systems[i].GetType().Name); }
            }
            if (began != 0 && System.Diagnostics.Stopwatch.GetElapsedTime(began).TotalMilliseconds is var ms and >= 1)
                Log.Info($"start: the first frame's {phase} took {ms:0.0} ms");
        }
    }

    private void RunPhase(FramePhase phase, float realDeltaSeconds)
    {
        switch (phase)
        {
            case FramePhase.Time:
                Time.BeginFrame(realDeltaSeconds, IsTimeStopped);
                Registry.Tidy();
                break;
            case FramePhase.Input: Input.BeginFrame(Time.UnscaledDeltaTime); break;
            case FramePhase.Dispatcher: Dispatcher.Drain(); break;
            case FramePhase.Starts: RunPendingStarts(); break;
            case FramePhase.PhysicsSteps:
            {
                int steps = Time.TakePhysicsSteps();
                for (int s = 0; s < steps; s++) PhysicsStep();
                break;
            }
            case FramePhase.FrameHooks:
                RunPendingStarts();
                RunFrameHooks();
                break;
            case FramePhase.SceneLoads: Scenes.AdvanceAsync(); break;
            case FramePhase.Routines:
                if (!Time.Stopped) Routines.RunFramePhase();
                break;
            case FramePhase.ScheduledCalls:
                if (!Time.Stopped) Scheduler.Run();
                break;
            case FramePhase.DelayedDestroys: RunDelayedDestroys(); break;
            case FramePhase.Draw: Draw(); break;
            case FramePhase.EndOfFrame:
                if (!Time.Stopped) Routines.RunEndOfFramePhase();
                break;
            case FramePhase.Destroys: FlushDestroys(); break;
            case FramePhase.Quit:
                if (QuitRequested) RunQuit();
                break;
        }
    }

    private void PhysicsStep()
    {
        Time.BeginPhysicsStep();
        RunPendingStarts();
        int n = _physicsHooks.BeginWalk();
        for (int i = 0; i < n; i++)
        {
            var c = _physicsHooks[i];
            if (c is null) continue;
            try { c.CallPhysicsStep(); }
            catch (Exception e) { Log.HookFailedSwitchOff(e, c, "OnPhysicsStep"); }
        }
        _physicsHooks.EndWalk();
        if (Physics is not null)
        {
            try { Physics.Step(this, Time.FixedDeltaTime); }
            catch (Exception e) { Log.Exception(e, "physics"); }
        }
        Routines.RunPhysicsPhase();
        Time.EndPhysicsStep();
    }

    private void RunFrameHooks()
    {
        int n = _frameHooks.BeginWalk();
        for (int i = 0; i < n; i++)
        {
            var c = _frameHooks[i];
            if (c is null) continue;
            try { c.CallFrame(); }
            catch (Exception e) { Log.HookFailedSwitchOff(e, c, "OnFrame"); }
        }
        _frameHooks.EndWalk();
    }

    private void Draw()
    {
        Overlay.Clear();
        for (int i = 0; i < _drawProducers.Count; i++)
        {
            try { _drawProducers[i].Produce(this, Overlay); }
            catch (Exception e) { Log.Exception(e, _drawProducers[i].GetType().Name); }
        }
        if (_guiHolds.Count > 0) { }
        else if (GuiDriver is not null)
        {
            try { GuiDriver.RunPasses(this); }
            catch (Exception e) { Log.Exception(e, "gui"); }
        }
        else RunGuiHooks();
        if (Renderer is not null)
        {
            try { Renderer.Render(this); }
            catch (Exception e) { Log.Exception(e, "renderer"); }
        }
    }

    /// <summary>Calls OnGui on every live component that has it, in order. A GUI driver may call this per pass.</summary>
    public void RunGuiHooks()
    {
        int n = _guiHooks.BeginWalk();
        for (int i = 0; i < n; i++)
        {
            var c = _guiHooks[i];
            if (c is null) continue;
            GuiHookOwner = c;
            try { c.CallGui(); }
            catch (Exception e) { Log.HookFailedSwitchOff(e, c, "OnGui"); }
        }
        GuiHookOwner = null;
        _guiHooks.EndWalk();
    }

    /// <summary>Delivers a contact to the components of the trigger's object.</summary>
    public void DispatchContact(SceneObject triggerOwner, Collider other)
    {
        var comps = triggerOwner._components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c._live || (c._hooks & HookMask.Contact) == 0) continue;
            try { c.CallContact(other); }
            catch (Exception e) { Log.HookFailedSwitchOff(e, c, "OnContact"); }
            if (!triggerOwner._live) break;
        }
    }

    // --- destroying ---

    internal void QueueDestroy(EngineObject obj, float delay)
    {
        if (delay > 0f)
        {
            _delayedDestroys.Add((obj, Time.SinceStartPrecise + delay));
            return;
        }
        if (obj is SceneObject so)
        {
            if (so._destroyQueued) return;
            so._destroyQueued = true;
        }
        _destroyQueue.Add(obj);
    }

    private void RunDelayedDestroys()
    {
        if (_delayedDestroys.Count == 0) return;
        double now = Time.SinceStartPrecise;
        for (int i = _delayedDestroys.Count - 1; i >= 0; i--)
        {
            var (obj, due) = _delayedDestroys[i];
            if (due <= now)
            {
                _delayedDestroys.RemoveAt(i);
                QueueDestroy(obj, 0f);
            }
        }
    }

    private void FlushDestroys()
    {
        while (_destroyQueue.Count > 0)
        {
            _destroyWork.AddRange(_destroyQueue);
            _destroyQueue.Clear();
            for (int i = 0; i < _destroyWork.Count; i++) DestroyNow(_destroyWork[i]);
            _destroyWork.Clear();
        }
    }

    internal static void DestroyNow(EngineObject obj)
    {
        switch (obj)
        {
            case SceneObject so: Lifecycle.DestroyObjectNow(so); break;
            case Component c: Lifecycle.DestroyComponentNow(c); break;
            default: obj.IsDestroyed = true; break;
        }
    }

    // --- pause and quit ---

    /// <summary>
    /// The application lost (true) or regained (false) the foreground. Game time stands still while paused;
    /// going to the background saves a changed preference store at once (the process may not come back).
    /// </summary>
    public void SetPaused(bool paused)
    {
        if (_paused == paused) return;
        _paused = paused;
        Broadcast(HookMask.Pause, paused);
        if (paused && Prefs.IsDirty) Prefs.Save();
    }

    /// <summary>Game time stands still: the application is in the background, or something holds time (a modal question, say).</summary>
    public bool IsTimeStopped => _paused || _timeHolds.Count > 0;

    /// <summary>Stops game time until <paramref name="holder"/> lets it go; holding twice counts once.</summary>
    public void HoldTime(object holder)
    {
        if (!_timeHolds.Contains(holder)) _timeHolds.Add(holder);
    }

    public void ReleaseTime(object holder) => _timeHolds.Remove(holder);

    public bool HoldsTime(object holder) => _timeHolds.Contains(holder);

    /// <summary>
    /// Leaves out the OnGui passes (drawing and input) until <paramref name="holder"/> lets go: a modal question
    /// drawn in the UI would otherwise sit under a scene's immediate-mode GUI, which draws last.
    /// </summary>
    public void HoldGui(object holder)
    {
        if (!_guiHolds.Contains(holder)) _guiHolds.Add(holder);
    }

    public void ReleaseGui(object holder) => _guiHolds.Remove(holder);

    public bool IsGuiHeld => _guiHolds.Count > 0;

    /// <summary>Asks the loop to end after the current frame.</summary>
    public void RequestQuit() => QuitRequested = true;

    /// <summary>Runs the quit sequence now: OnQuit hooks, then the preference store is saved. Runs once.</summary>
    public void RunQuit()
    {
        if (HasQuit) return;
        QuitRequested = true;
        Broadcast(HookMask.Quit, false);
        Prefs.Save();
        // A write still running in the background is older than this one and will not touch the file; wait for it all the same, so nothing writes after quit.
        Prefs.Flush();
        HasQuit = true;
    }

    /// <summary>Quits (if not yet done) and destroys every loaded object, running OnDisable and OnDestroy.</summary>
    public void Shutdown()
    {
        RunQuit();
        Scenes.UnloadEverything();
    }

    /// <summary>
    /// Shuts down and stops being the current world: what it kept (UI, caches, scenes) goes with it. Returns
    /// once no save of its store is still being written in the background.
    /// </summary>
    public void Close()
    {
        Shutdown();
        if (!Prefs.Flush()) Log.Warning("The preference store was still being written when its world closed.");
        if (ReferenceEquals(Running.Value, this)) Running.Value = null;
    }

    private void Broadcast(HookMask kind, bool flag)
    {
        _broadcast.Clear();
        Scenes.CollectLive(kind, _broadcast);
        for (int i = 0; i < _broadcast.Count; i++)
        {
            var c = _broadcast[i];
            if (!c._live) continue;
            try
            {
                if (kind == HookMask.Pause) c.CallPause(flag);
                else c.CallQuit();
            }
            catch (Exception e) { Log.HookFailed(e, c, kind == HookMask.Pause ? "OnPause" : "OnQuit"); }
        }
        _broadcast.Clear();
    }
}

/// <summary>The slot of a kind of per-world state: a number fixed once per type, the same in every world.</summary>
internal static class StateSlots
{
    // Append-only numbering of types, shared by all worlds; each world keeps its own values.
    private static int _count;

    internal static int Next() => Interlocked.Increment(ref _count) - 1;
}

internal static class StateSlot<T>
{
    internal static readonly int Index = StateSlots.Next();
}

public sealed class WorldOptions
{
    /// <summary>Folder of text resources (the content's Resources folder); none for in-memory resources only.</summary>
    public string? ResourceFolder { get; init; }

    /// <summary>Preference store file; none keeps the store in memory only.</summary>
    public string? PreferenceFile { get; init; }

    /// <summary>Read the preference file but never write it (its folder cannot be written).</summary>
    public bool PreferencesReadOnly { get; init; }

    public PlatformServices? Platform { get; init; }

    public int Seed { get; init; } = 1;
}

/// <summary>A per-frame system (animators, the camera rig, the UI, audio, the window host's steps), run in the phase it was added to.</summary>
public interface IWorldSystem
{
    void Run(World world);
}

/// <summary>The phases of a frame, in the order they run; <see cref="World"/>'s summary tells what each does.</summary>
public enum FramePhase
{
    HostBefore,
    Time,
    Input,
    Dispatcher,
    Starts,
    PhysicsSteps,
    FrameHooks,
    SceneLoads,
    Routines,
    ScheduledCalls,
    DelayedDestroys,
    Animation,
    CameraRig,
    Particles,
    Ui,
    Audio,
    Draw,
    EndOfFrame,
    Destroys,
    Quit,
    HostAfter,
}

/// <summary>Fills the 2D overlay during the drawing phase, before the OnGui pass.</summary>
public interface IDrawProducer
{
    void Produce(World world, DrawList2D overlay);
}

/// <summary>Draws a frame: the cameras' views, then the overlay.</summary>
public interface IFrameRenderer
{
    void Render(World world);
}

/// <summary>Runs the OnGui passes of a frame through <see cref="World.RunGuiHooks"/>.</summary>
public interface IGuiDriver
{
    void RunPasses(World world);
}

/// <summary>Simulates one physics step: moves bodies, detects contacts and reports them through <see cref="World.DispatchContact"/>.</summary>
public interface IPhysicsSimulation
{
    void Step(World world, float deltaSeconds);
}
