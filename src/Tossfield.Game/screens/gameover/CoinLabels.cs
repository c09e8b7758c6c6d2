namespace CpiTemplate;

/// <summary>
/// Short coin labels for the amounts that count every frame (the coin counter, the earned amount counting
/// down, the multiplied amount under the sweeping gauge), each made once and kept, so a count passes over
/// amounts it has shown before without building strings. <see cref="Prepare"/> makes the labels a level
/// can reach while the level is built, so counting during play builds none.
/// </summary>
internal static class CoinLabels
{
    private static readonly WorldSlot<PerWorld> Slot = new(static () => new PerWorld());

    private static PerWorld Statics => Slot.Current;

    private const int CachedCount = 100000;

    public static string Of(int amount)
    {
        if (amount < 0 || amount >= CachedCount)
        {
            return KiloFormatter.KiloFormat(amount);
        }

        var cache = Room(amount);
        return cache[amount] ??= KiloFormatter.KiloFormat(amount);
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

        var cache = Room(to);
        for (var amount = from; amount <= to; amount++)
        {
            cache[amount] ??= KiloFormatter.KiloFormat(amount);
        }
    }

    /// <summary>The cache, grown so it has a place for <paramref name="amount"/>.</summary>
    private static string?[] Room(int amount)
    {
        var statics = Statics;
        if (amount >= statics.Cache.Length)
        {
            var grown = new string?[Math.Min(CachedCount, Math.Max(amount + 1, statics.Cache.Length * 2))];
            Array.Copy(statics.Cache, grown, statics.Cache.Length);
            statics.Cache = grown;
        }

        return statics.Cache;
    }

    /// <summary>Everything this class keeps for one world; a new world starts with a fresh one.</summary>
    private sealed class PerWorld
    {
        public string?[] Cache = new string?[1024];
    }
}
