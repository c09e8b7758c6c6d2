namespace CpiTemplate;

/// <summary>A persistent 32-bit number kept within [<see cref="Min"/>, <see cref="Max"/>] when written.</summary>
public sealed class IntStat : BaseStat
{
    public int Min;
    public int Max;
    public int Current;

    /// <summary>Stores the three values as given; <paramref name="current"/> is not clamped.</summary>
    public IntStat(int min, int max, int current)
    {
        Min = min;
        Max = max;
        Current = current;
    }

    public IntStat(int min, int max)
        : this(min, max, min)
    {
    }

    public override T Get<T>()
    {
        ValidateType(typeof(T));
        return As<int, T>(Current);
    }

    public override bool Set<T>(T value)
    {
        ValidateType(typeof(T));
        var next = As<T, int>(value);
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

    public override Type GetStatType() => typeof(int);
}
