/*
 * Pins down how CoroutineController registers, runs, stops and reports routines, in a world that
 * is stepped by hand. The tests start small iterators that write to a list, advance the world with
 * Steps, and compare that list with the onFinished callbacks and the events recorded by NewWorld.
 * Since routines move only when the world is stepped, frame counts times Frame give the exact
 * simulated time at which something must or must not have happened. The flag in callbacks and
 * finished events is true for a routine that was stopped or replaced, and false for one that ended
 * by itself or threw.
 */
using System.Collections;
using KorvetGM;
using Tossfield.Engine;
using Xunit;

namespace Tossfield.Game.Tests.Runtime;

public class CoroutineControllerTests
{
    /// <summary>
    /// Fifty frames make one simulated second; the frame counts in the tests are chosen from this.
    /// </summary>
    private const float Frame = 0.02f;

    /// <summary>
    /// Writes one entry per resume, so the log shows how many frames the routine really ran.
    /// </summary>
    private static IEnumerator Steps(List<string> log, string label, int count)
    {
        for (var i = 0; i < count; i++)
        {
            log.Add(label + i);
            yield return null;
        }
    }

    /// <summary>
    /// An "after" in the log means the routine was resumed past its wait; a stopped one must not
    /// get there.
    /// </summary>
    private static IEnumerator WaitThenLog(List<string> log, float seconds)
    {
        log.Add("before");
        yield return new WaitSeconds(seconds);
        log.Add("after");
    }

    private static IEnumerator EndsAtOnce(List<string> log)
    {
        log.Add("ran");
        yield break;
    }

    /// <summary>
    /// Yields once before throwing, so the failure comes on the second resume, when the routine is
    /// already registered and running.
    /// </summary>
    private static IEnumerator Throws()
    {
        yield return null;
        throw new InvalidOperationException("broken routine");
    }

    private static World NewWorld(out List<string> events)
    {
        var world = World.Create();
        // A separate local is needed because a lambda may not capture an out parameter.
        var recorded = new List<string>();
        CoroutineController.CoroutineStarted += c => recorded.Add("started " + c.Key);
        CoroutineController.CoroutineFinished += (c, stopped) => recorded.Add("finished " + c.Key + " " + stopped);
        events = recorded;
        return world;
    }

    private static void Steps(World world, int frames, float dt = Frame)
    {
        for (var i = 0; i < frames; i++)
        {
            world.Step(dt);
        }
    }

    [Fact]
    public void SecondUnkeyedStartIsRefusedUntilOverriddenAndTheOverriddenOneIsToldItWasStopped()
    {
        var world = NewWorld(out var events);
        KorLog.IsDebugModeOn = true;
        using var capture = new LogCapture();
        var log = new List<string>();
        var callbacks = new List<string>();
        // The iterator made here is never run. It yields the key that the unkeyed starts below
        // share, since the key depends on the method and not on its arguments.
        var key = CoroutineController.GenerateKey(Steps(log, "x", 1));

        CoroutineController.StartCoroutine(Steps(log, "a", 100), onFinished: s => callbacks.Add("a " + s));
        // A refused start returns null, and neither its callback nor an event follows; the only
        // trace is the logged error.
        Assert.Null(CoroutineController.StartCoroutine(Steps(log, "b", 100), onFinished: s => callbacks.Add("b " + s)));
        Assert.Equal(
            (LogKind.Error, "[CoroutineController] : Coroutine ALREADY exists! Key: " + key
                + "\nHint: You can override it or if you want multiple instances then give this coroutine a key!"),
            Assert.Single(capture.Lines));
        Steps(world, 2);
        Assert.DoesNotContain("b0", log);

        Steps(log, "c", 100).StartCoroutine(overrideIfExists: true, onFinished: s => callbacks.Add("c " + s));
        Steps(world, 2);

        Assert.Equal(new[] { "a True" }, callbacks);
        Assert.Contains("c0", log);
        // The replaced routine is reported as finished before its successor is reported as
        // started, so a listener never sees two live routines under one key.
        Assert.Equal(new[] { "started " + key, "finished " + key + " True", "started " + key }, events);
        Assert.Single(capture.Lines);
    }

    [Fact]
    public void KeyedRoutineIsRegisteredAtOnceButFirstRunsOnTheNextFrame()
    {
        var world = NewWorld(out _);
        var log = new List<string>();

        CoroutineController.StartCoroutine(Steps(log, "s", 3), "steps");

        Assert.True(CoroutineController.IsCoroutineRunning("steps"));
        Assert.Contains("steps", CoroutineController.Coroutines.Keys);
        // The controller and the worker both know the key before the first frame, while the
        // iterator body has not run at all.
        Assert.Contains("steps", CoroutineWorker.Instance.ActiveCoroutines);
        Assert.Empty(log);
        world.Step(Frame);
        Assert.Equal(new[] { "s0" }, log);
    }

    [Fact]
    public void RoutineEndingAtItsFirstResumeCallsBackThenRaisesFinishedOneFrameLater()
    {
        var world = NewWorld(out var events);
        var log = new List<string>();
        CoroutineController.CoroutineFinished += (_, _) => log.Add("event");

        CoroutineController.StartCoroutine(EndsAtOnce(log), "once", onFinished: s => log.Add("callback " + s));
        Assert.Empty(log);
        world.Step(Frame);

        // A single step covers the whole life of this routine: its body runs, then its own
        // callback, then the general event.
        Assert.Equal(new[] { "ran", "callback False", "event" }, log);
        Assert.Equal(new[] { "started once", "finished once False" }, events);
        Assert.False(CoroutineController.IsCoroutineRunning("once"));
        Assert.Empty(CoroutineWorker.Instance.ActiveCoroutines);
    }

    [Fact]
    public void StopInTheMiddleOfAWaitFreesTheKeyAtOnceAndCallsBackWhenTheWaitIsOver()
    {
        var world = NewWorld(out var events);
        var log = new List<string>();
        var callbacks = new List<bool>();
        CoroutineController.StartCoroutine(WaitThenLog(log, 5f), "waiting", onFinished: callbacks.Add);
        // Ten frames are 0.2 seconds, well inside the wait of 5.
        Steps(world, 10);
        Assert.Equal(new[] { "before" }, log);

        CoroutineController.StopCoroutine("waiting");

        Assert.Equal("finished waiting True", events[^1]);
        Assert.False(CoroutineController.IsCoroutineRunning("waiting"));
        Assert.Empty(CoroutineController.Coroutines);
        // Brings the total to 4.2 seconds, still short of 5, so the callback must be outstanding
        // although key and event were dealt with at the stop.
        Steps(world, 200);
        Assert.Empty(callbacks);
        // Now 5.4 seconds have passed: the callback arrives with true, and the missing "after"
        // shows that the body was not resumed.
        Steps(world, 60);
        Assert.Equal(new[] { true }, callbacks);
        Assert.Equal(new[] { "before" }, log);
        // One started and one finished event; the end of the wait does not raise a second one.
        Assert.Equal(2, events.Count);
    }

    [Fact]
    public void StoppingAnUnknownKeyOrAbsentRoutineOnlyLogs()
    {
        NewWorld(out var events);
        KorLog.IsDebugModeOn = true;
        using var capture = new LogCapture();

        CoroutineController.StopCoroutine("nothing");
        // The cast selects the overload that takes a routine. The single captured line belongs to
        // the unknown key, so a null routine passes without a word.
        CoroutineController.StopCoroutine((IEnumerator?)null);

        Assert.Equal((LogKind.Error, "[CoroutineController] : Coroutine does NOT exist! Key: nothing"), Assert.Single(capture.Lines));
        Assert.Empty(events);
    }

    [Fact]
    public void GeneratedKeyIsSharedByEveryRoutineOfOneMethod()
    {
        var log = new List<string>();

        Assert.Equal(CoroutineController.GenerateKey(Steps(log, "a", 1)), CoroutineController.GenerateKey(Steps(log, "b", 9)));
        Assert.NotEqual(CoroutineController.GenerateKey(Steps(log, "a", 1)), CoroutineController.GenerateKey(EndsAtOnce(log)));
        Assert.StartsWith(nameof(CoroutineControllerTests), CoroutineController.GenerateKey(EndsAtOnce(log)));
        Assert.Equal(string.Empty, CoroutineController.GenerateKey(null));
        // A string's enumerator does not come from an iterator method, so there is no method name
        // to build a key from and the result is empty, as for null.
        Assert.Equal(string.Empty, CoroutineController.GenerateKey("abc".GetEnumerator()));
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void DelayedActionUsesRealTimeUnlessToldToFollowTheTimeScale(bool ignoreTimeScale, bool firesWhilePaused)
    {
        var world = NewWorld(out _);
        var fired = 0;
        Time.TimeScale = 0f;

        CoroutineController.DoAfterGivenTime(1f, () => fired++, ignoreTimeScale: ignoreTimeScale);
        // Sixty frames are 1.2 seconds, enough for the delay of 1. With the time scale at 0 only
        // the unscaled timer advances, and it follows the stepped frames rather than the wall
        // clock.
        Steps(world, 60);
        Assert.Equal(firesWhilePaused ? 1 : 0, fired);

        Time.TimeScale = 1f;
        Steps(world, 60);
        // The scaled delay fires now that time runs; for the unscaled one the count staying at 1
        // shows that it does not fire again.
        Assert.Equal(1, fired);
    }

    [Fact]
    public void UnkeyedDelayedActionIsInvisibleToTheRegistryAndKeyedOneCanBeStopped()
    {
        var world = NewWorld(out var events);
        var fired = new List<string>();

        CoroutineController.DoAfterGivenTime(0.5f, () => fired.Add("unkeyed"));
        ((Action)(() => fired.Add("keyed"))).DoAfterGivenTime(0.5f, "delay");
        // Only the keyed action is registered, so the unkeyed one raises no events and cannot be
        // stopped by key.
        Assert.Equal(new[] { "delay" }, CoroutineController.Coroutines.Keys);
        Assert.True(CoroutineController.IsCoroutineRunning("delay"));

        CoroutineController.StopCoroutine("delay");
        Steps(world, 60);

        Assert.Equal(new[] { "unkeyed" }, fired);
        Assert.Equal(new[] { "started delay", "finished delay True" }, events);
    }

    [Fact]
    public void ConditionalAndPhysicsStepActionsRunOnce()
    {
        var world = NewWorld(out _);
        var open = false;
        var conditional = 0;
        var afterStep = 0;
        var afterScaledStep = 0;
        Time.TimeScale = 0f;

        CoroutineController.DoAfterCondition(() => open, () => conditional++, "door");
        CoroutineController.DoAfterFixedUpdate(() => afterStep++);
        CoroutineController.DoAfterFixedUpdate(() => afterScaledStep++, "scaled", ignoreTimeScale: false);
        Steps(world, 5);
        // After five frames at time scale 0 the default physics step action has run, the one that
        // follows the time scale has not, and the conditional one still holds its key.
        Assert.Equal((0, 1, 0), (conditional, afterStep, afterScaledStep));
        Assert.True(CoroutineController.IsCoroutineRunning("door"));

        open = true;
        Time.TimeScale = 1f;
        Steps(world, 5);

        Assert.Equal((1, 1, 1), (conditional, afterStep, afterScaledStep));
        Assert.Empty(CoroutineController.Coroutines);
    }

    [Fact]
    public void WorkerIsOnePersistentObjectWhoseRoutinesSurviveSceneLoads()
    {
        var world = NewWorld(out _);
        var log = new List<string>();
        CoroutineController.StartCoroutine(Steps(log, "s", 10), "survivor");
        var worker = CoroutineWorker.Instance;
        world.Step(Frame);

        world.LoadScene("Next");
        Steps(world, 3);

        Assert.Same(worker, CoroutineWorker.Instance);
        Assert.Equal("_CoroutineWorker", worker.SceneObject.Name);
        // One step before the scene load and three after it give four entries without a gap or
        // repeat, so the load neither dropped nor restarted the routine.
        Assert.Equal(new[] { "s0", "s1", "s2", "s3" }, log);
    }

    [Fact]
    public void RoutineThatThrowsIsReportedAsEndedAndFreesItsKey()
    {
        var world = NewWorld(out var events);
        using var capture = new LogCapture();
        var callbacks = new List<bool>();

        CoroutineController.StartCoroutine(Throws(), "fragile", onFinished: callbacks.Add);
        Steps(world, 3);

        Assert.Contains(capture.Lines, l => l.Kind == LogKind.Exception && l.Text.Contains("broken routine"));
        // An exception counts as ending, not as being stopped, hence false here and in the
        // finished event.
        Assert.Equal(new[] { false }, callbacks);
        Assert.Equal(new[] { "started fragile", "finished fragile False" }, events);
        // A start on a taken key would return null, so a routine coming back proves that the key
        // is free.
        Assert.NotNull(CoroutineController.StartCoroutine(Throws(), "fragile"));
    }

    [Fact]
    public void DirectStartOnATakenKeyReplacesTheRunningRoutine()
    {
        var world = NewWorld(out var events);
        var fired = new List<string>();

        CoroutineController.DoAfterFixedUpdate(() => fired.Add("first"), "init");
        // Unlike StartCoroutine, which refuses a taken key unless told to override, this call
        // stops the first routine with true and takes its place; the first action never runs.
        CoroutineController.DoAfterFixedUpdate(() => fired.Add("second"), "init");
        Steps(world, 5);

        Assert.Equal(new[] { "second" }, fired);
        Assert.Equal(new[] { "started init", "finished init True", "started init", "finished init False" }, events);
    }
}
