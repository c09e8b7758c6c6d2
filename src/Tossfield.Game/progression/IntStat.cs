namespace CpiTemplate;

/// <summary>A persistent 32-bit number kept within [<see cref="NumberStat{TNumber}.Min"/>, <see cref="NumberStat{TNumber}.Max"/>] when written.</summary>
public sealed class IntStat : NumberStat<int>
{
    /// <summary>Stores the three values as given; <paramref name="current"/> is not clamped.</summary>
    public IntStat(int min, int max, int current)
        : base(min, max, current)
    {
    }

    public IntStat(int min, int max)
        : this(min, max, min)
    {
    }

    internal override BaseStat ReadStored(string key) => new IntStat(Min, Max, ObscuredPreferences.GetInt(key));

    internal override void WriteStored(string key) => ObscuredPreferences.SetInt(key, Current);
}
