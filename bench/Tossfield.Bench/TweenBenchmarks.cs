using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Tossfield.Engine;

namespace Tossfield.Bench;

/// <summary>Cost of the tween engine: one frame's update of 10,000 running tweens, and bytes per tween started once warm.</summary>
public static class TweenBenchmarks
{
    private const int RunningTweens = 10_000;

    public static void Run()
    {
        var world = World.Create();
        Tweens.SetCapacity(RunningTweens + 100);
        var targets = new Transform[100];
        for (var i = 0; i < targets.Length; i++)
        {
            targets[i] = new SceneObject("t" + i).Transform;
        }

        for (var i = 0; i < RunningTweens; i++)
        {
            var t = targets[i % targets.Length];
            switch (i % 4)
            {
                case 0: t.MoveTo(new Vector3(i, 1, 2), 1000f); break;
                case 1: t.RotateBy(new Vector3(0, 360, 0), 1000f).SetLoops(-1); break;
                case 2: t.JumpTo(new Vector3(1, 0, i), 2f, 3, 1000f); break;
                default: Tweens.Float(t, 0f, 1f, 1000f, static (x, v) => x.LocalScale = new Vector3(v)); break;
            }
        }

        const int warmFrames = 30;
        const int frames = 300;
        for (var i = 0; i < warmFrames; i++)
        {
            world.Step(1f / 60f);
        }

        var watch = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++)
        {
            world.Step(1f / 60f);
        }

        watch.Stop();
        var perFrameUs = watch.Elapsed.TotalMilliseconds * 1000.0 / frames;

        Tweens.KillAll();
        world.Step(1f / 60f);
        var target = targets[0];
        for (var round = 0; round < 3; round++)
        {
            StartAndFinish(world, target, 200);
        }

        const int measured = 2000;
        var before = GC.GetAllocatedBytesForCurrentThread();
        StartAndFinish(world, target, measured);
        var bytesPerStart = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)measured;

        Console.WriteLine("tween_update_us_10k=" + perFrameUs.ToString("F1", CultureInfo.InvariantCulture));
        Console.WriteLine("tween_alloc_bytes_per_start=" + bytesPerStart.ToString("F2", CultureInfo.InvariantCulture));
    }

    private static void StartAndFinish(World world, Transform target, int count)
    {
        for (var i = 0; i < count; i++)
        {
            target.MoveTo(new Vector3(i, 0, 0), 0.01f).OnComplete(target, static t => t.LocalScale = Vector3.One);
            if (i % 50 == 49)
            {
                world.Step(1f / 30f);
            }
        }

        world.Step(1f / 30f);
    }
}
