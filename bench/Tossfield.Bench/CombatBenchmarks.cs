using System.Diagnostics;
using CpiTemplate;
using Game.Scripts;
using Tossfield.Engine;
using Tossfield.Game.Content;
using Tossfield.TestSupport;

namespace Tossfield.Bench;

/// <summary>
/// Cost of the fighting once warm: the rehearsal stretch (rows of enemies and crates, the character
/// throwing while it runs) is run through its first half to warm pools and caches, then its second half
/// is measured: bytes allocated, objects created, frame time, throws, kills and coins.
/// </summary>
public static class CombatBenchmarks
{
    public static void Run()
    {
        var rehearsal = CombatRehearsal.Start();
        var kills = 0;
        EnemyBehaviour.EnemyDown += () => kills++;
        rehearsal.RunTo(CombatRehearsal.HalfLength);

        var objectsBefore = rehearsal.CountObjects();
        var knivesBefore = rehearsal.Pool.CopiesOf(ObjectType.Projectile).Count;
        var coinsBefore = rehearsal.Pool.CopiesOf(ObjectType.Coin).Count;
        var throwsBefore = rehearsal.ThrowsReleased;
        var killsBefore = kills;
        var currencyBefore = PlayerData.Instance.CurrencyAmount;
        var collections = GC.CollectionCount(0);

        // The stat store writes the changed coin count every 15 s; those frames are counted apart.
        var coinStat = PlayerData.Stats[StatKeys.CurrencyAmount];
        var end = (2f * CombatRehearsal.HalfLength) - 4f;
        var frames = 0;
        var bytes = 0L;
        var saveBytes = 0L;
        var saveFrames = 0;
        var watch = Stopwatch.StartNew();
        while (rehearsal.Character.Position.Z < end)
        {
            var wasDirty = coinStat.IsDirty;
            var before = GC.GetAllocatedBytesForCurrentThread();
            rehearsal.Step();
            var step = GC.GetAllocatedBytesForCurrentThread() - before;
            frames++;
            if (wasDirty && !coinStat.IsDirty)
            {
                saveFrames++;
                saveBytes += step;
            }
            else
            {
                bytes += step;
            }
        }

        watch.Stop();

        Figures.Print("combat.warmFrames", frames);
        Figures.Print("combat.bytesAllocated", bytes);
        Figures.Print("combat.bytesPerFrame", frames == 0 ? 0 : (double)bytes / frames);
        Figures.Print("combat.statSaveFrames", saveFrames);
        Figures.Print("combat.statSaveBytes", saveBytes);
        Figures.Print("combat.gen0Collections", GC.CollectionCount(0) - collections);
        Figures.Print("combat.objectsCreated", rehearsal.CountObjects() - objectsBefore);
        Figures.Print("combat.knifeCopiesAdded", rehearsal.Pool.CopiesOf(ObjectType.Projectile).Count - knivesBefore);
        Figures.Print("combat.coinCopiesAdded", rehearsal.Pool.CopiesOf(ObjectType.Coin).Count - coinsBefore);
        Figures.Print("combat.throws", rehearsal.ThrowsReleased - throwsBefore);
        Figures.Print("combat.kills", kills - killsBefore);
        Figures.Print("combat.coinsPaid", PlayerData.Instance.CurrencyAmount - currencyBefore);
        Figures.Print("combat.microsecondsPerFrame", watch.Elapsed.TotalMilliseconds * 1000.0 / Math.Max(1, frames));
    }
}
