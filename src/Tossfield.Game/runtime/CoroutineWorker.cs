using System.Collections;

namespace KorvetGM;

/// <summary>
/// The one scene object that hosts every routine of <see cref="CoroutineController"/>. Created on first use
/// and kept across scene loads, so callers need not be scene components.
/// </summary>
public sealed class CoroutineWorker : Behaviour
{
    private static readonly WorldSlot<PerWorld> Slot = new(static () => new PerWorld());

    private static PerWorld Statics => Slot.Current;

    private const string ObjectName = "_CoroutineWorker";

    /// <summary>The live worker, created (and kept across scene loads) when there is none.</summary>
    public static CoroutineWorker Instance
    {
        get
        {
            if (Statics.Instance is not null && Statics.Instance.IsActiveAndEnabled)
            {
                return Statics.Instance;
            }

            var host = new SceneObject(ObjectName);
            Statics.Instance = host.AddComponent<CoroutineWorker>();
            host.KeepAcrossSceneLoads();
            return Statics.Instance;
        }
    }

    /// <summary>Keys of the registered routines, kept in step with the controller's events; for inspection only.</summary>
    public List<string> ActiveCoroutines { get; } = new();

    /// <summary>Starts a routine on this worker. Its first step runs at once.</summary>
    public Routine Run(IEnumerator routine) => StartRoutine(routine);

    protected override void OnCreated()
    {
        CoroutineController.CoroutineStarted += OnCoroutineStarted;
        CoroutineController.CoroutineFinished += OnCoroutineFinished;
    }

    protected override void OnDestroyed()
    {
        CoroutineController.CoroutineStarted -= OnCoroutineStarted;
        CoroutineController.CoroutineFinished -= OnCoroutineFinished;
    }

    private void OnCoroutineStarted(KorCoroutine routine) => ActiveCoroutines.Add(routine.Key);

    private void OnCoroutineFinished(KorCoroutine routine, bool isStopped) => ActiveCoroutines.Remove(routine.Key);

    /// <summary>Everything this class keeps for one world; a new world starts with a fresh one.</summary>
    private sealed class PerWorld
    {
        public CoroutineWorker? Instance;
    }
}
