using System.Collections;
using BenchmarkDotNet.Attributes;
using Tossfield.Engine;

namespace Tossfield.Bench;

/// <summary>
/// One frame of 10,000 running routines, each waiting one frame then 0.05 s in turn. Their starts are
/// staggered over the four frames of that cycle, so every frame resumes the same share of them and every
/// measured frame costs the same.
/// </summary>
public class RoutineUpdateBenchmark
{
    private const int Count = 10_000;
    private const float Dt = 1f / 60f;
    private static readonly WaitSeconds ShortWait = new(0.05f);
    private World _world = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = World.Create();
        for (var frame = 0; frame < 4; frame++)
        {
            for (var i = 0; i < Count / 4; i++)
            {
                _world.Routines.Start(Ticker());
            }

            _world.Step(Dt);
        }

        SteadyState.Reach(ResumeTenThousandStaggered);
    }

    [Benchmark]
    public void ResumeTenThousandStaggered() => _world.Step(Dt);

    private static IEnumerator Ticker()
    {
        while (true)
        {
            yield return null;
            yield return ShortWait;
        }
    }
}
