namespace Tossfield.Engine;

/// <summary>
/// The enabled drawables of one kind in a world, in the order they were enabled. Adding and removing take
/// constant time: a removed entry leaves a hole (its slot is kept on the entry), and the holes are closed the
/// next time the list is read, once for all removals since, or when an add finds at least half the list
/// holes or no room left (a world nobody draws never reads it, and must not grow it for ever as pooled
/// pieces come and go).
/// </summary>
internal sealed class RegistryList<T>
    where T : class, IRegistryEntry
{
    private readonly List<T> _items;
    private int _holes;

    public RegistryList(int capacity = 0)
    {
        _items = new List<T>(capacity);
    }

    /// <summary>Room taken, holes included.</summary>
    internal int SlotCount => _items.Count;

    /// <summary>The entries, without holes.</summary>
    public IReadOnlyList<T> Items
    {
        get
        {
            if (_holes > 0)
            {
                Compact();
            }

            return _items;
        }
    }

    public void Add(T entry)
    {
        if (entry.RegistrySlot >= 0)
        {
            return;
        }

        // A full list with holes closes them rather than grow, so only more entries enabled at once than
        // ever before make it bigger.
        if (_holes > 0 && (_holes * 2 >= _items.Count || _items.Count == _items.Capacity))
        {
            Compact();
        }

        entry.RegistrySlot = _items.Count;
        _items.Add(entry);
    }

    public void Remove(T entry)
    {
        var slot = entry.RegistrySlot;
        if (slot < 0 || slot >= _items.Count || !ReferenceEquals(_items[slot], entry))
        {
            return;
        }

        _items[slot] = null!;
        entry.RegistrySlot = -1;
        _holes++;
    }

    private void Compact()
    {
        var write = 0;
        for (var read = 0; read < _items.Count; read++)
        {
            var r = _items[read];
            if (r is null)
            {
                continue;
            }

            r.RegistrySlot = write;
            _items[write++] = r;
        }

        _items.RemoveRange(write, _items.Count - write);
        _holes = 0;
    }
}
