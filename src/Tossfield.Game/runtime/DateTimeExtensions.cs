namespace KorvetGM.Utils;

/// <summary>Conversions between Unix times and UTC dates.</summary>
public static class DateTimeExtensions
{
    /// <summary>The UTC time <paramref name="timestamp"/> seconds after the Unix epoch; the earliest date for zero or less.</summary>
    public static DateTime FromUnixTimestamp(this int timestamp)
    {
        if (timestamp <= 0)
        {
            return DateTime.MinValue;
        }

        return DateTime.UnixEpoch.AddSeconds(timestamp);
    }

    /// <summary>The UTC time <paramref name="timestamp"/> milliseconds after the Unix epoch; the earliest date for zero or less.</summary>
    public static DateTime FromUnixTimestamp(this long timestamp)
    {
        if (timestamp <= 0)
        {
            return DateTime.MinValue;
        }

        // Beyond the last representable date the value is clamped rather than thrown on.
        const long maxMilliseconds = 253402300799999L;
        if (timestamp >= maxMilliseconds)
        {
            return DateTime.SpecifyKind(DateTime.MaxValue, DateTimeKind.Utc);
        }

        return DateTime.UnixEpoch.AddMilliseconds(timestamp);
    }

    /// <summary>Whole seconds since the Unix epoch (truncated).</summary>
    public static long ToUnixSeconds(this DateTime utc)
    {
        return (long)Math.Floor((DateTime.SpecifyKind(utc, DateTimeKind.Utc) - DateTime.UnixEpoch).TotalSeconds);
    }
}
