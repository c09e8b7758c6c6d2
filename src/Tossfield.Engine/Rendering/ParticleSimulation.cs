namespace Tossfield.Engine;

/// <summary>
/// Advances the particle effects of a world that have something to do — playing, or with particles still
/// alive — once per frame in the tween phase. An effect joins when it plays or emits and leaves once it has
/// stopped and its last particle has died, so idle effects cost nothing; joining and leaving take constant time.
/// </summary>
internal sealed class ParticleSimulation
{
    private static readonly WorldSlot<ParticleSimulation> Slot = new(static world => new ParticleSimulation(world));

    private readonly World _world;

    // Room for the effects a busy fight has going at once (hit sparks, deaths, knife trails), so waking
    // them in play does not grow the list; it still grows past that.
    private ParticleEffect?[] _live = new ParticleEffect?[256];
    private int _count;

    private ParticleSimulation(World world)
    {
        _world = world;
        world.AddSystem(FramePhase.Tweens, Update);
    }

    /// <summary>Effects being advanced now.</summary>
    internal int LiveCount => _count;

    internal static ParticleSimulation Of(World world) => Slot.In(world);

    internal void Wake(ParticleEffect effect)
    {
        if (effect.SimulationSlot >= 0)
        {
            return;
        }

        if (_count == _live.Length)
        {
            Array.Resize(ref _live, _count * 2);
        }

        effect.SimulationSlot = _count;
        _live[_count++] = effect;
    }

    internal void Sleep(ParticleEffect effect)
    {
        var slot = effect.SimulationSlot;
        if (slot < 0)
        {
            return;
        }

        var last = _live[--_count]!;
        _live[slot] = last;
        last.SimulationSlot = slot;
        _live[_count] = null;
        effect.SimulationSlot = -1;
    }

    private void Update()
    {
        var clock = _world.Clock;

        // Backwards, so an effect that goes to sleep (and takes the last one's place) is not skipped.
        for (var i = _count - 1; i >= 0; i--)
        {
            var effect = _live[i]!;
            effect.Simulate(effect.UseUnscaledTime ? clock.UnscaledDeltaTime : clock.FrameDeltaTime);
            if (!effect.IsAlive)
            {
                Sleep(effect);
            }
        }
    }
}
