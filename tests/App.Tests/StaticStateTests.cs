using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace App.Tests;

/// <summary>
/// No shipped type keeps mutable state in a static field: caches, counters, scratch lists and settings
/// belong to a world or to the object that owns them, so worlds can run side by side (and tests in
/// parallel). A static field fails when it can be assigned (not readonly, an event, a static auto-property),
/// or when it is readonly but holds something that changes: an array, a collection, or an object of ours
/// with fields that can be assigned.
/// </summary>
public class StaticStateTests
{
    private static readonly string[] Shipped = ["Kite", "Kite.Raylib", "Orvane", "Twinklo.Game", "Twinklo.Content", "Twinklo"];

    // Each entry is the one place its kind of state may stay process-wide; say why beside it. "Type.*" allows
    // every static field of a type that wraps a resource the process has once.
    private static readonly HashSet<string> Allowed =
    [
        // The running-world entry itself: async-local, so each flow of control (a test, the game's loop) has its own.
        "Kite.World.Running",
        // Numbering of per-world state kinds: append-only (Interlocked), the same number in every world.
        "Kite.StateSlots._count",
        // Per-type plans, append-only and thread-safe (ConcurrentDictionary): what a type is, not what a world did.
        "Kite.Cloner.Plans",
        "Kite.Cloner.Kinds",
        "Kite.ComponentFactory.Factories",
        "Kite.Lifecycle.Masks",
        "Kite.PersistentCall.Cache",
        // The log is the process's, like its console; a test's capture listens on its own flow (async-local).
        "Kite.Log._listeners",
        "Kite.Log.MinimumLevel",
        "Kite.Log.FlowListeners",
        // A font face is immutable once read: one read per file, shared by every world.
        "Kite.FontFace.Files",
        // Glyph images are pure results of those immutable faces: one lock-guarded, append-only atlas for all worlds.
        "Kite.GlyphAtlas.Shared",
        // Numbers that name materials for the renderer's grouping: an identity like a handle, Interlocked, never reset.
        "Kite.Material._ids",
        // The native library has one window, one X display and one set of handlers per process.
        "Kite.Raylib.RaylibHost._displayAvailable",
        "Kite.Raylib.NativeLog.*",
        "Kite.Raylib.ButtonHook.*",
        "Kite.Raylib.X11Probe.*",
        "Kite.Raylib.DisplayWatch.*",
    ];

    private static IEnumerable<Type> ShippedTypes()
    {
        foreach (var name in Shipped)
        {
            var assembly = Assembly.Load(name);
            Type?[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types; }
            foreach (var t in types)
                if (t is not null) yield return t;
        }
    }

    [Fact]
    public void No_shipped_type_holds_mutable_static_state()
    {
        var found = new List<string>();
        var allowedSeen = new HashSet<string>();
        foreach (var type in ShippedTypes())
        {
            if (type.IsDefined(typeof(CompilerGeneratedAttribute), false)) continue; // closures' cached delegates
            foreach (var f in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsLiteral) continue;
                string name = FieldName(f);
                if (name.StartsWith('<')) continue; // compiler's own data (fixed tables, lambda caches)
                string key = (type.FullName ?? type.Name).Replace('+', '.') + "." + name;
                string? why = Why(f);
                if (why is null) continue;
                // A generic type's nested types show as Outer`1.Inner: the allow-list names them without the arity.
                string plain = System.Text.RegularExpressions.Regex.Replace(key, "`\\d+", "");
                string wholeType = plain[..plain.LastIndexOf('.')] + ".*";
                if (Allowed.Contains(plain) || Allowed.Contains(wholeType))
                {
                    allowedSeen.Add(Allowed.Contains(plain) ? plain : wholeType);
                    continue;
                }
                found.Add($"{plain} ({f.FieldType.Name}): {why}");
            }
        }
        Assert.True(found.Count == 0, "Mutable static state outside a world:\n" + string.Join("\n", found.Order()));
        // An entry that no longer matches anything goes, so the list stays short and true.
        Assert.Empty(Allowed.Except(allowedSeen).Order());
    }

    /// <summary>An auto-property's or an event's backing field goes by the member's name.</summary>
    private static string FieldName(FieldInfo f)
    {
        var n = f.Name;
        if (n.StartsWith('<') && n.EndsWith(">k__BackingField", StringComparison.Ordinal)) return n[1..n.IndexOf('>')];
        return n;
    }

    private static string? Why(FieldInfo f)
    {
        if (!f.IsInitOnly) return "can be assigned";
        return Changeable(f.FieldType, 0);
    }

    /// <summary>Why a value of <paramref name="t"/> held in a readonly field can still change, or none.</summary>
    private static string? Changeable(Type t, int depth)
    {
        if (t.IsArray) return "an array can be written";
        if (t.IsValueType || t == typeof(string) || t == typeof(object) || typeof(Delegate).IsAssignableFrom(t) || t.IsInterface) return null;
        var ns = t.Namespace ?? "";
        if (ns.StartsWith("System.Collections.Immutable", StringComparison.Ordinal) || ns.StartsWith("System.Collections.Frozen", StringComparison.Ordinal)) return null;
        if (typeof(IEnumerable).IsAssignableFrom(t) || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(ConditionalWeakTable<,>)))
            return "a collection can be changed";
        if (t == typeof(System.Text.StringBuilder)) return "a builder can be changed";
        if (t.IsGenericType && (t.GetGenericTypeDefinition() == typeof(AsyncLocal<>) || t.GetGenericTypeDefinition() == typeof(ThreadLocal<>)))
            return "holds a value per flow or thread";
        if (!IsOurs(t) || depth > 2) return null;
        for (var c = t; c is not null && c != typeof(object); c = c.BaseType)
            foreach (var f in c.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!f.IsInitOnly) return $"an object of ours whose {f.Name} can be assigned";
                if (Changeable(f.FieldType, depth + 1) is { } inner) return $"an object of ours whose {f.Name} holds state ({inner})";
            }
        return null;
    }

    private static bool IsOurs(Type t) => Array.IndexOf(Shipped, t.Assembly.GetName().Name) >= 0;
}
