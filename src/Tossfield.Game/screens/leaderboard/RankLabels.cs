using System.Globalization;

namespace CpiTemplate;

/// <summary>
/// The "#" + rank labels of the leaderboard rows, each made once and kept, so the count-down and the
/// scrolling rows stop building strings once the ranks they pass have been shown.
/// </summary>
internal static class RankLabels
{
    private static readonly WorldSlot<PerWorld> Slot = new(static () => new PerWorld());

    private static PerWorld Statics => Slot.Current;

    private const int CachedCount = 100000;

    /// <summary>Makes every label from <paramref name="from"/> to <paramref name="to"/> (both included, clamped to the cached range), so a count over them builds none.</summary>
    public static void Prepare(int from, int to)
    {
        from = Math.Max(0, from);
        to = Math.Min(CachedCount - 1, to);
        for (var rank = from; rank <= to; rank++)
        {
            Of(rank);
        }
    }

    public static string Of(int rank)
    {
        if (rank < 0 || rank >= CachedCount)
        {
            return "#" + rank.ToString(CultureInfo.InvariantCulture);
        }

        if (rank >= Statics.Cache.Length)
        {
            var grown = new string?[Math.Min(CachedCount, Math.Max(rank + 1, Statics.Cache.Length * 2))];
            Array.Copy(Statics.Cache, grown, Statics.Cache.Length);
            Statics.Cache = grown;
        }

        return Statics.Cache[rank] ??= "#" + rank.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Everything this class keeps for one world; a new world starts with a fresh one.</summary>
    private sealed class PerWorld
    {
        public string?[] Cache = new string?[1024];
    }
}
