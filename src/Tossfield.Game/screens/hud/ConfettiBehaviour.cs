using System.Collections;

namespace CpiTemplate;

/// <summary>
/// The confetti fired on a won level: its batches of emitters go off one after the other, each after its
/// own delay of game time, and <see cref="LaunchEnd"/> is raised once the whole sequence (and the pause
/// after it) is over.
/// </summary>
public sealed class ConfettiBehaviour : Behaviour
{
    private static readonly WorldSlot<PerWorld> Slot = new(static () => new PerWorld());

    private static PerWorld Statics => Slot.Current;

    private const float MinimumWait = 0.01f;

    private Action? _onLaunchBegin;
    private Routine? _confettiRoutine;

    private ConfettiBatch[] _batches = Array.Empty<ConfettiBatch>();
    private float _delayAfterSequence;

    public static event Action? LaunchBegin
    {
        add => Statics.LaunchBegin += value;
        remove => Statics.LaunchBegin -= value;
    }

    public static event Action? LaunchEnd
    {
        add => Statics.LaunchEnd += value;
        remove => Statics.LaunchEnd -= value;
    }

    /// <summary>True when a confetti launcher is listening.</summary>
    public static bool SceneHasConfetti => Statics.LaunchBegin != null;

    public IReadOnlyList<ConfettiBatch> Batches => _batches;

    public float DelayAfterSequence => _delayAfterSequence;

    /// <summary>True while a launch sequence is playing.</summary>
    public bool IsLaunching => _confettiRoutine is { IsRunning: true };

    /// <summary>Sets the batches and the pause after them; used when the scene is laid out.</summary>
    internal void Configure(ConfettiBatch[] batches, float delayAfterSequence)
    {
        _batches = batches ?? throw new ArgumentNullException(nameof(batches));
        _delayAfterSequence = delayAfterSequence;
    }

    /// <summary>Fires every listening confetti launcher.</summary>
    public static void Launch() => Statics.LaunchBegin?.Invoke();

    protected override void OnEnabled()
    {
        _onLaunchBegin ??= OnLaunchBegin;
        LaunchBegin += _onLaunchBegin;
    }

    protected override void OnDisabled()
    {
        LaunchBegin -= _onLaunchBegin;
        _confettiRoutine = null;
    }

    private void OnLaunchBegin()
    {
        if (_confettiRoutine != null)
        {
            StopRoutine(_confettiRoutine);
        }

        _confettiRoutine = StartRoutine(LaunchSequence());
    }

    private IEnumerator LaunchSequence()
    {
        for (var b = 0; b < _batches.Length; b++)
        {
            var batch = _batches[b];
            if (batch.Delay > MinimumWait)
            {
                yield return new WaitSeconds(batch.Delay);
            }

            var emitters = batch.Confettis;
            for (var e = 0; e < emitters.Length; e++)
            {
                var emitter = emitters[e];
                if (emitter == null || emitter.IsDestroyed)
                {
                    continue;
                }

                emitter.Stop();
                emitter.Clear();
                emitter.Play();
            }
        }

        if (_delayAfterSequence > MinimumWait)
        {
            yield return new WaitSeconds(_delayAfterSequence);
        }

        _confettiRoutine = null;
        Statics.LaunchEnd?.Invoke();
    }

    /// <summary>Everything this class keeps for one world; a new world starts with a fresh one.</summary>
    private sealed class PerWorld
    {
        public Action? LaunchBegin;
        public Action? LaunchEnd;
    }
}
