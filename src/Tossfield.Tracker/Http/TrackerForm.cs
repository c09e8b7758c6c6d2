/*
 * Reads and checks single fields of a posted form. OptionalString does the lookup and the length
 * check, String adds the rule that the field must be present, and Long and Number parse the text
 * that String returns. Int and PlayerId are Long with narrower bounds. The first check that fails
 * throws, so a caller gets either a usable value or an exception.
 */
using System.Globalization;
using Microsoft.Extensions.Primitives;

namespace Tossfield.Tracker.Http;

/// <summary>Typed access to the fields of a posted form; every problem is a 400 naming the field.</summary>
internal sealed class TrackerForm
{
    private readonly IFormCollection _form;

    public TrackerForm(IFormCollection form)
    {
        _form = form;
    }

    public bool Has(string name) => _form.ContainsKey(name);

    /// <summary>
    /// Null means the field is absent, while a field sent without content gives an empty string. A
    /// field sent twice is refused, so neither value is silently preferred.
    /// </summary>
    public string? OptionalString(string name, int maxLength)
    {
        if (!_form.TryGetValue(name, out StringValues values))
        {
            return null;
        }

        if (values.Count != 1)
        {
            throw RequestRejectedException.Malformed($"field \"{name}\" is given {values.Count} times");
        }

        string value = values[0] ?? "";
        if (value.Length > maxLength)
        {
            throw RequestRejectedException.Malformed($"field \"{name}\" is longer than {maxLength} characters");
        }

        return value;
    }

    public string String(string name, int maxLength, bool allowEmpty = true)
    {
        string value = OptionalString(name, maxLength) ?? throw RequestRejectedException.Malformed($"field \"{name}\" is missing");
        if (!allowEmpty && value.Length == 0)
        {
            throw RequestRejectedException.Malformed($"field \"{name}\" is empty");
        }

        return value;
    }

    /// <summary>
    /// The cast cannot overflow, because Long has already applied bounds that lie within int:
    /// 3000000000 is refused there.
    /// </summary>
    public int Int(string name, int min = int.MinValue, int max = int.MaxValue)
    {
        long value = Long(name, min, max);
        return (int)value;
    }

    /// <summary>
    /// Only digits with an optional leading sign parse, so "1,000" and " 5" are refused. Both
    /// bounds are inclusive.
    /// </summary>
    public long Long(string name, long min = long.MinValue, long max = long.MaxValue)
    {
        string text = String(name, 32, allowEmpty: false);
        if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long value))
        {
            throw RequestRejectedException.Malformed($"field \"{name}\" is not an integer");
        }

        if (value < min || value > max)
        {
            throw RequestRejectedException.Malformed(
                string.Create(CultureInfo.InvariantCulture, $"field \"{name}\" must be between {min} and {max}"));
        }

        return value;
    }

    public double Number(string name)
    {
        string text = String(name, 32, allowEmpty: false);
        // Float also accepts exponents such as "1e3". The IsFinite check is needed because "NaN"
        // parses, and "1e999" parses to infinity.
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double value) || !double.IsFinite(value))
        {
            throw RequestRejectedException.Malformed($"field \"{name}\" is not a number");
        }

        return value;
    }

    public long PlayerId() => Long("playerId", 1);
}
