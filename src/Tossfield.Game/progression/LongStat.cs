namespace CpiTemplate;

/// <summary>A persistent 64-bit number kept within [<see cref="NumberStat{TNumber}.Min"/>, <see cref="NumberStat{TNumber}.Max"/>] when written.</summary>
public sealed class LongStat : NumberStat<long>
{
    /// <summary>Stores the three values as given; <paramref name="current"/> is not clamped.</summary>
    public LongStat(long min, long max, long current)
        : base(min, max, current)
    {
    }

    public LongStat(long min, long max)
        : this(min, max, min)
    {
    }

    internal override BaseStat ReadStored(string key) => new LongStat(Min, Max, ObscuredPreferences.GetLong(key));

    internal override void WriteStored(string key) => ObscuredPreferences.SetLong(key, Current);
}
