namespace CpiTemplate;

/// <summary>
/// A persistent observable model. <see cref="StringStat.Current"/> holds the model's compact JSON text,
/// refreshed whenever the model raises <see cref="IObservableModel.PropertyChanged"/>, which also marks the
/// stat dirty.
/// </summary>
public sealed class ObjectStat<T> : StringStat
    where T : class, IObservableModel, new()
{
    private T _objectModel = null!;

    public ObjectStat(string? current)
        : base(current)
    {
        ObjectModel = string.IsNullOrEmpty(current) ? new T() : Read(current);

        // Stored as the model's text even when built from none, so the stored value always reads back.
        Current = RecordJson.Serialize(_objectModel);
    }

    /// <summary>The live model; assigning moves the stat's subscription to the new model.</summary>
    public T ObjectModel
    {
        get => _objectModel;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (_objectModel != null)
            {
                _objectModel.PropertyChanged -= OnModelChanged;
            }

            _objectModel = value;
            _objectModel.PropertyChanged += OnModelChanged;
        }
    }

    public override TOut Get<TOut>()
    {
        ValidateType(typeof(TOut));
        return As<T, TOut>(_objectModel);
    }

    /// <summary>Takes the model's JSON text and adopts the model read from it.</summary>
    public override bool Set<TIn>(TIn value)
    {
        var text = RequireText(value);
        if (string.Equals(text, Current, StringComparison.Ordinal))
        {
            return false;
        }

        var parsed = Read(text);
        Current = text;
        ObjectModel = parsed;
        IsDirty = true;
        return true;
    }

    public override Type GetStatType() => typeof(T);

    /// <summary>Adopts the model read from the stored text, without marking the stat dirty.</summary>
    public override void Reconstruct(string? value)
    {
        var parsed = Read(value ?? string.Empty);
        Current = value;
        ObjectModel = parsed;
    }

    private static T Read(string text) => RecordJson.Deserialize<T>(text) ?? throw new FormatException("The model's JSON text is empty.");

    private void OnModelChanged()
    {
        Current = RecordJson.Serialize(_objectModel);
        IsDirty = true;
    }
}
