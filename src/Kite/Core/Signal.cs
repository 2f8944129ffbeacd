using System.Reflection;

namespace Kite;

/// <summary>
/// A call wired in authoring: a method of a target component, called by name, with an optional fixed
/// argument. Copied and remapped by instantiation like any other reference.
/// </summary>
[Serializable]
public sealed class PersistentCall
{
    public Component? Target;
    public string Method = "";
    /// <summary>A fixed argument (int, float, bool, string, enum or engine object); none for a call without one or with the event's own value.</summary>
    public object? Argument;

    private Delegate? _bound;
    private Component? _boundTarget;
    private MethodInfo? _method;
    private int _arity;

    // The method a name means on a type: type metadata, shared by every world.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(Type, string), MethodInfo?> Cache = new();

    internal void Invoke<T>(T value, bool hasValue)
    {
        if (!Target.Present()) return;
        if (!ReferenceEquals(_boundTarget, Target) || _method is null) Bind();
        if (_method is null) return;
        if (_arity == 0)
        {
            ((Action)_bound!)();
            return;
        }
        object? arg = Argument ?? (hasValue ? value : null);
        _method.Invoke(Target, [arg]);
    }

    private void Bind()
    {
        _boundTarget = Target;
        _bound = null;
        var type = Target!.GetType();
        var mi = Cache.GetOrAdd((type, Method), static key => Find(key.Item1, key.Item2));
        _method = mi;
        if (mi is null)
        {
            Log.Warning($"Persistent call: {type.Name} has no method '{Method}' taking at most one argument.");
            return;
        }
        _arity = mi.GetParameters().Length;
        if (_arity == 0) _bound = Delegate.CreateDelegate(typeof(Action), Target, mi);
    }

    private static MethodInfo? Find(Type type, string method)
    {
        for (var t = type; t is not null; t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name != method || m.IsGenericMethodDefinition) continue;
                if (m.GetParameters().Length <= 1) return m;
            }
        }
        return null;
    }
}

/// <summary>
/// An event with authored (persistent) calls and run-time listeners. Persistent calls run first, in
/// authoring order, then listeners in the order they were added. Listeners are not copied by instantiation.
/// </summary>
[Serializable]
public sealed class Signal
{
    [Authored] private List<PersistentCall> _calls = new();
    private Action[] _listeners = [];

    public int PersistentCount => _calls.Count;

    /// <summary>Wires a method of a component by name (authoring).</summary>
    public void AddPersistent(Component target, string method, object? argument = null)
        => _calls.Add(new PersistentCall { Target = target, Method = method, Argument = argument });

    public void AddListener(Action listener) => _listeners = [.. _listeners, listener];

    public void RemoveListener(Action listener)
    {
        int i = Array.IndexOf(_listeners, listener);
        if (i < 0) return;
        var l = new List<Action>(_listeners);
        l.RemoveAt(i);
        _listeners = l.ToArray();
    }

    public void RemoveAllListeners() => _listeners = [];

    public int ListenerCount => _listeners.Length;

    public void Invoke()
    {
        for (int i = 0; i < _calls.Count; i++)
        {
            try { _calls[i].Invoke(0, false); }
            catch (Exception e) { Log.Exception(e, $"persistent call {_calls[i].Method}"); }
        }
        var snapshot = _listeners;
        for (int i = 0; i < snapshot.Length; i++)
        {
            try { snapshot[i](); }
            catch (Exception e) { Log.Exception(e, "listener"); }
        }
    }
}

/// <summary>An event carrying a value; persistent calls take no argument, a fixed one or the value.</summary>
[Serializable]
public sealed class Signal<T>
{
    [Authored] private List<PersistentCall> _calls = new();
    private Action<T>[] _listeners = [];

    public int PersistentCount => _calls.Count;

    public void AddPersistent(Component target, string method, object? argument = null)
        => _calls.Add(new PersistentCall { Target = target, Method = method, Argument = argument });

    public void AddListener(Action<T> listener) => _listeners = [.. _listeners, listener];

    public void RemoveListener(Action<T> listener)
    {
        int i = Array.IndexOf(_listeners, listener);
        if (i < 0) return;
        var l = new List<Action<T>>(_listeners);
        l.RemoveAt(i);
        _listeners = l.ToArray();
    }

    public void RemoveAllListeners() => _listeners = [];

    public int ListenerCount => _listeners.Length;

    public void Invoke(T value)
    {
        for (int i = 0; i < _calls.Count; i++)
        {
            try { _calls[i].Invoke(value, true); }
            catch (Exception e) { Log.Exception(e, $"persistent call {_calls[i].Method}"); }
        }
        var snapshot = _listeners;
        for (int i = 0; i < snapshot.Length; i++)
        {
            try { snapshot[i](value); }
            catch (Exception e) { Log.Exception(e, "listener"); }
        }
    }
}
