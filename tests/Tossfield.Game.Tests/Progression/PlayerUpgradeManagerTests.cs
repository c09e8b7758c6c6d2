/*
 * Checks how PlayerUpgradeManager gives upgrades their levels, saves them, resets them and judges
 * whether the coins pay for one. Each test builds a manager with two upgrades through Manager()
 * and steps one frame before reading levels. Level-ups reach the saved list in PlayerData, which a
 * restart reads back. Level endings are produced by a real LevelBehaviour in RaiseLevelCompleted.
 */
using CpiTemplate;
using Tossfield.Engine;
using Xunit;

namespace Tossfield.Game.Tests.Progression;

public sealed class PlayerUpgradeManagerTests : IDisposable
{
    private readonly SavedGame _game = new();

    /// <summary>
    /// The world and the stats must exist before Manager() creates scene objects, so every test
    /// starts from here.
    /// </summary>
    public PlayerUpgradeManagerTests()
    {
        _game.Start();
    }

    public void Dispose() => _game.Dispose();

    [Fact]
    public void First_run_starts_both_upgrades_at_level_one_and_saves_them_in_dictionary_order()
    {
        var manager = Manager();
        _game.World.Step(0.1f);

        Assert.Equal(1, manager.GetUpgrade(UpgradeKeys.PowerUpgrade)!.Level);
        Assert.Equal(1, manager.GetUpgrade(UpgradeKeys.FireRateUpgrade)!.Level);
        Assert.Equal(
            new[] { new UpgradeData("PowerUpgradeKey", 1), new UpgradeData("FireRateUpgradeKey", 1) },
            PlayerData.Instance.UpgradeDataList.ToArray());

        // The first save pass runs on the first frame, so the device already holds the new entries.
        Assert.Equal(
            "{\"_list\":[{\"UpgradeKey\":\"PowerUpgradeKey\",\"UpgradeLevel\":1},{\"UpgradeKey\":\"FireRateUpgradeKey\",\"UpgradeLevel\":1}]}",
            ObscuredPreferences.GetString(StatKeys.UpgradeDataList));
    }

    [Fact]
    public void Saved_levels_come_back_after_a_restart()
    {
        var manager = Manager();
        _game.World.Step(0.1f);
        manager.LevelUpUpgrade(UpgradeKeys.PowerUpgrade);
        manager.LevelUpUpgrade(UpgradeKeys.PowerUpgrade);
        manager.LevelUpUpgrade(UpgradeKeys.FireRateUpgrade);
        // The level-ups came after the save pass of the first frame, so the quit call is needed to
        // write them.
        PlayerStats.OnAppQuit();

        _game.Start();
        manager = Manager();
        _game.World.Step(0.1f);
        Assert.Equal(3, manager.GetUpgrade(UpgradeKeys.PowerUpgrade)!.Level);
        Assert.Equal(2, manager.GetUpgrade(UpgradeKeys.FireRateUpgrade)!.Level);
        // Three level-ups on two upgrades still leave two entries, so an existing entry is updated
        // instead of a new one being added.
        Assert.Equal(2, PlayerData.Instance.UpgradeDataList.Count);
    }

    [Fact]
    public void A_level_that_does_not_persist_lasts_until_the_next_won_level()
    {
        var manager = Manager(saved: false);
        _game.World.Step(0.1f);
        var power = manager.LevelUpUpgrade(UpgradeKeys.PowerUpgrade)!;
        Assert.Equal(2, power.Level);

        // A lost level keeps the gained level; only the won one below puts it back to 1.
        RaiseLevelCompleted(false);
        Assert.Equal(2, power.Level);
        RaiseLevelCompleted(true);
        Assert.Equal(1, power.Level);
        Assert.Equal(1f, power.Stat);

        // The saved entry keeps its last level.
        Assert.Contains(new UpgradeData("PowerUpgradeKey", 2), PlayerData.Instance.UpgradeDataList.ToArray());

        // A disabled manager no longer listens.
        power.LevelUp(1);
        manager.Enabled = false;
        RaiseLevelCompleted(true);
        Assert.Equal(2, power.Level);
    }

    [Fact]
    public void Any_upgrade_is_available_when_the_coins_pay_a_price_even_at_the_maximum()
    {
        var manager = Manager();
        _game.World.Step(0.1f);
        var power = manager.GetUpgrade(UpgradeKeys.PowerUpgrade)!;
        var fireRate = manager.GetUpgrade(UpgradeKeys.FireRateUpgrade)!;
        // LevelUp adds its argument to the current level, so asking for MaxLevel more from level 1
        // is enough to reach the maximum.
        power.LevelUp(power.MaxLevel);
        fireRate.LevelUp(fireRate.MaxLevel);
        var cheapest = MathF.Min(power.Cost, fireRate.Cost);

        // Coins are whole and prices may be fractional, so the ceiling is the smallest amount that
        // pays. For a price of 57.7, 58 coins are enough and 57 are not.
        PlayerData.Instance.CurrencyAmount = (int)MathF.Ceiling(cheapest) - 1;
        Assert.False(manager.CheckIfAnyUpgradeAvailable());
        PlayerData.Instance.CurrencyAmount = (int)MathF.Ceiling(cheapest);
        Assert.True(manager.CheckIfAnyUpgradeAvailable());

        // The buttons still refuse a maxed upgrade.
        Assert.False(UpgradePrice.IsAffordable(power, PlayerData.Instance.CurrencyAmount));
        Assert.False(UpgradePrice.IsAffordable(fireRate, PlayerData.Instance.CurrencyAmount));
    }

    [Fact]
    public void An_unknown_name_is_reported_and_gives_nothing()
    {
        var manager = Manager();
        _game.World.Step(0.1f);
        var lines = new List<string>();
        EngineLog.MessageReceived += (text, _, kind) => lines.Add(kind + " " + text);
        // Each call logs one error and returns null instead of throwing, so callers have to handle
        // null.
        Assert.Null(manager.GetUpgrade("SpeedUpgrade"));
        Assert.Null(manager.LevelUpUpgrade("SpeedUpgrade"));
        Assert.Equal(new[] { "Error Specified Upgrade Could Not Be Found!", "Error Specified Upgrade Could Not Be Found!" }, lines);
    }

    /// <summary>Ends a level the way play does, and lets the completion delay run out.</summary>
    private void RaiseLevelCompleted(bool isSuccess)
    {
        var level = new SceneObject("Level").AddComponent<LevelBehaviour>();
        level.Complete(isSuccess, 0.1f);
        // Four frames make 0.4 seconds, comfortably more than the 0.1 second completion delay.
        for (var i = 0; i < 4; i++)
        {
            _game.World.Step(0.1f);
        }

        // Removes the level so that a later call in the same test starts with only its own.
        SceneObject.Destroy(level.SceneObject);
    }

    /// <summary>
    /// Builds new modifier lists on each call, so the two upgrades share no state. The last
    /// argument decides whether levels outlast a won level.
    /// </summary>
    private static UpgradeContainer Container(int maxLevel, bool saved) =>
        new(maxLevel, 1f, 10f, new List<ValueModifier> { new(1f, ValueModifierType.Sum) }, new List<ValueModifier> { new(50f, ValueModifierType.Percent) }, saved);

    /// <summary>
    /// Creates a manager in the current world without stepping a frame; the caller does that.
    /// </summary>
    private PlayerUpgradeManager Manager(bool saved = true)
    {
        // Deferred so the table is filled before the manager's creation callbacks run, as a template does.
        _game.World.BeginDeferred();
        var obj = new SceneObject("Upgrades");
        var manager = obj.AddComponent<PlayerUpgradeManager>();
        // The order of these two calls is the order in which the entries appear in the saved list.
        manager.upgrades.Add(UpgradeKeys.PowerUpgrade, Container(10, saved));
        manager.upgrades.Add(UpgradeKeys.FireRateUpgrade, Container(4, saved));
        _game.World.EndDeferred();
        return manager;
    }
}
