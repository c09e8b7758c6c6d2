/*
 * Checks particle effects, trails, colour gradients and the list of effects that need advancing.
 * The effect tests set values on a stopped effect, start it with Play and move time on by hand
 * with Simulate, while the last test lets world steps do it through ParticleSimulation. Trails are
 * fed positions and times directly through Sample. Time thus comes from the arguments and not from
 * a clock, which makes the expected counts exact or nearly so.
 */
using System.Numerics;
using Tossfield.Engine;
using Xunit;

namespace Tossfield.Engine.Tests.Rendering;

public class ParticleAndTrailTests
{
    /// <summary>
    /// Stopping with clear first removes whatever the new component may have started. With no
    /// continuous emission and equal lifetime limits, the particle count depends on the burst alone
    /// and its particles die together.
    /// </summary>
    private static ParticleEffect MakeBurst(int count, float lifetime = 1f)
    {
        World.Create();
        var effect = new SceneObject("Burst").AddComponent<ParticleEffect>();
        effect.Stop(clear: true);
        effect.EmissionRate = 0f;
        effect.Looping = false;
        effect.Duration = 2f;
        effect.StartLifetimeMin = effect.StartLifetimeMax = lifetime;
        effect.AddBurst(0f, count);
        return effect;
    }

    [Fact]
    public void ABurstEmitsItsCount_ParticlesDieAtTheEndOfTheirLives()
    {
        var effect = MakeBurst(20, lifetime: 0.5f);
        effect.GravityModifier = 1f;
        effect.ColorOverLifetime = new Gradient(Color.White, Color.Clear);

        effect.Play();
        // A burst at time 0 is emitted by Play itself, before any simulation step.
        Assert.Equal(20, effect.ParticleCount);

        effect.Simulate(0.25f);
        Assert.Equal(20, effect.ParticleCount);
        // After 0.25 s of a 0.5 s life the gradient from white to clear is halfway, so alpha is
        // 0.5.
        Assert.Equal(0.5f, effect.Particles[0].Color.A, 3);
        Assert.True(effect.Particles[0].Velocity.Y < effect.StartSpeedMax);

        // The total of 0.55 s exceeds the 0.5 s lifetime.
        effect.Simulate(0.3f);
        Assert.Equal(0, effect.ParticleCount);
    }

    [Fact]
    public void EmissionIsCappedByTheParticlePool_StopAndClearEmpty()
    {
        var effect = MakeBurst(500);
        effect.MaxParticles = 32;

        effect.Play();
        Assert.Equal(32, effect.ParticleCount);

        // Stop without clear ends the emission but lets existing particles live on, so the effect
        // is still alive until Clear.
        effect.Stop();
        Assert.False(effect.IsPlaying);
        Assert.True(effect.IsAlive);
        effect.Clear();
        Assert.False(effect.IsAlive);
    }

    [Fact]
    public void ContinuousEmissionFollowsTheRate_LoopingRepeatsBursts()
    {
        // A lifetime of 10 s outlasts the 1.5 s simulated, so no particle dies and the count
        // equals what was emitted.
        var effect = MakeBurst(5, lifetime: 10f);
        effect.EmissionRate = 10f;
        effect.Looping = true;
        effect.Duration = 1f;
        effect.MaxParticles = 200;

        effect.Play();
        for (var i = 0; i < 150; i++)
        {
            effect.Simulate(0.01f);
        }

        // 1.5 s: 15 from the rate, bursts at 0 s and 1 s.
        Assert.InRange(effect.ParticleCount, 24, 26);
    }

    [Fact]
    public void SimulatingAllocatesNothing()
    {
        var effect = MakeBurst(50, lifetime: 2f);
        effect.Looping = true;
        effect.EmissionRate = 100f;
        effect.ColorOverLifetime = new Gradient(Color.White, Color.Clear);
        effect.Play();
        // One step runs before the measurement, so that buffers made on first use are not counted.
        effect.Simulate(0.016f);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 200; i++)
        {
            effect.Simulate(0.016f);
            // Clears at i = 0, 50, 100 and 150; in the other rounds the particles stay and Play
            // restarts an effect that still has some.
            effect.Stop(clear: i % 50 == 0);
            effect.Play();
        }

        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }

    [Fact]
    public void TrailDropsPointsAsItMovesAndForgetsThemAfterItsTime()
    {
        World.Create();
        var trail = new SceneObject("Knife").AddComponent<Trail>();
        trail.Time = 0.5f;
        trail.MinVertexDistance = 0.1f;
        trail.Capacity = 8;

        trail.Sample(Vector3.Zero, 0f);
        // A move of 0.05 is below the minimum distance of 0.1 and adds no lasting point.
        trail.Sample(new Vector3(0f, 0f, 0.05f), 0.01f);
        Assert.Equal(1, trail.PointCount);

        for (var i = 1; i <= 10; i++)
        {
            trail.Sample(new Vector3(0f, 0f, i), i * 0.01f);
        }

        // The ten points of the loop exceed the capacity of 8, so the oldest drop out and z = 3 to
        // 10 remain, with times 0.03 to 0.10.
        Assert.Equal(8, trail.PointCount);
        Assert.Equal(3f, trail.GetPoint(0).Position.Z);
        Assert.Equal(10f, trail.GetPoint(7).Position.Z);

        trail.Emitting = false;
        // With emission off the sample adds nothing but still ages the trail: 0.565 - 0.5 = 0.065,
        // so the points from 0.03 to 0.06 expire and the four from 0.07 to 0.10 stay.
        trail.Sample(new Vector3(0f, 0f, 20f), 0.565f);
        Assert.Equal(4, trail.PointCount);
        trail.Sample(new Vector3(0f, 0f, 20f), 2f);
        Assert.Equal(0, trail.PointCount);
    }

    [Fact]
    public void ATrailSwitchedBackOnStartsEmpty()
    {
        World.Create();
        var trail = new SceneObject("Knife").AddComponent<Trail>();
        trail.Sample(Vector3.Zero, 0f);
        trail.Sample(Vector3.One, 0.01f);

        // Switching off must drop the old points, or the trail would be drawn from where it was
        // last seen to its new place.
        trail.Enabled = false;
        trail.Enabled = true;

        Assert.Equal(0, trail.PointCount);
        Assert.Contains(trail, RenderRegistry.Trails);
    }

    [Fact]
    public void GradientBlendsBetweenKeysAndHoldsItsEnds()
    {
        // The keys are given out of order and have to be sorted. At 0.25, halfway between white at
        // 0 and red at 0.5, the blend is (1, 0.5, 0.5).
        var g = new Gradient(new GradientKey(0.5f, Color.Red), new GradientKey(1f, Color.Blue), new GradientKey(0f, Color.White));

        Assert.Equal(Color.White, g.Evaluate(-1f));
        Assert.Equal(new Color(1f, 0.5f, 0.5f), g.Evaluate(0.25f));
        Assert.Equal(Color.Blue, g.Evaluate(2f));
    }

    [Fact]
    public void OnlyEffectsWithSomethingToDoAreAdvanced_PlayingWakesAnIdleOneAndAPlayWhileOffRunsOnceOn()
    {
        var world = World.Create();
        var effects = new List<ParticleEffect>();
        for (var i = 0; i < 40; i++)
        {
            var effect = new SceneObject("fx" + i).AddComponent<ParticleEffect>();
            effect.PlayOnEnable = false;
            effect.Looping = false;
            effect.Duration = 0.1f;
            effect.StartLifetimeMin = effect.StartLifetimeMax = 0.2f;
            effect.AddBurst(0f, 5);
            effect.Stop(clear: true);
            effects.Add(effect);
        }

        var simulation = ParticleSimulation.Of(world);
        world.Step(0.02f);
        Assert.Equal(0, simulation.LiveCount);

        effects[3].Play();
        // Play puts the effect on the live list at once, without waiting for a step.
        Assert.Equal(1, simulation.LiveCount);
        world.Step(0.05f);
        Assert.Equal(5, effects[3].ParticleCount);
        // Ten steps add 0.5 s, more than the 0.1 s duration and the 0.2 s lifetime together, so
        // the effect finishes and leaves the live list by itself.
        for (var i = 0; i < 10; i++)
        {
            world.Step(0.05f);
        }

        Assert.Equal(0, effects[3].ParticleCount);
        Assert.Equal(0, simulation.LiveCount);

        // Played while switched off: it runs once it is switched on.
        effects[7].SceneObject.SetActive(false);
        effects[7].Play();
        Assert.Equal(0, simulation.LiveCount);
        effects[7].SceneObject.SetActive(true);
        world.Step(0.05f);
        Assert.Equal(1, simulation.LiveCount);
        // Switching the object off removes a running effect from the list immediately, while its
        // particles are still young.
        effects[7].SceneObject.SetActive(false);
        Assert.Equal(0, simulation.LiveCount);
    }
}
