/*
 * Checks that reading stats and upgrade values in a tight loop allocates no managed memory on the
 * calling thread. A saved game is started and an upgrade levelled up first, so the reads work on
 * initialized data. The same thousand rounds then run twice, and only the second run is judged.
 */
using CpiTemplate;
using Xunit;

namespace Tossfield.Game.Tests.Progression;

[Collection(RunsAloneCollection.Name)]
public sealed class PerFrameReadTests : IDisposable
{
    private readonly SavedGame _game = new();

    public void Dispose() => _game.Dispose();

    [Fact]
    public void Reading_values_and_prices_every_frame_allocates_nothing()
    {
        _game.Start();
        var data = PlayerData.Instance;
        var upgrade = new UpgradeContainer(10, 1f, 100f, new List<ValueModifier> { new(1f, ValueModifierType.Sum) }, new List<ValueModifier> { new(8f, ValueModifierType.Percent) }, true);
        upgrade.Initialize(UpgradeKeys.PowerUpgrade);
        upgrade.LevelUp(3);
        data.CurrencyAmount = 500;

        var sink = 0f;
        // The first pass absorbs one-time costs such as JIT compilation; the second must measure
        // exactly zero bytes.
        for (var warm = 0; warm < 2; warm++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 1000; i++)
            {
                sink += data.CurrencyAmount + data.PlayerLevel + upgrade.Stat + upgrade.Cost;
                // Writes the value already held, so this covers an unchanged assignment, not a
                // real change.
                data.CurrencyAmount = 500;
                if (data.FirstLevelCompleted || UpgradePrice.IsAffordable(upgrade, data.CurrencyAmount))
                {
                    sink += 1f;
                }
            }

            if (warm == 1)
            {
                Assert.Equal(0L, GC.GetAllocatedBytesForCurrentThread() - before);
            }
        }

        Assert.True(sink > 0f);
    }
}
