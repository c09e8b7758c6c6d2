/*
 * Plays a small hand rig through the animator one world step at a time and checks states, poses,
 * event times, memory use and the shortcuts taken for unseen or still animators. BuildHand makes
 * the rig and must follow World.Create, since stepping that world is what advances the animators.
 * The shortcut tests run a second animator beside the first and compare the two, because skipping
 * work must not change what can be observed. Expected numbers come from the clip lengths and keys
 * in BuildHand, so changing those changes the tests.
 */
using System.Numerics;
using Tossfield.Engine;
using Xunit;

namespace Tossfield.Engine.Tests.Animation;

public class AnimatorTests
{
    /// <summary>
    /// Parameters are set by hash at run time, while the controller declares them by name; the
    /// strings here must match those in BuildHand.
    /// </summary>
    private static readonly int Throw = Animator.StringToHash("Throw");
    private static readonly int ThrowSpeed = Animator.StringToHash("ThrowSpeed");
    private static readonly int Running = Animator.StringToHash("Running");

    private sealed class EventLog : Behaviour, IAnimationEventReceiver
    {
        public readonly List<(string Name, double At)> Calls = new();

        /// <summary>
        /// Notes the world time of the frame that delivers the event, not the event's place in the
        /// clip. Rounding to milliseconds lets two logs be compared for equality.
        /// </summary>
        public void OnAnimationEvent(in AnimationEvent animationEvent) =>
            Calls.Add((animationEvent.Name, Math.Round(World.Current.Clock.Time, 3)));
    }

    /// <summary>A hand rig: idle, a looping run, and a one-second throw released at 0.4 s.</summary>
    private static (Animator Animator, EventLog Log, Transform Arm) BuildHand()
    {
        var idle = new AnimationClip("Idle", 1f, loop: true);
        // A single key makes this pose still, which is what allows an animator in Idle to rest.
        idle.Track("Arm").Rotation(0f, Vector3.Zero);
        var run = new AnimationClip("Run", 0.5f, loop: true);
        // The swing ends on the angle it starts from, so the loop has no jump.
        run.Track("Arm").Rotation(0f, new Vector3(-20, 0, 0)).Rotation(0.25f, new Vector3(20, 0, 0)).Rotation(0.5f, new Vector3(-20, 0, 0));
        var throwClip = new AnimationClip("Throw", 1f);
        // With linear keys the angle is 90 degrees times the clip time in seconds, so 0.1 s gives
        // 9 degrees.
        throwClip.Track("Arm").Rotation(0f, Vector3.Zero, KeyInterpolation.Linear).Rotation(1f, new Vector3(0, 0, 90), KeyInterpolation.Linear);
        // The second event sits on the last moment of the clip, where the state also exits; it
        // must still fire before Idle takes over.
        throwClip.AddEvent(0.4f, "OnThrow").AddEvent(1f, "OnThrowEnd");

        var controller = new AnimatorController("Hand").AddBool("Running").AddTrigger("Throw").AddFloat("ThrowSpeed", 1f);
        var idleState = controller.AddState("Idle", idle);
        var runState = controller.AddState("Run", run);
        var throwState = controller.AddState("Throw", throwClip).WithSpeedParameter("ThrowSpeed");
        controller.AddTransition(idleState, runState).When("Running");
        controller.AddTransition(runState, idleState).WhenNot("Running");
        // A throw can start from Idle or Run alike, so neither needs a transition of its own.
        controller.AddAnyStateTransition(throwState).When("Throw");
        controller.AddTransition(throwState, idleState).AfterExitTime(1f);

        var hand = new SceneObject("hand");
        // The child's name has to equal the track name in the clips, as that is how a track finds
        // its transform.
        var arm = new SceneObject("Arm", hand.Transform).Transform;
        var log = hand.AddComponent<EventLog>();
        var animator = hand.AddComponent<Animator>();
        animator.Controller = controller;
        return (animator, log, arm);
    }

    /// <summary>
    /// Expected times are the clip times divided by the speed: at 0.5 the release comes at 0.4 /
    /// 0.5 = 0.8 s and the end at 1 / 0.5 = 2 s.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.4, 1.0)]
    [InlineData(0.5f, 0.8, 2.0)]
    [InlineData(2f, 0.2, 0.5)]
    public void ThrowEventsFireAtTheirClipTimesOverTheSpeedMultiplier(float speed, double release, double end)
    {
        const float frame = 0.01f;
        var world = World.Create();
        var (animator, log, _) = BuildHand();
        animator.SetFloat(ThrowSpeed, speed);
        animator.SetTrigger(Throw);
        // 300 frames of 0.01 s make 3 s, enough for the slowest throw of 2 s and the return to
        // Idle.
        for (var i = 0; i < 300; i++)
        {
            world.Step(frame);
        }

        // Each event arrives in the frame that reaches its time: never early, at most one frame late.
        Assert.Equal(new[] { "OnThrow", "OnThrowEnd" }, log.Calls.Select(c => c.Name));
        Assert.InRange(log.Calls[0].At, release - 1e-3, release + frame + 1e-3);
        Assert.InRange(log.Calls[1].At, end - 1e-3, end + frame + 1e-3);
        Assert.True(animator.IsInState("Idle"));
        // Taking the transition uses the trigger up; if it stayed set, the throw would start
        // again.
        Assert.False(animator.GetBool(Throw));
    }

    [Fact]
    public void NamedHandlerAndReceiverBothGetTheEvent()
    {
        var world = World.Create();
        var (animator, log, _) = BuildHand();
        var released = 0;
        animator.AddEventHandler("OnThrow", () => released++);
        animator.SetTrigger(Throw);
        // 60 frames of 0.02 s cover 1.2 s, so the log gets both events of the throw and the
        // handler just the one it was named for.
        for (var i = 0; i < 60; i++)
        {
            world.Step(0.02f);
        }

        Assert.Equal(1, released);
        Assert.Equal(2, log.Calls.Count);
    }

    [Fact]
    public void BoolParameterSwitchesStatesAndTheClipPosesTheBoundChild()
    {
        var world = World.Create();
        var (animator, _, arm) = BuildHand();
        world.Step(0.02f);
        Assert.True(animator.IsInState("Idle"));

        animator.SetBool(Running, true);
        // Five steps make 0.2495 s, just short of the key at 0.25 s that holds 20 degrees, so the
        // arm should be within half a degree of it.
        for (var i = 0; i < 5; i++)
        {
            world.Step(0.0499f);
        }

        Assert.True(animator.IsInState("Run"));
        Assert.True(Rotations.Angle(Rotations.Euler(20, 0, 0), arm.LocalRotation) < 0.5f);

        animator.SetBool(Running, false);
        world.Step(0.02f);
        Assert.True(animator.IsInState("Idle"));
        // One short step is enough to reach the idle pose, so the switch does not blend from the
        // run.
        Assert.True(Rotations.Approximately(Quaternion.Identity, arm.LocalRotation));
    }

    [Fact]
    public void LinearKeysInterpolateAndTheLastPoseHolds()
    {
        var world = World.Create();
        var (animator, _, arm) = BuildHand();
        animator.Play("Throw");
        world.Step(0.05f);
        world.Step(0.05f);
        Assert.True(Rotations.Angle(Rotations.Euler(0, 0, 9), arm.LocalRotation) < 0.01f);
    }

    [Fact]
    public void HashesAreStableAndDistinct()
    {
        Assert.Equal(Animator.StringToHash("Throw"), Throw);
        Assert.NotEqual(Animator.StringToHash("Throw"), Animator.StringToHash("Slap"));
    }

    [Fact]
    public void PlayingAndSwitchingStatesAllocatesNothingOnceWarm()
    {
        var world = World.Create();
        var (animator, log, _) = BuildHand();
        var released = new int[1];
        animator.AddEventHandler("OnThrow", () => released[0]++);
        // The log's list would allocate as it grows and spoil the measurement; the handler counts
        // into an array made beforehand.
        log.Enabled = false;

        void Play(int throws)
        {
            for (var i = 0; i < throws; i++)
            {
                // Even throws start from Run and odd ones from Idle, so both ways into the throw
                // are measured.
                animator.SetBool(Running, (i & 1) == 0);
                animator.SetTrigger(Throw);
                // 40 frames of 0.03 s give 1.2 s, so each one-second throw is over before the next
                // begins.
                for (var f = 0; f < 40; f++)
                {
                    world.Step(0.03f);
                }
            }
        }

        // The first throws let caches, buffers and compiled code settle, so that one-time
        // allocations fall before the count.
        Play(3);
        var before = GC.GetAllocatedBytesForCurrentThread();
        Play(10);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // 3 warm-up throws and 10 measured ones; without this check the test could pass with
        // nothing playing.
        Assert.Equal(13, released[0]);
    }

    /// <summary>
    /// -20 lies behind the camera and 400 beyond the fog end of 100 set below.
    /// </summary>
    [Theory]
    [InlineData(-20f, false)]
    [InlineData(400f, true)]
    public void AnAnimatorNobodySeesKeepsTimeAndEventsAndShowsTheRightPoseWhenSeenAgain(float z, bool beyondFog)
    {
        const float frame = 1f / 60f;
        var world = World.Create();
        RenderSettings.Fog = true;
        RenderSettings.FogEndDistance = 100f;
        Camera.CreateMain();
        var (seen, seenLog, seenArm) = BuildHand();
        var (unseen, unseenLog, unseenArm) = BuildHand();
        unseen.Transform.Position = new Vector3(0f, 0f, z);
        foreach (var a in new[] { seen, unseen })
        {
            a.SetBool(Running, true);
        }

        var frozen = 0;
        var last = unseenArm.LocalRotation;
        for (var i = 0; i < 50; i++)
        {
            world.Step(frame);
            // Compares exactly with the frame before. One new pose in four frames gives 12 or 13
            // poses in 50, so about 37 frozen frames, within the range checked below.
            frozen += unseenArm.LocalRotation == last ? 1 : 0;
            last = unseenArm.LocalRotation;
        }

        foreach (var a in new[] { seen, unseen })
        {
            a.SetBool(Running, false);
            a.SetTrigger(Throw);
        }

        // 30 frames are half a second: past the release at 0.4 s but before the end at 1 s, so
        // both animators are compared in the middle of a throw.
        for (var i = 0; i < 30; i++)
        {
            world.Step(frame);
        }

        // Behind the camera it is never posed; past the fog only every fourth frame.
        Assert.True(beyondFog ? frozen is > 30 and < 45 : frozen == 50, frozen + " frames without a new pose");
        Assert.Equal(seenLog.Calls, unseenLog.Calls);
        Assert.Equal(seen.CurrentState!.Name, unseen.CurrentState!.Name);

        unseen.Transform.Position = new Vector3(0f, 0f, 10f);
        world.Step(frame);
        // A dot product above 0.9999 means that the two rotations differ by less than about 1.6
        // degrees.
        Assert.True(Quaternion.Dot(seenArm.LocalRotation, unseenArm.LocalRotation) > 0.9999f, "seen again, the pose is the one it should have");
    }

    [Fact]
    public void AnAnimatorHoldingAStillPoseRestsUntilAParameterChangesAndThenPlaysAsIfItNeverHad()
    {
        const float frame = 1f / 60f;
        var world = World.Create();
        var (resting, _, restingArm) = BuildHand();

        // The twin has a parameter nudged before every frame (one no state of the walk reads), so it is woken for every frame.
        var (awake, _, awakeArm) = BuildHand();
        var speeds = 1f;
        for (var i = 0; i < 30; i++)
        {
            awake.SetFloat(ThrowSpeed, speeds += 1e-4f);
            world.Step(frame);
        }

        Assert.True(resting.Resting);
        // A resting animator skips its work, yet its state time must read as if it had gone on.
        Assert.Equal(awake.StateTime, resting.StateTime, 4);

        // Writing the value it already holds changes nothing; a change wakes it, and the walk starts on the same frame.
        resting.SetBool(Running, false);
        Assert.True(resting.Resting);
        resting.SetBool(Running, true);
        awake.SetBool(Running, true);
        // 40 frames are about 0.67 s, more than one full run loop of 0.5 s, and the poses must
        // match exactly in each of them.
        for (var i = 0; i < 40; i++)
        {
            awake.SetFloat(ThrowSpeed, speeds += 1e-4f);
            world.Step(frame);
            Assert.Equal(awake.CurrentStateHash, resting.CurrentStateHash);
            Assert.Equal(awakeArm.LocalRotation, restingArm.LocalRotation);
        }

        Assert.True(resting.IsInState("Run"));
        Assert.False(resting.Resting);

        // Back to the still idle: resting again, and a throw (a trigger) wakes it into the throw with its events.
        resting.SetBool(Running, false);
        world.Step(frame);
        world.Step(frame);
        Assert.True(resting.Resting);
        resting.SetTrigger(Throw);
        world.Step(frame);
        Assert.True(resting.IsInState("Throw"));
    }

    private sealed class WakeOnEvent : Behaviour, IAnimationEventReceiver
    {
        public readonly List<Animator> Wake = new();

        public void OnAnimationEvent(in AnimationEvent animationEvent)
        {
            // Runs inside the ticker's own update, so the listed animators are woken while the
            // world is partway through the frame.
            foreach (var animator in Wake)
            {
                animator.SetBool(Running, true);
            }
        }
    }

    [Fact]
    public void AnAnimatorWokenDuringTheFrameAdvancesWhenItsTurnComesAsIfItHadNeverRested()
    {
        const float frame = 1f / 60f;
        var world = World.Create();
        // Creation order matters: this rig, then the ticker, then the other rig is the order in
        // which they take their turns in a frame.
        var (before, _, _) = BuildHand();

        // An animator with an event at 0.1 s that wakes one enabled before it and one enabled after it.
        var clip = new AnimationClip("Tick", 1f, loop: true);
        clip.AddEvent(0.1f, "Tick");
        var controller = new AnimatorController("Ticker");
        controller.AddState("Tick", clip);
        var ticker = new SceneObject("ticker");
        var waker = ticker.AddComponent<WakeOnEvent>();
        ticker.AddComponent<Animator>().Controller = controller;
        var (after, _, _) = BuildHand();
        waker.Wake.Add(before);
        waker.Wake.Add(after);

        world.Step(frame);
        Assert.True(before.Resting && after.Resting);
        var steps = 1;
        // The event is due after about six frames; the limit of 30 stops the loop if the wake-up
        // never comes.
        while (!after.IsInState("Run") && steps < 30)
        {
            world.Step(frame);
            steps++;
        }

        // The later one went on in the very frame of the event; the earlier one's turn had passed, so it goes on in the next.
        Assert.True(after.IsInState("Run"));
        Assert.True(before.IsInState("Idle"));
        world.Step(frame);
        Assert.True(before.IsInState("Run"));
    }
}
