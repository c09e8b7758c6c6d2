using KorvetAnalytics;
using KorvetGM;
using KorvetNavigation;

namespace CpiTemplate;

/// <summary>
/// The entry of the game: loads the player's stats, shows the loading panel, waits for the backend client,
/// then runs the endless cycle of play (crossfade, build the level, play, game-over panel, persist the
/// outcome, next level). Changed stats are saved when the app pauses or quits.
/// </summary>
public sealed partial class GameController : SingletonBehaviour<GameController>
{
    private static readonly WorldSlot<PerWorld> Slot = new(static () => new PerWorld());

    private static PerWorld Statics => Slot.Current;

    private bool _isInitialized;
    private Action? _onGameStarted;
    private Action<bool>? _onGameEnded;

    /// <summary>Raised by <see cref="InsufficientFunds"/>; the coin counter shakes on it.</summary>
    public static partial event Action? InsufficientFundOccured;

    /// <summary>Raised with the new value whenever <see cref="IsInitialized"/> changes.</summary>
    public static partial event Action<bool>? Initialized;

    public bool IsInitialized
    {
        get => _isInitialized;
        set
        {
            if (_isInitialized == value)
            {
                return;
            }

            _isInitialized = value;
            Statics.Initialized?.Invoke(value);
        }
    }

    protected override void OnAwake()
    {
        PlayerStats.Initialize(PlayerData.Stats);
        Nav.Panel!.Open(GameContentTypes.LoadingPanel);
        KorGmControllerBase.DoAfterInitialized(InitializeGame);
    }

    public void InitializeGame()
    {
        IsInitialized = true;
        LoadMiniGame();
    }

    /// <summary>Begins one play cycle: covers the screen, builds the level, uncovers the screen.</summary>
    public void LoadMiniGame()
    {
        CrossfadeBehaviour.Instance!.BeginTransition(() =>
            InGameController.Instance!.Initialize(() => CrossfadeBehaviour.Instance!.EndTransition(null)));
        _onGameStarted ??= OnGameStarted;
        _onGameEnded ??= OnGameEnded;
        InGameController.GameStarted += _onGameStarted;
        InGameController.GameEnded += _onGameEnded;
    }

    /// <summary>Runs <paramref name="action"/> now if initialized, otherwise once <see cref="Initialized"/> is raised with true.</summary>
    public void DoAfterInitialized(Action action)
    {
        if (IsInitialized)
        {
            action();
            return;
        }

        void Handler(bool value)
        {
            if (!IsInitialized)
            {
                return;
            }

            Initialized -= Handler;
            action();
        }

        Initialized += Handler;
    }

    public void OnGameStarted()
    {
        InGameController.GameStarted -= _onGameStarted;
        KorGm.PlayerProgress?.StartProgress();
    }

    public void OnGameEnded(bool success)
    {
        InGameController.GameEnded -= _onGameEnded;
        var data = PlayerData.Instance;
        if (!data.FirstLevelCompleted)
        {
            KorAnalyticsController.ReportFirstLevelCompleted();
            data.FirstLevelCompleted = true;
        }

        KorGm.PlayerProgress?.StopProgress(success ? 1 : 0);
        if (success)
        {
            data.PlayerLevel++;
        }

        InGameController.Instance!.Dispose();
        Nav.Panel!.Close();
        LoadMiniGame();
    }

    /// <summary>The entry point for a screen that finds the coins insufficient.</summary>
    public void InsufficientFunds() => Statics.InsufficientFundOccured?.Invoke();

    protected override void OnAppPause(bool paused)
    {
        if (paused)
        {
            PlayerStats.SaveDirtyStats();
        }
    }

    protected override void OnAppQuit()
    {
        PlayerStats.SaveDirtyStats();
    }

    /// <summary>Everything this class keeps for one world; a new world starts with a fresh one.</summary>
    private sealed class PerWorld
    {
        public Action? InsufficientFundOccured;
        public Action<bool>? Initialized;
    }
}
