namespace CpiTemplate;

/// <summary>
/// The upgrade buttons' texts: the title of each upgrade at each level ("POWER LV.3") and the price labels
/// of every level's cost. <see cref="Prepare"/> makes all of them while a level is built, so opening the
/// upgrade popup and buying levels build no strings.
/// </summary>
internal static class UpgradeLabels
{
    private static readonly WorldSlot<PerWorld> Slot = new(static () => new PerWorld());

    private static PerWorld Statics => Slot.Current;

    /// <summary>Levels whose titles are kept.</summary>
    private const int CachedLevels = 1000;

    /// <summary>The button title for an upgrade type at a level.</summary>
    public static string Title(UpgradeType type, int level)
    {
        var titles = type switch
        {
            UpgradeType.Power => Statics.PowerTitles,
            UpgradeType.FireRate => Statics.FireRateTitles,
            _ => throw new ArgumentOutOfRangeException(nameof(type), type, "Unknown upgrade type."),
        };
        if (level < 0 || level >= CachedLevels)
        {
            return MakeTitle(type, level);
        }

        return titles[level] ??= MakeTitle(type, level);
    }

    /// <summary>The price label of a cost (see <see cref="UpgradePrice.Label"/>).</summary>
    public static string Price(float cost)
    {
        var coins = UpgradePrice.InCoins(cost);
        var prices = Statics.Prices;
        if (!prices.TryGetValue(coins, out var label))
        {
            label = UpgradePrice.Label(cost);
            prices[coins] = label;
        }

        return label;
    }

    /// <summary>Makes the titles and price labels of every level of both upgrades of the manager.</summary>
    public static void Prepare(PlayerUpgradeManager? manager)
    {
        if (manager == null)
        {
            return;
        }

        Prepare(manager.GetUpgrade(UpgradeKeys.PowerUpgrade), UpgradeType.Power);
        Prepare(manager.GetUpgrade(UpgradeKeys.FireRateUpgrade), UpgradeType.FireRate);
    }

    private static void Prepare(UpgradeContainer? upgrade, UpgradeType type)
    {
        if (upgrade == null)
        {
            return;
        }

        var last = Math.Min(upgrade.MaxLevel, CachedLevels - 1);
        for (var level = 0; level <= last; level++)
        {
            Title(type, level);
            Price(upgrade.CostAtLevel(level));
        }
    }

    private static string MakeTitle(UpgradeType type, int level) => type switch
    {
        UpgradeType.Power => "POWER LV." + NumberLabels.Decimal(level),
        _ => "FIRE RATE LV." + NumberLabels.Decimal(level),
    };

    /// <summary>Everything this class keeps for one world; a new world starts with a fresh one.</summary>
    private sealed class PerWorld
    {
        public readonly string?[] PowerTitles = new string?[CachedLevels];
        public readonly string?[] FireRateTitles = new string?[CachedLevels];
        public readonly Dictionary<int, string> Prices = new();
    }
}
