using System.Collections;

namespace CpiTemplate;

/// <summary>
/// A list that raises <see cref="Changed"/> after every change, including a property change of an element
/// that is itself an <see cref="IObservableModel"/>. Its JSON form is an object whose one member "_list"
/// holds the elements.
/// </summary>
public sealed class ObservableList<T> : IEnumerable<T>
{
    [RecordField]
    private List<T> _list = new();

    public ObservableList()
    {
    }

    public ObservableList(ObservableList<T> other)
        : this((other ?? throw new ArgumentNullException(nameof(other)))._list)
    {
    }

    private ObservableList(List<T> items)
    {
        _list = new List<T>(items.Count);
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            _list.Add(item);
            Watch(item);
        }
    }

    public event Action? Changed;

    public int Count => _list.Count;

    public T this[int index]
    {
        get => _list[index];
        set
        {
            Unwatch(_list[index]);
            _list[index] = value;
            Watch(value);
            RaiseChanged();
        }
    }

    public void Add(T item)
    {
        _list.Add(item);
        Watch(item);
        RaiseChanged();
    }

    public bool Remove(T item)
    {
        var index = _list.IndexOf(item);
        if (index < 0)
        {
            return false;
        }

        var removed = _list[index];
        _list.RemoveAt(index);
        Unwatch(removed);
        RaiseChanged();
        return true;
    }

    public void RemoveAt(int index)
    {
        var removed = _list[index];
        _list.RemoveAt(index);
        Unwatch(removed);
        RaiseChanged();
    }

    public void Clear()
    {
        for (var i = 0; i < _list.Count; i++)
        {
            Unwatch(_list[i]);
        }

        _list.Clear();
        RaiseChanged();
    }

    public bool Contains(T item) => _list.Contains(item);

    public void CopyTo(T[] array, int arrayIndex) => _list.CopyTo(array, arrayIndex);

    /// <summary>Enumerates without allocating.</summary>
    public List<T>.Enumerator GetEnumerator() => _list.GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => _list.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => _list.GetEnumerator();

    /// <summary>Makes <paramref name="copy"/> hold the same elements (not watched, no change raised); reuses its room.</summary>
    internal void CopyElementsTo(ObservableList<T> copy)
    {
        copy._list.Clear();
        copy._list.AddRange(_list);
    }

    /// <summary>The compact JSON text: {"_list":[...]}.</summary>
    internal string ToJson() => RecordJson.Serialize(this);

    /// <summary>Reads a list from its JSON text; its elements are watched like added ones.</summary>
    internal static ObservableList<T> FromJson(string json)
    {
        var read = RecordJson.Deserialize<ObservableList<T>>(json)
            ?? throw new FormatException("The list's JSON text is empty.");
        return new ObservableList<T>(read._list ?? new List<T>());
    }

    private void Watch(T item)
    {
        if (item is IObservableModel model)
        {
            model.PropertyChanged += RaiseChanged;
        }
    }

    private void Unwatch(T item)
    {
        if (item is IObservableModel model)
        {
            model.PropertyChanged -= RaiseChanged;
        }
    }

    private void RaiseChanged() => Changed?.Invoke();
}
