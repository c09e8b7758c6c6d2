namespace Tossfield.Engine;

/// <summary>
/// An ordered list of behaviours that tolerates removal while it is being walked: removed entries leave a
/// hole that is compacted later. Each behaviour remembers its slot, so removal does not search. Walkers skip
/// holes, so a list with room to spare keeps them until they are many: a big list with one object switched
/// off in its middle is not moved along every frame. Once they are many, they are closed over the next frames
/// a bounded stretch at a time (the entries not yet moved keep their order behind a run of holes), so no
/// single frame moves the whole list; holes made behind the stretch meanwhile wait for the next closing.
/// </summary>
internal sealed class BehaviourList
{
    // Room kept free after the last entry while holes stay open, for the behaviours enabled in one frame.
    private const int SpareRoom = 256;

    // Entries looked at per frame while holes are being closed.
    private const int CloseStep = 512;

    private readonly int _slotKind;
    private Behaviour?[] _items = new Behaviour?[64];
    private int _count;
    private int _holes;

    // The lowest hole: everything before it stays where it is, so compaction starts there.
    private int _firstHole = int.MaxValue;

    // While holes are being closed: entries before _write are closed up, those from _read on are not looked
    // at yet, and between the two there are only holes. -1 when no closing is under way. Holes made behind
    // _write meanwhile are left for the next closing (counted, and the lowest kept).
    private int _write = -1;
    private int _read;
    private int _holesBehind;
    private int _firstHoleBehind = int.MaxValue;

    public BehaviourList(int slotKind)
    {
        _slotKind = slotKind;
    }

    public int Count => _count;

    public Behaviour? this[int index] => _items[index];

    public void Add(Behaviour behaviour)
    {
        if (behaviour.Slots[_slotKind] >= 0)
        {
            return;
        }

        if (_count == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
        }

        behaviour.Slots[_slotKind] = _count;
        _items[_count++] = behaviour;
    }

    public void Remove(Behaviour behaviour)
    {
        var slot = behaviour.Slots[_slotKind];
        if (slot < 0)
        {
            return;
        }

        _items[slot] = null;
        behaviour.Slots[_slotKind] = -1;
        _holes++;
        if (slot < _firstHole)
        {
            _firstHole = slot;
        }

        if (_write >= 0 && slot < _write)
        {
            _holesBehind++;
            _firstHoleBehind = Math.Min(_firstHoleBehind, slot);
        }
    }

    /// <summary>
    /// Goes on closing the holes, keeping the order; only call when nobody is walking the list. Closing starts
    /// once the holes are an eighth of the list or the room left after the last entry is short of twice the
    /// holes plus <see cref="SpareRoom"/> (so the behaviours enabled in a frame still find room without the
    /// list growing), and then looks at <see cref="CloseStep"/> entries a call; with less than
    /// <see cref="SpareRoom"/> left after the last entry it finishes at once.
    /// </summary>
    public void Compact()
    {
        if (_write < 0)
        {
            if (_holes == 0 || (_holes * 8 < _count && _items.Length - _count >= (2 * _holes) + SpareRoom))
            {
                return;
            }

            _write = _firstHole;
            _read = _firstHole;
        }

        var end = _items.Length - _count < SpareRoom ? _count : Math.Min(_count, _read + CloseStep);
        var write = _write;
        for (var read = _read; read < end; read++)
        {
            var item = _items[read];
            if (item == null)
            {
                continue;
            }

            if (write != read)
            {
                item.Slots[_slotKind] = write;
                _items[write] = item;
                _items[read] = null;
            }

            write++;
        }

        _write = write;
        _read = end;
        if (end < _count)
        {
            return;
        }

        // Everything from the write position on is holes now; only those made behind it meanwhile are left.
        _count = write;
        _holes = _holesBehind;
        _firstHole = _firstHoleBehind;
        _holesBehind = 0;
        _firstHoleBehind = int.MaxValue;
        _write = -1;
    }
}
