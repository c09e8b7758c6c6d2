/*
 * Exercises tweens and sequences from the outside: a test creates a world, starts tweens on
 * transforms or plain setters, steps time by hand, and checks values, callbacks and handles.
 * Creating the world comes first, because it becomes the current one and brings default tween
 * settings. Time moves only through World.Step, called directly or through Run, so results do not
 * depend on the real clock. The last two tests measure allocated bytes once the pools are warm.
 */
using System.Numerics;
using Tossfield.Engine;
using Xunit;

namespace Tossfield.Engine.Tests.Tweening;

public class TweenTests
{
    private const float Frame = 1f / 60f;

    private static World NewWorld() => World.Create();

    /// <summary>
    /// Rounds up to whole frames. The small subtraction keeps a division that lands just above a
    /// whole number from adding a frame: 2.25 seconds at 0.05 must be 45 steps and not 46.
    /// </summary>
    private static void Run(World world, float seconds, float dt = Frame)
    {
        var frames = (int)MathF.Ceiling(seconds / dt - 1e-4f);
        for (var i = 0; i < frames; i++)
        {
            world.Step(dt);
        }
    }

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void JumpRisesToItsHeightAndLandsExactlyOnThePoint()
    {
        var world = NewWorld();
        var body = new SceneObject("body").Transform;
        body.Position = new Vector3(1, 0, 0);
        var end = new Vector3(0.3f, 0f, 7.77f);
        var highest = float.MinValue;
        var done = false;
        body.JumpTo(end, 4f, 1, 1.5f).SetEase(Ease.Linear).OnComplete(() => done = true);
        // The limit of 200 frames makes a jump that never completes fail instead of hanging. A
        // step of 0.013 does not divide 1.5 evenly, so the last frame runs past the end and the
        // landing point must still be exact.
        for (var i = 0; i < 200 && !done; i++)
        {
            world.Step(0.013f);
            highest = MathF.Max(highest, body.Position.Y);
        }

        Assert.True(done);
        Assert.Equal(end, body.Position);
        // Frames seldom fall right on the top of the arc, so the highest sample may be slightly
        // under 4.
        Assert.InRange(highest, 3.98f, 4.0001f);
    }

    [Fact]
    public void BackEaseOvershootsOnTheWayAndEndsExactly()
    {
        var world = NewWorld();
        var t = new SceneObject("t").Transform;
        t.ScaleTo(Vector3.One * 2f, 1f).SetEase(Ease.OutBack);
        var largest = 0f;
        for (var i = 0; i < 60; i++)
        {
            world.Step(1f / 60f);
            largest = MathF.Max(largest, t.LocalScale.X);
        }

        // Sixty additions of 1/60 may fall just short of one second, so a little extra time makes
        // sure the tween has ended.
        Run(world, 0.1f);
        // From scale 1 to 2, out-back is already at about 1.0877 of the way by half time, which is
        // a scale of 2.0877.
        Assert.True(largest > 2.05f, "an out-back ease should pass its end value, largest was " + largest);
        Assert.Equal(Vector3.One * 2f, t.LocalScale);
    }

    [Fact]
    public void BackAndForthLoopReturnsToTheStart()
    {
        var world = NewWorld();
        var t = new SceneObject("t").Transform;
        // Two loops here mean one pass out and one back, two seconds in total, so at 1.5 seconds
        // the value is halfway home at 5.
        var tween = t.MoveLocalTo(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).SetLoops(2, LoopMode.BackAndForth);
        Run(world, 1f);
        Near(new Vector3(10, 0, 0), t.LocalPosition, 1e-3f);
        Run(world, 0.5f);
        Near(new Vector3(5, 0, 0), t.LocalPosition, 1e-2f);
        Run(world, 0.6f);
        Assert.Equal(Vector3.Zero, t.LocalPosition);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void EndlessRestartLoopKeepsReplayingTheSamePass()
    {
        var world = NewWorld();
        var value = 0f;
        var tween = Tweens.Float(0f, 1f, 1f, v => value = v).SetEase(Ease.Linear).SetLoops(-1);
        Run(world, 2.25f, 0.05f);
        // After 2.25 seconds two passes are over and the third is a quarter done.
        Assert.Equal(0.25f, value, 3);
        Assert.True(tween.IsActive);
    }

    [Fact]
    public void KillWithCompleteJumpsToTheEndAndFiresCompletion()
    {
        var world = NewWorld();
        var t = new SceneObject("t").Transform;
        var completions = 0;
        var tween = t.ScaleTo(3f, 2f).SetDelay(1f).OnComplete(() => completions++);
        Run(world, 0.5f);
        // Only 0.5 of the 1 second delay has passed, so completing must write the end value even
        // though the tween has not begun to move.
        Assert.Equal(1, t.KillTweens(complete: true));
        Assert.Equal(new Vector3(3f), t.LocalScale);
        Assert.Equal(1, completions);
        Assert.False(tween.IsActive);
        Run(world, 3f);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void KillWithoutCompleteLeavesTheValueWhereItIs()
    {
        var world = NewWorld();
        var t = new SceneObject("t").Transform;
        var completed = false;
        t.MoveTo(new Vector3(0, 0, 10), 1f).SetEase(Ease.Linear).OnComplete(() => completed = true);
        Run(world, 0.5f);
        var z = t.Position.Z;
        Tweens.Kill(t);
        Run(world, 1f);
        Assert.Equal(z, t.Position.Z);
        Assert.False(completed);
    }

    [Fact]
    public void UnscaledTweenRunsAtFullSpeedWhileTimeIsSlowed()
    {
        var world = NewWorld();
        Time.TimeScale = 0.1f;
        float scaled = 0f, unscaled = 0f;
        Tweens.Float(0f, 1f, 1f, v => scaled = v).SetEase(Ease.Linear);
        Tweens.Float(0f, 1f, 1f, v => unscaled = v).SetEase(Ease.Linear).SetUnscaled();
        Run(world, 1f, 0.05f);
        Assert.Equal(1f, unscaled);
        // One second at a time scale of 0.1 advances the scaled tween by a tenth of its duration,
        // while the unscaled one finishes.
        Assert.Equal(0.1f, scaled, 3);
    }

    [Fact]
    public void JoinedStepStartsWithTheStepBeforeIt()
    {
        var world = NewWorld();
        var a = new SceneObject("a").Transform;
        var b = new SceneObject("b").Transform;
        var c = new SceneObject("c").Transform;
        var done = false;
        // The timeline has a from 0 to 1 second, b from 1 to 2, and c joined to b from 1 to 1.5.
        // At 1.25 seconds b is therefore at 0.25 and c at 0.25 / 0.5 = 0.5.
        Tweens.Sequence()
            .Append(a.MoveLocalXTo(1f, 1f).SetEase(Ease.Linear))
            .Append(b.MoveLocalXTo(1f, 1f).SetEase(Ease.Linear))
            .Join(c.MoveLocalXTo(1f, 0.5f).SetEase(Ease.Linear))
            .OnComplete(() => done = true);
        Run(world, 1.25f, 0.05f);
        Assert.Equal(1f, a.LocalPosition.X);
        Assert.Equal(0.25f, b.LocalPosition.X, 3);
        Assert.Equal(0.5f, c.LocalPosition.X, 3);
        Run(world, 0.8f, 0.05f);
        Assert.True(done);
        Assert.Equal(1f, b.LocalPosition.X);
        Assert.Equal(1f, c.LocalPosition.X);
    }

    [Fact]
    public void SequenceFiresStepCallbacksInTimelineOrderAndRestartsItsLoops()
    {
        var world = NewWorld();
        var t = new SceneObject("t").Transform;
        var log = new List<string>();
        // One pass lasts 0.2 + 0.1 = 0.3 seconds, so at 0.35 the second has logged its "begin" but
        // not yet "moved". The position must then be below 2 again, because a restart replays the
        // move from its start.
        Tweens.Sequence()
            .AppendCallback(() => log.Add("begin"))
            .Append(t.MoveLocalXTo(2f, 0.2f).OnComplete(() => log.Add("moved")))
            .AppendInterval(0.1f)
            .AppendCallback(() => log.Add("end"))
            .SetLoops(2);
        Run(world, 0.35f, 0.05f);
        Assert.Equal(new[] { "begin", "moved", "end", "begin" }, log);
        Assert.InRange(t.LocalPosition.X, 0f, 1.99f);
        Run(world, 0.5f, 0.05f);
        Assert.Equal(new[] { "begin", "moved", "end", "begin", "moved", "end" }, log);
        Assert.Equal(2f, t.LocalPosition.X);
    }

    [Fact]
    public void SequenceKilledFromAStepCallbackStopsAtOnce()
    {
        var world = NewWorld();
        var t = new SceneObject("t").Transform;
        var later = false;
        var seq = Tweens.Sequence();
        // The callback kills the tweens of t while the sequence is still in the middle of its own
        // update. Both steps target t, and the sequence must end with them, without starting the
        // second step.
        seq.Append(t.MoveLocalXTo(1f, 0.1f).OnComplete(t, static x => x.KillTweens()))
            .Append(t.MoveLocalYTo(1f, 0.1f).OnStart(() => later = true));
        Run(world, 0.5f, 0.05f);
        Assert.False(seq.IsActive);
        Assert.False(later);
        Assert.Equal(0f, t.LocalPosition.Y);
    }

    [Fact]
    public void TweenOfADestroyedObjectStopsQuietly()
    {
        var world = NewWorld();
        var obj = new SceneObject("gone");
        var completed = false;
        var tween = obj.Transform.MoveTo(Vector3.One, 1f).OnComplete(() => completed = true);
        var errors = 0;
        // Counts the messages that are not plain information, so a warning about the lost target
        // would also fail the test.
        EngineLog.MessageReceived += (_, _, kind) => errors += kind == LogKind.Info ? 0 : 1;
        Run(world, 0.2f);
        SceneObject.Destroy(obj);
        Run(world, 1.5f);
        Assert.False(tween.IsActive);
        Assert.False(completed);
        Assert.Equal(0, errors);
    }

    [Fact]
    public void StaleHandleDoesNothingOnceItsTweenIsReused()
    {
        var world = NewWorld();
        var first = Tweens.Float(0f, 1f, 0.01f, static _ => { });
        Run(world, 0.1f);
        var value = 0f;
        var second = Tweens.Float(0f, 1f, 1f, v => value = v);
        // The first tween ended long ago and its core may now be running the second. The old
        // handle must not reach it: the second stays active and its setter is not called with an
        // end value.
        first.Kill(complete: true);
        Assert.True(second.IsActive);
        Assert.Equal(0f, value);
    }

    [Fact]
    public void IntCountSnapsAndSpeedBasedMoveTakesDistanceOverSpeed()
    {
        var world = NewWorld();
        var shown = new List<int>();
        Tweens.Int(0, 7, 0.5f, v => shown.Add(v)).SetEase(Ease.Linear);
        var t = new SceneObject("t").Transform;
        // With SetSpeedBased the 20 is units per second and not a duration, so a distance of 10
        // takes 0.5 seconds and the move is at 5 after 0.25.
        var move = t.MoveTo(new Vector3(0, 0, 10), 20f).SetSpeedBased().SetEase(Ease.Linear);
        Run(world, 0.25f, 0.05f);
        Assert.Equal(5f, t.Position.Z, 3);
        Assert.Equal(0.5f, move.Duration, 4);
        Run(world, 0.3f, 0.05f);
        Assert.Equal(7, shown[^1]);
        Assert.All(shown, v => Assert.InRange(v, 0, 7));
    }

    [Fact]
    public void PunchAndShakeEndWhereTheyBegan()
    {
        var world = NewWorld();
        var t = new SceneObject("t").Transform;
        t.LocalRotation = Rotations.Euler(0, 30, 0);
        var maxScale = 0f;
        t.PunchScale(new Vector3(1.25f), 0.2f, 1, 1f).SetEase(Ease.Linear).OnUpdate(() => maxScale = MathF.Max(maxScale, t.LocalScale.X));
        t.ShakeRotation(1f, new Vector3(-15, 0, 0), 10, 90f);
        Run(world, 1.1f);
        // The punch adds up to 1.25 to the starting scale of 1, which gives the ceiling of 2.25.
        // The lower bound leaves room for frames that miss the peak.
        Assert.InRange(maxScale, 2f, 2.25f);
        Assert.Equal(Vector3.One, t.LocalScale);
        Assert.True(Rotations.Approximately(Rotations.Euler(0, 30, 0), t.LocalRotation));
    }

    [Fact]
    public void RotateByAddsAWholeTurnAboutTheOwnAxis()
    {
        var world = NewWorld();
        var t = new SceneObject("t").Transform;
        t.LocalRotation = Rotations.Euler(90, 0, 0);
        t.RotateBy(new Vector3(0, 0, 360), 1f).SetEase(Ease.Linear);
        Run(world, 0.5f);
        // A full turn ends where it began, so only the halfway point shows that it happened:
        // interpolating between the two equal end rotations would not move at all. The turn is the
        // right factor and so acts about the object's own Z axis.
        Assert.True(Rotations.Approximately(Rotations.Euler(90, 0, 0) * Rotations.Euler(0, 0, 180), t.LocalRotation));
        Run(world, 0.6f);
        Assert.True(Rotations.Approximately(Rotations.Euler(90, 0, 0), t.LocalRotation));
    }

    [Fact]
    public void GrowingPastTheCapacityGoesThroughTheLogHook()
    {
        NewWorld();
        var messages = new List<string>();
        // The hook receives the text and returns false, which keeps it from the log; that is why
        // written stays 0 below.
        Tweens.LogHook = (_, text) =>
        {
            messages.Add(text);
            return false;
        };
        var written = 0;
        EngineLog.MessageReceived += (_, _, _) => written++;
        var capacity = Tweens.Capacity;
        // The <= starts one call more than fits, so the capacity doubles once and exactly one
        // message is sent.
        for (var i = 0; i <= capacity; i++)
        {
            Tweens.DelayedCall(1f, static () => { });
        }

        Assert.Single(messages);
        Assert.Contains("Max Tweens reached", messages[0]);
        Assert.Equal(2 * capacity, Tweens.Capacity);
        Assert.Equal(0, written);
    }

    [Fact]
    public void StartingAndFinishingTweensAllocatesNothingOnceWarm()
    {
        var world = NewWorld();
        // A cycle starts 24 tweens plus a sequence with two steps, so 64 leaves enough room and no
        // growth disturbs the measurement.
        Tweens.SetCapacity(64);
        var t = new SceneObject("t").Transform;
        var counter = new int[1];

        void Cycle()
        {
            for (var i = 0; i < 8; i++)
            {
                // Static lambdas that are handed their state capture nothing. A capturing lambda
                // would allocate a closure and hide what the engine itself allocates.
                t.MoveTo(new Vector3(i, 0, 0), 0.05f).OnComplete(counter, static c => c[0]++);
                t.JumpTo(Vector3.One, 1f, 2, 0.05f);
                Tweens.Float(t, 0f, 1f, 0.05f, static (x, v) => x.LocalScale = new Vector3(v));
            }

            Tweens.Sequence().Append(t.ScaleTo(2f, 0.03f)).Join(t.RotateBy(new Vector3(0, 90, 0), 0.03f))
                .AppendCallback(counter, static c => c[0]++);
            // Six frames are 0.1 seconds, longer than the 0.05 second tweens, so they have ended
            // and can be reused before the next cycle.
            for (var f = 0; f < 6; f++)
            {
                world.Step(Frame);
            }
        }

        // These cycles are left out of the measurement, since first use fills the pools and
        // caches.
        for (var i = 0; i < 5; i++)
        {
            Cycle();
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 20; i++)
        {
            Cycle();
        }

        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // Each of the 5 + 20 cycles counts eight finished moves and one sequence callback. This
        // shows that the measured tweens really ran to their end.
        Assert.Equal(25 * 9, counter[0]);
    }

    [Fact]
    public void ASequenceAllocatesNothingOnceWarmWhateverRanSinceTheLastOne()
    {
        var world = NewWorld();
        Tweens.SetCapacity(128);
        var t = new SceneObject("t").Transform;
        var ended = new int[1];

        // Each round more plain tweens run beside the sequence, so it is started on a core the pool had
        // given to plain tweens until then.
        long Round(int plainTweens)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < plainTweens; i++)
            {
                Tweens.Float(t, 0f, 1f, 0.05f, static (x, v) => x.LocalScale = new Vector3(v));
            }

            Tweens.Sequence().Append(t.ScaleTo(2f, 0.03f)).AppendInterval(0.02f).Append(t.ScaleTo(1f, 0.03f))
                .OnComplete(ended, static e => e[0]++);
            // The sequence lasts 0.03 + 0.02 + 0.03 = 0.08 seconds, so 0.2 lets it and the plain
            // tweens finish within the round.
            Run(world, 0.2f);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }

        // Two rounds warm things up, one without plain tweens and one with, and their bytes are
        // not counted.
        Round(0);
        Round(1);
        var allocated = 0L;
        // Runs 2, 5 and so on up to 59 plain tweens, which is 20 rounds. Together with the two
        // warm-up rounds that makes the 22 completed sequences checked below.
        for (var plain = 2; plain < 60; plain += 3)
        {
            allocated += Round(plain);
        }

        Assert.Equal(0, allocated);
        Assert.Equal(22, ended[0]);
    }
}
