/*
 * Checks how rigid bodies fall, take impulses and slow down when the world is stepped at 0.02 s.
 * Ball builds a sphere with a body, and Run turns seconds into steps, so positions can be compared
 * with simple motion formulas.
 */
using System.Numerics;
using Tossfield.Engine;
using Xunit;

namespace Tossfield.Engine.Tests.Physics;

public class RigidBodyTests
{
    private static RigidBody Ball(Vector3 position, float radius = 0.5f)
    {
        var obj = new SceneObject("ball");
        obj.Transform.Position = position;
        obj.AddComponent<SphereCollider>().Radius = radius;
        return obj.AddComponent<RigidBody>();
    }

    private static void Run(World world, float seconds)
    {
        // Rounding keeps a float quotient just below a whole number from losing a step: 0.5 s
        // gives 25.
        var frames = (int)MathF.Round(seconds / 0.02f);
        for (var i = 0; i < frames; i++)
        {
            world.Step(0.02f);
        }
    }

    [Fact]
    public void FallingBodyComesToRestOnTheGround()
    {
        var world = World.Create();
        var ball = Ball(new Vector3(0, 5, 0));
        Run(world, 0.5f);
        Assert.InRange(ball.Position.Y, 3.5f, 4.1f); // about g t² / 2 = 1.2 down
        Run(world, 3f);
        // The ball rests with its centre one radius above y = 0. No ground collider is placed
        // here, so the world itself supplies that floor.
        Assert.Equal(0.5f, ball.Position.Y, 2);
        Assert.True(ball.Velocity.Length() < 0.05f);
    }

    [Fact]
    public void ImpulseMovesByMassAndKinematicOrGravityFreeBodiesBehave()
    {
        var world = World.Create();
        var light = Ball(new Vector3(0, 3, 0));
        light.UseGravity = false;
        var heavy = Ball(new Vector3(5, 3, 0));
        heavy.UseGravity = false;
        heavy.Mass = 4f;
        var still = Ball(new Vector3(-5, 3, 0));
        still.IsKinematic = true;

        // An impulse changes speed by impulse over mass: 4 / 1 moves the light ball 4 in a second,
        // 4 / 4 moves the heavy one 1, and the kinematic one stays put.
        light.AddForce(new Vector3(0, 0, 4), ForceMode.Impulse);
        heavy.AddForce(new Vector3(0, 0, 4), ForceMode.Impulse);
        still.AddForce(new Vector3(0, 0, 4), ForceMode.Impulse);
        Run(world, 1f);
        Assert.Equal(4f, light.Position.Z, 1);
        Assert.Equal(1f, heavy.Position.Z, 1);
        Assert.Equal(new Vector3(-5, 3, 0), still.Position);
        Assert.Equal(3f, light.Position.Y, 3);

        light.Drag = 5f;
        var before = light.Velocity.Length();
        Run(world, 0.5f);
        Assert.True(light.Velocity.Length() < before * 0.4f);
    }
}
