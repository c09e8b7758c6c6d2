namespace CpiTemplate;

/// <summary>The range of a numeric stat, shared by the persistent and the temporary store.</summary>
internal static class StatRange
{
    public static T Min<T>(Dictionary<string, BaseStat> stats, string statKey)
    {
        if (typeof(T) == typeof(int))
        {
            return (T)(object)((IntStat)stats[statKey]).Min;
        }

        if (typeof(T) == typeof(float))
        {
            return (T)(object)((FloatStat)stats[statKey]).Min;
        }

        if (typeof(T) == typeof(long))
        {
            return (T)(object)((LongStat)stats[statKey]).Min;
        }

        throw new CustomStatException(typeof(T));
    }

    public static T Max<T>(Dictionary<string, BaseStat> stats, string statKey)
    {
        if (typeof(T) == typeof(int))
        {
            return (T)(object)((IntStat)stats[statKey]).Max;
        }

        if (typeof(T) == typeof(float))
        {
            return (T)(object)((FloatStat)stats[statKey]).Max;
        }

        if (typeof(T) == typeof(long))
        {
            return (T)(object)((LongStat)stats[statKey]).Max;
        }

        throw new CustomStatException(typeof(T));
    }
}
