/*
 * Setup fills one world with behaviours and endless routines, then steps it until it settles. The
 * timed method advances that same world one step per call, so state carries over between calls.
 */
using System.Collections;
using BenchmarkDotNet.Attributes;
using Tossfield.Engine;

namespace Tossfield.Bench;

/// <summary>One engine frame with 1,000 updating behaviours and 1,000 running routines (started over four frames, so resumes are spread evenly).</summary>
public class EngineFrameBenchmark
{
    private const float Dt = 1f / 60f;
    private static readonly WaitSeconds ShortWait = new(0.05f);
    private World _world = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = World.Create();
        for (var i = 0; i < 1000; i++)
        {
            new SceneObject("spinner").AddComponent<Spinner>();
            _world.Routines.Start(Ticker());
            // Steps after i = 249, 499, 749 and 999, putting the four batches one frame apart; a
            // routine's cycle is one frame plus 0.05 s, or three frames at 1/60 s.
            if (i % 250 == 249)
            {
                _world.Step(Dt);
            }
        }

        for (var i = 0; i < 60; i++)
        {
            _world.Step(Dt);
        }

        SteadyState.Reach(ThousandBehavioursAndRoutines);
    }

    [Benchmark]
    public void ThousandBehavioursAndRoutines() => _world.Step(Dt);

    private static IEnumerator Ticker()
    {
        // Never finishes, so the routine count holds at 1,000 however many steps are timed.
        while (true)
        {
            yield return null;
            yield return ShortWait;
        }
    }

    private sealed class Spinner : Behaviour
    {
        private float _angle;

        protected override void OnUpdate()
        {
            _angle += Time.DeltaTime * 90f;
            Transform.LocalPosition = new System.Numerics.Vector3(MathF.Sin(_angle), 0f, 0f);
        }
    }
}
