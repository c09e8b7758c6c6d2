using System.Globalization;

namespace Game.Scripts;

/// <summary>Decimal labels for health and segment numbers, made once per value so showing them again allocates nothing.</summary>
public static class CombatText
{
    private const int CachedCount = 4096;

    private static readonly string?[] Numbers = new string?[CachedCount];

    public static string Number(int value)
    {
        if (value < 0 || value >= CachedCount)
        {
            return value.ToString(CultureInfo.InvariantCulture);
        }

        return Numbers[value] ??= value.ToString(CultureInfo.InvariantCulture);
    }
}
