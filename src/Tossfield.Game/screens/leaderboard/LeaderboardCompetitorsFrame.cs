namespace CpiTemplate;

/// <summary>
/// The five rows of the leaderboard inside their mask. For a gain it puts the player's row second or third
/// from the top, fills the others with competitors around the player's old rank, then scrolls them down
/// past the player's (unmasked, enlarged) row while its rank counts down to the new one.
/// </summary>
public sealed class LeaderboardCompetitorsFrame : Behaviour
{
    public const float CompetitorElementScaleAmount = 1.1f;
    public const float CompetitorElementScaleTime = 0.5f;
    public const float CompetitorElementHeight = 47f;
    public const float GapBetweenCompetitorElements = 8.5f;
    public const float OneUnitMovementAmount = 55.5f;
    public const float BottomToTopTransferringGap = 138.75f;
    public const int CompetitorElementCountAboveTheFirstPosition = 1;

    // Five row steps: the distance after which a row is back where it started.
    private const float CycleLength = 277.5f;

    private RectTransform? _selfRect;
    private LeaderboardCompetitorElement[] _competitorElements = Array.Empty<LeaderboardCompetitorElement>();
    private LeaderboardCompetitorElement? _playerElement;
    private int _progressAmount;
    private int _playerNewPosition;
    private int _playerArrayPosition;
    private Action? _onSequenceCompleted;
    private Action<LeaderboardCompetitorElement>? _onSentToTop;
    private TweenSequence _sequence;
    private Tween _countDown;

    /// <summary>Raised when the player's row has settled.</summary>
    public event Action? OrderingCompleted;

    public LeaderboardDatabase? Database { get; set; }

    public RectTransform SelfRect => _selfRect ??= RectTransform.Of(SceneObject);

    /// <summary>The rows, top to bottom.</summary>
    public IReadOnlyList<LeaderboardCompetitorElement> CompetitorElements => _competitorElements;

    public LeaderboardCompetitorElement? PlayerElement => _playerElement;

    public int PlayerArrayPosition => _playerArrayPosition;

    public int PlayerNewPosition => _playerNewPosition;

    public int ProgressAmount => _progressAmount;

    public float ReorderingTime { get; set; }

    /// <summary>How far the rows scroll for the gain: one row step per place.</summary>
    public float MovementAmount => _competitorElements.Length == 0 ? 0f : _progressAmount * CycleLength / _competitorElements.Length;

    /// <summary>Sets the rows (top to bottom) and listens to their wrapping.</summary>
    public void SetElements(LeaderboardCompetitorElement[] rows)
    {
        ArgumentNullException.ThrowIfNull(rows);
        _onSentToTop ??= OnSentToTop;
        foreach (var row in _competitorElements)
        {
            row.SentToTop -= _onSentToTop;
        }

        _competitorElements = rows;
        foreach (var row in rows)
        {
            row.SentToTop += _onSentToTop;
        }
    }

    /// <summary>Ranks from 1 to <paramref name="rankLimit"/> exist in the league; other slots show empty.</summary>
    public void SetRankLimit(int rankLimit)
    {
        foreach (var row in _competitorElements)
        {
            row.RankLimit = rankLimit;
        }
    }

    /// <summary>Lays the rows out for a player at <paramref name="playerCurrentPosition"/> about to gain <paramref name="progressAmount"/> places.</summary>
    public void SetCompetitors(int playerCurrentPosition, int progressAmount)
    {
        _progressAmount = progressAmount;
        _playerNewPosition = playerCurrentPosition - progressAmount;
        _playerArrayPosition = Math.Clamp(_playerNewPosition, 2, 3) - 1;
        _playerElement = null;
        for (var k = 0; k < _competitorElements.Length; k++)
        {
            var row = _competitorElements[k];
            var isPlayer = k == _playerArrayPosition;
            if (isPlayer)
            {
                _playerElement = row;
                row.Transform.SetAsLastSibling();
            }

            row.SetIsPlayer(isPlayer);
            row.SetOuterFrame(_playerNewPosition == 1);
            var name = Database != null ? Database.GetName(isPlayer) : (isPlayer ? LeaderboardDatabase.PlayerName : string.Empty);
            row.SetData(name, playerCurrentPosition + k - _playerArrayPosition, Database?.GetFlag(isPlayer));
        }
    }

    /// <summary>
    /// Enlarges the player's row, then scrolls the others and counts the player's rank down over the
    /// reordering time, then shrinks the row back; <paramref name="onSequenceCompleted"/> runs at the end.
    /// </summary>
    public void ReorderCompetitors(Action? onSequenceCompleted)
    {
        var player = _playerElement;
        if (player == null)
        {
            onSequenceCompleted?.Invoke();
            return;
        }

        _onSequenceCompleted = onSequenceCompleted;
        _sequence.Kill();
        _sequence = Tweens.Sequence()
            .Append(player.Transform.ScaleTo(CompetitorElementScaleAmount, CompetitorElementScaleTime).SetEase(Ease.Linear).OnComplete(this, static f => f.StartScrolling()))
            .AppendInterval(ReorderingTime)
            .Append(player.Transform.ScaleTo(1f, CompetitorElementScaleTime).SetEase(Ease.Linear).OnComplete(this, static f => f.OnPlayerSettled()))
            .SetTarget(this)
            .OnComplete(this, static f => f.OnSequenceEnded());
    }

    /// <summary>Stops the animation and puts every row back where it was laid out.</summary>
    public void Reset()
    {
        _sequence.Kill();
        _countDown.Kill();
        foreach (var row in _competitorElements)
        {
            row.Transform.KillTweens();
            row.Transform.LocalScale = System.Numerics.Vector3.One;
            row.ResetPosition();
            row.SetMaskable(true);
        }
    }

    /// <summary>Places a row must add so that it ends in its slot: 1 for the rows the gain carries one slot further round.</summary>
    public int CycleMargin(int rowIndex)
    {
        var count = _competitorElements.Length;
        if (count == 0)
        {
            return 0;
        }

        var d = _playerArrayPosition - rowIndex;
        if (d < 0)
        {
            d += count;
        }

        return d <= _progressAmount % count ? 1 : 0;
    }

    protected override void OnDestroyed()
    {
        if (_onSentToTop != null)
        {
            foreach (var row in _competitorElements)
            {
                row.SentToTop -= _onSentToTop;
            }
        }
    }

    private void StartScrolling()
    {
        var player = _playerElement!;
        _countDown.Kill();
        _countDown = Tweens.Int(player, player.Position, _playerNewPosition, ReorderingTime, static (row, value) =>
            {
                row.Position = value;
                row.ShowPosition(value);
            })
            .SetEase(Ease.Linear);
        for (var k = 0; k < _competitorElements.Length; k++)
        {
            var row = _competitorElements[k];
            if (row == player)
            {
                continue;
            }

            var margin = CycleMargin(k);
            row.Position += Math.Max(0, margin);
            row.StartMoving(MovementAmount + margin * OneUnitMovementAmount, ReorderingTime, -BottomToTopTransferringGap, BottomToTopTransferringGap);
        }
    }

    private void OnPlayerSettled()
    {
        OrderingCompleted?.Invoke();
        _playerElement?.SetMaskable(true);
    }

    private void OnSequenceEnded()
    {
        var done = _onSequenceCompleted;
        _onSequenceCompleted = null;
        done?.Invoke();
    }

    private void OnSentToTop(LeaderboardCompetitorElement row)
    {
        var isPlayer = row.IsPlayer;
        var name = Database != null ? Database.GetName(isPlayer) : row.PlayerNameText?.Value ?? string.Empty;
        row.SetData(name, row.Position - _competitorElements.Length, Database?.GetFlag(isPlayer));
    }
}
