using System.Globalization;
using KorvetGM;
using KorvetNavigation;

namespace CpiTemplate;

/// <summary>
/// The screen at the end of every level. The title bar drops in, then the message, the emoji (with its
/// turning halo on a win) or the leaderboard, the coin counter and the earned amount pop in. Claiming counts
/// the amount down while coins fly to the counter; the coins are credited when the first one lands, and one
/// second after the last one the panel reports that it has finished.
/// <para>
/// In the gauge layout a gauge sweeps over a row of multiplier fields and the amount follows the field it
/// points at; its claim button stands for a rewarded video, which this game does not show, so only the
/// reject button (the plain amount) leaves the panel.
/// </para>
/// </summary>
public sealed class GameOverPanel : PanelView
{
    public const float TopPanelDropTime = 0.35f;
    public const float ShrinkElementsExpansionTime = 0.2f;
    public const string ParamsRequiredMessage = "Panel params required for opening the GameOverPanel.";
    public const string SuccessMessageFormat = "LEVEL {0}\nCOMPLETED!";
    public const string FailureMessage = "TRY\nAGAIN";

    /// <summary>Anchored y of the title bar while the panel is closed (above its place).</summary>
    public const float TopAreaParkedY = 225f;
    public const float RejectButtonGrowDelay = 2f;
    public const float RejectButtonGrowTime = 0.25f;
    public const float GaugeSweepTime = 0.6f;
    public const float ScoreCountTime = 1f;
    public const float HaloTurnTime = 5f;
    public const float CompletionDelay = 1f;

    private readonly KorLog _log = new("GameOverPanel", DebugLevels.Debug);
    private readonly List<Transform> _shrinkedElements = new();
    private Sprite? _victoryEmoji;
    private Sprite? _defeatEmoji;
    private MultiplierField[] _multiplierFields = Array.Empty<MultiplierField>();
    private RectTransform? _topArea;
    private RectTransform? _currencyElement;
    private RectTransform? _emojiArea;
    private Text? _levelCompleteMessage;
    private Text? _lossReasonText;
    private SceneObject? _emojiBackground;
    private Image? _emojiImage;
    private MovingCoinAnimator? _movingCoin;
    private Button? _rejectButton;
    private Text? _multipliedAmountText;
    private AdGroup _uiGroupWithAd;
    private NonAdGroup _uiGroupWithNoAd;
    private LeaderboardTableElement? _leaderboardTableElement;
    private bool _isLeaderboardActive;
    private bool _adsAvailable;

    private GameOverPanelParams? _params;
    private Text? _earnedAmountText;
    private Button? _claimButton;
    private Tween _emojiBackgroundTweener;
    private bool _isFirstOpen = true;
    private int _resultEarnedAmount;

    // Runtime state of the count-down and the payout, kept in fields so their callbacks capture nothing.
    private Text? _scoreText;
    private string _scorePrefix = string.Empty;
    private Action? _scoreCompleted;
    private Tween _scoreTween;
    private int _pendingCoin;
    private Action? _firstCoinCollected;
    private Action? _lastCoinCollected;
    private Action? _onFirstCoin;
    private Action? _onLastCoin;
    private Action? _afterLastCoinWait;
    private Action? _onLeaderboardAnimated;
    private int _shownMultipliedAmount = int.MinValue;
    private bool _closeHandled = true;

    public Sprite? VictoryEmoji { get => _victoryEmoji; set => _victoryEmoji = value; }

    public Sprite? DefeatEmoji { get => _defeatEmoji; set => _defeatEmoji = value; }

    /// <summary>The multiplier row of the gauge layout, left to right.</summary>
    public MultiplierField[] MultiplierFields
    {
        get => _multiplierFields;
        set => _multiplierFields = value ?? Array.Empty<MultiplierField>();
    }

    public RectTransform? TopArea { get => _topArea; set => _topArea = value; }

    public RectTransform? CurrencyElement { get => _currencyElement; set => _currencyElement = value; }

    public RectTransform? EmojiArea { get => _emojiArea; set => _emojiArea = value; }

    public Text? LevelCompleteMessage { get => _levelCompleteMessage; set => _levelCompleteMessage = value; }

    /// <summary>A line under the title of a lost level saying why it was lost; empty after a win.</summary>
    public Text? LossReasonText { get => _lossReasonText; set => _lossReasonText = value; }

    public SceneObject? EmojiBackground { get => _emojiBackground; set => _emojiBackground = value; }

    public Image? EmojiImage { get => _emojiImage; set => _emojiImage = value; }

    public MovingCoinAnimator? MovingCoin { get => _movingCoin; set => _movingCoin = value; }

    public Button? RejectButton { get => _rejectButton; set => _rejectButton = value; }

    public Text? MultipliedAmountText { get => _multipliedAmountText; set => _multipliedAmountText = value; }

    public AdGroup UiGroupWithAd { get => _uiGroupWithAd; set => _uiGroupWithAd = value; }

    public NonAdGroup UiGroupWithNoAd { get => _uiGroupWithNoAd; set => _uiGroupWithNoAd = value; }

    /// <summary>The leaderboard block.</summary>
    public LeaderboardTableElement? LeaderboardTableElement { get => _leaderboardTableElement; set => _leaderboardTableElement = value; }

    /// <summary>Show the leaderboard instead of the emoji (a scene setting, read at the first opening).</summary>
    public bool IsLeaderboardActive { get => _isLeaderboardActive; set => _isLeaderboardActive = value; }

    /// <summary>Use the gauge layout (a scene setting, read at the first opening).</summary>
    public bool AdsAvailable { get => _adsAvailable; set => _adsAvailable = value; }

    /// <summary>The parameters of the current opening (the earned amount already chosen when it was −1).</summary>
    public GameOverPanelParams? Current => _params;

    /// <summary>The claim button of the active layout (known after the first opening).</summary>
    public Button? ClaimButton => _claimButton;

    /// <summary>The button that leaves the panel with the coins: the claim button, or in the gauge layout the reject button.</summary>
    public Button? LeaveButton => _adsAvailable ? _rejectButton : _claimButton;

    /// <summary>The earned-amount text of the active layout (known after the first opening).</summary>
    public Text? EarnedAmountText => _earnedAmountText;

    /// <summary>Elements that pop in after the title bar, in order.</summary>
    public IReadOnlyList<Transform> ShrinkedElements => _shrinkedElements;

    /// <summary>The coins that claiming will credit; writing it also refreshes the multiplied amount.</summary>
    public int ResultEarnedAmount
    {
        get => _resultEarnedAmount;
        set
        {
            _resultEarnedAmount = value;
            if (_multipliedAmountText != null && value != _shownMultipliedAmount)
            {
                _shownMultipliedAmount = value;
                _multipliedAmountText.Value = CoinLabels.Of(value);
            }
        }
    }

    public override void Open(PanelParams panelParams)
    {
        if (panelParams is not GameOverPanelParams gameOverParams)
        {
            _log.Debug(ParamsRequiredMessage);
            return;
        }

        if (gameOverParams.EarnedCoin == GameOverPanelParams.RandomEarnedCoin)
        {
            gameOverParams.EarnedCoin = 10 * EngineRandom.Range(100, 200);
        }

        _params = gameOverParams;
        _closeHandled = false;
        if (_isFirstOpen)
        {
            InitializePanel();
            _isFirstOpen = false;
        }

        UpdatePanel();
        base.Open(panelParams);
    }

    public override void Close()
    {
        base.Close();
        OnClosed();
    }

    /// <summary>Shrinks the elements and parks the title bar for the next drop; runs once per close, however the close came.</summary>
    public override void OnClosed()
    {
        if (_closeHandled)
        {
            return;
        }

        _closeHandled = true;
        base.OnClosed();
        if (_isLeaderboardActive)
        {
            _leaderboardTableElement?.Reset();
        }

        for (var i = 0; i < _shrinkedElements.Count; i++)
        {
            _shrinkedElements[i].KillTweens();
            _shrinkedElements[i].LocalScale = Vector3.Zero;
        }

        if (_topArea != null)
        {
            _topArea.KillTweens();
            _topArea.AnchoredPosition = new Vector2(0f, TopAreaParkedY);
        }
    }

    /// <summary>Would ask for a rewarded video; there are none in this game, so it does nothing.</summary>
    public void RequestRewardedVideo()
    {
    }

    /// <summary>The result of a rewarded video; never comes in this game and is ignored.</summary>
    public void OnAdResulted(bool isRewardedWatched)
    {
        _ = isRewardedWatched;
    }

    /// <summary>Counts <paramref name="text"/> from one amount to another over a second of real time, ending with <paramref name="onCompleted"/>.</summary>
    public void PlayScoreAnimation(int startValue, int endValue, Text? text, string prefix, Action? onCompleted)
    {
        _scoreTween.Kill();
        _scoreText = text;
        _scorePrefix = prefix ?? string.Empty;
        _scoreCompleted = onCompleted;
        ShowScore(startValue);
        _scoreTween = Tweens.Int(this, startValue, endValue, ScoreCountTime, static (panel, value) => panel.ShowScore(value))
            .SetEase(Ease.OutCubic)
            .SetUnscaled()
            .OnComplete(this, static panel => panel._scoreCompleted?.Invoke());
    }

    /// <summary>Flies the coins to the counter: <paramref name="coin"/> is credited when the first lands; a second after the last, the panel reports it has finished.</summary>
    public void PlayMovingCoinAnimation(int coin, Action? onFirstCoinCollected, Action? onLastCoinCollected)
    {
        _pendingCoin = coin;
        _firstCoinCollected = onFirstCoinCollected;
        _lastCoinCollected = onLastCoinCollected;
        _onFirstCoin ??= OnFirstCoinCollected;
        _onLastCoin ??= OnLastCoinCollected;
        if (_movingCoin == null)
        {
            _onFirstCoin();
            _onLastCoin();
            return;
        }

        _movingCoin.Move(_onFirstCoin, _onLastCoin);
    }

    /// <summary>The claim of the plain layout.</summary>
    public void OnClaimButtonClicked()
    {
        TogglePlayerInteraction(false);
        PlayScoreAnimation(ResultEarnedAmount, 0, _earnedAmountText, string.Empty, null);
        OnPopupExit(null);
    }

    /// <summary>The gauge layout's way out: the plain amount, the multiplier dropped.</summary>
    public void OnRejectButtonClicked()
    {
        TogglePlayerInteraction(false);
        ResultEarnedAmount = _params?.EarnedCoin ?? 0;
        PlayScoreAnimation(ResultEarnedAmount, 0, _earnedAmountText, string.Empty, null);
        OnPopupExit(null);
    }

    /// <summary>Starts or stops the gauge: each start sweeps again from the start marker.</summary>
    public void ToggleGaugeMovement(bool isEnabled)
    {
        var gauge = _uiGroupWithAd.MultiplierGauge;
        if (gauge == null)
        {
            return;
        }

        gauge.KillTweens();
        if (!isEnabled || _uiGroupWithAd.MultiplierGaugeStartPos == null || _uiGroupWithAd.MultiplierGaugeEndPos == null)
        {
            return;
        }

        gauge.AnchoredPosition = _uiGroupWithAd.MultiplierGaugeStartPos.AnchoredPosition;
        gauge.AnchorPosTo(_uiGroupWithAd.MultiplierGaugeEndPos.AnchoredPosition, GaugeSweepTime)
            .SetEase(Ease.Linear)
            .SetSnapping()
            .SetLoops(-1, LoopMode.BackAndForth)
            .SetUnscaled()
            .OnUpdate(this, static panel => panel.OnGaugeMoved());
    }

    /// <summary>The multiplier the gauge points at: the first field (left to right) whose x is right of the gauge, else the last.</summary>
    public int PickMultiplier(float gaugeX)
    {
        if (_multiplierFields.Length == 0)
        {
            return 1;
        }

        for (var i = 0; i < _multiplierFields.Length; i++)
        {
            if (_multiplierFields[i].Field.Transform.Position.X > gaugeX)
            {
                return _multiplierFields[i].MultiplierValue;
            }
        }

        return _multiplierFields[^1].MultiplierValue;
    }

    /// <summary>Buttons (and in the gauge layout the gauge) on or off.</summary>
    public void TogglePlayerInteraction(bool canPlayerInteract)
    {
        if (_adsAvailable)
        {
            ToggleGaugeMovement(canPlayerInteract);
        }

        if (_claimButton != null)
        {
            _claimButton.Interactable = canPlayerInteract;
        }

        if (_rejectButton != null)
        {
            _rejectButton.Interactable = canPlayerInteract;
        }
    }

    private void InitializePanel()
    {
        var ad = _uiGroupWithAd;
        var plain = _uiGroupWithNoAd;
        _claimButton = _adsAvailable ? ad.ClaimButton : plain.ClaimButton;
        if (_claimButton != null)
        {
            _claimButton.OnClick.AddListener(_adsAvailable ? RequestRewardedVideo : OnClaimButtonClicked);
            AddToShrinkList(_claimButton.Transform);
        }

        if (_rejectButton != null)
        {
            _rejectButton.SceneObject.SetActive(_adsAvailable);
            if (_adsAvailable)
            {
                _rejectButton.OnClick.AddListener(OnRejectButtonClicked);
                _rejectButton.Transform.LocalScale = Vector3.Zero;
                if (!_isLeaderboardActive)
                {
                    GrowRejectButton();
                }
            }
        }

        if (_adsAvailable)
        {
            AddToShrinkList(ad.MultiplierArea?.Transform);
            AddToShrinkList(ad.EarnedAmountArea?.Transform);
            ad.GroupMainObject?.SetActive(true);
        }
        else
        {
            AddToShrinkList(plain.EarnedAmountArea?.Transform);
            plain.GroupMainObject?.SetActive(true);
        }

        AddToShrinkList(_currencyElement?.Transform);
        _earnedAmountText = _adsAvailable ? ad.EarnedAmountText : plain.EarnedAmountText;

        if (_adsAvailable)
        {
            for (var i = 0; i < _multiplierFields.Length; i++)
            {
                _multiplierFields[i].FieldText.Value = "x" + _multiplierFields[i].MultiplierValue.ToString(CultureInfo.InvariantCulture);
            }
        }

        AddToShrinkList(_levelCompleteMessage?.Transform);

        if (_isLeaderboardActive && _leaderboardTableElement != null)
        {
            RectTransform.Of(_leaderboardTableElement.SceneObject).AnchoredPosition = new Vector2(0f, _adsAvailable ? 165f : 50f);
            _leaderboardTableElement.SceneObject.SetActive(true);
            _leaderboardTableElement.Initialize();
        }
        else if (_emojiArea != null)
        {
            _emojiArea.AnchoredPosition = new Vector2(0f, _adsAvailable ? 150f : 50f);
            _emojiArea.SceneObject.SetActive(true);
            AddToShrinkList(_emojiArea.Transform);
        }

        var coinStart = _adsAvailable ? ad.InitialCoinTransform : plain.InitialCoinTransform;
        if (_movingCoin != null && coinStart != null)
        {
            _movingCoin.SetInitialTransform(coinStart);
        }
    }

    private void UpdatePanel()
    {
        var current = _params!;
        TogglePlayerInteraction(false);
        if (_earnedAmountText != null)
        {
            _earnedAmountText.Value = ResultLabels.Earned(current.EarnedCoin);
        }

        ResultEarnedAmount = current.EarnedCoin;
        if (_levelCompleteMessage != null)
        {
            _levelCompleteMessage.Value = current.IsSuccess
                ? ResultLabels.LevelCompleted(PlayerData.Instance.PlayerLevel)
                : FailureMessage;
        }

        if (_lossReasonText != null)
        {
            _lossReasonText.Value = current.IsSuccess ? string.Empty : Game.Scripts.LossReason.Current;
        }

        if (_adsAvailable)
        {
            ToggleGaugeMovement(true);
        }

        if (_isLeaderboardActive && _leaderboardTableElement != null)
        {
            _leaderboardTableElement.UpdateLeaderboard();
        }
        else
        {
            UpdateEmoji(current.IsSuccess);
        }

        _uiGroupWithAd.MultiplierArea?.SceneObject.SetActive(true);
        _claimButton?.SceneObject.SetActive(true);
        _rejectButton?.SceneObject.SetActive(true);

        if (_topArea != null)
        {
            _topArea.KillTweens();
            _topArea.AnchorPosYTo(0f, TopPanelDropTime)
                .SetEase(Ease.InExpo)
                .OnComplete(this, static panel => panel.OnTopAreaDropped());
        }
        else
        {
            OnTopAreaDropped();
        }
    }

    private void UpdateEmoji(bool isSuccess)
    {
        _emojiBackground?.SetActive(isSuccess);
        if (_emojiImage != null)
        {
            _emojiImage.Sprite = isSuccess ? _victoryEmoji : _defeatEmoji;
        }

        if (isSuccess && _emojiBackground != null)
        {
            _emojiBackgroundTweener.Kill();
            var halo = _emojiBackground.Transform;
            halo.LocalRotation = Quaternion.Identity;
            _emojiBackgroundTweener = halo.RotateBy(new Vector3(0f, 0f, 360f), HaloTurnTime)
                .SetEase(Ease.Linear)
                .SetLoops(-1, LoopMode.Restart);
        }
    }

    private void OnTopAreaDropped()
    {
        if (_isLeaderboardActive && _leaderboardTableElement != null)
        {
            _onLeaderboardAnimated ??= OnLeaderboardAnimated;
            _leaderboardTableElement.PlayUpdateAnimation(_onLeaderboardAnimated);
        }
        else
        {
            ExpandShrinkElements();
        }
    }

    private void OnLeaderboardAnimated()
    {
        GrowRejectButton();
        ExpandShrinkElements();
    }

    private void ExpandShrinkElements()
    {
        for (var i = 0; i < _shrinkedElements.Count; i++)
        {
            _shrinkedElements[i].ScaleTo(1f, ShrinkElementsExpansionTime)
                .SetEase(Ease.OutExpo)
                .OnComplete(this, static panel => panel.TogglePlayerInteraction(true));
        }
    }

    private void GrowRejectButton()
    {
        _rejectButton?.Transform.ScaleTo(1f, RejectButtonGrowTime).SetDelay(RejectButtonGrowDelay);
    }

    private void OnPopupExit(Action? eventToTrigger)
    {
        _uiGroupWithAd.MultiplierArea?.SceneObject.SetActive(false);
        _claimButton?.SceneObject.SetActive(false);
        _rejectButton?.SceneObject.SetActive(false);
        PlayMovingCoinAnimation(ResultEarnedAmount, null, eventToTrigger);
    }

    private void OnGaugeMoved()
    {
        var gauge = _uiGroupWithAd.MultiplierGauge;
        if (gauge == null || _params == null)
        {
            return;
        }

        ResultEarnedAmount = PickMultiplier(gauge.Transform.Position.X) * _params.EarnedCoin;
    }

    private void ShowScore(int value)
    {
        if (_scoreText == null)
        {
            return;
        }

        var label = CoinLabels.Of(value);
        _scoreText.Value = _scorePrefix.Length == 0 ? label : _scorePrefix + label;
    }

    private void OnFirstCoinCollected()
    {
        // Credited once: the whole amount when the first coin lands.
        var coin = _pendingCoin;
        _pendingCoin = 0;
        PlayerData.Instance.CurrencyAmount += coin;
        _firstCoinCollected?.Invoke();
    }

    private void OnLastCoinCollected()
    {
        _afterLastCoinWait ??= AfterLastCoinWait;
        CoroutineController.DoAfterGivenTime(CompletionDelay, _afterLastCoinWait, null, false, false);
    }

    private void AfterLastCoinWait()
    {
        _lastCoinCollected?.Invoke();
        _params?.OnCompleted?.Invoke();
    }

    private void AddToShrinkList(Transform? element)
    {
        if (element == null)
        {
            return;
        }

        element.LocalScale = Vector3.Zero;
        _shrinkedElements.Add(element);
    }
}
