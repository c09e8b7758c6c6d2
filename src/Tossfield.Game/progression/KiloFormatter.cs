using System.Globalization;

namespace CpiTemplate;

/// <summary>
/// Short labels for coin amounts and prices: up to 9999 the grouped number, then one decimal (always
/// rounded down) with K, M, B or T. Commas become full stops, so labels read the same in every culture.
/// </summary>
public static class KiloFormatter
{
    private const int PlainLimit = 9999;

    public static string KiloFormat(int num)
    {
        if (num > PlainLimit)
        {
            if (num > 999999999)
            {
                return Tier(num, 1000000000m, "{0:0.#}B");
            }

            return num > 999999 ? Tier(num, 1000000m, "{0:0.#}M") : Tier(num, 1000m, "{0:0.#}K");
        }

        if (num < -PlainLimit)
        {
            // Negated in 64 bits, so the smallest int has a magnitude too.
            return "-" + Positive(-(long)num);
        }

        return num.ToString("N0", CultureInfo.CurrentCulture).Replace(',', '.');
    }

    public static string KiloFormat(long num)
    {
        if (num >= -PlainLimit && num <= PlainLimit)
        {
            return num.ToString("N0", CultureInfo.CurrentCulture).Replace(',', '.');
        }

        if (num < -PlainLimit)
        {
            // Negated as a decimal, so the smallest long has a magnitude too.
            return "-" + Positive(-(decimal)num);
        }

        return Positive(num);
    }

    private static string Positive(decimal num)
    {
        if (num < 1000000m)
        {
            return Tier(num, 1000m, "{0:0.#}K");
        }

        if (num < 1000000000m)
        {
            return Tier(num, 1000000m, "{0:0.#}M");
        }

        return num < 1000000000000m ? Tier(num, 1000000000m, "{0:0.#}B") : Tier(num, 1000000000000m, "{0:0.#}T");
    }

    private static string Tier(decimal num, decimal divisor, string format)
    {
        var value = Math.Floor(num / divisor * 10m) / 10m;
        return string.Format(CultureInfo.CurrentCulture, format, value).Replace(',', '.');
    }
}
