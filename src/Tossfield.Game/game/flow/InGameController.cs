using System.Collections;
using KorvetGM;
using KorvetNavigation;

namespace CpiTemplate;

/// <summary>
/// The level inside one play cycle: picks the level for the player's level number, builds and starts it,
/// and opens the game-over panel a second after the level completes.
/// </summary>
public sealed partial class InGameController : SingletonBehaviour<InGameController>
{
    private static readonly WorldSlot<PerWorld> Slot = new(static () => new PerWorld());

    private static PerWorld Statics => Slot.Current;

    private const string LevelPathPrefix = "Levels/Level_";

    private readonly List<string> _levelList = new();
    private Action<bool>? _onLevelCompleted;
    private bool _listening;
    private EndGameSequence? _endGame;
    private GameOverPanelParams[]? _gameOverParamsInTurn;
    private int _gameOverTurn;
    private Action? _onGameOverCompleted;
    private bool _endedWithSuccess;

    /// <summary>A level has been built and started.</summary>
    public static partial event Action? GameStarted;

    /// <summary>The player left the game-over panel of a finished level.</summary>
    public static partial event Action<bool>? GameEnded;

    /// <summary>The level names in play order.</summary>
    public IReadOnlyList<string> Levels => _levelList;

    /// <summary>How far around the player's coins the coin labels are made when a level is built: more than a level pays or an upgrade costs.</summary>
    public const int CoinLabelMargin = 5000;

    /// <summary>How far around the player's leaderboard place the rank labels are made when a level is built.</summary>
    public const int RankLabelMargin = 2000;

    public LevelBehaviour? CurrentLevel { get; set; }

    /// <summary>Replaces the play order (scene data).</summary>
    public void SetLevels(IEnumerable<string> names)
    {
        _levelList.Clear();
        _levelList.AddRange(names);
    }

    /// <summary>Builds and starts the level of the current player level; <paramref name="callback"/> runs once it is set up.</summary>
    public void Initialize(Action? callback)
    {
        var template = GetLevelToLoad(PlayerData.Instance.PlayerLevel);

        // The coin labels the counters can reach during this level, made now rather than while they count.
        var coins = PlayerData.Instance.CurrencyAmount;
        CoinLabels.Prepare(coins - CoinLabelMargin, coins + CoinLabelMargin);
        var rank = PlayerData.Instance.LeaderboardPosition;
        RankLabels.Prepare(rank - RankLabelMargin, rank + RankLabelMargin);
        ResultLabels.Prepare(PlayerData.Instance.PlayerLevel);
        UpgradeLabels.Prepare(PlayerUpgradeManager.Instance);
        CurrentLevel = template.Instantiate().GetComponent<LevelBehaviour>()
            ?? throw new InvalidOperationException("The level template '" + template.Name + "' has no LevelBehaviour on its root.");
        CurrentLevel.Initialize(() =>
        {
            Nav.Panel!.ChangePanel(GameContentTypes.InGamePanel);
            StartGame();
            callback?.Invoke();
        });
    }

    /// <summary>The level template for a player level: the list is played in order and starts over after its last entry.</summary>
    public Template GetLevelToLoad(int playerLevel)
    {
        if (_levelList.Count == 0)
        {
            throw new InvalidOperationException("The level list is empty; it needs at least one level.");
        }

        var index = (playerLevel - 1) % _levelList.Count;
        if (index < 0)
        {
            index += _levelList.Count;
        }

        var path = LevelPathPrefix + _levelList[index];
        return Resources.Load(path) ?? throw new InvalidOperationException("There is no level template at \"" + path + "\".");
    }

    public void StartGame()
    {
        RegisterEvents();
        Statics.GameStarted?.Invoke();
    }

    public void EndGame(bool success)
    {
        UnRegisterEvents();

        // The sequence made with the controller is reused; one still running (never the case in play) gets a routine of its own.
        _endGame ??= new EndGameSequence(this);
        if (_endGame.InUse)
        {
            EndGameRoutine(success).StartCoroutine();
            return;
        }

        // A frame first, as the registered routine's wrapper waited one before its first step.
        _endGame.Begin(success, waitAFrame: true);
        CoroutineWorker.Instance.RunRoutine(_endGame);
    }

    /// <summary>A second of game time, then (once no upgrade popup is up) the game-over panel.</summary>
    public IEnumerator EndGameRoutine(bool success)
    {
        var sequence = new EndGameSequence(this);
        sequence.Begin(success, waitAFrame: false);
        return sequence;
    }

    /// <summary>
    /// Opens the game-over panel of the level that just ended. Its parameters are one of two objects used in
    /// turn, so each game over's parameters are another object than the one before (watchers tell game overs
    /// apart by them) and none is made in play.
    /// </summary>
    private void OpenGameOverPanel(bool success)
    {
        EngineLog.Info("GameoverPanel");
        var earnedCoin = EngineRandom.Range(100, 200);
        _endedWithSuccess = success;
        _onGameOverCompleted ??= OnGameOverCompleted;
        _gameOverParamsInTurn ??= new[] { new GameOverPanelParams(success, earnedCoin, _onGameOverCompleted), new GameOverPanelParams(success, earnedCoin, _onGameOverCompleted) };
        _gameOverTurn ^= 1;
        var parameters = _gameOverParamsInTurn[_gameOverTurn];
        parameters.IsSuccess = success;
        parameters.EarnedCoin = earnedCoin;
        parameters.OnCompleted = _onGameOverCompleted;
        Nav.Panel!.ChangePanel(parameters);
    }

    private void OnGameOverCompleted() => Statics.GameEnded?.Invoke(_endedWithSuccess);

    public void OnLevelCompleted(bool isSuccess)
    {
        if (!_listening)
        {
            return;
        }

        EndGame(isSuccess);
        TutorialController.Instance?.StopActiveTutorial();
    }

    /// <summary>
    /// Listens for the level's end. The handler is added once and stays (until the controller is destroyed);
    /// registering and unregistering switch it on and off, so a level's start and end change no invocation list.
    /// </summary>
    public void RegisterEvents()
    {
        if (_onLevelCompleted == null)
        {
            _onLevelCompleted = OnLevelCompleted;
            LevelBehaviour.Completed += _onLevelCompleted;
        }

        _listening = true;
    }

    public void UnRegisterEvents() => _listening = false;

    protected override void OnDestroyed()
    {
        if (_onLevelCompleted != null)
        {
            LevelBehaviour.Completed -= _onLevelCompleted;
            _onLevelCompleted = null;
        }

        base.OnDestroyed();
    }

    /// <summary>Disposes the finished level and destroys its object.</summary>
    public void Dispose()
    {
        if (CurrentLevel == null)
        {
            return;
        }

        CurrentLevel.Dispose();
        SceneObject.Destroy(CurrentLevel.SceneObject);
        CurrentLevel = null;
    }

    /// <summary>
    /// The end of a level as a routine body that can run again once it has ended: it waits a frame if asked,
    /// a second of game time, then every frame while the upgrade popup is shown, and opens the game-over panel.
    /// </summary>
    private sealed class EndGameSequence : IEnumerator
    {
        private readonly InGameController _controller;
        private readonly WaitSeconds _second = new(1f);
        private bool _success;
        private int _step;

        public EndGameSequence(InGameController controller)
        {
            _controller = controller;
        }

        /// <summary>From <see cref="Begin"/> until the panel is asked for (a sequence stopped from outside stays in use).</summary>
        public bool InUse { get; private set; }

        public object? Current { get; private set; }

        public void Begin(bool success, bool waitAFrame)
        {
            _success = success;
            _step = waitAFrame ? 0 : 1;
            InUse = true;
        }

        public bool MoveNext()
        {
            switch (_step)
            {
                case 0:
                    _step = 1;
                    Current = null;
                    return true;
                case 1:
                    _step = 2;
                    Current = _second;
                    return true;
                case 2:
                    // The panel never opens under a popup; it waits for the popup to close.
                    if (ModalPopupHold.ModalPopupShown(GameContentTypes.UpgradePopup))
                    {
                        Current = null;
                        return true;
                    }

                    _step = 3;
                    Current = null;
                    InUse = false;
                    _controller.OpenGameOverPanel(_success);
                    return false;
                default:
                    return false;
            }
        }

        public void Reset() => throw new NotSupportedException();
    }

    /// <summary>Everything this class keeps for one world; a new world starts with a fresh one.</summary>
    private sealed class PerWorld
    {
        public Action? GameStarted;
        public Action<bool>? GameEnded;
    }
}
