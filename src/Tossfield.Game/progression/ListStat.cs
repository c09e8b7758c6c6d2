namespace CpiTemplate;

/// <summary>
/// A persistent <see cref="ObservableList{T}"/>. <see cref="StringStat.Current"/> holds the list's compact JSON
/// text, made again when it is read after an in-place change (the change marks the stat dirty), so a run of
/// changes in play builds the text once, when it is read. A list of value types is saved as a copy of its
/// elements whose text the preference writer makes (see <see cref="ListSnapshotText{T}"/>), so a save in
/// play builds nothing on the frame; the copies are reused once no store or write holds them.
/// </summary>
public sealed class ListStat<T> : StringStat
{
    private const string ListMember = "_list";

    private static readonly bool SavedAsCopy = typeof(T).IsValueType;

    private readonly List<ListSnapshotText<T>> _copies = new();
    private ObservableList<T> _observableList;
    private bool _textStale;

    /// <summary>The copy last stored, while the list has not changed since.</summary>
    private ListSnapshotText<T>? _stored;

    public ListStat(string? current)
        : base(current)
    {
        if (string.IsNullOrEmpty(current))
        {
            _observableList = new ObservableList<T>();
        }
        else
        {
            // Older versions stored the bare array.
            var text = current.Contains(ListMember, StringComparison.Ordinal) ? current : "{\"_list\" : " + current + "}";
            _observableList = ObservableList<T>.FromJson(text);
        }

        Current = _observableList.ToJson();
        _observableList.Changed += ObservableListOnChanged;
    }

    /// <summary>The live list itself, not a copy.</summary>
    public override TOut Get<TOut>()
    {
        ValidateType(typeof(TOut));
        return As<ObservableList<T>, TOut>(_observableList);
    }

    /// <summary>Takes the list's JSON text and refills the live list from it.</summary>
    public override bool Set<TIn>(TIn value)
    {
        var text = RequireText(value);
        if (string.Equals(text, Current, StringComparison.Ordinal))
        {
            return false;
        }

        // Read first, so unreadable text leaves the stat as it was.
        var parsed = ObservableList<T>.FromJson(text);
        Current = text;
        _observableList.Clear();
        foreach (var item in parsed)
        {
            _observableList.Add(item);
        }

        IsDirty = true;
        return true;
    }

    public override Type GetStatType() => typeof(ObservableList<T>);

    /// <summary>Adopts a fresh list read from the stored text, without marking the stat dirty.</summary>
    public override void Reconstruct(string? value)
    {
        var parsed = ObservableList<T>.FromJson(value ?? string.Empty);
        _observableList.Changed -= ObservableListOnChanged;
        Current = value;
        _textStale = false;
        _stored = null;
        _observableList = new ObservableList<T>(parsed);
        _observableList.Changed += ObservableListOnChanged;
    }

    protected override void RefreshCurrent()
    {
        if (_textStale)
        {
            _textStale = false;
            Current = _observableList.ToJson();
        }
    }

    internal override void WriteStored(string key)
    {
        if (!SavedAsCopy)
        {
            base.WriteStored(key);
            return;
        }

        if (_stored == null)
        {
            _stored = FreeCopy();
            _stored.Fill(_observableList);
        }

        ObscuredPreferences.SetString(key, _stored);
    }

    private ListSnapshotText<T> FreeCopy()
    {
        foreach (var copy in _copies)
        {
            if (copy.IsFree)
            {
                return copy;
            }
        }

        var made = new ListSnapshotText<T>();
        _copies.Add(made);
        return made;
    }

    private void ObservableListOnChanged()
    {
        _textStale = true;
        _stored = null;
        IsDirty = true;
    }
}
