/*
 * Checks how an UpgradeContainer works out cost and stat from a base value and a chain of
 * modifiers, and how its level is raised, limited and stored in the player data's upgrade list.
 * Each test starts a fresh SavedGame first, because Initialize and LevelUp work on
 * PlayerData.Instance. A container has to be initialized with its key before its level is read or
 * raised. The price test also covers UpgradePrice, which turns a fractional cost into a label and
 * a charge.
 */
using CpiTemplate;
using Xunit;

namespace Tossfield.Game.Tests.Progression;

public sealed class UpgradeContainerTests : IDisposable
{
    private readonly SavedGame _game = new();

    public UpgradeContainerTests()
    {
        _game.Start();
    }

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Each row holds a base value, a chain and the result expected at levels 1, 2 and so on. The
    /// chain runs in list order on the result of the level before: 100 plus 20 percent is 120, plus
    /// 10 is 130, and then 156 plus 10 is 166. In the third row (5 + 10) * 2 is 30 and (30 + 10) *
    /// 2 is 80.
    /// </summary>
    public static TheoryData<float, ValueModifier[], float[]> Chains => new()
    {
        { 100f, new[] { new ValueModifier(20f, ValueModifierType.Percent), new ValueModifier(10f, ValueModifierType.Sum) }, new[] { 100f, 130f, 166f } },
        { 3f, new[] { new ValueModifier(2f, ValueModifierType.Multiply) }, new[] { 3f, 6f, 12f, 24f } },
        { 5f, new[] { new ValueModifier(10f, ValueModifierType.Sum), new ValueModifier(2f, ValueModifierType.Multiply) }, new[] { 5f, 30f, 80f } },
        { 7f, Array.Empty<ValueModifier>(), new[] { 7f, 7f, 7f } },
    };

    [Theory]
    [MemberData(nameof(Chains))]
    public void Cost_and_stat_chains_apply_every_modifier_once_per_level_above_one(float baseValue, ValueModifier[] chain, float[] expected)
    {
        // The number of expected values is the maximum level, and cost and stat share base and
        // chain, so one row checks both.
        var upgrade = new UpgradeContainer(expected.Length, baseValue, baseValue, new List<ValueModifier>(chain), new List<ValueModifier>(chain), true);
        upgrade.Initialize("Test");
        for (var level = 1; level <= expected.Length; level++)
        {
            Assert.Equal(level, upgrade.Level);
            Assert.Equal(expected[level - 1], upgrade.Cost, 3);
            Assert.Equal(expected[level - 1], upgrade.Stat, 3);
            upgrade.LevelUp(1);
        }
    }

    [Fact]
    public void Adding_or_removing_a_modifier_refreshes_the_cached_value()
    {
        var upgrade = Container(maxLevel: 5, saved: true);
        upgrade.Initialize("Test");
        upgrade.LevelUp(1);
        Assert.Equal(2f, upgrade.Stat);
        // At level 2 the chain runs once: 1 + 1 is 2, and with the doubling at its end 4.
        var doubling = new ValueModifier(2f, ValueModifierType.Multiply);
        Assert.Same(upgrade, upgrade.AddModifier(doubling, ModifierType.Stat));
        Assert.Equal(4f, upgrade.Stat);
        upgrade.RemoveModifier(doubling, ModifierType.Stat);
        Assert.Equal(2f, upgrade.Stat);

        var e = Assert.Throws<ArgumentOutOfRangeException>(() => upgrade.AddModifier(doubling, (ModifierType)7));
        Assert.Equal("modifierType", e.ParamName);
    }

    [Fact]
    public void Level_up_stops_at_the_maximum_raises_one_event_and_moves_the_saved_entry_last()
    {
        var power = Container(maxLevel: 10, saved: true);
        var fireRate = Container(maxLevel: 4, saved: true);
        power.Initialize(UpgradeKeys.PowerUpgrade);
        fireRate.Initialize(UpgradeKeys.FireRateUpgrade);
        var raised = new List<string>();
        UpgradeContainer.OnUpgrade += u => raised.Add(u.UpgradeKey + " " + u.Level);

        // Initialize has already given both upgrades an entry at level 1. Raising power moves its
        // entry behind that of fire rate.
        Assert.Equal(2, power.LevelUp(1));
        Assert.Equal(
            new[] { new UpgradeData("FireRateUpgradeKey", 1), new UpgradeData("PowerUpgradeKey", 2) },
            PlayerData.Instance.UpgradeDataList.ToArray());

        // 2 + 9 would be 11 and is cut to 10. The further call at the maximum returns 10 and
        // raises no event, so two events are expected in all.
        Assert.Equal(10, power.LevelUp(9));
        Assert.True(power.IsMaxLevel);
        Assert.Equal(10, power.LevelUp(1));
        Assert.Equal(new[] { "PowerUpgradeKey 2", "PowerUpgradeKey 10" }, raised);
        Assert.Equal(new UpgradeData("PowerUpgradeKey", 10), PlayerData.Instance.UpgradeDataList[1]);
    }

    [Fact]
    public void A_saved_level_beyond_the_definitions_is_brought_into_range()
    {
        PlayerData.Instance.UpgradeDataList.Add(new UpgradeData("PowerUpgradeKey", 99));
        var upgrade = Container(maxLevel: 5, saved: true);
        upgrade.Initialize(UpgradeKeys.PowerUpgrade);
        Assert.Equal(5, upgrade.Level);
        // Only the container's level is limited to 5. The stored entry keeps its 99.
        Assert.Equal(99, PlayerData.Instance.UpgradeDataList[0].UpgradeLevel);
    }

    /// <summary>
    /// The exact cost decides whether the coins suffice, while label and charge drop the fraction.
    /// A cost of 149.6 charges 149 and leaves 1, but 150.4 is refused at 150 coins although its
    /// label reads 150.
    /// </summary>
    [Theory]
    [InlineData(150, 149.6f, true, "149", 1)]
    [InlineData(150, 150f, true, "150", 0)]
    [InlineData(150, 150.4f, false, "150", 0)]
    [InlineData(20000, 12345.9f, true, "12.3K", 7655)]
    public void Fractional_prices_are_compared_exactly_and_charged_truncated(int coins, float cost, bool affordable, string label, int left)
    {
        var upgrade = new UpgradeContainer(3, 1f, cost, new List<ValueModifier>(), new List<ValueModifier>(), true);
        upgrade.Initialize("Test");
        Assert.Equal(affordable, UpgradePrice.IsAffordable(upgrade, coins));
        Assert.Equal(label, UpgradePrice.Label(upgrade.Cost));
        if (affordable)
        {
            Assert.Equal(left, UpgradePrice.CoinsAfterPurchase(coins, upgrade.Cost));
        }
    }

    /// <summary>
    /// The stat starts at 1 and grows by 1 a level, so it equals the level. The cost starts at 10
    /// and grows by half each time.
    /// </summary>
    private static UpgradeContainer Container(int maxLevel, bool saved) =>
        new(maxLevel, 1f, 10f, new List<ValueModifier> { new(1f, ValueModifierType.Sum) }, new List<ValueModifier> { new(50f, ValueModifierType.Percent) }, saved);
}
