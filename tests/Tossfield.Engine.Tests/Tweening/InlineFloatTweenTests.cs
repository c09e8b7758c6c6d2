/*
 * Compares float tweens that run from slots in the running list with twins kept on their cores,
 * and checks that handles, kills and ordering work the same for both. Most tests start tweens that
 * write into a Holder, step the world frame by frame, and look at the value after each step or
 * after a run of them. InlineSlot on a tween's core tells which path it is on: zero or more means
 * a slot, negative means the core.
 */
using Tossfield.Engine;
using Xunit;

namespace Tossfield.Engine.Tests.Tweening;

/// <summary>
/// Plain float tweens under way run from the running list's slots instead of their cores. They must show
/// exactly what the core would, keep their place in the update order, and answer every handle call.
/// A no-op per-frame callback keeps a tween on its core, which gives the reference to compare with.
/// </summary>
public class InlineFloatTweenTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// The columns are the ease, the delay in seconds, whether time scale is ignored, and whether
    /// the setter is a plain closure instead of a static one that is handed its target.
    /// </summary>
    public static TheoryData<Ease, float, bool, bool> Cases => new()
    {
        { Ease.OutQuad, 0f, false, false },
        { Ease.OutQuad, 0.1f, true, true },
        { Ease.Linear, 0.2f, false, true },
        { Ease.InQuad, 0f, true, false },
        { Ease.OutBack, 0.05f, false, false },
        { Ease.InOutSine, 0f, true, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ShowsTheSameValuesAsTheCoreEveryFrameAndEndsOnTheSameFrame(Ease ease, float delay, bool unscaled, bool plainSetter)
    {
        var world = World.Create();
        var inline = new Holder();
        var core = new Holder();
        int inlineDone = -1, coreDone = -1, frame = 0;
        // Both tweens get the same range, duration, ease, delay and time mode, so a difference in
        // value can only come from the path they run on.
        var fast = (plainSetter ? Tweens.Float(-3f, 7.3f, 0.77f, v => inline.Value = v) : Tweens.Float(inline, -3f, 7.3f, 0.77f, static (h, v) => h.Value = v))
            .SetEase(ease).SetDelay(delay).SetUnscaled(unscaled).OnComplete(() => inlineDone = frame);
        var slow = Tweens.Float(core, -3f, 7.3f, 0.77f, static (h, v) => h.Value = v).SetEase(ease).SetDelay(delay).SetUnscaled(unscaled)
            .OnUpdate(static () => { }).OnComplete(() => coreDone = frame);
        // The completion callbacks capture frame itself, so they record the frame being stepped.
        // Ninety frames come to about 1.2 scaled seconds, which outlasts the longest scaled case
        // of 0.2 delay plus 0.77.
        for (frame = 0; frame < 90; frame++)
        {
            // Uneven frames and a change of time scale on the way.
            Time.TimeScale = frame < 20 ? 1f : 0.6f;
            world.Step(frame % 3 == 0 ? Frame * 1.5f : Frame);
            Assert.Equal(core.Value, inline.Value);
            // By this frame about 0.52 scaled or 0.61 unscaled seconds have passed, so the delays
            // in the table are over and the 0.77 second tweens are still under way.
            if (frame == 30)
            {
                Assert.True(fast.Core!.InlineSlot >= 0, "the plain tween should run from its slot");
                Assert.True(slow.Core!.InlineSlot < 0, "a tween with a per-frame callback stays on its core");
            }
        }

        Assert.Equal(7.3f, inline.Value);
        // Both counters start at -1, so without this check two tweens that never finished would
        // pass as equal.
        Assert.True(coreDone > 0);
        Assert.Equal(coreDone, inlineDone);
    }

    [Fact]
    public void ALongTweenThatReachesItsEndValueEarlyShowsWhatTheCoreShows()
    {
        // Near the end of a slow pass the out-quad ease rounds to 1 while time is still short of the
        // duration; the frames there, and the one that ends it, must match the core's. (These ends are
        // ones where start + (end - start) × 1 is not the end itself.)
        var world = World.Create();
        var inline = new Holder();
        var core = new Holder();
        int inlineDone = -1, coreDone = -1, frame = 0;
        // No ease is set, so this depends on out-quad being the default in a new world.
        var fast = Tweens.Float(inline, 1.1f, -2.3f, 1f, static (h, v) => h.Value = v).OnComplete(() => inlineDone = frame);
        Tweens.Float(core, 1.1f, -2.3f, 1f, static (h, v) => h.Value = v).OnUpdate(static () => { }).OnComplete(() => coreDone = frame);
        var sawInline = false;
        for (frame = 0; frame < 1200; frame++)
        {
            // Ten large frames reach 0.9899 seconds, and steps of 0.00001 then need about 1010
            // more to reach 1. The ease rounds to 1 when the remainder squared drops to about
            // 3e-8, a remainder near 0.00017, so roughly the last 17 steps fall in that stretch.
            world.Step(frame < 9 ? 0.1f : frame == 9 ? 0.0899f : 1e-5f);
            Assert.Equal(core.Value, inline.Value);
            // Once the tween has ended its core may serve another one, so the slot only counts
            // while the versions still match.
            sawInline |= fast.Core!.Version == fast.Version && fast.Core.InlineSlot >= 0;
        }

        Assert.True(sawInline, "the tween should have run from its slot");
        Assert.Equal(-2.3f, inline.Value);
        Assert.True(coreDone > 1000);
        Assert.Equal(coreDone, inlineDone);
    }

    [Fact]
    public void TheLeastOutQuadRemainderIsWhereTheEaseFirstFallsBelowOne()
    {
        // Here u is the share of the duration that is left, and out-quad is 1 - u². For a tiny u
        // the float result rounds to exactly 1, and this returns false.
        static bool BelowOne(float u) => u > 0f && 1f - (u * u) < 1f;

        var least = ActiveTweens.LeastOutQuadRemainder;
        var bits = BitConverter.SingleToInt32Bits(least);
        // Neighbouring positive floats have neighbouring bit patterns, so this walks the 2000
        // floats on either side of the threshold and shows that it is exact to the last bit.
        for (var step = -2000; step <= 2000; step++)
        {
            var u = BitConverter.Int32BitsToSingle(bits + step);
            Assert.Equal(BelowOne(u), u >= least);
        }

        // The walk above stays close to the threshold, so these add zero, negative and large
        // values. For -1 the formula gives 0, which is below 1, and only the u > 0 condition makes
        // the answer false.
        foreach (var u in new[] { -1f, -0f, 0f, float.Epsilon, 1e-30f, 1e-3f, 0.5f, 1f, 2f })
        {
            Assert.Equal(BelowOne(u), u >= least);
        }
    }

    [Fact]
    public void AnswersHandleCallsWhileUnderWay()
    {
        var world = World.Create();
        var h = new Holder();
        var completions = 0;
        var tween = Tweens.Float(h, 0f, 10f, 1f, static (x, v) => x.Value = v).SetEase(Ease.Linear).OnComplete(() => completions++);
        Run(world, 20);
        Assert.Equal(20 * Frame, tween.Elapsed, 5);
        Assert.True(Tweens.IsTweening(h));

        tween.Pause();
        var paused = h.Value;
        Run(world, 10);
        Assert.Equal(paused, h.Value);
        Assert.Equal(20 * Frame, tween.Elapsed, 5);

        tween.Play();
        Run(world, 10);
        Assert.Equal(30 * Frame, tween.Elapsed, 5);
        Assert.True(h.Value > paused);

        // A setting changed after the start takes effect from the next frame.
        tween.SetEase(Ease.InQuad);
        Run(world, 1);
        // Only 20 + 10 + 1 frames count, as the ten paused ones add no time. In-quad at 31/60
        // gives about 0.267, so the value is near 2.67.
        Assert.Equal(10f * (31 * Frame) * (31 * Frame), h.Value, 3);

        Assert.Equal(1, Tweens.Kill(h, complete: true));
        Assert.Equal(10f, h.Value);
        Assert.Equal(1, completions);
        Assert.False(tween.IsActive);
        // Sixty more frames would carry the tween past its duration if it were still running, and
        // would then show a second completion.
        Run(world, 60);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void StopsQuietlyWhenItsObjectIsDestroyedAndWhenKilled()
    {
        var world = World.Create();
        var obj = new SceneObject("faded");
        var written = 0;
        var completed = false;
        var onObject = Tweens.Float(obj, 0f, 1f, 1f, (_, _) => written++).OnComplete(() => completed = true);
        var killed = new Holder();
        var other = Tweens.Float(killed, 0f, 1f, 1f, static (x, v) => x.Value = v);
        Run(world, 10);
        SceneObject.Destroy(obj);
        other.Kill();
        var left = killed.Value;

        // The object goes at the end of the next frame.
        Run(world, 1);
        // The count is taken only after the frame in which the object goes, because the setter may
        // still be called up to then.
        var before = written;
        Run(world, 90);
        Assert.Equal(before, written);
        Assert.False(completed);
        Assert.False(onObject.IsActive);
        Assert.Equal(left, killed.Value);
    }

    [Fact]
    public void KeepsTheStartOrderWithTweensRunningOnTheirCores()
    {
        var world = World.Create();
        var order = new List<int>();
        // The list is both the target and the log. Tween 2 has a per-frame callback and 4 has
        // loops, so plain tweens sit before, between and after them, and running one kind ahead of
        // the other would break the sequence.
        Tweens.Float(order, 0f, 1f, 1f, static (o, _) => o.Add(1));
        Tweens.Float(order, 0f, 1f, 1f, static (o, _) => o.Add(2)).OnUpdate(static () => { });
        Tweens.Float(order, 0f, 1f, 1f, static (o, _) => o.Add(3));
        Tweens.Float(order, 0f, 1f, 1f, static (o, _) => o.Add(4)).SetLoops(2);
        Tweens.Float(order, 0f, 1f, 1f, static (o, _) => o.Add(5));
        for (var frame = 0; frame < 5; frame++)
        {
            order.Clear();
            world.Step(Frame);
            Assert.Equal(new[] { 1, 2, 3, 4, 5 }, order);
        }
    }

    [Fact]
    public void ASetterThatStartsAndEndsTweensDoesNotLoseAnyOne()
    {
        var world = World.Create();
        // Returning false keeps the message about growing capacity out of the log.
        Tweens.LogHook = static (_, _) => false;
        var victim = new Holder();
        var started = new List<Holder>();
        var frame = 0;
        Tweens.Float(started, 0f, 1f, 1f, (list, _) =>
        {
            if (frame == 3)
            {
                // Past the capacity, so the running list grows while it is being walked.
                for (var i = 0; i < Tweens.DefaultCapacity + 10; i++)
                {
                    var h = new Holder();
                    list.Add(h);
                    Tweens.Float(h, 0f, 1f, 0.5f, static (x, v) => x.Value = v).SetEase(Ease.Linear);
                }

                // The victim was started after this tween, so it is killed before its own turn in
                // the same pass.
                Tweens.Kill(victim);
            }
        });
        Tweens.Float(victim, 0f, 1f, 1f, static (x, v) => x.Value = v);
        for (frame = 0; frame < 6; frame++)
        {
            world.Step(Frame);
        }

        var left = victim.Value;
        // Forty frames are about 0.67 seconds, enough for the half-second tweens started on frame
        // 3 to reach 1.
        Run(world, 40);
        Assert.Equal(left, victim.Value);
        Assert.All(started, h => Assert.Equal(1f, h.Value));
    }

    private static void Run(World world, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            world.Step(Frame);
        }
    }

    /// <summary>
    /// A class, so that static setters can write through the reference and Kill and IsTweening can
    /// look tweens up by it.
    /// </summary>
    private sealed class Holder
    {
        public float Value;
    }
}
