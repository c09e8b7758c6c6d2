/*
 * Measures how many bytes the calling thread allocates per tween, by reading its allocation
 * counter before and after 2000 tweens. Three rounds of 200 go first through the same
 * StartAndFinish, so the measured call repeats a path that is already warm.
 */
using System.Globalization;
using System.Numerics;
using Tossfield.Engine;

namespace Tossfield.Bench;

/// <summary>Bytes per tween started and finished once the pool is warm (the update's cost is a micro figure).</summary>
public static class TweenBenchmarks
{
    public static void Run()
    {
        var world = World.Create();
        var target = new SceneObject("target").Transform;
        for (var round = 0; round < 3; round++)
        {
            StartAndFinish(world, target, 200);
        }

        const int measured = 2000;
        var before = GC.GetAllocatedBytesForCurrentThread();
        StartAndFinish(world, target, measured);
        var bytesPerStart = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)measured;

        Figures.Section("headless", "tweens started and finished once warm");
        Console.WriteLine("tween_alloc_bytes_per_start=" + bytesPerStart.ToString("F2", CultureInfo.InvariantCulture));
    }

    private static void StartAndFinish(World world, Transform target, int count)
    {
        for (var i = 0; i < count; i++)
        {
            // The static lambda captures nothing and receives the target as its argument, so no
            // closure is added to the measured bytes.
            target.MoveTo(new Vector3(i, 0, 0), 0.01f).OnComplete(target, static t => t.LocalScale = Vector3.One);
            // Steps after i = 49, 99 and so on; one step of about 0.033 s outlasts a 0.01 s tween.
            if (i % 50 == 49)
            {
                world.Step(1f / 30f);
            }
        }

        world.Step(1f / 30f);
    }
}
