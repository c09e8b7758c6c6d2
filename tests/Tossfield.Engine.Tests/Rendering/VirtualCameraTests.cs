/*
 * Steps a world with one real camera and checks what the brain writes to it from the virtual
 * cameras: which one is live, how a switch blends, and how following, aiming, noise and kicks
 * show. MakeRig comes first, because it creates the world that the objects of MakeVirtual join.
 * Changes to priorities, targets or gains are read only after a further Step, since that is when
 * the camera is brought up to date. Shakes are expected on the real camera alone, with the virtual
 * camera's own transform left as it was.
 */
using System.Numerics;
using Tossfield.Engine;
using Xunit;

namespace Tossfield.Engine.Tests.Rendering;

public class VirtualCameraTests
{
    private const float Frame = 1f / 60f;

    private static (World World, Camera Camera, CameraBrain Brain) MakeRig()
    {
        var world = World.Create();
        var camera = Camera.CreateMain();
        var brain = camera.SceneObject.AddComponent<CameraBrain>();
        return (world, camera, brain);
    }

    private static VirtualCamera MakeVirtual(string name, Vector3 position, int priority)
    {
        var v = new SceneObject(name).AddComponent<VirtualCamera>();
        v.Transform.Position = position;
        v.Priority = priority;
        v.FieldOfView = 50f;
        return v;
    }

    private static void StepFor(World world, float seconds)
    {
        // The small margin absorbs float error in the running sum: for 0.25 s the loop takes five
        // steps, even if five times 0.05 comes out a hair under 0.25. A step of 0.05 s also stays
        // below the 0.1 s to which the clock cuts a stalled frame.
        for (var t = 0f; t < seconds - 1e-4f; t += 0.05f)
        {
            world.Step(0.05f);
        }
    }

    [Fact]
    public void TheEnabledVirtualCameraWithTheHighestPriorityIsLive()
    {
        var (world, camera, brain) = MakeRig();
        // Without a blend the switch is complete within one step, so positions can be compared
        // exactly.
        brain.BlendTime = 0f;
        var a = MakeVirtual("A", new Vector3(1f, 0f, 0f), 10);
        var b = MakeVirtual("B", new Vector3(2f, 0f, 0f), 2);

        world.Step(Frame);
        Assert.Same(a, brain.ActiveVirtualCamera);
        Assert.Equal(a.Transform.Position, camera.Transform.Position);
        Assert.Equal(50f, camera.FieldOfView);

        a.Priority = 2;
        b.Priority = 10;
        world.Step(Frame);
        Assert.Same(b, brain.ActiveVirtualCamera);
        Assert.Equal(b.Transform.Position, camera.Transform.Position);

        // B still has the higher priority, 10 against 2, so only its being disabled can hand the
        // view back to A.
        b.Enabled = false;
        world.Step(Frame);
        Assert.Same(a, brain.ActiveVirtualCamera);
    }

    [Fact]
    public void EqualPrioritiesGoToTheOneEnabledLast()
    {
        var (world, _, brain) = MakeRig();
        var a = MakeVirtual("A", Vector3.Zero, 5);
        var b = MakeVirtual("B", Vector3.One, 5);
        world.Step(Frame);
        Assert.Same(b, brain.ActiveVirtualCamera);

        // Off and on again makes A the latest enabled, so the tie turns to it although B was
        // created later.
        a.Enabled = false;
        a.Enabled = true;
        world.Step(Frame);
        Assert.Same(a, brain.ActiveVirtualCamera);
    }

    [Fact]
    public void ASwitchEasesFromTheOldViewToTheNewOneOverTheBlendTime()
    {
        var (world, camera, brain) = MakeRig();
        var a = MakeVirtual("A", new Vector3(0f, 0f, 0f), 10);
        var b = MakeVirtual("B", new Vector3(10f, 0f, 0f), 2);
        // Makes A live first, so that the later switch has a view to blend from.
        world.Step(Frame);

        b.Priority = 20;
        // The blend time is left at its default, and the test depends on it: 0.25 s has to fall
        // near the middle, with X about 5 of 10, and 0.55 s in all has to lie past the end.
        StepFor(world, 0.25f);
        var midway = camera.Transform.Position.X;
        Assert.True(brain.IsBlending);
        Assert.InRange(midway, 4f, 6f);

        StepFor(world, 0.3f);
        Assert.False(brain.IsBlending);
        Assert.Equal(10f, camera.Transform.Position.X, 4);
        Assert.Same(b, brain.ActiveVirtualCamera);
        _ = a;
    }

    [Fact]
    public void FollowKeepsTheOffset_LookAtTurnsToTheTarget_StoppingLeavesItWhereItWas()
    {
        var (world, camera, _) = MakeRig();
        var target = new SceneObject("Target");
        var v = MakeVirtual("Follow", Vector3.Zero, 10);
        v.Follow = target.Transform;
        v.FollowOffset = new Vector3(0f, 3f, -6f);
        v.LookAt = target.Transform;

        target.Transform.Position = new Vector3(1f, 0f, 20f);
        world.Step(Frame);
        // The offset is added to the target's position: (1, 0, 20) + (0, 3, -6) = (1, 3, 14).
        // Aiming at the target then puts it in the middle of the viewport, at 0.5 on both axes.
        Assert.Equal(new Vector3(1f, 3f, 14f), camera.Transform.Position);
        var seen = camera.WorldToViewportPoint(target.Transform.Position);
        Assert.Equal(0.5f, seen.X, 4);
        Assert.Equal(0.5f, seen.Y, 4);

        // With both links cut the target moves on to Z 40; a camera still following would go to Z
        // 34 and not stay at 14.
        v.Follow = null;
        v.LookAt = null;
        target.Transform.Position = new Vector3(1f, 0f, 40f);
        world.Step(Frame);
        Assert.Equal(new Vector3(1f, 3f, 14f), v.Transform.Position);
        Assert.Equal(new Vector3(1f, 3f, 14f), camera.Transform.Position);
    }

    private sealed class LateMover : Behaviour
    {
        /// <summary>
        /// Moves its object in the late phase, after ordinary updates, so a camera placed any
        /// earlier in the frame would miss the move.
        /// </summary>
        protected internal override void OnLateUpdate() => Transform.Position += new Vector3(0f, 0f, 1f);
    }

    [Fact]
    public void TheCameraCatchesUpWithTargetsMovedInLateUpdateInTheSameFrame()
    {
        var (world, camera, _) = MakeRig();
        var target = new SceneObject("Runner");
        target.AddComponent<LateMover>();
        var v = MakeVirtual("Follow", Vector3.Zero, 10);
        v.Follow = target.Transform;
        v.FollowOffset = new Vector3(0f, 2f, -5f);

        for (var i = 0; i < 3; i++)
        {
            world.Step(Frame);
            // A camera placed before late update would trail by one unit of Z in each frame.
            Assert.Equal(target.Transform.Position + v.FollowOffset, camera.Transform.Position);
        }
    }

    [Fact]
    public void NoiseShakesTheViewInProportionToItsGain()
    {
        var (world, camera, _) = MakeRig();
        var v = MakeVirtual("Shaky", Vector3.Zero, 10);
        var noise = v.AddNoise();
        noise.AmplitudeGain = 0f;
        var still = 0f;
        for (var i = 0; i < 30; i++)
        {
            world.Step(Frame);
            // The largest angle over the run is kept, because noise may pass close to zero in any
            // single frame.
            still = MathF.Max(still, Rotations.Angle(camera.Transform.Rotation, Quaternion.Identity));
        }

        noise.AmplitudeGain = 6.4f;
        var shaken = 0f;
        for (var i = 0; i < 60; i++)
        {
            world.Step(Frame);
            shaken = MathF.Max(shaken, Rotations.Angle(camera.Transform.Rotation, Quaternion.Identity));
        }

        Assert.Equal(0f, still);
        Assert.InRange(shaken, 0.2f, 3f);
        // The shake is laid over the output only. Were it written to the virtual camera, it would
        // add up from frame to frame.
        Assert.Equal(Quaternion.Identity, v.Transform.Rotation);
    }

    [Fact]
    public void AWeightedFollowGoesPartWaySidewaysAndEasesThere_WhileKeepingUpAlongTheRun()
    {
        var (world, camera, _) = MakeRig();
        var target = new SceneObject("Runner");
        var v = MakeVirtual("Follow", new Vector3(0f, 3f, -6f), 10);
        v.Follow = target.Transform;
        v.FollowOffset = new Vector3(0f, 3f, -6f);
        // Half weight on X makes the camera settle at 1 when the target is at 2. Z has full weight
        // and no damping, so it must match at once: 10 - 6 = 4.
        v.FollowWeight = new Vector3(0.5f, 1f, 1f);
        v.FollowAxisDamping = new Vector3(0.3f, 0f, 0f);
        v.LookAt = target.Transform;
        v.LookAtWeight = new Vector3(0.5f, 1f, 1f);
        v.LookAtDamping = 0.2f;

        target.Transform.Position = new Vector3(2f, 0f, 10f);
        world.Step(Frame);
        Assert.Equal(4f, camera.Transform.Position.Z, 4);
        // One frame of damping takes X only a small part of the way from 0 towards 1.
        Assert.InRange(camera.Transform.Position.X, 0.01f, 0.2f);

        // 180 frames are 3 s, ten times the X damping of 0.3, which leaves X time to settle. Z is
        // checked in each frame, since the run must not bring any lag.
        for (var i = 0; i < 180; i++)
        {
            target.Transform.Position += new Vector3(0f, 0f, 0.1f);
            world.Step(Frame);
            Assert.Equal(target.Transform.Position.Z - 6f, camera.Transform.Position.Z, 3);
        }

        Assert.Equal(1f, camera.Transform.Position.X, 3);
        // The aim is weighted as well: the centre of the view is at X 1, halfway to the target,
        // and not at the target's own X of 2.
        var seen = camera.WorldToViewportPoint(new Vector3(1f, 0f, target.Transform.Position.Z));
        Assert.Equal(0.5f, seen.X, 3);
    }

    [Fact]
    public void AKickSnapsOutAndSettlesBack_AndTurningTheShakeOffKeepsTheViewSteady()
    {
        var (world, camera, _) = MakeRig();
        var v = MakeVirtual("Kicked", Vector3.Zero, 10);
        var kick = v.AddKick();
        var noise = v.AddNoise();
        // Noise is silenced so that only the kick can move the view in the first half.
        noise.AmplitudeGain = 0f;
        world.Step(Frame);
        Assert.Equal(Vector3.Zero, camera.Transform.Position);

        kick.Push();
        world.Step(Frame);
        var kicked = camera.Transform.Position.Length();
        Assert.True(kicked > 0.1f, "a kick moves the view at once");
        StepFor(world, 0.6f);
        // The strength must reach exactly zero and not just fade, or the view would never be
        // exactly back at its place.
        Assert.Equal(0f, kick.Strength);
        Assert.Equal(Vector3.Zero, camera.Transform.Position);
        Assert.Equal(Vector3.Zero, v.Transform.Position);

        // Both sources stay busy from here, with a kick pushed in each frame and noise at a high
        // gain, so a steady view can only come from this switch.
        v.ShakeEnabled = false;
        noise.AmplitudeGain = 6.4f;
        for (var i = 0; i < 30; i++)
        {
            kick.Push();
            world.Step(Frame);
            Assert.Equal(Vector3.Zero, camera.Transform.Position);
            Assert.Equal(Quaternion.Identity, camera.Transform.Rotation);
        }
    }
}
