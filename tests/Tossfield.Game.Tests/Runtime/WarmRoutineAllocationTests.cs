/*
 * Measures allocation as the difference of the current thread's allocated-byte counter around a
 * piece of work. Both tests run that work three times: two rounds fill pools and caches, and the
 * third must add zero bytes. Results are checked as well, so work that was silently skipped would
 * not pass as free.
 */
using KorvetGM;
using Tossfield.Engine;
using Xunit;

namespace Tossfield.Game.Tests.Runtime;

/// <summary>The routine service's delayed calls and the preference saves, once warm, allocate nothing on the frame thread.</summary>
[Collection(RunsAloneCollection.Name)]
public sealed class WarmRoutineAllocationTests
{
    [Fact]
    public void Delayed_calls_and_their_waits_allocate_nothing_once_warm()
    {
        var world = World.Create();
        var calls = 0;
        // One delegate is made up front and reused, so the measured cycles do not pay for creating
        // it.
        Action count = () => calls++;

        long Cycle()
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            CoroutineController.DoAfterGivenTime(0.05f, count, null, false, true);
            CoroutineController.DoAfterGivenTime(0.05f, count, null, false, false);
            CoroutineController.DoAfterFixedUpdate(count);
            // Five steps of 0.02 s make 0.1 s, past the 0.05 s delays, so the three calls finish
            // within their own cycle: three cycles give the 9 calls expected below.
            for (var i = 0; i < 5; i++)
            {
                world.Step(0.02f);
            }

            return GC.GetAllocatedBytesForCurrentThread() - before;
        }

        Cycle();
        Cycle();
        var warm = Cycle();
        Assert.Equal(9, calls);
        Assert.Equal(0, warm);
    }

    [Fact]
    public void A_preference_save_and_an_unchanged_obscured_write_allocate_nothing_once_warm()
    {
        var folder = Path.Combine(Path.GetTempPath(), "tossfield-warm-save-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            World.Create();
            using var store = PreferenceStore.Open(Path.Combine(folder, "prefs.json"));
            Preferences.Use(store);
            long Save(int value)
            {
                store.SetInt("plain", value);
                // Writing 7 before the counter is read makes the measured write of 7 an unchanged
                // one.
                ObscuredPreferences.SetInt("coins", 7);
                var before = GC.GetAllocatedBytesForCurrentThread();
                ObscuredPreferences.SetInt("coins", 7);
                store.SetInt("plain", value + 1);
                store.Save();
                var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
                // The flush comes after the allocation has been taken, so its cost is not part of
                // the result.
                store.Flush();
                return allocated;
            }

            Save(1);
            Save(2);
            Assert.Equal(0, Save(3));
            Assert.Equal(4, store.GetInt("plain"));
            Assert.Equal(7, ObscuredPreferences.GetInt("coins"));
        }
        finally
        {
            // The store is disposed on leaving the try block, before this runs, so it is closed
            // when its folder is deleted.
            Directory.Delete(folder, recursive: true);
        }
    }
}
