using System.Collections;

namespace KorvetNavigation;

/// <summary>A double-ended list: stacked items go to the front, queued items to the back; items are taken from either end.</summary>
public class StackQueue<T> : IEnumerable<T>
{
    private readonly LinkedList<T> _items = new();

    public StackQueue()
    {
    }

    /// <summary>A copy of another sequence, in its order.</summary>
    public StackQueue(IEnumerable<T> items)
    {
        foreach (var item in items)
        {
            _items.AddLast(item);
        }
    }

    public int Count => _items.Count;

    public void Push(T item) => _items.AddFirst(item);

    public void Enqueue(T item) => _items.AddLast(item);

    /// <summary>Removes and returns the front item; default when empty.</summary>
    public T? Pop()
    {
        if (_items.First == null)
        {
            return default;
        }

        var value = _items.First.Value;
        _items.RemoveFirst();
        return value;
    }

    /// <summary>Removes and returns the back item; default when empty.</summary>
    public T? Dequeue()
    {
        if (_items.Last == null)
        {
            return default;
        }

        var value = _items.Last.Value;
        _items.RemoveLast();
        return value;
    }

    public T? PeekStack() => _items.First != null ? _items.First.Value : default;

    public T? PeekQueue() => _items.Last != null ? _items.Last.Value : default;

    public void Clear() => _items.Clear();

    public bool CheckIfExists(T item) => _items.Contains(item);

    public IEnumerator<T> GetEnumerator() => _items.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
