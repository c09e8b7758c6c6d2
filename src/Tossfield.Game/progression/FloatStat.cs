namespace CpiTemplate;

/// <summary>
/// A persistent float kept within [<see cref="NumberStat{TNumber}.Min"/>, <see cref="NumberStat{TNumber}.Max"/>]
/// when written. A write closer than <see cref="float.Epsilon"/> to the held value, or not a number, changes nothing.
/// </summary>
public sealed class FloatStat : NumberStat<float>
{
    /// <summary>Stores the three values as given; <paramref name="current"/> is not clamped.</summary>
    public FloatStat(float min, float max, float current)
        : base(min, max, current)
    {
    }

    public FloatStat(float min, float max)
        : this(min, max, min)
    {
    }

    internal override BaseStat ReadStored(string key) => new FloatStat(Min, Max, ObscuredPreferences.GetFloat(key));

    internal override void WriteStored(string key) => ObscuredPreferences.SetFloat(key, Current);

    protected override bool IsSame(float next, float current) => !(MathF.Abs(next - current) >= float.Epsilon);
}
