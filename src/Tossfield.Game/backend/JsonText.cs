/*
 * Turns plain values into JSON by appending to a shared StringBuilder. Value picks the form by
 * runtime type and calls itself for the contents of maps and lists, while String and Number write
 * the leaves and can also be called directly. Serialize wraps Value for callers that want a
 * finished string.
 */
using System.Collections;
using System.Globalization;
using System.Text;

namespace KorvetGM;

/// <summary>Writes compact JSON: no whitespace, strings escaped, numbers invariant, absent strings as empty text.</summary>
internal static class JsonText
{
    /// <summary>
    /// Writes the surrounding quotes itself, so callers pass raw text. Null gives "" here, whereas
    /// Value writes a null as the literal null.
    /// </summary>
    public static void String(StringBuilder text, string? value)
    {
        text.Append('"');
        if (value != null)
        {
            foreach (var c in value)
            {
                switch (c)
                {
                    case '"':
                        text.Append("\\\"");
                        break;
                    case '\\':
                        text.Append("\\\\");
                        break;
                    case '\n':
                        text.Append("\\n");
                        break;
                    case '\r':
                        text.Append("\\r");
                        break;
                    case '\t':
                        text.Append("\\t");
                        break;
                    case '\b':
                        text.Append("\\b");
                        break;
                    case '\f':
                        text.Append("\\f");
                        break;
                    default:
                        if (c < ' ')
                        {
                            text.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                        }
                        else
                        {
                            text.Append(c);
                        }

                        break;
                }
            }
        }

        text.Append('"');
    }

    public static void Number(StringBuilder text, double value)
    {
        // JSON has no NaN or infinity.
        if (double.IsNaN(value) || double.IsInfinity(value))
        {
            value = 0;
        }

        // "R" gives text that parses back to the same double, and the invariant culture keeps the
        // decimal separator a point. A whole value has no fraction, so 2.0 is written as 2.
        text.Append(value.ToString("R", CultureInfo.InvariantCulture));
    }

    public static void Number(StringBuilder text, long value) => text.Append(value.ToString(CultureInfo.InvariantCulture));

    /// <summary>Any plain value: strings, numbers, booleans, maps, lists; anything else as its text.</summary>
    public static void Value(StringBuilder text, object? value)
    {
        // Case order matters: a string is also IEnumerable, and so is a map, so both must be
        // matched before the list case or they would be written as arrays.
        switch (value)
        {
            case null:
                text.Append("null");
                break;
            case string s:
                String(text, s);
                break;
            case bool b:
                text.Append(b ? "true" : "false");
                break;
            // These types all fit in a long. A ulong, a decimal or an enum matches no numeric case
            // and ends up as quoted text in the default case.
            case int or long or short or byte or sbyte or uint or ushort:
                text.Append(Convert.ToInt64(value, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture));
                break;
            case float f:
                // Going through decimal rounds to about seven significant digits, so 0.1f is
                // written as 0.1; a direct cast to double would give 0.10000000149011612.
                Number(text, (double)(decimal)f);
                break;
            case double d:
                Number(text, d);
                break;
            case IDictionary map:
                text.Append('{');
                var first = true;
                foreach (DictionaryEntry entry in map)
                {
                    if (!first)
                    {
                        text.Append(',');
                    }

                    first = false;
                    // JSON keys must be strings, so a key of 5 is written as "5". Members follow
                    // the map's own enumeration order.
                    String(text, Convert.ToString(entry.Key, CultureInfo.InvariantCulture));
                    text.Append(':');
                    Value(text, entry.Value);
                }

                text.Append('}');
                break;
            case IEnumerable list:
                text.Append('[');
                var firstItem = true;
                foreach (var item in list)
                {
                    if (!firstItem)
                    {
                        text.Append(',');
                    }

                    firstItem = false;
                    Value(text, item);
                }

                text.Append(']');
                break;
            default:
                String(text, Convert.ToString(value, CultureInfo.InvariantCulture));
                break;
        }
    }

    public static string Serialize(object? value)
    {
        var text = new StringBuilder();
        Value(text, value);
        return text.ToString();
    }
}
