using Tossfield.Engine;

namespace CpiTemplate;

/// <summary>
/// Short coin labels for the amounts that count every frame (the earned amount counting down, the
/// multiplied amount under the sweeping gauge), each made once and kept, so a count passes over amounts
/// it has shown before without building strings.
/// </summary>
internal static class CoinLabels
{
    private const int CachedCount = 100000;
    private static readonly Dictionary<int, string> Cache = new();

    static CoinLabels()
    {
        StaticReset.Register(Cache.Clear);
    }

    public static string Of(int amount)
    {
        if (amount < 0 || amount >= CachedCount)
        {
            return KiloFormatter.KiloFormat(amount);
        }

        if (!Cache.TryGetValue(amount, out var label))
        {
            label = KiloFormatter.KiloFormat(amount);
            Cache.Add(amount, label);
        }

        return label;
    }
}
