using System.Collections;

namespace Kite;

public enum SceneLoadMode
{
    /// <summary>Replaces every loaded scene; objects marked to survive scene changes stay.</summary>
    Single,
    /// <summary>Loads beside the scenes already loaded.</summary>
    Additive,
}

/// <summary>Scene registry, loading and unloading, and the searches over loaded scenes.</summary>
public sealed class SceneSystem
{
    private readonly World _world;
    private readonly Dictionary<string, Func<Scene, IEnumerable<float>>> _definitions = new(StringComparer.Ordinal);
    private readonly List<string> _order = new();
    private readonly List<Scene> _loaded = new();
    private readonly Queue<SceneLoad> _pending = new();
    private int _handles;
    private long _loadOrder;

    internal SceneSystem(World world)
    {
        _world = world;
        Survivors = new Scene("Survivors", ++_handles, _world) { IsLive = true, LoadOrder = 0 };
        _loaded.Add(Survivors);
        // A default empty scene, so objects created before any load have a home.
        var initial = new Scene("Untitled", ++_handles, _world) { IsLive = true, LoadOrder = ++_loadOrder };
        _loaded.Add(initial);
        Active = initial;
    }

    /// <summary>The scene holding objects that survive scene changes. Always loaded.</summary>
    public Scene Survivors { get; }

    /// <summary>The scene new objects go to; the last scene loaded alone.</summary>
    public Scene Active { get; private set; }

    /// <summary>Loaded scenes in load order (the survivors' scene first).</summary>
    public IReadOnlyList<Scene> Loaded => _loaded;

    /// <summary>Registered scene names, in registration order.</summary>
    public IReadOnlyList<string> Names => _order;

    public bool IsRegistered(string name) => _definitions.ContainsKey(name);

    public void SetActive(Scene scene)
    {
        if (scene.IsLive && !ReferenceEquals(scene, Survivors)) Active = scene;
    }

    /// <summary>Registers a scene built in one go.</summary>
    public void Register(string name, Action<Scene> build)
    {
        Register(name, scene => Once(build, scene));
    }

    private static IEnumerable<float> Once(Action<Scene> build, Scene scene)
    {
        build(scene);
        yield return 1f;
    }

    /// <summary>
    /// Registers a scene built in steps; each step yields its progress (0 to 1). An asynchronous load runs
    /// one step per frame, so its progress is real.
    /// </summary>
    public void Register(string name, Func<Scene, IEnumerable<float>> buildSteps)
    {
        if (!_definitions.ContainsKey(name)) _order.Add(name);
        _definitions[name] = buildSteps;
    }

    /// <summary>Loads a scene now. Returns null (and logs an error) when the name is not registered.</summary>
    public Scene? Load(string name, SceneLoadMode mode = SceneLoadMode.Single)
    {
        if (!_definitions.TryGetValue(name, out var def))
        {
            Log.Error($"Scene '{name}' is not registered.");
            return null;
        }
        var scene = new Scene(name, ++_handles, _world);
        foreach (var _ in def(scene)) { }
        Activate(scene, mode);
        return scene;
    }

    /// <summary>Starts loading a scene over the coming frames. Unknown names give an operation that never completes.</summary>
    public SceneLoad LoadAsync(string name, SceneLoadMode mode = SceneLoadMode.Single)
    {
        var op = new SceneLoad(name, mode);
        if (!_definitions.ContainsKey(name))
        {
            Log.Error($"Scene '{name}' is not registered.");
            op.Failed = true;
            return op;
        }
        _pending.Enqueue(op);
        return op;
    }

    /// <summary>One step of the oldest pending asynchronous load: a build step, or the activation once allowed.</summary>
    internal void AdvanceAsync()
    {
        if (_pending.Count == 0) return;
        var op = _pending.Peek();
        if (op.Scene is null)
        {
            op.Scene = new Scene(op.Name, ++_handles, _world);
            op.Steps = _definitions[op.Name](op.Scene).GetEnumerator();
        }
        if (!op.Built)
        {
            bool more;
            try { more = op.Steps!.MoveNext(); }
            catch (Exception e)
            {
                Log.Exception(e, $"building scene '{op.Name}'");
                more = false;
            }
            if (more) op.Progress = 0.9f * Mathx.Clamp01(op.Steps!.Current);
            else
            {
                op.Built = true;
                op.Progress = 0.9f;
                (op.Steps as IDisposable)?.Dispose();
                op.Steps = null;
            }
            return;
        }
        if (!op.AllowActivation) return;
        _pending.Dequeue();
        Activate(op.Scene, op.Mode);
        op.Progress = 1f;
        op.IsDone = true;
    }

    private void Activate(Scene scene, SceneLoadMode mode)
    {
        if (mode == SceneLoadMode.Single)
        {
            for (int i = _loaded.Count - 1; i >= 0; i--)
            {
                var s = _loaded[i];
                if (!ReferenceEquals(s, Survivors)) UnloadNow(s);
            }
        }
        scene.LoadOrder = ++_loadOrder;
        scene.IsLive = true;
        ChangeCount++;
        _loaded.Add(scene);
        if (mode == SceneLoadMode.Single || Active.IsUnloaded) Active = scene;
        // Roots may change while their hooks run: walk a snapshot.
        var roots = scene.RootList.ToArray();
        for (int i = 0; i < roots.Length; i++)
            if (ReferenceEquals(roots[i].Scene, scene)) Lifecycle.RefreshLiveness(roots[i]);
        NotifyLoaded(scene, mode);
    }

    /// <summary>
    /// Raised after a scene has been activated, once its objects had their OnCreate and OnEnable (and before
    /// their OnStart). Listeners run in the order they were added; one that throws is logged and the rest run.
    /// </summary>
    public event Action<Scene, SceneLoadMode>? SceneLoaded;

    private void NotifyLoaded(Scene scene, SceneLoadMode mode)
    {
        var listeners = SceneLoaded;
        if (listeners is null) return;
        foreach (var d in listeners.GetInvocationList())
        {
            try { ((Action<Scene, SceneLoadMode>)d)(scene, mode); }
            catch (Exception e) { Log.Exception(e, $"scene '{scene.Name}' loaded listener"); }
        }
    }

    /// <summary>Unloads a scene now: its objects are destroyed (OnDisable, OnDestroy).</summary>
    public void Unload(Scene scene)
    {
        if (ReferenceEquals(scene, Survivors) || scene.IsUnloaded) return;
        UnloadNow(scene);
        EnsureActive();
    }

    /// <summary>Counts scene activations and unloads: whoever caches what scenes use can tell that they changed.</summary>
    public int ChangeCount { get; private set; }

    private void UnloadNow(Scene scene)
    {
        ChangeCount++;
        scene.IsLive = false;
        var roots = scene.RootList.ToArray();
        for (int i = 0; i < roots.Length; i++) Lifecycle.DestroyObjectNow(roots[i]);
        scene.RootList.Clear();
        scene.IsUnloaded = true;
        _loaded.Remove(scene);
    }

    private void EnsureActive()
    {
        if (!Active.IsUnloaded) return;
        if (_loaded.Count > 1) Active = _loaded[^1];
        else
        {
            Active = new Scene("Untitled", ++_handles, _world) { IsLive = true, LoadOrder = ++_loadOrder };
            _loaded.Add(Active);
        }
    }

    internal void UnloadEverything()
    {
        for (int i = _loaded.Count - 1; i >= 0; i--)
        {
            var s = _loaded[i];
            s.IsLive = false;
            var roots = s.RootList.ToArray();
            for (int r = 0; r < roots.Length; r++) Lifecycle.DestroyObjectNow(roots[r]);
            s.RootList.Clear();
        }
    }

    /// <summary>Marks an object's root to survive scene changes, moving it to the survivors' scene.</summary>
    public void MarkSurvivor(SceneObject obj)
    {
        var root = obj.Transform.Root.SceneObject;
        root._survivor = true;
        var scene = root.Scene;
        if (scene is null || ReferenceEquals(scene, Survivors) || !scene.IsLive) return;
        scene.RootList.Remove(root);
        Survivors.RootList.Add(root);
        root.SetSceneRecursive(Survivors);
    }

    internal void CollectLive(HookMask kind, List<Component> into)
    {
        for (int s = 0; s < _loaded.Count; s++)
        {
            var roots = _loaded[s].RootList;
            for (int i = 0; i < roots.Count; i++) Collect(roots[i], kind, into);
        }
    }

    private static void Collect(SceneObject o, HookMask kind, List<Component> into)
    {
        if (!o._live) return;
        var comps = o._components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i]._live && (comps[i]._hooks & kind) != 0) into.Add(comps[i]);
        var kids = o.Transform._children;
        for (int i = 0; i < kids.Count; i++) Collect(kids[i].SceneObject, kind, into);
    }

    // --- searches: active objects of all loaded scenes, in load order then hierarchy order ---

    /// <summary>
    /// The first active object with this name. A name with "/" is a path: the object's ancestors must carry
    /// the preceding names ("Canvas/Panel"); a leading "/" anchors the first name at a scene root.
    /// </summary>
    public SceneObject? Find(string nameOrPath)
    {
        if (string.IsNullOrEmpty(nameOrPath)) return null;
        bool anchored = nameOrPath[0] == '/';
        var path = anchored ? nameOrPath[1..] : nameOrPath;
        int lastSlash = path.LastIndexOf('/');
        for (int s = 0; s < _loaded.Count; s++)
        {
            var roots = _loaded[s].RootList;
            for (int i = 0; i < roots.Count; i++)
            {
                var hit = lastSlash < 0 ? FindByName(roots[i], path) : FindByPath(roots[i], path, anchored);
                if (hit is not null) return hit;
            }
        }
        return null;
    }

    private static SceneObject? FindByName(SceneObject o, string name)
    {
        if (!o._activeSelf) return null;
        if (o.Name == name) return o;
        var kids = o.Transform._children;
        for (int i = 0; i < kids.Count; i++)
        {
            var hit = FindByName(kids[i].SceneObject, name);
            if (hit is not null) return hit;
        }
        return null;
    }

    private static SceneObject? FindByPath(SceneObject root, string path, bool anchored)
    {
        if (!root._activeSelf) return null;
        int slash = path.IndexOf('/');
        var first = path.AsSpan(0, slash);
        if (first.SequenceEqual(root.Name))
        {
            var t = root.Transform.Find(path[(slash + 1)..]);
            if (t is not null && t.SceneObject.ActiveInHierarchy) return t.SceneObject;
        }
        if (anchored) return null;
        var kids = root.Transform._children;
        for (int i = 0; i < kids.Count; i++)
        {
            var hit = FindByPath(kids[i].SceneObject, path, false);
            if (hit is not null) return hit;
        }
        return null;
    }

    public SceneObject? FindWithTag(string tag)
    {
        for (int s = 0; s < _loaded.Count; s++)
        {
            var roots = _loaded[s].RootList;
            for (int i = 0; i < roots.Count; i++)
            {
                var hit = FindTag(roots[i], tag);
                if (hit is not null) return hit;
            }
        }
        return null;
    }

    private static SceneObject? FindTag(SceneObject o, string tag)
    {
        if (!o._activeSelf) return null;
        if (o.Tag == tag) return o;
        var kids = o.Transform._children;
        for (int i = 0; i < kids.Count; i++)
        {
            var hit = FindTag(kids[i].SceneObject, tag);
            if (hit is not null) return hit;
        }
        return null;
    }

    public void FindAllWithTag(string tag, List<SceneObject> results)
    {
        for (int s = 0; s < _loaded.Count; s++)
        {
            var roots = _loaded[s].RootList;
            for (int i = 0; i < roots.Count; i++) CollectTag(roots[i], tag, results);
        }
    }

    private static void CollectTag(SceneObject o, string tag, List<SceneObject> results)
    {
        if (!o._activeSelf) return;
        if (o.Tag == tag) results.Add(o);
        var kids = o.Transform._children;
        for (int i = 0; i < kids.Count; i++) CollectTag(kids[i].SceneObject, tag, results);
    }

    /// <summary>First component of type T on an active object (any object with <paramref name="includeInactive"/>).</summary>
    public T? FindComponent<T>(bool includeInactive = false) where T : class
    {
        for (int s = 0; s < _loaded.Count; s++)
        {
            var roots = _loaded[s].RootList;
            for (int i = 0; i < roots.Count; i++)
            {
                var hit = roots[i].GetComponentInChildren<T>(includeInactive);
                if (hit is not null) return hit;
            }
        }
        return null;
    }

    public void FindComponents<T>(List<T> results, bool includeInactive = false) where T : class
    {
        for (int s = 0; s < _loaded.Count; s++)
        {
            var roots = _loaded[s].RootList;
            for (int i = 0; i < roots.Count; i++) roots[i].GetComponentsInChildren(results, includeInactive);
        }
    }
}

/// <summary>An asynchronous scene load: progress runs to 0.9 while building and stops there while activation is held.</summary>
public sealed class SceneLoad : IRoutineWait
{
    internal SceneLoad(string name, SceneLoadMode mode)
    {
        Name = name;
        Mode = mode;
    }

    public string Name { get; }
    public SceneLoadMode Mode { get; }
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }

    /// <summary>When false, the load stops at progress 0.9 until it is set back to true.</summary>
    public bool AllowActivation { get; set; } = true;

    /// <summary>The scene being loaded; null until the load has begun.</summary>
    public Scene? Scene { get; internal set; }

    internal bool Failed { get; set; }
    internal bool Built { get; set; }
    internal IEnumerator<float>? Steps { get; set; }

    bool IRoutineWait.KeepWaiting => !IsDone;
}
