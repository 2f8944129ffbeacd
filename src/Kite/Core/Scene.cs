namespace Kite;

/// <summary>A loaded (or loading) scene: an ordered list of root objects.</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> RootList = new();

    internal Scene(string name, int handle, World world)
    {
        Name = name;
        Handle = handle;
        World = world;
    }

    /// <summary>The world this scene is loaded in: the context of every object and component in it.</summary>
    public World World { get; }

    public string Name { get; }

    /// <summary>Unique per load, so two loads of the same scene are told apart.</summary>
    public int Handle { get; }

    /// <summary>Activated and not yet unloaded: its active objects are live.</summary>
    public bool IsLive { get; internal set; }

    public bool IsUnloaded { get; internal set; }

    /// <summary>Position in load order; searches walk scenes in this order.</summary>
    internal long LoadOrder { get; set; }

    public IReadOnlyList<SceneObject> Roots => RootList;

    /// <summary>Scene-wide look: ambient light and fog. The active scene's settings apply.</summary>
    public RenderSettings Render { get; } = new();

    /// <summary>Places a detached object at the root of this scene (last among the roots).</summary>
    public SceneObject Add(SceneObject obj)
    {
        if (obj.Transform.Parent is not null) obj.Transform.SetParent(null, true);
        var old = obj.Scene;
        if (ReferenceEquals(old, this)) return obj;
        old?.RootList.Remove(obj);
        RootList.Add(obj);
        obj.OnHierarchyChanged(this);
        return obj;
    }

    public override string ToString() => $"Scene '{Name}'";
}
