using System.Collections;
using Tossfield.Engine;

namespace KorvetGM;

/// <summary>
/// The one scene object that hosts every routine of <see cref="CoroutineController"/>. Created on first use
/// and kept across scene loads, so callers need not be scene components.
/// </summary>
public sealed class CoroutineWorker : Behaviour
{
    private const string ObjectName = "_CoroutineWorker";

    private static CoroutineWorker? _instance;

    static CoroutineWorker()
    {
        StaticReset.Register(() => _instance = null);
    }

    /// <summary>The live worker, created (and kept across scene loads) when there is none.</summary>
    public static CoroutineWorker Instance
    {
        get
        {
            if (_instance is not null && _instance.IsActiveAndEnabled)
            {
                return _instance;
            }

            var host = new SceneObject(ObjectName);
            _instance = host.AddComponent<CoroutineWorker>();
            host.KeepAcrossSceneLoads();
            return _instance;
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
}
