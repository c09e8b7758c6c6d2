using Game.Scripts;
using KorvetGM;
using KorvetNavigation;

namespace CpiTemplate;

/// <summary>
/// Root of one level: sets the sky, shows what comes before the run (the upgrade popup or the tap hint, then
/// the drag hint once), gives the start signal, and turns the player's death or the final end shot into the
/// level's completion. Its signals are static so any part of the level can listen without a reference.
/// </summary>
public partial class LevelBehaviour : Behaviour
{
    private static readonly WorldSlot<PerWorld> Slot = new(static () => new PerWorld());

    private static PerWorld Statics => Slot.Current;

    private Action<int>? _onGameEndShotFinished;
    private Action? _onPlayerDead;
    private Action? _finishCompletion;
    private bool _completedWithSuccess;

    /// <summary>The start signal: the character runs and the hands start throwing.</summary>
    public static partial event Action? LetPlayerStart;

    public static partial event Action? Started;

    /// <summary>The level has ended and its pooled objects are back in the pool.</summary>
    public static partial event Action<bool>? Completed;

    private bool _completing;

    /// <summary>The sky of this level.</summary>
    public Material? Skybox { get; set; }

    /// <summary>Sets the level up and shows its pre-run screen; <paramref name="onInitialized"/> runs during set-up.</summary>
    public void Initialize(Action? onInitialized)
    {
        Statics.Started?.Invoke();
        RenderSettings.Skybox = Skybox;
        onInitialized?.Invoke();

        var data = PlayerData.Instance;
        if (data.UpgradePopupShown || PlayerUpgradeManager.Instance!.CheckIfAnyUpgradeAvailable())
        {
            data.UpgradePopupShown = true;
            Nav.Popup!.Register(new UpgradePopUpParams(StartAction));
        }
        else
        {
            TutorialController.Instance!.Play(TutorialType.Tap, StartAction, string.Empty, 1f);
        }
    }

    /// <summary>Ends the level: after <paramref name="delayTime"/> seconds of real time the pool is collected and <see cref="Completed"/> raised.</summary>
    public void Complete(bool isSuccess, float delayTime)
    {
        // One level ends once: a second ending (a hit arriving after the end shot, or a run that a
        // stopped tutorial restarted) would open the game-over panel again and pay twice.
        if (_completing)
        {
            EngineLog.Warning("Level already completing; ignored a second completion (success " + isSuccess + ").");
            return;
        }

        _completing = true;
        var tutorials = TutorialController.Instance;
        tutorials?.StopActiveTutorial();
        Time.TimeScale = 1f;
        if (isSuccess)
        {
            ConfettiBehaviour.Launch();
        }

        _completedWithSuccess = isSuccess;
        _finishCompletion ??= FinishCompletion;
        CoroutineController.DoAfterGivenTime(delayTime, _finishCompletion, null, false, true);
    }

    private void FinishCompletion()
    {
        ObjectPoolManager.Instance?.ReturnAllObjectsToPool();
        Statics.Completed?.Invoke(_completedWithSuccess);
    }

    public void OnPlayerDead() => Complete(false, 1f);

    public void OnGameEndShotFinished(int count) => Complete(true, 1f);

    public void Dispose()
    {
    }

    protected override void OnEnabled()
    {
        _onGameEndShotFinished ??= OnGameEndShotFinished;
        _onPlayerDead ??= OnPlayerDead;
        _finishCompletion ??= FinishCompletion;
        LossReason.Clear();
        ObjectPoolManager.Instance?.KeepHeadroom();
        ProjectileBehaviour.GameEndShotEnd += _onGameEndShotFinished;
        PlayerMovementController.PlayerDead += _onPlayerDead;
    }

    protected override void OnDisabled()
    {
        ProjectileBehaviour.GameEndShotEnd -= _onGameEndShotFinished;
        PlayerMovementController.PlayerDead -= _onPlayerDead;
    }

    private void StartAction()
    {
        Statics.LetPlayerStart?.Invoke();
        if (!PlayerData.Instance.DragTutorialPlayed)
        {
            CoroutineController.DoAfterGivenTime(
                0.5f,
                () => TutorialController.Instance!.Play(TutorialType.Drag, () => PlayerData.Instance.DragTutorialPlayed = true, string.Empty, 1f),
                null,
                false,
                true);
        }
    }

    /// <summary>Everything this class keeps for one world; a new world starts with a fresh one.</summary>
    private sealed class PerWorld
    {
        public Action? LetPlayerStart;
        public Action? Started;
        public Action<bool>? Completed;
    }
}
