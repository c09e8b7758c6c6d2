using System.Globalization;
using Tossfield.Engine;

namespace CpiTemplate;

/// <summary>
/// Decimal labels of small whole numbers, made once and reused, so counters that change every few frames
/// (knife power, upgrade levels) do not build a new string each time.
/// </summary>
internal static class NumberLabels
{
    private const int CachedCount = 1000;
    private static readonly string?[] Cache = new string?[CachedCount];

    public static string Decimal(int value)
    {
        if (value < 0 || value >= CachedCount)
        {
            return value.ToString(CultureInfo.InvariantCulture);
        }

        return Cache[value] ??= value.ToString(CultureInfo.InvariantCulture);
    }
}
