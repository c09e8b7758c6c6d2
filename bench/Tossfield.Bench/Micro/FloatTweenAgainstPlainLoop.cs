using BenchmarkDotNet.Attributes;
using Tossfield.Engine;

namespace Tossfield.Bench;

/// <summary>
/// 10,000 float tweens whose value callback writes a float field, against a plain loop over a struct array
/// of (start, end, duration, elapsed) that computes the same ease and writes the same field: no delegates,
/// one thread. The loop is the floor the tween engine is measured against. Both are brought to their
/// steady state (the JIT's final code, the data settled) before they are timed, and both are timed on
/// the same data: it is made once in the process, so the second method's set-up takes moments instead
/// of the seconds the steady state takes, and the two are timed close together (a machine whose speed
/// drifts over seconds then moves both alike).
/// </summary>
public class FloatTweenAgainstPlainLoop
{
    private const int Count = 10_000;
    private const float Dt = 1f / 60f;

    // Long enough that none ends while BenchmarkDotNet runs.
    private const float Duration = 1e7f;

    // Made by the first method's set-up, used by both.
    private static FloatTweenAgainstPlainLoop? _made;

    private World _world = null!;
    private Holder[] _holders = null!;
    private PlainTween[] _plain = null!;

    [GlobalSetup]
    public void Setup()
    {
        if (_made is { } made)
        {
            _world = made._world;
            _holders = made._holders;
            _plain = made._plain;
            return;
        }

        _world = World.Create();
        Tweens.SetCapacity(Count + 100);
        _holders = new Holder[Count];
        _plain = new PlainTween[Count];
        for (var i = 0; i < Count; i++)
        {
            _holders[i] = new Holder();
            Tweens.Float(_holders[i], 0f, i, Duration, static (h, v) => h.Value = v).SetEase(Ease.OutQuad);
            _plain[i] = new PlainTween { Start = 0f, End = i, Duration = Duration };
        }

        SteadyState.Reach(FloatTweens, PlainLoop);
        _made = this;
    }

    [Benchmark]
    public void FloatTweens() => _world.Step(Dt);

    [Benchmark(Baseline = true)]
    public void PlainLoop()
    {
        var plain = _plain;
        var holders = _holders;
        for (var i = 0; i < plain.Length; i++)
        {
            ref var p = ref plain[i];
            p.Elapsed += Dt;
            var t = p.Elapsed >= p.Duration ? 1f : p.Elapsed / p.Duration;

            // The out-quad ease, as the tween engine computes it.
            var e = 1f - (1f - t) * (1f - t);
            holders[i].Value = p.Start + (p.End - p.Start) * e;
        }
    }

    public sealed class Holder
    {
        public float Value;
    }

    private struct PlainTween
    {
        public float Start;
        public float End;
        public float Duration;
        public float Elapsed;
    }
}
