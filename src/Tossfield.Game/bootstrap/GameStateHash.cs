using System.Globalization;
using CpiTemplate;
using Game.Scripts;

namespace Tossfield.Game.Bootstrap;

/// <summary>
/// The fingerprint of a running game that a headless run prints: the world's (simulated time, random
/// numbers, every object's pose) with the game's own state mixed in — every stored value of the player in
/// key order, the coins, the level index and the level that is loaded.
/// </summary>
public static class GameStateHash
{
    public static ulong Compute(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var h = 0xCBF29CE484222325UL;
        var data = PlayerData.Instance;
        h = WorldHasher.Mix(h, (ulong)(data?.CurrencyAmount ?? 0));
        h = WorldHasher.Mix(h, (ulong)(data?.PlayerLevel ?? 0));
        var level = InGameController.Instance?.CurrentLevel;
        h = WorldHasher.Mix(h, level != null && !level.IsDestroyed ? level.SceneObject.Name : string.Empty);
        if (PlayerStats.IsInitialized)
        {
            h = MixStats(h, PlayerStats.Stats);
        }

        return WorldHasher.Hash(world, h);
    }

    /// <summary>The hash as the run summary prints it: 16 upper-case hex digits.</summary>
    public static string Text(World world) => Compute(world).ToString("X16", CultureInfo.InvariantCulture);

    private static ulong MixStats(ulong h, Dictionary<string, BaseStat> stats)
    {
        var keys = new List<string>(stats.Keys);
        keys.Sort(StringComparer.Ordinal);
        foreach (var key in keys)
        {
            h = WorldHasher.Mix(h, key);
            h = stats[key] switch
            {
                IntStat i => WorldHasher.Mix(h, (ulong)i.Current),
                LongStat l => WorldHasher.Mix(h, (ulong)l.Get<long>()),
                FloatStat f => WorldHasher.Mix(h, BitConverter.SingleToUInt32Bits(f.Get<float>())),
                BoolStat b => WorldHasher.Mix(h, b.Get<bool>() ? 1UL : 0UL),
                DateStat d => WorldHasher.Mix(h, (ulong)d.Get<DateTime>().Ticks),
                StringStat s => WorldHasher.Mix(h, s.Current ?? "\0"),
                var other => WorldHasher.Mix(h, other.GetType().Name),
            };
        }

        return h;
    }
}
