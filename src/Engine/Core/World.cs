namespace Twinklo.Engine;

/// <summary>
/// One running engine: scenes, time, input, resources, preferences, services and the loop.
///
/// <see cref="Frame"/> runs the phases of a frame in this order (the one place it is written down):
///   1. time and input: the frame's deltas; the input state takes what the backend fed since the last frame;
///      the main-thread dispatcher runs the actions queued by other threads
///   2. pending OnStart hooks
///   3. as many physics steps as the accumulated game time holds (fixed step, at most
///      <see cref="TimeState.MaxStepsPerFrame"/>); each step: pending starts, OnPhysicsStep hooks, the physics
///      simulation with contact detection and OnContact hooks, then routines waiting for a physics step
///   4. pending starts again, then OnFrame hooks
///   5. asynchronous scene loads advance by one step (building, or activating once allowed)
///   6. routines waiting a frame, for seconds or for a condition; scheduled calls that fall due
///   7. late systems in registration order: animators, camera rig, particles, UI layout
///   8. drawing: the overlay is cleared, draw producers fill it, the OnGui pass runs, the renderer draws
///   9. routines waiting for the end of the frame
///  10. deferred destroys; a requested quit runs OnQuit hooks and saves the preference store
/// </summary>
public sealed class World
{
    private static World? _current;

    /// <summary>The running engine: the world made last by <see cref="Create"/>. Without one this throws.</summary>
    public static World Current => _current ?? throw new InvalidOperationException(
        "No world is running: make one with World.Create (tests: WorldDriving.NewWorld) before using scenes, objects or components.");

    /// <summary>True once a world has been made.</summary>
    public static bool HasCurrent => _current is not null;

    /// <summary>Raised after a new world became current; process-wide statics (manager instances) reset on it.</summary>
    public static event Action? Replaced;

    public static World Create(WorldOptions? options = null)
    {
        var w = new World(options ?? new WorldOptions());
        _current = w;
        Replaced?.Invoke();
        return w;
    }

    private readonly HookList _frameHooks = new(HookMask.Frame);
    private readonly HookList _physicsHooks = new(HookMask.Physics);
    private readonly HookList _guiHooks = new(HookMask.Gui);
    private readonly List<Component> _startQueue = new();
    private readonly List<EngineObject> _destroyQueue = new();
    private readonly List<EngineObject> _destroyWork = new();
    private readonly List<(EngineObject obj, double due)> _delayedDestroys = new();
    private readonly List<IWorldSystem> _lateSystems = new();
    private readonly List<IDrawProducer> _drawProducers = new();
    private readonly List<Component> _broadcast = new();
    private long _sequence;
    private bool _paused;

    private World(WorldOptions options)
    {
        Time = new TimeState();
        Input = new InputState();
        Routines = new RoutineScheduler(this);
        Scheduler = new CallScheduler(this);
        Scenes = new SceneSystem(this);
        Resources = new ResourceRegistry(options.ResourceFolder);
        Prefs = new PreferenceStore(options.PreferenceFile);
        Platform = options.Platform ?? PlatformServices.Headless();
        Dispatcher = new MainThreadDispatcher();
        Random = new RandomSource(options.Seed);
        EngineModules.Install(this);
    }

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

    /// <summary>Live components by kind (cameras, renderers, lights, colliders...).</summary>
    public ComponentRegistry Registry { get; } = new();

    public bool IsPaused => _paused;
    public bool QuitRequested { get; private set; }
    public bool HasQuit { get; private set; }

    internal long NextSequence() => ++_sequence;

    public void AddSystem(IWorldSystem system)
    {
        if (!_lateSystems.Contains(system)) _lateSystems.Add(system);
    }

    public T? GetSystem<T>() where T : class, IWorldSystem
    {
        for (int i = 0; i < _lateSystems.Count; i++)
            if (_lateSystems[i] is T t) return t;
        return null;
    }

    public void AddDrawProducer(IDrawProducer producer)
    {
        if (!_drawProducers.Contains(producer)) _drawProducers.Add(producer);
    }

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
            if (c._startQueued) Lifecycle.RunStart(c);
        }
        _startQueue.Clear();
    }

    // --- the loop ---

    /// <summary>Runs one frame of <paramref name="realDeltaSeconds"/> of real time.</summary>
    public void Frame(float realDeltaSeconds)
    {
        if (HasQuit) return;
        Registry.Tidy();
        Time.BeginFrame(realDeltaSeconds);
        Input.BeginFrame(Time.UnscaledDeltaTime);
        Dispatcher.Drain();

        RunPendingStarts();

        int steps = Time.TakePhysicsSteps();
        for (int s = 0; s < steps; s++) PhysicsStep();

        RunPendingStarts();
        RunFrameHooks();

        Scenes.AdvanceAsync();
        Routines.RunFramePhase();
        Scheduler.Run();
        RunDelayedDestroys();

        for (int i = 0; i < _lateSystems.Count; i++)
        {
            try { _lateSystems[i].LateFrame(this); }
            catch (Exception e) { Log.Exception(e, _lateSystems[i].GetType().Name); }
        }

        Draw();

        Routines.RunEndOfFramePhase();
        FlushDestroys();

        if (QuitRequested) RunQuit();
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
        if (GuiDriver is not null)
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
            try { c.CallGui(); }
            catch (Exception e) { Log.HookFailedSwitchOff(e, c, "OnGui"); }
        }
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

    /// <summary>The application lost (true) or regained (false) the foreground.</summary>
    public void SetPaused(bool paused)
    {
        if (_paused == paused) return;
        _paused = paused;
        Broadcast(HookMask.Pause, paused);
    }

    /// <summary>Asks the loop to end after the current frame.</summary>
    public void RequestQuit() => QuitRequested = true;

    /// <summary>Runs the quit sequence now: OnQuit hooks, then the preference store is saved. Runs once.</summary>
    public void RunQuit()
    {
        if (HasQuit) return;
        QuitRequested = true;
        Broadcast(HookMask.Quit, false);
        Prefs.Save();
        HasQuit = true;
    }

    /// <summary>Quits (if not yet done) and destroys every loaded object, running OnDisable and OnDestroy.</summary>
    public void Shutdown()
    {
        RunQuit();
        Scenes.UnloadEverything();
    }

    /// <summary>Shuts down and stops being the current world: what it kept (UI, caches, scenes) goes with it.</summary>
    public void Close()
    {
        Shutdown();
        if (ReferenceEquals(_current, this)) _current = null;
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

public sealed class WorldOptions
{
    /// <summary>Folder of text resources (the content's Resources folder); none for in-memory resources only.</summary>
    public string? ResourceFolder { get; init; }

    /// <summary>Preference store file; none keeps the store in memory only.</summary>
    public string? PreferenceFile { get; init; }

    public PlatformServices? Platform { get; init; }

    public int Seed { get; init; } = 1;
}

/// <summary>A per-frame system run after routines and scheduled calls (camera rig, animators, UI layout).</summary>
public interface IWorldSystem
{
    void LateFrame(World world);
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
