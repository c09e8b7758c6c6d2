namespace CpiTemplate;

/// <summary>
/// The coin fly: coin pictures burst out around a start rectangle, one every 0.05 s, then fly to a target
/// transform. The first arrival and the last arrival each call back, so the caller can credit the coins
/// when the first lands and move on after the last.
/// </summary>
public sealed class MovingCoinAnimator : Behaviour
{
    public const float BurstStagger = 0.05f;
    public const float BurstDuration = 0.5f;
    public const float FlightDelay = 0.2f;
    public const float FlightDuration = 1f;
    public const int BurstRange = 150;

    private readonly List<SceneObject> _coins = new();
    private readonly List<MovingCoin> _flights = new();
    private RectTransform? _initialTransform;
    private Action? _firstCoinCollected;
    private Action? _lastCoinCollected;

    // Seconds of the flight leg, set on each flight; read through GetDuration.
    private float duration;

    /// <summary>The coin pictures, in flight order.</summary>
    public IReadOnlyList<SceneObject> Coins => _coins;

    /// <summary>True when a target transform is set.</summary>
    public bool HasTarget => _hasTarget;

    private bool _hasTarget => TargetPosition != null;

    public Transform? TargetPosition { get; internal set; }

    public RectTransform? InitialTransform => _initialTransform;

    /// <summary>Added to the target's position.</summary>
    public Vector3 TargetPositionOffset { get; set; }

    /// <summary>Adds a coin picture; used when the scene is laid out.</summary>
    internal void AddCoin(SceneObject coin)
    {
        ArgumentNullException.ThrowIfNull(coin);
        _coins.Add(coin);
        _flights.Add(new MovingCoin(this, _flights.Count));
    }

    /// <summary>Bursts every coin out of the start rectangle and flies it to the target; see the class notes.</summary>
    public void Move(Action? onFirstCoinCollected, Action? onLastCoinCollected)
    {
        ResetCoins();
        if (_initialTransform != null)
        {
            Transform.Position = _initialTransform.Position;
        }

        _firstCoinCollected = onFirstCoinCollected;
        _lastCoinCollected = onLastCoinCollected;

        var delay = 0f;
        for (var i = 0; i < _coins.Count; i++)
        {
            var x = EngineRandom.Range(-BurstRange, BurstRange);
            var y = EngineRandom.Range(-BurstRange, BurstRange);
            var coin = _coins[i];
            coin.SetActive(true);
            delay += BurstStagger;
            coin.Transform.MoveLocalTo(new Vector3(x, y, 0f), BurstDuration)
                .SetDelay(delay)
                .OnComplete(_flights[i], static flight => flight.OnBurstEnded());
        }
    }

    /// <summary>Every coin back at the centre at full size.</summary>
    public void ResetCoins()
    {
        for (var i = 0; i < _coins.Count; i++)
        {
            var t = _coins[i].Transform;
            t.LocalPosition = Vector3.Zero;
            t.LocalScale = Vector3.One;
        }
    }

    /// <summary>Moves the target transform to <paramref name="target"/>'s position.</summary>
    public void SetTargetPosition(Transform target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (_hasTarget)
        {
            TargetPosition!.Position = target.Position;
        }
    }

    public void SetInitialTransform(RectTransform rectTransform) => _initialTransform = rectTransform;

    public float GetDuration() => duration;

    protected override void OnStarted()
    {
        for (var i = 0; i < _coins.Count; i++)
        {
            _coins[i].SetActive(false);
        }
    }

    internal void OnBurstEnded(int index)
    {
        duration = FlightDuration;
        var coin = _coins[index].Transform;
        var end = (TargetPosition != null ? TargetPosition.Position : Transform.Position) + TargetPositionOffset;
        coin.MoveTo(end, FlightDuration)
            .SetDelay(FlightDelay)
            .SetEase(Ease.InSine)
            .OnComplete(_flights[index], static flight => flight.OnArrived());
    }

    internal void OnArrived(int index)
    {
        var coin = _coins[index];
        coin.SetActive(false);
        coin.Transform.KillTweens();
        if (index == 0)
        {
            _firstCoinCollected?.Invoke();
        }

        if (index == _coins.Count - 1)
        {
            _lastCoinCollected?.Invoke();
        }
    }
}
