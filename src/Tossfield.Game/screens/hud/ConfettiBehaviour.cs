using System.Collections;

namespace CpiTemplate;

/// <summary>
/// The confetti fired on a won level: its batches of emitters go off one after the other, each after its
/// own delay of game time, and <see cref="LaunchEnd"/> is raised once the whole sequence (and the pause
/// after it) is over.
/// </summary>
public sealed partial class ConfettiBehaviour : Behaviour
{
    private static readonly WorldSlot<PerWorld> Slot = new(static () => new PerWorld());

    private static PerWorld Statics => Slot.Current;

    private const float MinimumWait = 0.01f;

    private Action? _onLaunchBegin;
    private RoutineTicket _confettiRoutine;
    private LaunchRun? _run;
    private WaitSeconds[] _batchWaits = Array.Empty<WaitSeconds>();
    private WaitSeconds? _afterWait;

    private ConfettiBatch[] _batches = Array.Empty<ConfettiBatch>();
    private float _delayAfterSequence;

    public static partial event Action? LaunchBegin;

    public static partial event Action? LaunchEnd;

    /// <summary>True when a confetti launcher is listening.</summary>
    public static bool SceneHasConfetti => Statics.LaunchBegin != null;

    public IReadOnlyList<ConfettiBatch> Batches => _batches;

    public float DelayAfterSequence => _delayAfterSequence;

    /// <summary>True while a launch sequence is playing.</summary>
    public bool IsLaunching => _confettiRoutine.IsRunning;

    /// <summary>Sets the batches and the pause after them; used when the scene is laid out.</summary>
    internal void Configure(ConfettiBatch[] batches, float delayAfterSequence)
    {
        _batches = batches ?? throw new ArgumentNullException(nameof(batches));
        _delayAfterSequence = delayAfterSequence;
        _batchWaits = new WaitSeconds[batches.Length];
        for (var i = 0; i < batches.Length; i++)
        {
            _batchWaits[i] = new WaitSeconds(batches[i].Delay);
        }

        _afterWait = new WaitSeconds(delayAfterSequence);
    }

    /// <summary>Fires every listening confetti launcher.</summary>
    public static void Launch() => Statics.LaunchBegin?.Invoke();

    protected override void OnEnabled()
    {
        _onLaunchBegin ??= OnLaunchBegin;
        _run ??= new LaunchRun(this);
        LaunchBegin += _onLaunchBegin;
    }

    protected override void OnDisabled()
    {
        LaunchBegin -= _onLaunchBegin;
        _confettiRoutine = default;
    }

    /// <summary>A launch restarts the sequence: the run still going is stopped first, then the one body runs again.</summary>
    private void OnLaunchBegin()
    {
        StopRoutine(_confettiRoutine);
        _run ??= new LaunchRun(this);
        _run.Begin();
        _confettiRoutine = RunRoutine(_run);
    }

    private static void PlayBatch(ConfettiBatch batch)
    {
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

    /// <summary>
    /// The launch sequence as a routine body that runs again after <see cref="Begin"/>: each batch after its
    /// own delay of game time (a delay under the minimum plays at once), then the pause after the sequence,
    /// then <see cref="LaunchEnd"/>.
    /// </summary>
    private sealed class LaunchRun : IEnumerator
    {
        private readonly ConfettiBehaviour _confetti;
        private int _batch;
        private bool _waitedForBatch;
        private bool _waitedAfter;

        public LaunchRun(ConfettiBehaviour confetti)
        {
            _confetti = confetti;
        }

        public object? Current { get; private set; }

        public void Begin()
        {
            _batch = 0;
            _waitedForBatch = false;
            _waitedAfter = false;
            Current = null;
        }

        public bool MoveNext()
        {
            var confetti = _confetti;
            var batches = confetti._batches;
            while (_batch < batches.Length)
            {
                var batch = batches[_batch];
                if (!_waitedForBatch && batch.Delay > MinimumWait)
                {
                    _waitedForBatch = true;
                    Current = confetti._batchWaits[_batch];
                    return true;
                }

                _waitedForBatch = false;
                _batch++;
                PlayBatch(batch);
            }

            if (!_waitedAfter && confetti._delayAfterSequence > MinimumWait)
            {
                _waitedAfter = true;
                Current = confetti._afterWait;
                return true;
            }

            Current = null;
            confetti._confettiRoutine = default;
            Statics.LaunchEnd?.Invoke();
            return false;
        }

        public void Reset() => throw new NotSupportedException();
    }

    /// <summary>Everything this class keeps for one world; a new world starts with a fresh one.</summary>
    private sealed class PerWorld
    {
        public Action? LaunchBegin;
        public Action? LaunchEnd;
    }
}
