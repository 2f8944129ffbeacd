/*
 * Keeps each component's index in a field on the component itself, so a listed one is removed
 * without a search. The caller brackets its loop with BeginWalk and EndWalk, reads the slots
 * through the indexer and must skip nulls. Walks may nest: only when the outermost ends does Tidy
 * merge the pending components, close the holes and restore the order.
 */
namespace Kite;

/// <summary>
/// Components that override one per-frame hook, in registration order. Removal during a walk leaves a
/// hole that is compacted after the walk; additions during a walk wait in a pending list until then.
/// </summary>
internal sealed class HookList
{
    private readonly List<Component?> _items = new();
    private readonly List<Component> _pending = new();
    private readonly HookMask _kind;
    private int _holes;
    private bool _dirty;
    private int _walking;

    public HookList(HookMask kind) => _kind = kind;

    public int Count => _items.Count - _holes + _pending.Count;

    /// <summary>
    /// The slot is the index in _items, -1 when not listed, or -2 when pending. Each kind has its
    /// own field, so a component can be in one list of each kind at once.
    /// </summary>
    private ref int Slot(Component c)
    {
        switch (_kind)
        {
            case HookMask.Frame: return ref c._frameSlot;
            case HookMask.Physics: return ref c._physicsSlot;
            default: return ref c._guiSlot;
        }
    }

    public void Add(Component c)
    {
        ref int slot = ref Slot(c);
        if (slot != -1) return;
        if (_walking > 0)
        {
            slot = -2; // pending
            _pending.Add(c);
            return;
        }
        Append(c);
    }

    private void Append(Component c)
    {
        // Comparing with the last item is enough while the list is sorted: after 3 and 7, adding 5
        // marks it for sorting at the next Tidy.
        if (_items.Count > 0 && _items[^1] is { } last && last._seq > c._seq) _dirty = true;
        Slot(c) = _items.Count;
        _items.Add(c);
    }

    public void Remove(Component c)
    {
        ref int slot = ref Slot(c);
        if (slot == -1) return;
        if (slot == -2)
        {
            _pending.Remove(c);
        }
        else
        {
            // Nulling the entry instead of removing it keeps the indexes of the others valid for a
            // running walk.
            _items[slot] = null;
            _holes++;
        }
        slot = -1;
        if (_walking == 0) Tidy();
    }

    /// <summary>Starts a walk: returns the number of slots to visit.</summary>
    public int BeginWalk()
    {
        if (_walking == 0) Tidy();
        _walking++;
        // Counts holes too, and additions during the walk do not change it.
        return _items.Count;
    }

    public Component? this[int i] => _items[i];

    public void EndWalk()
    {
        _walking--;
        if (_walking == 0) Tidy();
    }

    private void Tidy()
    {
        // Pending components go in first, so that the sort and renumbering below cover them as
        // well.
        if (_pending.Count > 0)
        {
            for (int i = 0; i < _pending.Count; i++)
            {
                Slot(_pending[i]) = -1;
                Append(_pending[i]);
            }
            _pending.Clear();
        }
        if (_holes > 0 || _dirty)
        {
            int w = 0;
            for (int r = 0; r < _items.Count; r++)
            {
                var c = _items[r];
                if (c is null) continue;
                _items[w++] = c;
            }
            _items.RemoveRange(w, _items.Count - w);
            _holes = 0;
            if (_dirty)
            {
                _items.Sort(static (a, b) => a!._seq.CompareTo(b!._seq));
                _dirty = false;
            }
            // Closing holes or sorting moves items, and Remove would null the wrong entry if the
            // stored slots were not renewed.
            for (int i = 0; i < _items.Count; i++) Slot(_items[i]!) = i;
        }
    }

    public void Clear()
    {
        // Without this reset, a later Add would take the component as already listed and ignore
        // it.
        for (int i = 0; i < _items.Count; i++)
            if (_items[i] is { } c) Slot(c) = -1;
        for (int i = 0; i < _pending.Count; i++) Slot(_pending[i]) = -1;
        _items.Clear();
        _pending.Clear();
        _holes = 0;
        _dirty = false;
    }
}
