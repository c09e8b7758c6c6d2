/*
 * Times one world step of a sixtieth of a second while ten thousand tweens run on a hundred shared
 * transforms; setup starts them all, so the measured method does nothing but advance the world.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tossfield.Engine;

namespace Tossfield.Bench;

/// <summary>One frame's tween update with 10,000 running tweens of the common kinds (moves, endless turns, jumps, float values).</summary>
public class TweenUpdateBenchmark
{
    private const int RunningTweens = 10_000;
    private World _world = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = World.Create();
        Tweens.SetCapacity(RunningTweens + 100);
        var targets = new Transform[100];
        for (var i = 0; i < targets.Length; i++)
        {
            targets[i] = new SceneObject("t" + i).Transform;
        }

        // Long enough that none ends while BenchmarkDotNet runs.
        const float duration = 1e7f;
        for (var i = 0; i < RunningTweens; i++)
        {
            // A hundred is divisible by four, so each target gets tweens of one kind: t5 receives
            // i = 5, 105, 205 and so on, all of them turns, a hundred in total.
            var t = targets[i % targets.Length];
            switch (i % 4)
            {
                case 0: t.MoveTo(new Vector3(i, 1, 2), duration); break;
                case 1: t.RotateBy(new Vector3(0, 360, 0), duration).SetLoops(-1); break;
                case 2: t.JumpTo(new Vector3(1, 0, i), 2f, 3, duration); break;
                default: Tweens.Float(t, 0f, 1f, duration, static (x, v) => x.LocalScale = new Vector3(v)); break;
            }
        }

        SteadyState.Reach(UpdateTenThousandTweens);
    }

    [Benchmark]
    public void UpdateTenThousandTweens() => _world.Step(1f / 60f);
}
