using System.Numerics;

namespace Kite;

/// <summary>Creating, copying, finding and destroying scene objects in the running world (<see cref="World.Current"/>).</summary>
public static class Objects
{
    private static SceneSystem S => World.Current.Scenes;

    /// <summary>A new empty object at the root of the active scene (live at once).</summary>
    public static SceneObject Spawn(string name) => S.Active.Add(new SceneObject(name));

    /// <summary>A new UI object under <paramref name="parent"/>.</summary>
    public static SceneObject SpawnUi(string name, Transform parent)
    {
        var o = SceneObject.CreateUi(name);
        o.Transform.SetParent(parent, false);
        return o;
    }

    /// <summary>
    /// Deep-copies a tree (a template or a live object). The copy goes under <paramref name="parent"/>
    /// keeping its local placement, or to the root of the active scene. References inside the tree are
    /// remapped to the copies; references outside stay.
    /// </summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null)
    {
        var copy = Cloner.CloneTree(original);
        Place(copy, parent);
        return copy;
    }

    public static SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var copy = Cloner.CloneTree(original);
        copy.Transform.LocalPosition = position;
        copy.Transform.LocalRotation = rotation;
        if (parent is not null)
        {
            copy.Transform.SetParent(parent, true);
        }
        else S.Active.Add(copy);
        return copy;
    }

    /// <summary>Copies the object of a component and returns the matching component of the copy.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        var copy = Cloner.CloneTree(original.SceneObject, out var map);
        Place(copy, parent);
        return (T)map[original];
    }

    /// <summary>Copies a tree under a parent: engine code that has a parent needs no running world.</summary>
    internal static SceneObject CloneUnder(SceneObject original, Transform parent)
    {
        var copy = Cloner.CloneTree(original);
        copy.Transform.SetParent(parent, false);
        return copy;
    }

    private static void Place(SceneObject copy, Transform? parent)
    {
        if (parent is not null && !parent.IsDestroyed) copy.Transform.SetParent(parent, false);
        else S.Active.Add(copy);
    }

    /// <summary>Destroys an object or component at the end of the frame (or after a delay). Null and destroyed objects are ignored.</summary>
    public static void Destroy(EngineObject? obj, float delaySeconds = 0f)
    {
        if (!obj.Present()) return;
        (WorldOf(obj) ?? World.Current).QueueDestroy(obj, delaySeconds);
    }

    /// <summary>Destroys an object or component now.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (!obj.Present()) return;
        World.DestroyNow(obj);
    }

    /// <summary>The world an object lives in, when it is in one: a scene object's scene, a component's own.</summary>
    internal static World? WorldOf(EngineObject obj) => obj switch
    {
        SceneObject so => so.World,
        Component c => c.WorldOrNull,
        _ => null,
    };

    public static void MarkSurvivor(SceneObject obj) => (obj.World?.Scenes ?? S).MarkSurvivor(obj);

    public static SceneObject? Find(string nameOrPath) => S.Find(nameOrPath);
    public static SceneObject? FindWithTag(string tag) => S.FindWithTag(tag);
    public static void FindAllWithTag(string tag, List<SceneObject> results) => S.FindAllWithTag(tag, results);
    public static T? FindComponent<T>(bool includeInactive = false) where T : class => S.FindComponent<T>(includeInactive);
    public static void FindComponents<T>(List<T> results, bool includeInactive = false) where T : class => S.FindComponents(results, includeInactive);

    public static List<T> FindComponents<T>(bool includeInactive = false) where T : class
    {
        var r = new List<T>();
        S.FindComponents(r, includeInactive);
        return r;
    }
}

/// <summary>Loading scenes in the running world.</summary>
public static class Scenes
{
    private static SceneSystem S => World.Current.Scenes;
    public static Scene Active => S.Active;
    public static IReadOnlyList<Scene> Loaded => S.Loaded;
    public static Scene? Load(string name, SceneLoadMode mode = SceneLoadMode.Single) => S.Load(name, mode);
    public static SceneLoad LoadAsync(string name, SceneLoadMode mode = SceneLoadMode.Single) => S.LoadAsync(name, mode);
    public static void Unload(Scene scene) => S.Unload(scene);
    public static bool IsRegistered(string name) => S.IsRegistered(name);
}
