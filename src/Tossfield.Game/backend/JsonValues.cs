/*
 * Converts loosely typed JSON values without throwing on a wrong type. TryLong holds the integer
 * rules, TryInt narrows its result, and the map readers build on these and Text, giving null, 0 or
 * false for a missing or unusable member.
 */
using System.Globalization;

namespace KorvetGM;

/// <summary>Reading typed values out of what the JSON reader produced.</summary>
internal static class JsonValues
{
    /// <summary>The text form of a read value: strings as they are, booleans as True/False, numbers invariant.</summary>
    public static string Text(object? value) => value switch
    {
        null => string.Empty,
        string s => s,
        bool b => b ? "True" : "False",
        long l => l.ToString(CultureInfo.InvariantCulture),
        double d => d.ToString(CultureInfo.InvariantCulture),
        _ => Convert.ToString(value, CultureInfo.InvariantCulture) ?? string.Empty,
    };

    public static bool TryLong(object? value, out long result)
    {
        switch (value)
        {
            case long l:
                result = l;
                return true;
            // Accepts a double only when it has no fraction: 5.0 gives 5, while 5.5 falls to the
            // default case and fails.
            case double d when d == Math.Floor(d) && d >= long.MinValue && d <= long.MaxValue:
                result = (long)d;
                return true;
            case string s:
                // Text such as "42" counts as a number; a failed parse leaves the result at 0.
                return long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out result);
            default:
                result = 0;
                return false;
        }
    }

    public static bool TryInt(object? value, out int result)
    {
        // Out-of-range values are rejected instead of wrapped: 3000000000 fits a long but returns
        // false here.
        if (TryLong(value, out var l) && l >= int.MinValue && l <= int.MaxValue)
        {
            result = (int)l;
            return true;
        }

        result = 0;
        return false;
    }

    /// <summary>
    /// Other types are converted, so a stored 12 reads as "12".
    /// </summary>
    public static string? String(Dictionary<string, object?> map, string name) =>
        map.TryGetValue(name, out var v) && v != null ? Text(v) : null;

    /// <summary>
    /// A result of 0 can mean a stored zero, a missing member or an unusable value.
    /// </summary>
    public static int Int(Dictionary<string, object?> map, string name) =>
        map.TryGetValue(name, out var v) && TryInt(v, out var i) ? i : 0;

    public static float Float(Dictionary<string, object?> map, string name)
    {
        if (!map.TryGetValue(name, out var v))
        {
            return 0f;
        }

        return v switch
        {
            long l => l,
            double d => (float)d,
            string s when float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) => f,
            _ => 0f,
        };
    }

    /// <summary>
    /// Needs a real JSON boolean; the text "true" and the number 1 both read as false.
    /// </summary>
    public static bool Bool(Dictionary<string, object?> map, string name) =>
        map.TryGetValue(name, out var v) && v is bool b && b;
}
