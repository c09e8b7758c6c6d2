namespace CpiTemplate;

/// <summary>
/// A persistent <see cref="ObservableDict{TKey,TValue}"/>. <see cref="StringStat.Current"/> holds its compact
/// JSON text, refreshed after every in-place change, which also marks the stat dirty.
/// </summary>
public sealed class DictStat<TKey, TValue> : StringStat
    where TKey : notnull
{
    private ObservableDict<TKey, TValue> _observableDict;

    public DictStat(string? current)
        : base(current)
    {
        _observableDict = string.IsNullOrEmpty(current) ? new ObservableDict<TKey, TValue>() : ObservableDict<TKey, TValue>.FromJson(current);
        Current = _observableDict.ToJson();
        _observableDict.Changed += ObservableDictOnChanged;
    }

    /// <summary>The live dictionary itself, not a copy.</summary>
    public override T Get<T>()
    {
        ValidateType(typeof(T));
        return As<ObservableDict<TKey, TValue>, T>(_observableDict);
    }

    /// <summary>Takes the dictionary's JSON text and refills the live dictionary from it.</summary>
    public override bool Set<T>(T value)
    {
        var text = RequireText(value);
        if (string.Equals(text, Current, StringComparison.Ordinal))
        {
            return false;
        }

        var parsed = ObservableDict<TKey, TValue>.FromJson(text);
        Current = text;
        _observableDict.Clear();
        foreach (var pair in parsed)
        {
            _observableDict.Add(pair.Key, pair.Value);
        }

        IsDirty = true;
        return true;
    }

    public override Type GetStatType() => typeof(ObservableDict<TKey, TValue>);

    /// <summary>Adopts a fresh dictionary read from the stored text, without marking the stat dirty.</summary>
    public override void Reconstruct(string? value)
    {
        var parsed = ObservableDict<TKey, TValue>.FromJson(value ?? string.Empty);
        _observableDict.Changed -= ObservableDictOnChanged;
        Current = value;
        _observableDict = new ObservableDict<TKey, TValue>(parsed);
        _observableDict.Changed += ObservableDictOnChanged;
    }

    private void ObservableDictOnChanged()
    {
        IsDirty = true;
        Current = _observableDict.ToJson();
    }
}
