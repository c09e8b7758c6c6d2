using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace KorvetGM;

/// <summary>
/// A dictionary whose contents survive serialization as two parallel arrays, <c>m_keys</c> and
/// <c>m_values</c>. The live map is never written; the arrays are filled just before writing and turned
/// back into the map (then released) just after reading. Every dictionary member forwards to the live map.
/// </summary>
public abstract class SerializableDictionaryBase<TKey, TValue, TValueStorage> : SerializableDictionaryBase,
    IDictionary<TKey, TValue>, IReadOnlyDictionary<TKey, TValue>, IDictionary, IRecordSerializationHooks
    where TKey : notnull
{
    private readonly Dictionary<TKey, TValue> m_dict;

    [RecordField]
    private TKey[]? m_keys;

    [RecordField]
    private TValueStorage[]? m_values;

    protected SerializableDictionaryBase()
    {
        m_dict = new Dictionary<TKey, TValue>();
    }

    /// <summary>The stored key list; only meaningful around serialization.</summary>
    public TKey[]? StoredKeys
    {
        get => m_keys;
        set => m_keys = value;
    }

    /// <summary>The stored value list, parallel to <see cref="StoredKeys"/>; only meaningful around serialization.</summary>
    public TValueStorage[]? StoredValues
    {
        get => m_values;
        set => m_values = value;
    }

    public int Count => m_dict.Count;

    public bool IsReadOnly => false;

    public Dictionary<TKey, TValue>.KeyCollection Keys => m_dict.Keys;

    public Dictionary<TKey, TValue>.ValueCollection Values => m_dict.Values;

    ICollection<TKey> IDictionary<TKey, TValue>.Keys => m_dict.Keys;

    ICollection<TValue> IDictionary<TKey, TValue>.Values => m_dict.Values;

    IEnumerable<TKey> IReadOnlyDictionary<TKey, TValue>.Keys => m_dict.Keys;

    IEnumerable<TValue> IReadOnlyDictionary<TKey, TValue>.Values => m_dict.Values;

    ICollection IDictionary.Keys => m_dict.Keys;

    ICollection IDictionary.Values => m_dict.Values;

    bool IDictionary.IsFixedSize => false;

    bool ICollection.IsSynchronized => false;

    object ICollection.SyncRoot => ((ICollection)m_dict).SyncRoot;

    public TValue this[TKey key]
    {
        get => m_dict[key];
        set => m_dict[key] = value;
    }

    object? IDictionary.this[object key]
    {
        get => ((IDictionary)m_dict)[key];
        set => ((IDictionary)m_dict)[key] = value;
    }

    public void Add(TKey key, TValue value) => m_dict.Add(key, value);

    public void Add(KeyValuePair<TKey, TValue> item) => ((ICollection<KeyValuePair<TKey, TValue>>)m_dict).Add(item);

    void IDictionary.Add(object key, object? value) => ((IDictionary)m_dict).Add(key, value);

    public bool ContainsKey(TKey key) => m_dict.ContainsKey(key);

    public bool Contains(KeyValuePair<TKey, TValue> item) => ((ICollection<KeyValuePair<TKey, TValue>>)m_dict).Contains(item);

    bool IDictionary.Contains(object key) => ((IDictionary)m_dict).Contains(key);

    public bool Remove(TKey key) => m_dict.Remove(key);

    public bool Remove(KeyValuePair<TKey, TValue> item) => ((ICollection<KeyValuePair<TKey, TValue>>)m_dict).Remove(item);

    void IDictionary.Remove(object key) => ((IDictionary)m_dict).Remove(key);

    public bool TryGetValue(TKey key, [MaybeNullWhen(false)] out TValue value) => m_dict.TryGetValue(key, out value);

    public void Clear() => m_dict.Clear();

    public void CopyTo(KeyValuePair<TKey, TValue>[] array, int arrayIndex) =>
        ((ICollection<KeyValuePair<TKey, TValue>>)m_dict).CopyTo(array, arrayIndex);

    void ICollection.CopyTo(Array array, int index) => ((ICollection)m_dict).CopyTo(array, index);

    public Dictionary<TKey, TValue>.Enumerator GetEnumerator() => m_dict.GetEnumerator();

    IEnumerator<KeyValuePair<TKey, TValue>> IEnumerable<KeyValuePair<TKey, TValue>>.GetEnumerator() => m_dict.GetEnumerator();

    IDictionaryEnumerator IDictionary.GetEnumerator() => ((IDictionary)m_dict).GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => m_dict.GetEnumerator();

    /// <summary>Fills the stored arrays from the live map, in its enumeration order.</summary>
    public void OnBeforeSerialize()
    {
        var n = m_dict.Count;
        m_keys = new TKey[n];
        m_values = new TValueStorage[n];
        var i = 0;
        foreach (var pair in m_dict)
        {
            m_keys[i] = pair.Key;
            SetValue(m_values, i, pair.Value);
            i++;
        }
    }

    /// <summary>
    /// Rebuilds the live map from the stored arrays and releases them. Missing arrays or arrays of different
    /// lengths leave the map as it was; a repeated key keeps its last value.
    /// </summary>
    public void OnAfterDeserialize()
    {
        if (m_keys == null || m_values == null || m_keys.Length != m_values.Length)
        {
            return;
        }

        m_dict.Clear();
        for (var i = 0; i < m_keys.Length; i++)
        {
            m_dict[m_keys[i]] = GetValue(m_values, i);
        }

        m_keys = null;
        m_values = null;
    }

    void IRecordSerializationHooks.BeforeRecordWrite() => OnBeforeSerialize();

    void IRecordSerializationHooks.AfterRecordRead() => OnAfterDeserialize();

    protected abstract void SetValue(TValueStorage[] storage, int i, TValue value);

    protected abstract TValue GetValue(TValueStorage[] storage, int i);
}
