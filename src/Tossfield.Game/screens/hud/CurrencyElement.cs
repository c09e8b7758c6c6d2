using KorvetGM;

namespace CpiTemplate;

/// <summary>
/// The coin counter. It counts from the amount it last settled on to the player's coins whenever the coin
/// stat changes, and shakes when a purchase finds the coins short. The counter can also slide aside to
/// anchor points set in the scene.
/// </summary>
public sealed class CurrencyElement : Behaviour
{
    public const float CountDuration = 1f;
    public const float ShakeAngle = 5f;
    public const float ShakeDuration = 0.1f;
    public const int ShakeLoops = 3;
    public const float SlideDistance = 300f;
    public const float SlideDuration = 0.75f;
    public const float SlideSettleDelay = 0.1f;

    private static readonly Action<CurrencyElement> SettleCurrentCoinLater = static element => element.SettleCurrentCoin();

    private CoinBarPos _coinBarPos = CoinBarPos.None;
    private int _currentCoin;

    private BaseStat? _coinStat;
    private Action? _onCoinChanged;
    private Action? _shakeElement;
    private Action? _placeAtLeftParent;
    private Action? _placeAtRightParent;
    private bool _subscribed;
    private Tween _countTween;
    private int _shownCoin = int.MinValue;

    /// <summary>The text that shows the coins.</summary>
    public Text? CurrencyText { get; internal set; }

    /// <summary>The counter's transform: what shakes and slides.</summary>
    public Transform? CoinContainer { get; internal set; }

    public Transform? TweenLeftParent { get; internal set; }

    public Transform? TweenRightParent { get; internal set; }

    public CoinBarPos CoinBarPosition => _coinBarPos;

    /// <summary>The amount the counter settled on; a count runs from here.</summary>
    public int CurrentCoin => _currentCoin;

    /// <summary>The amount the text shows now.</summary>
    public int ShownCoin => _shownCoin;

    public void OnCoinChanged() => UpdateCoin();

    /// <summary>Counts the text from the settled amount to the player's coins over one second.</summary>
    public void UpdateCoin()
    {
        var target = PlayerData.Instance.CurrencyAmount;

        // A count still running is replaced: the new one starts from the same settled amount and wins anyway.
        _countTween.Kill();
        _countTween = Tweens.Int(this, _currentCoin, target, CountDuration, static (element, value) => element.ShowCoin(value));

        // A pooled delayed call (real time, as the count's own clock), so a coin pick-up allocates nothing.
        Tweens.DelayedCall(CountDuration, this, SettleCurrentCoinLater, unscaled: true);
    }

    /// <summary>Wobbles the counter three times: coins are short.</summary>
    public void ShakeElement()
    {
        var container = CoinContainer;
        if (container == null)
        {
            return;
        }

        container.KillTweens(true);
        container.LocalRotation = Rotations.Euler(0f, 0f, ShakeAngle);
        container.RotateLocalTo(new Vector3(0f, 0f, -ShakeAngle), ShakeDuration)
            .SetLoops(ShakeLoops, LoopMode.Restart)
            .OnComplete(container, static t => t.LocalRotation = Quaternion.Identity);
    }

    /// <summary>Slides the counter 300 units left, then parks it on the left anchor.</summary>
    public void TweenLeftCoinView()
    {
        if (_coinBarPos == CoinBarPos.CoinBarLeft || CoinContainer == null)
        {
            return;
        }

        _coinBarPos = CoinBarPos.CoinBarLeft;
        _placeAtLeftParent ??= () => PlaceAt(TweenLeftParent);
        CoinContainer.MoveLocalXTo(-SlideDistance, SlideDuration)
            .SetRelative()
            .SetSnapping()
            .SetEase(Ease.OutBack)
            .OnComplete(this, static element => CoroutineController.DoAfterGivenTime(SlideSettleDelay, element._placeAtLeftParent!, null, false, true));
    }

    /// <summary>Slides the counter 300 units right, then parks it on the right anchor.</summary>
    public void TweenRightCoinView()
    {
        if (_coinBarPos == CoinBarPos.CoinBarRight || CoinContainer == null)
        {
            return;
        }

        _coinBarPos = CoinBarPos.CoinBarRight;
        _placeAtRightParent ??= () => PlaceAt(TweenRightParent);
        CoinContainer.MoveLocalXTo(SlideDistance, SlideDuration)
            .SetRelative()
            .SetSnapping()
            .SetEase(Ease.InBack)
            .OnComplete(this, static element => CoroutineController.DoAfterGivenTime(SlideSettleDelay, element._placeAtRightParent!, null, false, true));
    }

    protected override void OnStarted()
    {
        _currentCoin = PlayerData.Instance.CurrencyAmount;
        ShowCoin(_currentCoin);
        _onCoinChanged ??= OnCoinChanged;
        _shakeElement ??= ShakeElement;
        if (PlayerData.Stats.TryGetValue(StatKeys.CurrencyAmount, out var stat))
        {
            _coinStat = stat;
            stat.Changed += _onCoinChanged;
        }

        GameController.InsufficientFundOccured += _shakeElement;
        _subscribed = true;
    }

    protected override void OnDestroyed()
    {
        if (!_subscribed)
        {
            return;
        }

        if (_coinStat != null)
        {
            _coinStat.Changed -= _onCoinChanged;
            _coinStat = null;
        }

        GameController.InsufficientFundOccured -= _shakeElement;
        _subscribed = false;
        _countTween.Kill();
    }

    private void ShowCoin(int value)
    {
        // The label is only rebuilt when the whole number changes, so a settled counter formats nothing.
        if (value == _shownCoin || CurrencyText == null)
        {
            return;
        }

        _shownCoin = value;
        CurrencyText.Value = CoinLabels.Of(value);
    }

    private void SettleCurrentCoin() => _currentCoin = PlayerData.Instance.CurrencyAmount;

    private void PlaceAt(Transform? anchor)
    {
        if (CoinContainer != null && anchor != null && !CoinContainer.SceneObject.IsDestroyed && !anchor.SceneObject.IsDestroyed)
        {
            CoinContainer.Position = anchor.Position;
        }
    }
}
