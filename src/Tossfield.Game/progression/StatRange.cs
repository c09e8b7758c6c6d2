namespace CpiTemplate;

/// <summary>The range of a numeric stat, shared by the persistent and the temporary store.</summary>
internal static class StatRange
{
    public static T Min<T>(Dictionary<string, BaseStat> stats, string statKey) => Range<T>(stats, statKey).Min;

    public static T Max<T>(Dictionary<string, BaseStat> stats, string statKey) => Range<T>(stats, statKey).Max;

    /// <summary>Ranges are asked for as int, float or long, and only of a stat of that very type.</summary>
    private static (T Min, T Max) Range<T>(Dictionary<string, BaseStat> stats, string statKey)
    {
        if (typeof(T) != typeof(int) && typeof(T) != typeof(float) && typeof(T) != typeof(long))
        {
            throw new CustomStatException(typeof(T));
        }

        var stat = stats[statKey];
        if (!stat.TryGetRange<T>(out var min, out var max))
        {
            throw new InvalidCastException("A stat of type " + stat.GetStatType().Name + " has no range of type " + typeof(T).Name + ".");
        }

        return (min, max);
    }
}
