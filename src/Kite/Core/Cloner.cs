/*
 * Copies a tree in two passes. CloneNode first builds the whole hierarchy, with components still
 * at their initial values, and records each original and its copy in a map. CloneTree then runs
 * CopyFields over the component pairs, so a reference can be remapped wherever its target sits in
 * the tree. CopyFields follows a per-type plan that MakePlan builds by reflection, and CloneValue
 * acts on the Kind that Classify gave the type. Plans and kinds are cached for the whole process;
 * the map and pairs belong to one call.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Kite;

/// <summary>
/// Deep copy of a scene-object tree. Each component is a new instance of its type (field initialisers
/// run) whose authored fields (public, or marked <see cref="AuthoredAttribute"/>) are copied. References to
/// objects and components inside the tree are remapped to the copies, also inside lists, arrays and
/// serializable records; everything outside the tree (other objects, assets) is shared. Delegates are
/// run-time listeners and are not copied.
/// </summary>
internal static class Cloner
{
    /// <summary>
    /// Skip leaves a field out of the plan, so the copy keeps what its initialiser set. Record also
    /// covers fields typed as object or an interface, whose real kind is known only from the value
    /// they hold.
    /// </summary>
    private enum Kind { Plain, EngineRef, Array, List, Record, Skip }

    private sealed class FieldPlan
    {
        public required FieldInfo Field;
        public required Kind Kind;
    }

    // Per-type plans: what a type's fields are, the same for every world.
    private static readonly ConcurrentDictionary<Type, FieldPlan[]> Plans = new();
    private static readonly ConcurrentDictionary<Type, Kind> Kinds = new();

    public static SceneObject CloneTree(SceneObject original) => CloneTree(original, out _);

    public static SceneObject CloneTree(SceneObject original, out Dictionary<EngineObject, EngineObject> map)
    {
        // Keys are compared by identity, so a type that overrides Equals cannot make two objects
        // share one entry.
        map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component from, Component to)>();
        var copy = CloneNode(original, map, pairs);
        // Each pair is finished before the next begins, parents before children. In AfterCopied a
        // component can therefore rely on its own fields, but the copies later in the list still
        // hold their initial values.
        foreach (var (from, to) in pairs)
        {
            from.BeforeCopied();
            CopyFields(from, to, map, 0);
            to.AfterCopied();
        }
        return copy;
    }

    /// <summary>
    /// Recurses depth first and attaches each child's copy to its parent's copy; the root's copy is
    /// returned without being attached to anything.
    /// </summary>
    private static SceneObject CloneNode(SceneObject o, Dictionary<EngineObject, EngineObject> map, List<(Component, Component)> pairs)
    {
        var copy = SceneObject.WithTransformLike(o.Name, o.Transform);
        copy.Tag = o.Tag;
        copy.Layer = o.Layer;
        copy._activeSelf = o._activeSelf;
        copy.Transform.CopyPlacementFrom(o.Transform);
        map[o] = copy;
        map[o.Transform] = copy.Transform;
        var comps = o._components;
        // Index 0 is passed over. The transform gets no pair either: its placement is copied and
        // its map entry made above, so CopyFields never runs on it.
        for (int i = 1; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            var nc = ComponentFactory.Create(c.GetType());
            nc._enabled = c._enabled;
            nc._owner = copy;
            copy._components.Add(nc);
            map[c] = nc;
            pairs.Add((c, nc));
        }
        var kids = o.Transform._children;
        for (int i = 0; i < kids.Count; i++)
        {
            var child = kids[i].SceneObject;
            if (child.IsDestroyed) continue;
            var cc = CloneNode(child, map, pairs);
            copy.Transform.AttachChildForClone(cc.Transform);
        }
        return copy;
    }

    private static FieldPlan[] PlanFor(Type type) => Plans.GetOrAdd(type, static t => MakePlan(t));

    /// <summary>
    /// Walks up the base types with DeclaredOnly, because reflection on a derived type does not
    /// return the private fields of its bases. Stopping at Component and EngineObject keeps engine
    /// state such as _owner, _live and _seq out of the copy.
    /// </summary>
    private static FieldPlan[] MakePlan(Type type)
    {
        {
            var list = new List<FieldPlan>();
            for (var t = type; t is not null && t != typeof(Component) && t != typeof(object) && t != typeof(EngineObject); t = t.BaseType)
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    // The attribute wins over the other tests, so a private or readonly field
                    // marked with it is copied too.
                    bool authored = f.IsDefined(typeof(AuthoredAttribute), false)
                                    || (f.IsPublic && !f.IsInitOnly && !f.IsDefined(typeof(RuntimeStateAttribute), false) && !f.IsDefined(typeof(NonSerializedAttribute), false));
                    if (!authored) continue;
                    var kind = KindOf(f.FieldType);
                    if (kind == Kind.Skip) continue;
                    list.Add(new FieldPlan { Field = f, Kind = kind });
                }
            }
            return list.ToArray();
        }
    }

    private static Kind KindOf(Type t) => Kinds.TryGetValue(t, out var k) ? k : Kinds.GetOrAdd(t, Classify(t));

    /// <summary>
    /// The order of the tests matters: an abstract component type must be met as EngineRef before
    /// the abstract test would make it a Record. A struct is Plain and copied whole, so references
    /// held in its fields are not remapped.
    /// </summary>
    private static Kind Classify(Type t)
    {
        if (typeof(Delegate).IsAssignableFrom(t)) return Kind.Skip;
        if (t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal)) return Kind.Plain;
        if (t.IsValueType) return Kind.Plain;
        if (typeof(EngineObject).IsAssignableFrom(t)) return Kind.EngineRef;
        // A skipped element type makes the whole collection skipped: Action[] is Skip and so is
        // List<Action[]>, while List<int[]> is List.
        if (t.IsArray && t.GetArrayRank() == 1) return KindOf(t.GetElementType()!) == Kind.Skip ? Kind.Skip : Kind.Array;
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
            return KindOf(t.GetGenericArguments()[0]) == Kind.Skip ? Kind.Skip : Kind.List;
        if (t.IsClass && t.IsDefined(typeof(SerializableAttribute), false) && !typeof(IEnumerable).IsAssignableFrom(t)) return Kind.Record;
        if (t == typeof(object) || t.IsInterface || t.IsAbstract) return Kind.Record; // decided by the value's own type
        // Dictionaries, multi-dimensional arrays and classes not marked serializable end here.
        return Kind.Skip;
    }

    private static void CopyFields(object from, object to, Dictionary<EngineObject, EngineObject> map, int depth)
    {
        var plan = PlanFor(from.GetType());
        for (int i = 0; i < plan.Length; i++)
        {
            var p = plan[i];
            var v = p.Field.GetValue(from);
            p.Field.SetValue(to, CloneValue(v, p.Kind, map, depth));
        }
    }

    private static object? CloneValue(object? v, Kind kind, Dictionary<EngineObject, EngineObject> map, int depth)
    {
        if (v is null) return null;
        switch (kind)
        {
            case Kind.Plain:
                return v;
            case Kind.EngineRef:
                // A miss means the target is outside the tree or was passed over as destroyed; the
                // copy then holds the same reference as the original.
                return map.TryGetValue((EngineObject)v, out var mapped) ? mapped : v;
            case Kind.Array:
            {
                var a = (Array)v;
                var et = a.GetType().GetElementType()!;
                var ek = KindOf(et);
                var na = Array.CreateInstance(et, a.Length);
                for (int i = 0; i < a.Length; i++) na.SetValue(CloneValue(a.GetValue(i), ek, map, depth), i);
                return na;
            }
            case Kind.List:
            {
                var l = (IList)v;
                var lt = l.GetType();
                var ek = KindOf(lt.GetGenericArguments()[0]);
                var nl = (IList)Activator.CreateInstance(lt, l.Count)!;
                for (int i = 0; i < l.Count; i++) nl.Add(CloneValue(l[i], ek, map, depth));
                return nl;
            }
            case Kind.Record:
            {
                var rt = v.GetType();
                var rk = KindOf(rt);
                // The declared type said too little, so the value's own type decides: a boxed int
                // in an object field comes back as Plain, a List<int> in an interface field as
                // List, and a delegate in an object field becomes null.
                if (rk != Kind.Record) return rk == Kind.Skip ? null : CloneValue(v, rk, map, depth);
                if (rt == typeof(object) || rt.IsAbstract) return null;
                // Records are not entered in the map, so this limit is what ends a cycle of
                // records. A component's own record is at depth 0, so 17 nested levels are copied
                // and the next one is shared; lists and arrays add no depth.
                if (depth > 16)
                {
                    Log.Warning($"Instantiate: records nested too deeply in {rt.Name}; the copy keeps the original.");
                    return v;
                }
                // Accepts a non-public parameterless constructor; a record class with none makes
                // this throw.
                var copy = Activator.CreateInstance(rt, true)!;
                CopyFields(v, copy, map, depth + 1);
                return copy;
            }
            default:
                return null;
        }
    }
}
