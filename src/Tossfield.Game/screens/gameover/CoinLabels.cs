using Tossfield.Engine;

namespace CpiTemplate;

/// <summary>
/// Short coin labels for the amounts that count every frame (the coin counter, the earned amount counting
/// down, the multiplied amount under the sweeping gauge), each made once and kept, so a count passes over
/// amounts it has shown before without building strings. <see cref="Prepare"/> makes the labels a level
/// can reach while the level is built, so counting during play builds none.
/// </summary>
internal static class CoinLabels
{
    private const int CachedCount = 100000;
    private static string?[] _cache = new string?[1024];

    static CoinLabels()
    {
        StaticReset.Register(() => _cache = new string?[1024]);
    }

    public static string Of(int amount)
    {
        if (amount < 0 || amount >= CachedCount)
        {
            return KiloFormatter.KiloFormat(amount);
        }

        EnsureRoom(amount);
        return _cache[amount] ??= KiloFormatter.KiloFormat(amount);
    }

    /// <summary>Makes every label from <paramref name="from"/> to <paramref name="to"/> (both included, clamped to the cached range).</summary>
    public static void Prepare(int from, int to)
    {
        from = Math.Max(0, from);
        to = Math.Min(CachedCount - 1, to);
        if (to < from)
        {
            return;
        }

        EnsureRoom(to);
        for (var amount = from; amount <= to; amount++)
        {
            _cache[amount] ??= KiloFormatter.KiloFormat(amount);
        }
    }

    private static void EnsureRoom(int amount)
    {
        if (amount < _cache.Length)
        {
            return;
        }

        var grown = new string?[Math.Min(CachedCount, Math.Max(amount + 1, _cache.Length * 2))];
        Array.Copy(_cache, grown, _cache.Length);
        _cache = grown;
    }
}
