using System.Globalization;
using System.Text;

namespace CpiTemplate;

/// <summary>Conversions to and from <see cref="ScientificFloat"/>, rounding, and its display text.</summary>
public static class Extensions
{
    public static ScientificFloat Scientify(this float value)
    {
        if (MathF.Abs(value) <= float.Epsilon)
        {
            return ScientificFloat.Zero;
        }

        return FromExponentText(value.ToString("E", CultureInfo.InvariantCulture));
    }

    public static ScientificFloat Scientify(this double value)
    {
        if (Math.Abs(value) <= double.Epsilon)
        {
            return ScientificFloat.Zero;
        }

        return FromExponentText(value.ToString("E", CultureInfo.InvariantCulture));
    }

    public static ScientificFloat Scientify(this decimal value)
    {
        if (value == 0m)
        {
            return ScientificFloat.Zero;
        }

        return FromExponentText(value.ToString("E", CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Reads a string of decimal digits: the first six digits give the mantissa and the length gives the
    /// power, so a ten-digit string has power 9.
    /// </summary>
    public static ScientificFloat ParseScientificFloat(this string s)
    {
        ArgumentNullException.ThrowIfNull(s);
        var head = s.Substring(0, Math.Min(6, s.Length));
        var shift = Math.Min(5, Math.Max(s.Length - 1, 0));
        if (float.TryParse(head, NumberStyles.Float, CultureInfo.InvariantCulture, out var a) && !(a == 0f && s.Length == 1))
        {
            return new ScientificFloat(a / MathF.Pow(10f, shift), s.Length - 1);
        }

        return ScientificFloat.Zero;
    }

    /// <summary>Reads the text form "1.5E3" (or "1.5E+3", any letter case).</summary>
    public static ScientificFloat ParseScientificFloatString(this string s)
    {
        ArgumentNullException.ThrowIfNull(s);
        var parts = s.ToLowerInvariant().Split('e');
        if (parts.Length != 2)
        {
            throw new FormatException("'" + s + "' is not a scientific number (expected a prefix, the letter E and a power).");
        }

        var prefix = float.Parse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture);
        var power = int.Parse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture);
        if (prefix == 0f && power == 0)
        {
            return ScientificFloat.Zero;
        }

        return new ScientificFloat(prefix, power);
    }

    /// <summary>The value times a uniform random factor between 1 - <paramref name="min"/> and 1 + <paramref name="max"/>.</summary>
    public static ScientificFloat Random(this ScientificFloat value, float min, float max)
    {
        return value * EngineRandom.Range(1f - min, max + 1f);
    }

    /// <summary>Rounds the mantissa to at most <paramref name="digits"/> decimals, in place; returns the same object.</summary>
    public static ScientificFloat Round(this ScientificFloat value, int digits)
    {
        ArgumentNullException.ThrowIfNull(value);
        var k = DecimalsToKeep(value, digits);
        value.Prefix = MathF.Pow(10f, -k) * MathF.Round(value.Prefix * MathF.Pow(10f, k));
        return value;
    }

    /// <summary>Rounds the mantissa down to at most <paramref name="digits"/> decimals, in place; returns the same object.</summary>
    public static ScientificFloat FloorToInt(this ScientificFloat value, int digits)
    {
        ArgumentNullException.ThrowIfNull(value);
        var k = DecimalsToKeep(value, digits);
        value.Prefix = MathF.Pow(10f, -k) * MathF.Floor(value.Prefix * MathF.Pow(10f, k));
        return value;
    }

    /// <summary>The value as a double, without overflow handling (beyond the double range it is infinite).</summary>
    public static double ToDouble(this ScientificFloat value)
    {
        ArgumentNullException.ThrowIfNull(value);
        return Math.Pow(10d, value.Power) * value.Prefix;
    }

    /// <summary>
    /// Display text: below a thousand the grouped whole number (999.4 gives 999); from a thousand on, up to
    /// <paramref name="decimalPlaces"/> decimals and a unit suffix (1.2345E+4 with two places gives 12.35k).
    /// </summary>
    public static string Beautify(this ScientificFloat data, int decimalPlaces)
    {
        ArgumentNullException.ThrowIfNull(data);
        var format = new StringBuilder("{0:0.", 7 + decimalPlaces).Append('#', Math.Max(0, decimalPlaces)).Append('}').ToString();
        if (data.Power < 3)
        {
            return (Math.Pow(10d, data.Power) * data.Prefix).ToString("n0", CultureInfo.CurrentCulture);
        }

        var value = Math.Round(Math.Pow(10d, data.Power % 3) * data.Prefix, 3);
        return string.Format(CultureInfo.CurrentCulture, format, value) + PresentationPostFix(data.Power);
    }

    /// <summary>The unit suffix of a power: k, m, b, t, then aa, ab, … az, ba, …</summary>
    public static string PresentationPostFix(int power)
    {
        var group = power / 3;
        switch (group)
        {
            case <= 0:
                return string.Empty;
            case 1:
                return "k";
            case 2:
                return "m";
            case 3:
                return "b";
            case 4:
                return "t";
        }

        var first = (char)('a' + ((group - 5) / 26));
        var second = (char)('a' + ((group - 5) % 26));
        return new string(new[] { first, second });
    }

    private static int DecimalsToKeep(ScientificFloat value, int digits) => (int)Math.Min(digits, Math.Abs((long)value.Power));

    private static ScientificFloat FromExponentText(string text)
    {
        var e = text.IndexOf('E');
        var prefix = float.Parse(text.AsSpan(0, e), NumberStyles.Float, CultureInfo.InvariantCulture);
        var power = int.Parse(text.AsSpan(e + 1), NumberStyles.Integer, CultureInfo.InvariantCulture);
        return new ScientificFloat(prefix, power);
    }
}
