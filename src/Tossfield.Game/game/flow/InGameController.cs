using System.Collections;
using KorvetGM;
using KorvetNavigation;

namespace CpiTemplate;

/// <summary>
/// The level inside one play cycle: picks the level for the player's level number, builds and starts it,
/// and opens the game-over panel a second after the level completes.
/// </summary>
public sealed class InGameController : SingletonBehaviour<InGameController>
{
    private static readonly WorldSlot<PerWorld> Slot = new(static () => new PerWorld());

    private static PerWorld Statics => Slot.Current;

    private const string LevelPathPrefix = "Levels/Level_";

    private readonly List<string> _levelList = new();
    private Action<bool>? _onLevelCompleted;

    /// <summary>A level has been built and started.</summary>
    public static event Action? GameStarted
    {
        add => Statics.GameStarted += value;
        remove => Statics.GameStarted -= value;
    }

    /// <summary>The player left the game-over panel of a finished level.</summary>
    public static event Action<bool>? GameEnded
    {
        add => Statics.GameEnded += value;
        remove => Statics.GameEnded -= value;
    }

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
        EndGameRoutine(success).StartCoroutine();
    }

    public IEnumerator EndGameRoutine(bool success)
    {
        yield return new WaitSeconds(1f);

        // The panel never opens under a popup; it waits for the popup to close.
        while (ModalPopupHold.ModalPopupShown(GameContentTypes.UpgradePopup))
        {
            yield return null;
        }

        EngineLog.Info("GameoverPanel");
        var earnedCoin = EngineRandom.Range(100, 200);
        Nav.Panel!.ChangePanel(new GameOverPanelParams(success, earnedCoin, () => Statics.GameEnded?.Invoke(success)));
    }

    public void OnLevelCompleted(bool isSuccess)
    {
        EndGame(isSuccess);
        TutorialController.Instance?.StopActiveTutorial();
    }

    public void RegisterEvents()
    {
        _onLevelCompleted ??= OnLevelCompleted;
        LevelBehaviour.Completed += _onLevelCompleted;
    }

    public void UnRegisterEvents() => LevelBehaviour.Completed -= _onLevelCompleted;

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

    /// <summary>Everything this class keeps for one world; a new world starts with a fresh one.</summary>
    private sealed class PerWorld
    {
        public Action? GameStarted;
        public Action<bool>? GameEnded;
    }
}
