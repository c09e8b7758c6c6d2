namespace Tossfield.Engine;

/// <summary>Some of the physics world's bodies or rigs, kept in the order they joined it: entries come and go in place, by binary search on that order.</summary>
internal sealed class RegistrationOrderList<T>
    where T : class, IRegistrationOrdered
{
    private readonly List<T> _items;

    public RegistrationOrderList(int capacity) => _items = new List<T>(capacity);

    public int Count => _items.Count;

    public T this[int index] => _items[index];

    public void Insert(T item)
    {
        var at = Find(item.RegistrationOrder);
        if (at < _items.Count && ReferenceEquals(_items[at], item))
        {
            return;
        }

        _items.Insert(at, item);
    }

    public void Remove(T item)
    {
        var at = Find(item.RegistrationOrder);
        if (at < _items.Count && ReferenceEquals(_items[at], item))
        {
            _items.RemoveAt(at);
        }
    }

    /// <summary>The first position whose entry joined no earlier than <paramref name="order"/>.</summary>
    private int Find(long order)
    {
        var lo = 0;
        var hi = _items.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) >> 1;
            if (_items[mid].RegistrationOrder < order)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }

        return lo;
    }
}
