/*
 * Checks that saving a changed upgrade list allocates nothing on the saving thread once warm, and
 * that the store receives the list as it stood at the save. The second Start reads back what the
 * first run wrote.
 */
using CpiTemplate;
using Xunit;

namespace Tossfield.Game.Tests.Progression;

[Collection(RunsAloneCollection.Name)]
public sealed class StatsSaveAllocationTests : IDisposable
{
    private readonly SavedGame _game = new();

    public void Dispose() => _game.Dispose();

    [Fact]
    public void Saving_a_changed_upgrade_list_allocates_nothing_once_warm_and_writes_the_list_as_it_was_saved()
    {
        _game.Start();
        var data = PlayerData.Instance;
        var list = data.UpgradeDataList;
        list.Add(new UpgradeData(UpgradeKeys.PowerUpgrade, 1));
        list.Add(new UpgradeData(UpgradeKeys.FireRateUpgrade, 1));

        long SaveAt(int level)
        {
            list[0] = new UpgradeData(UpgradeKeys.PowerUpgrade, level);
            data.CurrencyAmount = level * 10;
            // Measuring starts after the changes, so only the save counts, and only on this
            // thread.
            var before = GC.GetAllocatedBytesForCurrentThread();
            PlayerStats.SaveDirtyStats();
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }

        // Saves at levels 2 to 4 warm up the path before the measured one at level 5.
        for (var level = 2; level <= 4; level++)
        {
            SaveAt(level);
            _game.Store.Flush();
        }

        Assert.Equal(0, SaveAt(5));

        // Changed again while its write may still be under way: the write has the list as it was saved.
        list[1] = new UpgradeData(UpgradeKeys.FireRateUpgrade, 9);
        _game.Store.Flush();

        // Level 9 was set after the last save, so the restarted game must show 1.
        _game.Start();
        Assert.Equal(
            new[] { new UpgradeData(UpgradeKeys.PowerUpgrade, 5), new UpgradeData(UpgradeKeys.FireRateUpgrade, 1) },
            PlayerData.Instance.UpgradeDataList.ToArray());
        Assert.Equal(50, PlayerData.Instance.CurrencyAmount);
    }
}
