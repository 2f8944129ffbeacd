namespace Kite;

/// <summary>
/// A node of a scene: name, tag, layer, its own active flag, a transform (always the first component)
/// and further components. Created detached (for authoring); it becomes live once it is placed in a
/// loaded scene and is active in the hierarchy.
/// </summary>
public sealed class SceneObject : EngineObject
{
    public const string Untagged = "Untagged";

    internal readonly List<Component> _components = new(4);
    private readonly Transform _transform;
    internal Scene? _scene;
    internal bool _activeSelf = true;
    internal bool _live;
    internal bool _survivor;
    internal bool _destroyQueued;

    public string Tag { get; set; } = Untagged;

    /// <summary>Layer index 0..31; cameras draw the layers of their mask.</summary>
    public int Layer { get; set; }

    /// <summary>A detached scene object with a plain transform. Place it in a scene to bring it to life.</summary>
    public SceneObject(string name = "Object") : this(name, new Transform()) { }

    private SceneObject(string name, Transform transform)
    {
        Name = name;
        _transform = transform;
        transform._owner = this;
        _components.Add(transform);
    }

    /// <summary>A detached scene object whose transform is a UI rectangle.</summary>
    public static SceneObject CreateUi(string name = "UI") => new(name, new UiRect());

    internal static SceneObject WithTransformLike(string name, Transform like)
        => like is UiRect ? CreateUi(name) : new SceneObject(name);

    public Transform Transform => _transform;

    /// <summary>The UI rectangle of a UI object, or null for a plain object.</summary>
    public UiRect? Rect => _transform as UiRect;

    public Scene? Scene => _scene;

    /// <summary>The world of the scene this object is in; none while it is detached (a template being authored).</summary>
    public World? World => _scene?.World;

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = _transform; t is not null; t = t.Parent)
                if (!t.SceneObject._activeSelf) return false;
            return true;
        }
    }

    /// <summary>Active in the hierarchy of a loaded scene: its components' hooks run.</summary>
    public bool IsLive => _live;

    public bool SurvivesSceneChanges => _transform.Root.SceneObject._survivor;

    public IReadOnlyList<Component> Components => _components;

    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed) return;
        _activeSelf = active;
        Lifecycle.RefreshLiveness(this);
    }

    public bool CompareTag(string tag) => Tag == tag;

    // --- components ---

    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    /// <summary>Adds a new component. On a live object its OnCreate and OnEnable run before this returns.</summary>
    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || typeof(Transform).IsAssignableFrom(type))
            throw new ArgumentException($"{type.Name} cannot be added as a component.", nameof(type));
        var c = ComponentFactory.Create(type);
        Attach(c);
        return c;
    }

    internal void Attach(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to destroyed object '{Name}'.");
        c._owner = this;
        _components.Add(c);
        if (_live) Lifecycle.ActivateComponent(c);
    }

    internal void DetachComponent(Component c) => _components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        var list = _components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        var list = _components;
        for (int i = 0; i < list.Count; i++)
            if (type.IsInstanceOfType(list[i]) && !list[i].IsDestroyed) return list[i];
        return null;
    }

    public bool TryGetComponent<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? component) where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        var list = _components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].IsDestroyed) results.Add(t);
    }

    public List<T> GetComponents<T>() where T : class
    {
        var r = new List<T>();
        GetComponents(r);
        return r;
    }

    /// <summary>First component of type T on this object or a descendant, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeSelf) return null;
        var own = GetComponent<T>();
        if (own is not null && (includeInactive || ActiveInHierarchy)) return own;
        var kids = _transform._children;
        for (int i = 0; i < kids.Count; i++)
        {
            var found = kids[i].SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeSelf) return;
        GetComponents(results);
        var kids = _transform._children;
        for (int i = 0; i < kids.Count; i++)
            kids[i].SceneObject.GetComponentsInChildren(results, includeInactive);
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var r = new List<T>();
        GetComponentsInChildren(r, includeInactive);
        return r;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = _transform; t is not null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    // --- hierarchy ---

    /// <summary>Called by the transform after its parent changed; moves the subtree into the new scene and updates liveness.</summary>
    internal void OnHierarchyChanged(Scene? newScene)
    {
        if (!ReferenceEquals(newScene, _scene)) SetSceneRecursive(newScene);
        Lifecycle.RefreshLiveness(this);
    }

    internal void SetSceneRecursive(Scene? scene)
    {
        _scene = scene;
        var kids = _transform._children;
        for (int i = 0; i < kids.Count; i++) kids[i].SceneObject.SetSceneRecursive(scene);
    }
}

internal static class ComponentFactory
{
    // The parameterless constructor per type, checked once: type metadata, shared by every world.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> Factories = new();

    // The runtime keeps its own fast path for a type's parameterless constructor; compiling one per type
    // (an expression tree, emitted code) cost the start a few milliseconds a type and a compiler's worth of loading.
    public static Component Create(Type type)
    {
        if (!Factories.ContainsKey(type)) Factories.TryAdd(type, Check(type));
        return (Component)Activator.CreateInstance(type, nonPublic: true)!;
    }

    private static bool Check(Type type)
    {
        _ = type.GetConstructor(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes)
            ?? throw new ArgumentException($"{type.Name} has no parameterless constructor.");
        return true;
    }
}
