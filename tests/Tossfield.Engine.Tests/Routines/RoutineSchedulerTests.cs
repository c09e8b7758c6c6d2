/*
 * Starts small iterators on the world's routine scheduler and reads a shared log to see when, and
 * whether, each one resumes. Record logs a line before and after its wait, so a missing end line
 * shows a wait that never finished. Starting a routine runs it to its first yield at once; after
 * that it moves on only inside world.Step. Routines can be owned by a behaviour, and switching off
 * the owner's object ends them.
 */
using System.Collections;
using Tossfield.Engine;
using Xunit;

namespace Tossfield.Engine.Tests.Routines;

public class RoutineSchedulerTests
{
    /// <summary>
    /// Does nothing itself; it only serves as an owner for routines.
    /// </summary>
    private sealed class Host : Behaviour
    {
    }

    private static IEnumerator Record(List<string> log, object? wait, string label)
    {
        log.Add(label + ":begin");
        // The wait decides when the end line comes: null means the next frame, a nested iterator
        // means when that one has finished, and a wait object follows its own condition.
        yield return wait;
        log.Add(label + ":end");
    }

    [Fact]
    public void RealTimeWaitFiresWhileTimeScaleIsZeroAndScaledWaitDoesNot()
    {
        var world = World.Create();
        var log = new List<string>();
        world.Routines.Start(Record(log, new WaitRealSeconds(0.5f), "real"));
        world.Routines.Start(Record(log, new WaitSeconds(0.5f), "scaled"));
        world.Clock.TimeScale = 0f;
        // 40 steps of 1/60 s make about 0.67 s, past the 0.5 s wait in real time, while game time
        // stands still.
        for (var i = 0; i < 40; i++)
        {
            world.Step(1f / 60f);
        }

        Assert.Contains("real:end", log);
        Assert.DoesNotContain("scaled:end", log);

        // The scaled wait has all of its 0.5 s still to go, and the next 40 steps cover it.
        world.Clock.TimeScale = 1f;
        for (var i = 0; i < 40; i++)
        {
            world.Step(1f / 60f);
        }

        Assert.Contains("scaled:end", log);
    }

    [Fact]
    public void FirstStepRunsAtOnceAndNextFrameWaitsOneFrame()
    {
        var world = World.Create();
        var log = new List<string>();
        world.Routines.Start(Record(log, null, "r"));
        Assert.Equal(new[] { "r:begin" }, log);
        world.Step(0.016f);
        Assert.Equal(new[] { "r:begin", "r:end" }, log);
    }

    [Fact]
    public void ConditionNestedAndEndOfFrameWaits()
    {
        var world = World.Create();
        var log = new List<string>();
        var go = false;
        world.Routines.Start(Record(log, new WaitUntil(() => go), "until"));
        // Not started on its own: the outer routine runs it by yielding it, so its end line must
        // come first.
        var inner = Record(log, null, "inner");
        world.Routines.Start(Record(log, inner, "outer"));
        world.Routines.Start(Record(log, WaitEndOfFrame.Instance, "eof"));
        // Marks the render phase in the log; the end-of-frame wait has to resume after it, within
        // the same step.
        world.AddSystem(FramePhase.Render, () => log.Add("render"));

        world.Step(0.016f);
        Assert.DoesNotContain("until:end", log);
        Assert.True(log.IndexOf("inner:end") < log.IndexOf("outer:end"));
        Assert.True(log.IndexOf("render") < log.IndexOf("eof:end"));

        go = true;
        world.Step(0.016f);
        Assert.Contains("until:end", log);
    }

    [Fact]
    public void OwnedRoutineStopsWhenItsObjectIsDeactivated()
    {
        var world = World.Create();
        var host = new SceneObject("h").AddComponent<Host>();
        var log = new List<string>();
        var routine = host.StartRoutine(Record(log, new WaitSeconds(1f), "owned"));
        var finished = false;
        // Can be set after the start because the routine is still waiting. It is called for a
        // routine that was stopped too, so it does not tell that the work was completed.
        routine.Finished = _ => finished = true;
        host.SceneObject.SetActive(false);
        // 80 steps of 0.02 s make 1.6 s, longer than the wait, so a missing end line means stopped
        // and not merely still waiting.
        for (var i = 0; i < 80; i++)
        {
            world.Step(0.02f);
        }

        Assert.False(routine.IsRunning);
        Assert.True(finished);
        Assert.DoesNotContain("owned:end", log);
    }

    [Fact]
    public void ExceptionInARoutineIsLoggedAndEndsOnlyThatRoutine()
    {
        var world = World.Create();
        var errors = new List<string>();
        EngineLog.MessageReceived += (m, _, kind) =>
        {
            if (kind == LogKind.Exception)
            {
                errors.Add(m);
            }
        };

        static IEnumerator Throws()
        {
            // Yields once, so the exception is thrown inside a step and not in the call that
            // starts the routine.
            yield return null;
            throw new InvalidOperationException("boom");
        }

        var log = new List<string>();
        var bad = world.Routines.Start(Throws());
        world.Routines.Start(Record(log, null, "ok"));
        world.Step(0.016f);
        Assert.False(bad.IsRunning);
        Assert.Contains("ok:end", log);
        Assert.Single(errors);
    }

    [Fact]
    public void PooledDelayedCallsAndHandlelessRoutinesResumeInStartOrderAndAreReused()
    {
        var world = World.Create();
        var host = new SceneObject("h").AddComponent<Host>();
        var log = new List<string>();
        // Rounds after the first can run on pooled entries, and the order has to hold for those as
        // well. The lambdas read round when they fire, which the 0.2 s stepped in each round puts
        // before the loop moves on.
        for (var round = 0; round < 3; round++)
        {
            // A started routine, a pooled game-time call, a handle-less routine and a real-time call, all due on the same frame.
            world.Routines.Start(Record(log, new WaitSeconds(0.05f), "started" + round));
            world.Routines.StartDelayedCall(0.05f, false, () => log.Add("scaled" + round), host);
            world.Routines.Run(Record(log, new WaitSeconds(0.05f), "run" + round), host);
            world.Routines.StartDelayedCall(0.05f, true, () => log.Add("real" + round), host);
            for (var i = 0; i < 10; i++)
            {
                world.Step(0.02f);
            }

            // Each round adds four lines once the begin lines are filtered out, so round 2 skips 8
            // and sees only its own.
            Assert.Equal(new[] { "started" + round + ":end", "scaled" + round, "run" + round + ":end", "real" + round }, log.Where(l => !l.EndsWith(":begin", StringComparison.Ordinal)).Skip(round * 4));
        }

        Assert.Equal(0, world.Routines.RunningCount);

        // A call whose action deactivates its own owner ends cleanly, and the owner's other calls stop with it.
        world.Routines.StartDelayedCall(0.02f, false, () => host.SceneObject.SetActive(false), host);
        // Due at 0.5 s, but the first call switches the owner off at about 0.02 s. The loop runs
        // for 0.8 s, so the call would have fired if it were still alive.
        world.Routines.StartDelayedCall(0.5f, false, () => log.Add("never"), host);
        for (var i = 0; i < 40; i++)
        {
            world.Step(0.02f);
        }

        Assert.DoesNotContain("never", log);
        Assert.Equal(0, world.Routines.RunningCount);
    }
}
