namespace CpiTemplate;

/// <summary>
/// The upgrade buttons' price labels, one per cost, kept. <see cref="Prepare"/> makes those of every level
/// of both upgrades while a level is built, so buying levels in the upgrade popup builds no price strings.
/// </summary>
internal static class UpgradeLabels
{
    private static readonly WorldSlot<PerWorld> Slot = new(static () => new PerWorld());

    private static PerWorld Statics => Slot.Current;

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

    /// <summary>Makes the price labels of every level of both upgrades of the manager.</summary>
    public static void Prepare(PlayerUpgradeManager? manager)
    {
        if (manager == null)
        {
            return;
        }

        Prepare(manager.GetUpgrade(UpgradeKeys.PowerUpgrade));
        Prepare(manager.GetUpgrade(UpgradeKeys.FireRateUpgrade));
    }

    private static void Prepare(UpgradeContainer? upgrade)
    {
        if (upgrade == null)
        {
            return;
        }

        for (var level = 0; level <= upgrade.MaxLevel; level++)
        {
            Price(upgrade.CostAtLevel(level));
        }
    }

    /// <summary>Everything this class keeps for one world; a new world starts with a fresh one.</summary>
    private sealed class PerWorld
    {
        public readonly Dictionary<int, string> Prices = new();
    }
}
