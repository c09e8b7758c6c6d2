/*
 * Measures that a fight which has warmed up allocates no managed memory and creates no further
 * scene objects. CombatRehearsal first plays up to HalfLength, then counters are recorded and the
 * second stretch is stepped frame by frame while allocated bytes are summed. Minimum counts of
 * throws, kills, coins and pops prove that the measured stretch was a real fight.
 */
using CpiTemplate;
using Game.Scripts;
using Tossfield.Game.Content;
using Tossfield.TestSupport;
using Xunit;

namespace Tossfield.Game.Tests.Combat;

[Collection(RunsAloneCollection.Name)]
public class WarmCombatAllocationTests
{
    [Fact]
    public void OnceWarmThrowingFlyingKillingAndCollectingCoinsAllocateAndCreateNothing()
    {
        var rehearsal = CombatRehearsal.Start();
        var kills = 0;
        // Attached before the warm-up, so creating the delegate is not part of the measurement.
        EnemyBehaviour.EnemyDown += () => kills++;
        rehearsal.RunTo(CombatRehearsal.HalfLength);

        var objects = rehearsal.CountObjects();
        var throws = rehearsal.ThrowsReleased;
        var killsBefore = kills;
        var coins = PlayerData.Instance.CurrencyAmount;
        var popsBefore = DamagePops.Current!.ShownCount;

        // The stat store writes the changed coin count every 15 s; those frames are the store's, not the fight's.
        var coinStat = PlayerData.Stats[StatKeys.CurrencyAmount];
        var allocated = 0L;
        var saveFrames = 0;
        var end = (2f * CombatRehearsal.HalfLength) - 4f;
        while (rehearsal.Character.Position.Z < end)
        {
            var wasDirty = coinStat.IsDirty;
            // The counter covers the current thread alone, so the reading has to wrap the step
            // directly on this thread.
            var before = GC.GetAllocatedBytesForCurrentThread();
            rehearsal.Step();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            // A stat that was dirty before the step and clean after it was written during that
            // step, so the whole frame's bytes are left out.
            if (wasDirty && !coinStat.IsDirty)
            {
                saveFrames++;
                continue;
            }

            allocated += bytes;
        }

        Assert.Equal(0, allocated);
        // Bounding the skipped frames keeps the exclusion from hiding regular allocations.
        Assert.InRange(saveFrames, 0, 2);
        Assert.Equal(objects, rehearsal.CountObjects());
        Assert.True(rehearsal.ThrowsReleased - throws > 10);
        Assert.True(kills - killsBefore > 10);
        Assert.True(PlayerData.Instance.CurrencyAmount - coins > 20);
        Assert.True(DamagePops.Current!.ShownCount - popsBefore > 20, "the fight shows its damage pops");
    }
}
