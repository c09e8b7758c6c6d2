using System.Globalization;

namespace CpiTemplate;

/// <summary>
/// One persistent value of the player. A stat is dirty from its first effective change until the store
/// writes it; becoming dirty raises <see cref="Changed"/>, which screens use to refresh.
/// </summary>
public abstract class BaseStat
{
    // Internal so the store can test the flag without raising anything.
    internal bool _isDirty;

    /// <summary>Raised each time the stat is marked dirty.</summary>
    public event Action? Changed;

    /// <summary>Writing true raises <see cref="Changed"/> (also when already dirty); writing false raises nothing.</summary>
    public bool IsDirty
    {
        get => _isDirty;
        set
        {
            _isDirty = value;
            if (value)
            {
                Changed?.Invoke();
            }
        }
    }

    /// <summary>The current value as <typeparamref name="T"/>, which must be the stat's value type.</summary>
    public abstract T Get<T>();

    /// <summary>Stores a new value; true when the stored value changed.</summary>
    public virtual bool Set<T>(T value)
    {
        IsDirty = true;
        return true;
    }

    /// <summary>The type of the stat's value.</summary>
    public abstract Type GetStatType();

    /// <summary>Fails with a cast error when <paramref name="type"/> is not the stat's value type.</summary>
    public virtual void ValidateType(Type type)
    {
        var statType = GetStatType();
        if (type != statType)
        {
            throw new InvalidCastException("A stat of type " + statType.Name + " cannot be used as " + type.Name + ".");
        }
    }

    /// <summary>
    /// Reads the value the device store holds under <paramref name="key"/> and gives the stat that holds it
    /// from now on: a fresh stat with this one's range, or this one rebuilt in place.
    /// </summary>
    internal virtual BaseStat ReadStored(string key) =>
        throw new InvalidCastException(string.Format(CultureInfo.CurrentCulture, "Wrong Type {0} in default player data dictionary ", GetStatType().Name));

    /// <summary>Writes the value to the device store under <paramref name="key"/>.</summary>
    internal virtual void WriteStored(string key) =>
        throw new InvalidCastException("A stat of type " + GetStatType().Name + " cannot be written to the device store.");

    /// <summary>The value as the store's log shows it.</summary>
    internal virtual string Describe() => GetStatType().Name;

    /// <summary>The range of a numeric stat when <typeparamref name="T"/> is its value type; false for every other stat.</summary>
    internal virtual bool TryGetRange<T>(out T min, out T max)
    {
        min = default!;
        max = default!;
        return false;
    }

    /// <summary>Reinterprets a value already checked to be of type <typeparamref name="TFrom"/> as <typeparamref name="T"/>.</summary>
    protected static T As<TFrom, T>(TFrom value) => (T)(object)value!;
}
