using System.Globalization;

namespace CpiTemplate;

/// <summary>
/// Decimal labels of small whole numbers, made once and reused, so counters that change every few frames
/// (knife power, upgrade levels) do not build a new string each time. The table is shared by every world in
/// the process and made whole at first use, so no world's frame pays for a label another world never needed.
/// </summary>
internal static class NumberLabels
{
    private const int CachedCount = 1000;
    private static readonly string[] Cache = MakeAll();

    public static string Decimal(int value)
    {
        if (value < 0 || value >= CachedCount)
        {
            return value.ToString(CultureInfo.InvariantCulture);
        }

        return Cache[value];
    }

    private static string[] MakeAll()
    {
        var labels = new string[CachedCount];
        for (var i = 0; i < CachedCount; i++)
        {
            labels[i] = i.ToString(CultureInfo.InvariantCulture);
        }

        return labels;
    }
}
