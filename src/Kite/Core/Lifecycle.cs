/*
 * Keeps each component's flags in step with the tree it sits in and calls its hooks as those flags
 * change. An object is live when its parent (or, for a root, its scene) is live, it is active
 * itself and it is not destroyed; a change runs down the subtree. A component passes through
 * create, enable and start, and frame hooks are registered only once start has run. Destruction
 * disables a live subtree while it is still attached, unlinks it, then runs OnDestroy. Exceptions
 * from hooks are caught and logged, so the walk goes on.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Kite;

/// <summary>Activation, deactivation and destruction of objects and components; the hook calls themselves.</summary>
internal static class Lifecycle
{
    // Which hooks a type overrides: what the type is, the same for every world.
    private static readonly ConcurrentDictionary<Type, HookMask> Masks = new();

    internal static HookMask MaskOf(Type type) => Masks.GetOrAdd(type, static t => ComputeMask(t));

    /// <summary>
    /// Covers only hooks dispatched through registration; a type overriding OnFrame and OnGui
    /// yields Frame | Gui. OnCreate, OnEnable and the like are called directly and need no bit.
    /// </summary>
    private static HookMask ComputeMask(Type type)
    {
        var m = HookMask.None;
        if (Overrides(type, "OnFrame")) m |= HookMask.Frame;
        if (Overrides(type, "OnPhysicsStep")) m |= HookMask.Physics;
        if (Overrides(type, "OnGui")) m |= HookMask.Gui;
        if (Overrides(type, "OnContact")) m |= HookMask.Contact;
        if (Overrides(type, "OnPause")) m |= HookMask.Pause;
        if (Overrides(type, "OnQuit")) m |= HookMask.Quit;
        return m;
    }

    private static bool Overrides(Type type, string method)
    {
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            var mi = t.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            // The base definition of an override leads back to Component, whereas a method that
            // merely hides the name with "new" is its own base and does not count.
            if (mi is not null && mi.GetBaseDefinition().DeclaringType == typeof(Component)) return true;
        }
        return false;
    }

    /// <summary>Recomputes liveness of an object (and, if it changed, of its subtree) from its parent and scene.</summary>
    internal static void RefreshLiveness(SceneObject o)
    {
        var parent = o.Transform.Parent;
        // A root takes its liveness from its scene; with no scene it is not live.
        bool parentLive = parent is not null ? parent.SceneObject._live : (o._scene?.IsLive ?? false);
        Apply(o, parentLive);
    }

    private static void Apply(SceneObject o, bool parentLive)
    {
        bool live = parentLive && o._activeSelf && !o.IsDestroyed;
        // Unchanged liveness ends the walk here, since the children depend on this object only
        // through _live.
        if (live == o._live) return;
        o._live = live;
        var comps = o._components;
        if (live)
        {
            for (int i = 0; i < comps.Count; i++)
            {
                ActivateComponent(comps[i]);
                // Going on would run OnCreate on the remaining components of an object that is no
                // longer live.
                if (!o._live) return; // a hook deactivated the object again
            }
        }
        else
        {
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c._live) Disable(c);
                // Routines are stopped even for a component that was already disabled.
                c._ownWorld?.Routines.StopAll(c);
            }
        }
        var kids = o.Transform._children;
        for (int i = 0; i < kids.Count; i++)
        {
            Apply(kids[i].SceneObject, o._live);
        }
    }

    /// <summary>
    /// Creates the component if its object is in a world, even when that object is not live, then
    /// enables it only if the owner is live.
    /// </summary>
    internal static void ActivateComponent(Component c)
    {
        if (c.IsDestroyed) return;
        if (!c._created)
        {
            var world = c._owner?._scene?.World;
            if (world is null) return; // not in a loaded scene: it comes to life when it enters one
            // Set before the hook runs, so a nested activation from OnCreate cannot create it
            // twice, and a failed OnCreate is not retried.
            c._created = true;
            c._ownWorld = world;
            c._hooks = MaskOf(c.GetType());
            c._seq = world.NextSequence();
            try { c.CallCreate(); }
            catch (Exception e) { Log.HookFailed(e, c, "OnCreate"); }
        }
        // Checked after OnCreate, which may have detached, deactivated or destroyed the component.
        var owner = c._owner;
        if (owner is null || !owner._live || c.IsDestroyed) return;
        if (c._enabled && !c._live) Enable(c);
    }

    internal static void Enable(Component c)
    {
        if (c._live) return;
        if (!c._created) { ActivateComponent(c); return; }
        c._live = true;
        var w = c._ownWorld!;
        // The first enable only queues OnStart, and RunStart registers the hooks later; a
        // re-enabled component that has started registers at once.
        if (!c._started) w.QueueStart(c);
        else w.RegisterHooks(c);
        try { c.CallEnable(); }
        catch (Exception e) { Log.HookFailed(e, c, "OnEnable"); }
    }

    internal static void Disable(Component c)
    {
        if (!c._live) return;
        c._live = false;
        c._ownWorld?.UnregisterHooks(c);
        try { c.CallDisable(); }
        catch (Exception e) { Log.HookFailed(e, c, "OnDisable"); }
    }

    internal static void RunStart(Component c)
    {
        c._startQueued = false;
        // A component disabled while waiting keeps _started false, so its next Enable queues it
        // again.
        if (c._started || !c._live || c.IsDestroyed) return;
        c._started = true;
        try { c.CallStart(); }
        catch (Exception e) { Log.HookFailedSwitchOff(e, c, "OnStart"); }
        // OnStart, or the switch-off after its failure, may have ended liveness, so it is tested
        // again before registering.
        if (c._live && !c.IsDestroyed) c._ownWorld?.RegisterHooks(c);
    }

    /// <summary>Destroys an object and its subtree now: OnDisable, then OnDestroy, then removal from the hierarchy.</summary>
    internal static void DestroyObjectNow(SceneObject o)
    {
        if (o.IsDestroyed) return;
        // Leave the tree first so that hooks see the object as gone from its parent.
        if (o._live) Apply(o, false);
        var parent = o.Transform.Parent;
        if (parent is not null) parent._children.Remove(o.Transform);
        else o._scene?.RootList.Remove(o);
        MarkDestroyed(o);
    }

    /// <summary>
    /// Ends an object's own components before its children's. Links inside the subtree stay in
    /// place; only the top object is unlinked, by the caller.
    /// </summary>
    private static void MarkDestroyed(SceneObject o)
    {
        var comps = o._components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsDestroyed) EndComponent(c);
        }
        o.IsDestroyed = true;
        var kids = o.Transform._children;
        for (int i = 0; i < kids.Count; i++) MarkDestroyed(kids[i].SceneObject);
    }

    internal static void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        // An object cannot lose its Transform alone, so destroying one destroys the whole object.
        if (c is Transform t)
        {
            DestroyObjectNow(t.SceneObject);
            return;
        }
        // Runs before detaching, so hooks still have their owner and a failure is logged with the
        // object's path.
        EndComponent(c);
        c._owner?.DetachComponent(c);
    }

    /// <summary>A component's end: disabled, its routines stopped, OnDestroy once it was created, no start pending.</summary>
    private static void EndComponent(Component c)
    {
        var w = c._ownWorld;
        if (c._live) Disable(c);
        w?.Routines.StopAll(c);
        if (c._created)
        {
            try { c.CallDestroy(); }
            catch (Exception e) { Log.HookFailed(e, c, "OnDestroy"); }
        }
        c.IsDestroyed = true;
        w?.ForgetStart(c);
    }
}
