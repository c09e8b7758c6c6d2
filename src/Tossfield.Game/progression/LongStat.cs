namespace CpiTemplate;

/// <summary>A persistent 64-bit number kept within [<see cref="Min"/>, <see cref="Max"/>] when written.</summary>
public sealed class LongStat : BaseStat
{
    public long Min;
    public long Max;
    public long Current;

    /// <summary>Stores the three values as given; <paramref name="current"/> is not clamped.</summary>
    public LongStat(long min, long max, long current)
    {
        Min = min;
        Max = max;
        Current = current;
    }

    public LongStat(long min, long max)
        : this(min, max, min)
    {
    }

    public override T Get<T>()
    {
        ValidateType(typeof(T));
        return As<long, T>(Current);
    }

    public override bool Set<T>(T value)
    {
        ValidateType(typeof(T));
        var next = As<T, long>(value);
        if (next < Min)
        {
            next = Min;
        }

        if (next > Max)
        {
            next = Max;
        }

        if (next == Current)
        {
            return false;
        }

        Current = next;
        IsDirty = true;
        return true;
    }

    public override Type GetStatType() => typeof(long);
}
