/*
 * Drives a launcher with three confetti batches through a test scene and watches when emitters
 * play and when LaunchEnd is raised. Delays add up from batch to batch: the first fires at once,
 * the second at 0.5 s, the third at 0.75 s, and the end follows a 1 s pause at 1.75 s. The
 * constructor builds and shows the launcher, and the tests then start it through the static
 * Launch.
 */
using CpiTemplate;
using Tossfield.Engine;
using Xunit;

namespace Tossfield.Game.Tests.Screens;

public sealed class ConfettiBehaviourTests : IDisposable
{
    private readonly ScreenScene _scene = new();
    private readonly ParticleEffect _first;
    private readonly ParticleEffect _second;
    private readonly ParticleEffect _third;
    private readonly ConfettiBehaviour _confetti;
    private int _ended;

    public ConfettiBehaviourTests()
    {
        var root = new SceneObject("Confetti");
        // The root stays inactive until the batches are configured, so the launcher is enabled
        // with its emitters and delays in place.
        root.SetActive(false);
        _confetti = root.AddComponent<ConfettiBehaviour>();
        _first = Emitter(root, "First");
        _second = Emitter(root, "Second");
        _third = Emitter(root, "Third");

        // A delay at or under 0.01 s is no wait at all.
        _confetti.Configure(
            new[] { new ConfettiBatch(new[] { _first }, 0.005f), new ConfettiBatch(new[] { _second }, 0.5f), new ConfettiBatch(new[] { _third }, 0.25f) },
            1f);
        root.SetActive(true);
        ConfettiBehaviour.LaunchEnd += OnEnded;
        _scene.Step();
    }

    public void Dispose()
    {
        // LaunchEnd is reached through the type and not the instance, so the handler has to be
        // taken off explicitly.
        ConfettiBehaviour.LaunchEnd -= OnEnded;
        _scene.Dispose();
    }

    [Fact]
    public void Batches_fire_in_order_after_their_delays_and_the_end_follows_the_pause()
    {
        Assert.True(ConfettiBehaviour.SceneHasConfetti);
        ConfettiBehaviour.Launch();
        Assert.True(_first.IsPlaying);
        Assert.False(_second.IsPlaying);

        // The checks straddle the due times: 0.45 s and 0.55 s around the second batch, 0.8 s
        // after the third, then 1.7 s and 1.85 s around the end.
        _scene.StepSeconds(0.45f);
        Assert.False(_second.IsPlaying);
        _scene.StepSeconds(0.1f);
        Assert.True(_second.IsPlaying);
        Assert.False(_third.IsPlaying);
        _scene.StepSeconds(0.25f);
        Assert.True(_third.IsPlaying);

        _scene.StepSeconds(0.9f);
        Assert.Equal(0, _ended);
        _scene.StepSeconds(0.15f);
        Assert.Equal(1, _ended);
    }

    [Fact]
    public void A_second_launch_restarts_the_sequence_with_fresh_confetti_and_ends_once()
    {
        ConfettiBehaviour.Launch();
        _scene.StepSeconds(0.6f);
        Assert.True(_first.ParticleCount > 0);

        ConfettiBehaviour.Launch();
        // The first burst's particles live 5 s and are still there after 0.6 s, so exactly 12
        // means they were cleared before the new burst; otherwise there would be 24.
        Assert.Equal(Burst, _first.ParticleCount);
        Assert.True(_second.IsPlaying, "already fired emitters keep their confetti");
        // The first sequence would have ended 1.15 s after the relaunch, so no end at 1.6 s shows
        // it was dropped. The new one ends at 1.75 s, before the check at 1.8 s.
        _scene.StepSeconds(1.6f);
        Assert.Equal(0, _ended);
        _scene.StepSeconds(0.2f);
        Assert.Equal(1, _ended);
    }

    [Fact]
    public void A_hidden_launcher_does_not_listen()
    {
        _confetti.SceneObject.SetActive(false);
        Assert.False(ConfettiBehaviour.SceneHasConfetti);
        ConfettiBehaviour.Launch();
        // Two seconds outlast the full 1.75 s sequence, so a launch that had been heard would have
        // ended by now.
        _scene.StepSeconds(2f);
        Assert.False(_first.IsPlaying);
        Assert.Equal(0, _ended);
    }

    private const int Burst = 12;

    private void OnEnded() => _ended++;

    private static ParticleEffect Emitter(SceneObject parent, string name)
    {
        var effect = new SceneObject(name, parent.Transform).AddComponent<ParticleEffect>();
        effect.PlayOnEnable = false;
        effect.Looping = false;
        effect.EmissionRate = 0f;
        effect.Duration = 5f;
        effect.StartLifetimeMin = 5f;
        effect.StartLifetimeMax = 5f;
        // The limit of 40 leaves room for two bursts of 12, so leftover particles would show in
        // the count.
        effect.MaxParticles = 40;
        effect.AddBurst(0f, Burst);
        return effect;
    }
}
