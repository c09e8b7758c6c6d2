using System.Globalization;

namespace CpiTemplate;

/// <summary>
/// A persistent number kept within [<see cref="Min"/>, <see cref="Max"/>] when written: a value below the
/// range becomes <see cref="Min"/>, then one above it <see cref="Max"/>. Writing the value it already holds
/// changes nothing and leaves the stat clean.
/// </summary>
public abstract class NumberStat<TNumber> : BaseStat
    where TNumber : struct, INumber<TNumber>
{
    public TNumber Min;
    public TNumber Max;
    public TNumber Current;

    /// <summary>Stores the three values as given; <paramref name="current"/> is not clamped.</summary>
    protected NumberStat(TNumber min, TNumber max, TNumber current)
    {
        Min = min;
        Max = max;
        Current = current;
    }

    public override T Get<T>()
    {
        ValidateType(typeof(T));
        return ToValue<T>(Current);
    }

    public override bool Set<T>(T value)
    {
        ValidateType(typeof(T));
        var next = FromValue(value);
        if (next < Min)
        {
            next = Min;
        }

        if (next > Max)
        {
            next = Max;
        }

        if (IsSame(next, Current))
        {
            return false;
        }

        Current = next;
        IsDirty = true;
        return true;
    }

    public override Type GetStatType() => typeof(TNumber);

    internal override string Describe() => Current.ToString(null, CultureInfo.CurrentCulture);

    internal override bool TryGetRange<T>(out T min, out T max)
    {
        if (GetStatType() != typeof(T))
        {
            return base.TryGetRange(out min, out max);
        }

        min = As<TNumber, T>(Min);
        max = As<TNumber, T>(Max);
        return true;
    }

    /// <summary>Whether <paramref name="next"/> counts as the value already held.</summary>
    protected virtual bool IsSame(TNumber next, TNumber current) => next == current;

    /// <summary>The held number as the stat's value type (already checked to be <typeparamref name="T"/>).</summary>
    protected virtual T ToValue<T>(TNumber number) => As<TNumber, T>(number);

    /// <summary>A value of the stat's value type (already checked to be <typeparamref name="T"/>) as the number held.</summary>
    protected virtual TNumber FromValue<T>(T value) => As<T, TNumber>(value);
}
