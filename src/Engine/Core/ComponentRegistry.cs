namespace Twinklo.Engine;

/// <summary>Live components by kind, kept by the components themselves as they are enabled and disabled.</summary>
public sealed class ComponentRegistry
{
    private readonly Dictionary<Type, object> _sets = new();

    public LiveSet<T> Of<T>() where T : Component
    {
        if (!_sets.TryGetValue(typeof(T), out var s))
        {
            s = new LiveSet<T>();
            _sets[typeof(T)] = s;
        }
        return (LiveSet<T>)s;
    }
}

/// <summary>An ordered set of live components of one kind; <see cref="Version"/> changes with its contents.</summary>
public sealed class LiveSet<T> where T : Component
{
    private readonly List<T> _items = new();

    public int Count => _items.Count;
    public T this[int index] => _items[index];
    public int Version { get; private set; }

    public void Add(T item)
    {
        if (_items.Contains(item)) return;
        _items.Add(item);
        Version++;
    }

    public void Remove(T item)
    {
        if (_items.Remove(item)) Version++;
    }
}
