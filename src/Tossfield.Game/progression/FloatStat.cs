namespace CpiTemplate;

/// <summary>A persistent float kept within [<see cref="Min"/>, <see cref="Max"/>] when written.</summary>
public sealed class FloatStat : BaseStat
{
    public float Min;
    public float Max;
    public float Current;

    /// <summary>Stores the three values as given; <paramref name="current"/> is not clamped.</summary>
    public FloatStat(float min, float max, float current)
    {
        Min = min;
        Max = max;
        Current = current;
    }

    public FloatStat(float min, float max)
        : this(min, max, min)
    {
    }

    public override T Get<T>()
    {
        ValidateType(typeof(T));
        return As<float, T>(Current);
    }

    public override bool Set<T>(T value)
    {
        ValidateType(typeof(T));
        var next = As<T, float>(value);
        if (next < Min)
        {
            next = Min;
        }

        if (next > Max)
        {
            next = Max;
        }

        if (!(MathF.Abs(next - Current) >= float.Epsilon))
        {
            return false;
        }

        Current = next;
        IsDirty = true;
        return true;
    }

    public override Type GetStatType() => typeof(float);
}
