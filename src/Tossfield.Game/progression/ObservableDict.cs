using System.Collections;

namespace CpiTemplate;

/// <summary>
/// A dictionary that raises <see cref="Changed"/> after every change. Its JSON form is two parallel arrays
/// "_keys" and "_values", filled from the dictionary just before writing and turned back into it just
/// after reading.
/// </summary>
public sealed class ObservableDict<TKey, TValue> : IEnumerable<KeyValuePair<TKey, TValue>>, IRecordSerializationHooks
    where TKey : notnull
{
    private Dictionary<TKey, TValue> _dict = new();

    [RecordField]
    private TKey[]? _keys;

    [RecordField]
    private TValue[]? _values;

    public ObservableDict()
    {
    }

    public ObservableDict(ObservableDict<TKey, TValue> other)
    {
        ArgumentNullException.ThrowIfNull(other);
        _dict = new Dictionary<TKey, TValue>(other._dict);
    }

    public event Action? Changed;

    public Dictionary<TKey, TValue>.KeyCollection Keys => _dict.Keys;

    public Dictionary<TKey, TValue>.ValueCollection Values => _dict.Values;

    public int Count => _dict.Count;

    public TValue this[TKey key]
    {
        get => _dict[key];
        set
        {
            _dict[key] = value;
            Changed?.Invoke();
        }
    }

    public void Add(TKey key, TValue value)
    {
        _dict.Add(key, value);
        Changed?.Invoke();
    }

    public bool Remove(TKey key)
    {
        if (!_dict.Remove(key))
        {
            return false;
        }

        Changed?.Invoke();
        return true;
    }

    public void Clear()
    {
        _dict.Clear();
        Changed?.Invoke();
    }

    public bool ContainsKey(TKey key) => _dict.ContainsKey(key);

    public bool TryGetValue(TKey key, out TValue value) => _dict.TryGetValue(key, out value!);

    public Dictionary<TKey, TValue>.Enumerator GetEnumerator() => _dict.GetEnumerator();

    IEnumerator<KeyValuePair<TKey, TValue>> IEnumerable<KeyValuePair<TKey, TValue>>.GetEnumerator() => _dict.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => _dict.GetEnumerator();

    /// <summary>The compact JSON text: {"_keys":[...],"_values":[...]}.</summary>
    internal string ToJson() => RecordJson.Serialize(this);

    internal static ObservableDict<TKey, TValue> FromJson(string json) =>
        RecordJson.Deserialize<ObservableDict<TKey, TValue>>(json) ?? throw new FormatException("The dictionary's JSON text is empty.");

    /// <summary>Fills the two arrays from the dictionary, in its enumeration order.</summary>
    void IRecordSerializationHooks.BeforeRecordWrite()
    {
        _keys = new TKey[_dict.Count];
        _values = new TValue[_dict.Count];
        var i = 0;
        foreach (var pair in _dict)
        {
            _keys[i] = pair.Key;
            _values[i] = pair.Value;
            i++;
        }
    }

    /// <summary>Rebuilds the dictionary from the two arrays read from JSON; a repeated key keeps its last value.</summary>
    void IRecordSerializationHooks.AfterRecordRead()
    {
        _dict = new Dictionary<TKey, TValue>();
        if (_keys != null && _values != null)
        {
            if (_keys.Length != _values.Length)
            {
                throw new FormatException("The dictionary's JSON has " + _keys.Length + " keys but " + _values.Length + " values.");
            }

            for (var i = 0; i < _keys.Length; i++)
            {
                _dict[_keys[i]] = _values[i];
            }
        }

        _keys = null;
        _values = null;
    }
}
