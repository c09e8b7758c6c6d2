/*
 * Tallies one run of the game into a shared BalanceReport and decides when that run is over.
 * OnStart and OnCompleted handle the static LevelBehaviour events, while BalanceRunner calls Watch
 * after each frame. A start stores the level, clock time, upgrades and coins, and the end that
 * follows reads them back. Finishing takes two steps: the end of the last level sets a pending
 * flag, and the next payout shown turns it into Finished. Close detaches the handlers, which the
 * static events would otherwise keep calling in later runs.
 */
using CpiTemplate;
using Game.Scripts;
using Tossfield.Engine;

namespace Tossfield.Balance;

/// <summary>Watches one run from outside the game: level starts and ends, the payouts shown, the upgrade levels.</summary>
public sealed class CampaignWatch
{
    private readonly BalanceReport _report;
    private readonly bool _buying;
    private readonly int _run;
    private readonly int _lastLevel;
    private readonly HashSet<int> _reached = new();
    private int _level;
    private double _startedAt = -1;
    private int _failuresInARow;
    private int _attemptOfLevel;
    private int _powerAtStart;
    private int _fireRateAtStart;
    private int _coinsAtStart;
    private GameOverPanelParams? _paidOut;
    private bool _endPending;

    public CampaignWatch(BalanceReport report, bool buying, int run, int lastLevel)
    {
        _report = report;
        _buying = buying;
        _run = run;
        _lastLevel = lastLevel;
    }

    public bool Finished { get; private set; }

    /// <summary>Attempts finished so far in this run.</summary>
    public int AttemptCount { get; private set; }

    public void OnStart()
    {
        var level = PlayerData.Instance.PlayerLevel;
        // Starting the same level again counts up and a different level restarts at 1, so starts
        // at 4, 4, 5 give attempts 1, 2, 1.
        _attemptOfLevel = level == _level ? _attemptOfLevel + 1 : 1;
        _level = level;
        _startedAt = World.Current.Clock.Time;
        var upgrades = PlayerUpgradeManager.Instance;
        _powerAtStart = upgrades?.GetUpgrade("PowerUpgrade")?.Level ?? 0;
        _fireRateAtStart = upgrades?.GetUpgrade("FireRateUpgrade")?.Level ?? 0;
        _coinsAtStart = PlayerData.Instance.CurrencyAmount;
        // HashSet.Add is true only the first time, so retries of a level add nothing to Runs or to
        // the upgrade sums.
        if (Tallied(_level) && _reached.Add(_level))
        {
            // The upgrades the player had on first reaching the level.
            var tally = _report.For(_buying, _level);
            tally.Runs++;
            tally.PowerLevels += _powerAtStart;
            tally.FireRateLevels += _fireRateAtStart;
        }
    }

    public void OnCompleted(bool success)
    {
        // Raised before the early return below, because the runner restarts its count of stuck
        // frames whenever this number changes.
        AttemptCount++;
        if (_level == 0)
        {
            return;
        }

        if (Tallied(_level))
        {
            var tally = _report.For(_buying, _level);
            tally.Attempts++;
            tally.Wins += success ? 1 : 0;
            // A negative start time means no start is open; the attempt still counts but adds no
            // play time.
            if (_startedAt >= 0)
            {
                tally.PlaySeconds += World.Current.Clock.Time - _startedAt;
            }

            var character = InGameController.Instance?.CurrentLevel?.GetComponentInChildren<PlayerMovementController>(true);
            // NaN records that there was no living character to measure.
            var reachedZ = character == null || character.IsDestroyed ? float.NaN : character.Transform.Position.Z;
            _report.Attempts.Add(new AttemptRecord(_buying, _run, _level, _attemptOfLevel, success, success ? string.Empty : LossReason.Current, reachedZ, _powerAtStart, _fireRateAtStart, _coinsAtStart));
        }

        _startedAt = -1;
        if (success)
        {
            _failuresInARow = 0;
            if (_level >= _lastLevel)
            {
                // Done once the panel has shown what the last level paid.
                _endPending = true;
            }

            return;
        }

        _failuresInARow++;
        // The third loss in a row moves the saved level on by one, or ends the run if this was the
        // last level.
        if (_failuresInARow >= BalanceRunner.MaxAttempts)
        {
            // Move the stuck player on, as a tester skipping a level would.
            _failuresInARow = 0;
            if (_level >= _lastLevel)
            {
                _endPending = true;
                return;
            }

            PlayerData.Instance.PlayerLevel = _level + 1;
        }
    }

    /// <summary>Counts the coins the game-over panel shows once per opening.</summary>
    public void Watch(GameOverPanel panel)
    {
        var shown = panel.SceneObject.ActiveInHierarchy ? panel.Current : null;
        if (shown == null || shown == _paidOut)
        {
            return;
        }

        _paidOut = shown;
        if (Tallied(_level) && shown.EarnedCoin > 0)
        {
            _report.For(_buying, _level).CoinsEarned += shown.EarnedCoin;
        }

        // Set after the coins are added, so the last level's payout is in the tally before the
        // runner's loop stops.
        Finished |= _endPending;
    }

    public void Close()
    {
        LevelBehaviour.LetPlayerStart -= OnStart;
        LevelBehaviour.Completed -= OnCompleted;
    }

    private bool Tallied(int level) => level >= _report.FirstLevel && level <= _report.LastLevel;
}
