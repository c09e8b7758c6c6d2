namespace CpiTemplate;

/// <summary>
/// How an upgrade's fractional price meets whole coins: the label and the charge use the price truncated
/// toward zero, while affordability compares the exact price with the coins.
/// </summary>
public static class UpgradePrice
{
    /// <summary>The price in whole coins, truncated toward zero (149.6 costs 149).</summary>
    public static int InCoins(float cost) => (int)cost;

    /// <summary>The price label: the truncated price in short form.</summary>
    public static string Label(float cost) => KiloFormatter.KiloFormat(InCoins(cost));

    /// <summary>Below the maximum level and the exact price is at most the coins.</summary>
    public static bool IsAffordable(UpgradeContainer upgrade, int coins)
    {
        ArgumentNullException.ThrowIfNull(upgrade);
        return !upgrade.IsMaxLevel && upgrade.Cost <= coins;
    }

    /// <summary>The coins left after paying <paramref name="cost"/>; the store keeps them from going below 0.</summary>
    public static int CoinsAfterPurchase(int coins, float cost) => coins - InCoins(cost);
}
