/*
 * Builds small jointed bodies and steps the physics world at 0.02 s to check how a BodyRig moves
 * them: following the root, springing back when alive, falling limp when dead. Tests take one step
 * after building, before they change the mode or push a part. Most limits are loose ranges, as
 * they judge how a simulated body behaves and not exact positions.
 */
using System.Numerics;
using Tossfield.Engine;
using Xunit;

namespace Tossfield.Engine.Tests.Physics;

public class BodyRigTests
{
    /// <summary>A three-part body: hips on the root, a chest above, a head above that.</summary>
    private static (BodyRig Rig, RigidBody Hips, RigidBody Chest, RigidBody Head) BuildEnemy()
    {
        // Parts are nested, so their heights add up: hips at 1, chest at 1.6, head at 2.2. The rig
        // is added last, when the parts already exist.
        var root = new SceneObject("enemy");
        root.Transform.Position = new Vector3(0, 0, 10);
        var hips = Part("Hips", root.Transform, new Vector3(0, 1, 0));
        var chest = Part("Chest", hips.Transform, new Vector3(0, 0.6f, 0));
        var head = Part("Head", chest.Transform, new Vector3(0, 0.6f, 0));
        var rig = root.AddComponent<BodyRig>();
        return (rig, hips, chest, head);
    }

    private static RigidBody Part(string name, Transform parent, Vector3 local)
    {
        var obj = new SceneObject(name, parent);
        obj.Transform.LocalPosition = local;
        obj.AddComponent<SphereCollider>().Radius = 0.25f;
        return obj.AddComponent<RigidBody>();
    }

    private static void Run(World world, float seconds)
    {
        // Rounding keeps a quotient just under a whole number from losing a frame; 0.5 s gives 25.
        var frames = (int)MathF.Round(seconds / 0.02f);
        for (var i = 0; i < frames; i++)
        {
            world.Step(0.02f);
        }
    }

    [Fact]
    public void DisabledAndKinematicPartsFollowTheRoot()
    {
        var world = World.Create();
        var (rig, _, _, head) = BuildEnemy();
        world.Step(0.02f);
        Assert.All(rig.Parts, p => Assert.True(p.IsKinematic));
        rig.Mode = RigMode.Kinematic;
        rig.Transform.Position = new Vector3(0, 0, 8);
        Run(world, 0.5f);
        // Exact equality holds because the parts are carried by the root and not simulated: 1 +
        // 0.6 + 0.6 = 2.2.
        Assert.Equal(new Vector3(0, 2.2f, 8), head.Position);
    }

    [Fact]
    public void LiveActiveBodyFlinchesAndSpringsBack()
    {
        var world = World.Create();
        var (rig, _, chest, _) = BuildEnemy();
        world.Step(0.02f);
        rig.Mode = RigMode.Active;
        var rest = chest.Position;
        chest.AddForce(new Vector3(0, 0, 3), ForceMode.Impulse);
        Run(world, 0.15f);
        // The push must first show, or the return checked next would prove nothing.
        Assert.True(Vector3.Distance(rest, chest.Position) > 0.05f);
        Run(world, 2f);
        Assert.True(Vector3.Distance(rest, chest.Position) < 0.02f);
    }

    [Fact]
    public void DeadBodyFlungBackTumblesLimplyButStaysInOnePiece()
    {
        var world = World.Create();
        var (rig, hips, chest, head) = BuildEnemy();
        world.Step(0.02f);
        rig.Mode = RigMode.Active;
        rig.State = RigState.Dead;
        chest.AddForce(new Vector3(0, 3, -10) * 2f, ForceMode.Impulse);
        Run(world, 0.3f);
        Assert.True(chest.Position.Z < 9.5f);
        Run(world, 3f);
        Assert.True(hips.Position.Z < 10f && head.Position.Z < 10f);
        // The joints are built 0.6 apart, so this allows a stretch of 0.1 either way.
        Assert.InRange(Vector3.Distance(hips.Position, chest.Position), 0.5f, 0.7f);
        Assert.InRange(Vector3.Distance(chest.Position, head.Position), 0.5f, 0.7f);
        Assert.All(rig.Parts, p => Assert.InRange(p.Position.Y, 0.2f, 0.8f)); // lying on the ground

        // Switching the rig off must leave the corpse where it lies, not carry it back to its
        // standing pose.
        rig.Mode = RigMode.Disabled;
        var lying = head.Position;
        Run(world, 0.5f);
        Assert.Equal(lying, head.Position);
    }

    [Fact]
    public void A_dead_limb_stays_on_its_shoulder_while_the_body_tumbles()
    {
        // Torso and arm side by side under the root, as the enemies are built: the arm's origin is its shoulder.
        var world = World.Create();
        var root = new SceneObject("enemy");
        var torso = Part("Torso", root.Transform, new Vector3(0, 1.15f, 0));
        torso.Mass = 3f;
        var arm = Part("Arm", root.Transform, new Vector3(0.42f, 1.45f, 0));
        arm.Mass = 0.8f;
        var rig = root.AddComponent<BodyRig>();
        // Torso and arm are siblings, so the hierarchy does not say what the arm hangs on; the
        // second argument does.
        rig.AddPart(torso);
        rig.AddPart(arm, torso);
        // The shoulder is kept in the torso's own space before anything moves. Turning it back
        // into world space each frame shows where the arm should be.
        var shoulder = torso.Transform.InverseTransformPoint(arm.Position);
        world.Step(0.02f);

        rig.GoLimp();
        torso.AddForce(new Vector3(0, 4, -9) * 3f, ForceMode.Impulse);
        torso.AddTorque(new Vector3(14f, 0f, 9f), ForceMode.Impulse);
        var worst = 0f;
        var turned = 0f;
        for (var i = 0; i < 100; i++)
        {
            world.Step(0.02f);
            worst = MathF.Max(worst, Vector3.Distance(arm.Position, torso.Transform.TransformPoint(shoulder)));
            // Zero when upright; 0.05 is a turn of about 36 degrees.
            turned = MathF.Max(turned, 1f - MathF.Abs(Quaternion.Dot(torso.Transform.Rotation, Quaternion.Identity)));
        }

        // Guards the next check, since a torso that never turned would keep its shoulder in place
        // trivially.
        Assert.True(turned > 0.05f, "the torso tumbles");
        Assert.True(worst < 0.08f, "the shoulder drifted " + worst + " off the torso");
    }

    [Fact]
    public void PhysicsStepAllocatesNothingOnceWarm()
    {
        var world = World.Create();
        var (rig, _, chest, _) = BuildEnemy();
        var gate = new SceneObject("gate");
        gate.AddComponent<BoxCollider>().IsTrigger = true;
        var walker = new SceneObject("walker");
        walker.AddComponent<SphereCollider>();
        world.Step(0.02f);
        rig.GoLimp();
        chest.AddForce(new Vector3(0, 2, -8), ForceMode.Impulse);

        void Walk(int frames)
        {
            for (var i = 0; i < frames; i++)
            {
                // Walks from -3 to 2.7 and jumps back every 20 frames, so the walker keeps
                // entering and leaving the gate at the origin.
                walker.Transform.Position = new Vector3(0, 0, (i % 20) * 0.3f - 3f);
                world.Step(0.02f);
            }
        }

        // Three rounds through the gate warm the buffers before six are measured.
        Walk(60);
        var before = GC.GetAllocatedBytesForCurrentThread();
        Walk(120);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
