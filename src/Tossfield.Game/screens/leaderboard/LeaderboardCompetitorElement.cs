namespace CpiTemplate;

/// <summary>
/// One row of the leaderboard: rank, flag and name. While scrolling it moves down at a steady speed and,
/// on passing the lower bound, re-enters at the upper bound (keeping the overshoot) and reports that it
/// went to the top, so the frame can give it the next competitor. A rank outside the league shows an
/// empty slot: nobody ranks above first place or below the last.
/// </summary>
public sealed class LeaderboardCompetitorElement : Behaviour
{
    private readonly List<Graphic> _graphics = new();
    private RectTransform? _selfRect;
    private Vector2 _initialAnchorPosition;
    private bool _isMoving;
    private float _lowerBoundYAxisPosition;
    private float _upperBoundYAxisPosition;
    private float _moveSpeed;
    private float _targetedMoveTime;
    private float _totalMoveTime;
    private int _shownPosition = int.MinValue;
    private bool _vacant;

    /// <summary>Raised when the row wraps from the bottom to the top.</summary>
    public event Action<LeaderboardCompetitorElement>? SentToTop;

    public Text? PlayerNameText { get; set; }

    public Text? PlayerPositionText { get; set; }

    public Image? Background { get; set; }

    public Image? OuterFrame { get; set; }

    public Image? CountryFlag { get; set; }

    /// <summary>Frame of the player's row at first place.</summary>
    public Sprite? OuterFrameForFirstPosition { get; set; }

    /// <summary>Frame of the player's row below first place.</summary>
    public Sprite? OuterFrameForNonFirstPosition { get; set; }

    /// <summary>Background of the player's row; other rows keep the one they were built with.</summary>
    public Sprite? PlayerBackground { get; set; }

    public Sprite? CompetitorBackground { get; set; }

    public Color PlayerTextColor { get; set; } = Color.White;

    public Color CompetitorTextColor { get; set; } = Color.Black;

    /// <summary>The rank shown (the label follows it when the row is redrawn).</summary>
    public int Position { get; set; }

    public bool IsPlayer { get; private set; }

    public bool IsMoving => _isMoving;

    /// <summary>Ranks 1 to this are real competitors; others show an empty slot.</summary>
    public int RankLimit { get; set; } = int.MaxValue;

    public RectTransform SelfRect => _selfRect ??= RectTransform.Of(SceneObject);

    public Vector2 InitialAnchorPosition => _initialAnchorPosition;

    /// <summary>Whether the row shows an empty slot (its rank is outside the league).</summary>
    public bool IsVacant => _vacant;

    public void SetIsPlayer(bool isPlayer)
    {
        IsPlayer = isPlayer;
        SetMaskable(!isPlayer);
        var background = isPlayer ? PlayerBackground : CompetitorBackground;
        if (Background != null && background != null)
        {
            Background.Sprite = background;
        }

        var ink = isPlayer ? PlayerTextColor : CompetitorTextColor;
        if (PlayerNameText != null)
        {
            PlayerNameText.Color = ink;
        }

        if (PlayerPositionText != null)
        {
            PlayerPositionText.Color = ink;
        }
    }

    /// <summary>Other rows hide the frame; the player's row shows the first-place frame or the other one.</summary>
    public void SetOuterFrame(bool isFirstPosition)
    {
        if (OuterFrame == null)
        {
            return;
        }

        OuterFrame.SceneObject.SetActive(IsPlayer);
        if (IsPlayer)
        {
            OuterFrame.Sprite = isFirstPosition ? OuterFrameForFirstPosition : OuterFrameForNonFirstPosition;
        }
    }

    public void SetData(string name, int position, Sprite? flag)
    {
        Position = position;
        if (PlayerNameText != null)
        {
            PlayerNameText.Value = name;
        }

        if (CountryFlag != null)
        {
            CountryFlag.Sprite = flag;
        }

        ShowPosition(position);
    }

    /// <summary>Shows <paramref name="position"/> as the rank label ("#" + rank), or an empty slot when it is outside the league.</summary>
    public void ShowPosition(int position)
    {
        SetVacant(!IsPlayer && (position < 1 || position > RankLimit));
        if (position == _shownPosition || PlayerPositionText == null)
        {
            return;
        }

        _shownPosition = position;
        PlayerPositionText.Value = RankLabels.Of(position);
    }

    /// <summary>The rank the label shows now.</summary>
    public int ShownPosition => _shownPosition;

    /// <summary>Scrolls down by <paramref name="distance"/> over <paramref name="duration"/> seconds, wrapping between the bounds.</summary>
    public void StartMoving(float distance, float duration, float lowerBound, float upperBound)
    {
        _lowerBoundYAxisPosition = lowerBound;
        _upperBoundYAxisPosition = upperBound;
        _targetedMoveTime = MathF.Max(0f, duration);
        _totalMoveTime = 0f;
        _moveSpeed = _targetedMoveTime > 0f ? distance / _targetedMoveTime : 0f;
        _isMoving = true;
        if (_targetedMoveTime <= 0f)
        {
            Move(distance);
            StopMoving();
        }
    }

    public void SetMaskable(bool maskable)
    {
        CollectGraphics();
        for (var i = 0; i < _graphics.Count; i++)
        {
            _graphics[i].Maskable = maskable;
        }
    }

    /// <summary>Back to the place the row was laid out at, not moving.</summary>
    public void ResetPosition()
    {
        _isMoving = false;
        _totalMoveTime = 0f;
        SelfRect.AnchoredPosition = _initialAnchorPosition;
    }

    protected override void OnCreated()
    {
        _initialAnchorPosition = SelfRect.AnchoredPosition;
    }

    protected override void OnUpdate()
    {
        if (!_isMoving)
        {
            return;
        }

        var step = MathF.Min(Time.DeltaTime, _targetedMoveTime - _totalMoveTime);
        if (step > 0f)
        {
            _totalMoveTime += step;
            Move(_moveSpeed * step);
        }

        if (_totalMoveTime >= _targetedMoveTime)
        {
            StopMoving();
        }
    }

    private void Move(float distance)
    {
        var rect = SelfRect;
        var y = rect.AnchoredPosition.Y - distance;
        var span = _upperBoundYAxisPosition - _lowerBoundYAxisPosition;
        while (y <= _lowerBoundYAxisPosition && span > 0f)
        {
            y = _upperBoundYAxisPosition - (_lowerBoundYAxisPosition - y);
            rect.AnchoredPosition = new Vector2(0f, y);
            SentToTop?.Invoke(this);
        }

        rect.AnchoredPosition = new Vector2(0f, y);
    }

    private void StopMoving()
    {
        _isMoving = false;
        _totalMoveTime = 0f;
        SetMaskable(true);

        // A row that gained a place without wrapping has not been redrawn yet.
        ShowPosition(Position);
    }

    private void SetVacant(bool vacant)
    {
        if (vacant == _vacant)
        {
            return;
        }

        _vacant = vacant;
        CollectGraphics();
        for (var i = 0; i < _graphics.Count; i++)
        {
            _graphics[i].Enabled = !vacant;
        }
    }

    private void CollectGraphics()
    {
        if (_graphics.Count == 0)
        {
            GetComponentsInChildren(_graphics, true);
        }
    }
}
