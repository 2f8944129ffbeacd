namespace Kite;

/// <summary>Live components by kind, kept by the components themselves as they are enabled and disabled.</summary>
public sealed class ComponentRegistry
{
    // Components look their set up on every switch on and off: a slot per kind, numbered once per type.
    private ILiveSet?[] _sets = new ILiveSet?[32];
    private readonly List<ILiveSet> _all = new();

    public LiveSet<T> Of<T>() where T : Component
    {
        int slot = StateSlot<LiveSet<T>>.Index;
        if (slot < _sets.Length && _sets[slot] is LiveSet<T> found) return found;
        if (slot >= _sets.Length) Array.Resize(ref _sets, Math.Max(slot + 1, _sets.Length * 2));
        var set = new LiveSet<T>(this);
        _sets[slot] = set;
        _all.Add(set);
        return set;
    }

    /// <summary>Closes the gaps that removals left; the world does this once at the start of each frame.</summary>
    public void Tidy()
    {
        for (int i = 0; i < _all.Count; i++) _all[i].Tidy();
    }
}

internal interface ILiveSet
{
    void Tidy();
}

/// <summary>
/// An ordered set of live components of one kind (in the order they were switched on); <see cref="Version"/>
/// changes with its contents. Adding and removing take constant time: each component keeps its place in
/// the set, a removal leaves a gap that walks skip, and the gaps are closed at the start of a frame, so a
/// walk may switch components on and off as it goes.
/// </summary>
public sealed class LiveSet<T> : ILiveSet where T : Component
{
    internal readonly ComponentRegistry? Registry;
    private T?[] _items = new T?[16];

    public LiveSet() { }

    internal LiveSet(ComponentRegistry registry) => Registry = registry;
    private int _end;
    private int _count;

    /// <summary>Live members.</summary>
    public int Count => _count;
    public int Version { get; private set; }

    /// <summary>The first member in order, or none.</summary>
    public T? First
    {
        get
        {
            for (int i = 0; i < _end; i++)
                if (_items[i] is { } t) return t;
            return null;
        }
    }

    public void Add(T item)
    {
        if (item._liveSlot >= 0)
        {
            if (ReferenceEquals(item._liveSet, this)) return;
            throw new InvalidOperationException($"{item.GetType().Name} is already kept in the live set of another kind.");
        }
        if (_end == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        item._liveSet = this;
        item._liveSlot = _end;
        _items[_end++] = item;
        _count++;
        Version++;
    }

    public void Remove(T item)
    {
        if (item._liveSlot < 0 || !ReferenceEquals(item._liveSet, this)) return;
        _items[item._liveSlot] = null;
        item._liveSlot = -1;
        item._liveSet = null;
        _count--;
        Version++;
    }

    public bool Contains(T item) => item._liveSlot >= 0 && ReferenceEquals(item._liveSet, this);

    public void Tidy()
    {
        if (_count == _end) return;
        int w = 0;
        for (int r = 0; r < _end; r++)
        {
            var c = _items[r];
            if (c is null) continue;
            c._liveSlot = w;
            _items[w++] = c;
        }
        Array.Clear(_items, w, _end - w);
        _end = w;
    }

    /// <summary>Walks the members in order without allocating; members added during the walk are visited too.</summary>
    public Enumerator GetEnumerator() => new(this);

    public struct Enumerator
    {
        private readonly LiveSet<T> _set;
        private int _index;
        private T? _current;

        internal Enumerator(LiveSet<T> set)
        {
            _set = set;
            _index = -1;
            _current = null;
        }

        public readonly T Current => _current!;

        public bool MoveNext()
        {
            while (++_index < _set._end)
            {
                // Read the array afresh: it may have grown during the walk.
                if (_set._items[_index] is { } c)
                {
                    _current = c;
                    return true;
                }
            }
            _current = null;
            return false;
        }
    }
}
