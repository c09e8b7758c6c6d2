using KorvetGM;

namespace CpiTemplate;

/// <summary>
/// The simulated leaderboard on the game-over panel. The player holds a rank in one league of a fixed
/// size; every game over climbs a random number of places from the league's range, shown by the rows
/// scrolling past the player's row. From first place the next game over enters the next league at its
/// last place; first place in the last league is the end. League and rank persist in the player's data.
/// </summary>
public sealed class LeaderboardTableElement : Behaviour
{
    public const float PlayerElementMoveMinTime = 0.5f;
    public const float PlayerElementMoveMaxTime = 2.0f;
    public const string LeagueSuffix = " LEAGUE";

    private LeaderboardLeagueIndicatorElement[] _leagueIndicatorElements = Array.Empty<LeaderboardLeagueIndicatorElement>();
    private LeagueData[] _leagueData = Array.Empty<LeagueData>();
    private int _playerCurrentPosition;
    private int _progressAmount;
    private int _currentLeagueDataIndex;
    private LeagueData _currentLeagueData;
    private Action? _onOrderingCompleted;
    private string?[] _leagueLabels = Array.Empty<string?>();
    private bool _promoted;

    /// <summary>Raised when the rows finished reordering.</summary>
    public event Action? ProgressUpdateCompleted;

    public LeaderboardCompetitorsFrame? CompetitorsFrame { get; set; }

    public LeaderboardLeagueIndicatorElement[] LeagueIndicatorElements
    {
        get => _leagueIndicatorElements;
        set => _leagueIndicatorElements = value ?? Array.Empty<LeaderboardLeagueIndicatorElement>();
    }

    public Text? LeagueIndicatorText { get; set; }

    /// <summary>Played when a game over moves the player up into the next league.</summary>
    public PromotionCelebration? Celebration { get; set; }

    /// <summary>True when this game over's update moved the player from first place into the next league.</summary>
    public bool Promoted => _promoted;

    /// <summary>The leagues in order.</summary>
    public LeagueData[] LeagueData
    {
        get => _leagueData;
        set
        {
            _leagueData = value ?? Array.Empty<LeagueData>();

            // Made now, with the panel, so a promotion into a league not shown before builds nothing.
            _leagueLabels = new string?[_leagueData.Length];
            for (var i = 0; i < _leagueData.Length; i++)
            {
                _leagueLabels[i] = _leagueData[i].LeagueName + LeagueSuffix;
            }
        }
    }

    /// <summary>The player's rank before this game over's gain (after <see cref="PlayUpdateAnimation"/>: after it).</summary>
    public int PlayerCurrentPosition => _playerCurrentPosition;

    /// <summary>Places gained this game over.</summary>
    public int ProgressAmount => _progressAmount;

    public int CurrentLeagueDataIndex => _currentLeagueDataIndex;

    public LeagueData CurrentLeagueData => _currentLeagueData;

    /// <summary>On a first run, before the player has a league: the first league at its last place.</summary>
    public void Initialize()
    {
        if (PlayerStats.HasStat(StatKeys.LeaderboardLeagueTypeIndex) || _leagueData.Length == 0)
        {
            return;
        }

        var data = PlayerData.Instance;
        data.LeaderboardLeagueIndex = 0;
        data.LeaderboardPosition = _leagueData[0].PlayerCount;
    }

    /// <summary>Works out this game over's gain and lays the rows out for it (called while the panel opens).</summary>
    public void UpdateLeaderboard()
    {
        if (_leagueData.Length == 0)
        {
            return;
        }

        var data = PlayerData.Instance;
        _playerCurrentPosition = data.LeaderboardPosition;
        _currentLeagueDataIndex = data.LeaderboardLeagueIndex;
        if (_currentLeagueDataIndex >= _leagueData.Length)
        {
            // The league table got shorter since this was saved: stay in the last league.
            EngineLog.Warning("Leaderboard league " + _currentLeagueDataIndex + " is beyond the " + _leagueData.Length + " leagues; using the last one.");
            _currentLeagueDataIndex = _leagueData.Length - 1;
            data.LeaderboardLeagueIndex = _currentLeagueDataIndex;
        }

        // Entering the first league on a first game over is a start, not a promotion.
        var leagueBefore = _currentLeagueDataIndex;
        if ((_playerCurrentPosition == 1 && !IsLeaderboardCompleted()) || _currentLeagueDataIndex < 0)
        {
            SetNextLeague();
        }

        _promoted = leagueBefore >= 0 && _currentLeagueDataIndex > leagueBefore;

        _currentLeagueData = _leagueData[_currentLeagueDataIndex];
        SetLeague();

        var gain = EngineRandom.Range(_currentLeagueData.MINProgressAmount, _currentLeagueData.MAXProgressAmount + 1);
        if (_playerCurrentPosition - gain < 2)
        {
            gain = _playerCurrentPosition - 1;
        }

        _progressAmount = gain;
        if (CompetitorsFrame != null)
        {
            CompetitorsFrame.ReorderingTime = GetMovementTime();
            CompetitorsFrame.SetRankLimit(_currentLeagueData.PlayerCount);
            CompetitorsFrame.SetCompetitors(_playerCurrentPosition, gain);
        }
    }

    /// <summary>
    /// Plays the climb and persists the new rank; <paramref name="onUpdateAnimationComplete"/> runs when it
    /// ends (at once when the last league is already won).
    /// </summary>
    public void PlayUpdateAnimation(Action? onUpdateAnimationComplete)
    {
        if (_promoted && Celebration != null)
        {
            Celebration.Play(LeagueLabel(_currentLeagueDataIndex));
        }

        if (IsLeaderboardCompleted() || CompetitorsFrame == null)
        {
            onUpdateAnimationComplete?.Invoke();
            return;
        }

        _playerCurrentPosition -= _progressAmount;
        PlayerData.Instance.LeaderboardPosition = _playerCurrentPosition;
        _onOrderingCompleted ??= OnOrderingCompleted;
        CompetitorsFrame.OrderingCompleted -= _onOrderingCompleted;
        CompetitorsFrame.OrderingCompleted += _onOrderingCompleted;
        CompetitorsFrame.ReorderCompetitors(onUpdateAnimationComplete);
    }

    /// <summary>First place in the last league.</summary>
    public bool IsLeaderboardCompleted() =>
        _leagueData.Length > 0 && PlayerData.Instance.LeaderboardLeagueIndex == _leagueData.Length - 1 && _playerCurrentPosition == 1;

    /// <summary>Shows the cups: passed leagues, the current one with its name, and the locked ones.</summary>
    public void SetLeague()
    {
        for (var i = 0; i < _leagueIndicatorElements.Length; i++)
        {
            var indicator = _leagueIndicatorElements[i];
            if (i < _currentLeagueDataIndex)
            {
                indicator.SetState(LeagueIndicatorState.Passed);
            }
            else if (i == _currentLeagueDataIndex)
            {
                indicator.SetState(LeagueIndicatorState.Current);
            }
            else
            {
                indicator.SetState(LeagueIndicatorState.Locked);
            }
        }

        if (LeagueIndicatorText != null && _currentLeagueDataIndex >= 0 && _currentLeagueDataIndex < _leagueData.Length)
        {
            LeagueIndicatorText.Value = LeagueLabel(_currentLeagueDataIndex);
        }
    }

    /// <summary>Moves the player into the next league at its last place.</summary>
    public void SetNextLeague()
    {
        var data = PlayerData.Instance;
        var next = Math.Min(data.LeaderboardLeagueIndex + 1, _leagueData.Length - 1);
        next = Math.Max(next, 0);
        data.LeaderboardLeagueIndex = next;
        _currentLeagueDataIndex = next;
        _playerCurrentPosition = _leagueData[next].PlayerCount;
    }

    /// <summary>Scroll duration for the gain: 0.5 s for one place up to 2 s for 20 places or more.</summary>
    public float GetMovementTime() =>
        (Math.Clamp(_progressAmount, 1, 20) - 1) * (PlayerElementMoveMaxTime - PlayerElementMoveMinTime) / 19f + PlayerElementMoveMinTime;

    private string LeagueLabel(int index) => _leagueLabels[index] ??= _leagueData[index].LeagueName + LeagueSuffix;

    /// <summary>Puts the rows back where they were laid out (when the panel closes).</summary>
    public void Reset() => CompetitorsFrame?.Reset();

    private void OnOrderingCompleted()
    {
        if (CompetitorsFrame != null)
        {
            CompetitorsFrame.OrderingCompleted -= _onOrderingCompleted;
        }

        ProgressUpdateCompleted?.Invoke();
    }
}
