namespace Tossfield.Engine;

/// <summary>
/// An ordered list of behaviours that tolerates removal while it is being walked: removed entries leave a
/// hole that is compacted later. Each behaviour remembers its slot, so removal does not search. Walkers skip
/// holes, so a list with room to spare keeps them until they are many: a big list with one object switched
/// off in its middle is not moved along every frame.
/// </summary>
internal sealed class BehaviourList
{
    // Room kept free after the last entry while holes stay open, for the behaviours enabled in one frame.
    private const int SpareRoom = 256;

    private readonly int _slotKind;
    private Behaviour?[] _items = new Behaviour?[64];
    private int _count;
    private int _holes;

    // The lowest hole: everything before it stays where it is, so compaction starts there.
    private int _firstHole = int.MaxValue;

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
    }

    /// <summary>
    /// Closes the holes, keeping the order, once they are an eighth of the list or the room left after the
    /// last entry is short of twice the holes plus <see cref="SpareRoom"/>, so that the behaviours enabled in
    /// a frame still find room without the list growing; only call when nobody is walking it.
    /// </summary>
    public void Compact()
    {
        if (_holes > 0 && (_holes * 8 >= _count || _items.Length - _count < (2 * _holes) + SpareRoom))
        {
            CloseHoles();
        }
    }

    /// <summary>
    /// Closes every hole, keeping the order. Only the entries past the first hole move (objects enabled and
    /// disabled in play, such as pooled ones, sit near the end).
    /// </summary>
    private void CloseHoles()
    {
        var write = _firstHole;
        for (var read = _firstHole; read < _count; read++)
        {
            var item = _items[read];
            if (item == null)
            {
                continue;
            }

            item.Slots[_slotKind] = write;
            _items[write++] = item;
        }

        Array.Clear(_items, write, _count - write);
        _count = write;
        _holes = 0;
        _firstHole = int.MaxValue;
    }
}
