namespace CpiTemplate;

/// <summary>
/// One button of the upgrade popup: the upgrade's name and level, its price (or a "full" mark at the
/// maximum level), and a dimmed, locked look while the coins do not pay the price. A tap buys one level.
/// </summary>
public sealed class UpgradeButtonBehaviour : Behaviour
{
    private UpgradeContainer? _relevantUpgrade;

    private Action<UpgradeContainer>? _onUpgrade;
    private Action? _onClicked;
    private Action? _updateButtonUI;
    private BaseStat? _coinStat;

    public Text? TitleText { get; internal set; }

    public Text? PriceText { get; internal set; }

    /// <summary>Shown instead of the price at the maximum level.</summary>
    public SceneObject? FullText { get; internal set; }

    public SceneObject? PriceParent { get; internal set; }

    /// <summary>Which upgrade this button buys (a scene setting).</summary>
    public UpgradeType UpgradeType { get; set; }

    public Button? Button { get; internal set; }

    /// <summary>The dimming overlay shown while the upgrade cannot be bought.</summary>
    public SceneObject? InteractionTint { get; internal set; }

    /// <summary>
    /// A mark beside the price shown while the price is out of reach, so an unaffordable price does not
    /// rely on the dimming alone. It sits inside the price holder, so it hides with it at the maximum level.
    /// </summary>
    public SceneObject? LockedMark { get; internal set; }

    public UpgradeContainer? RelevantUpgrade => _relevantUpgrade;

    /// <summary>How many times the button has refreshed its look.</summary>
    public int RefreshCount { get; private set; }

    /// <summary>False at the maximum level; otherwise whether the coins pay the exact price.</summary>
    public bool IsUpgradeable => _isUpgradeable;

    private bool _isUpgradeable => _relevantUpgrade != null && UpgradePrice.IsAffordable(_relevantUpgrade, PlayerData.Instance.CurrencyAmount);

    /// <summary>The button's title for an upgrade type at the current level, e.g. POWER LV.3.</summary>
    public string SetName(UpgradeType type)
    {
        return UpgradeLabels.Title(type, _relevantUpgrade?.Level ?? 0);
    }

    /// <summary>Buys one level when the coins pay for it: the truncated price is taken from the coins.</summary>
    public void OnUpgradeButtonClicked()
    {
        var upgrade = _relevantUpgrade;
        if (upgrade == null || !_isUpgradeable)
        {
            return;
        }

        var data = PlayerData.Instance;
        data.CurrencyAmount = UpgradePrice.CoinsAfterPurchase(data.CurrencyAmount, upgrade.Cost);
        upgrade.LevelUp(1);
    }

    /// <summary>Refreshes when the upgrade that was raised is this button's.</summary>
    public void OnUgrade(UpgradeContainer upgrade)
    {
        if (upgrade != null && _relevantUpgrade != null && string.Equals(upgrade.UpgradeKey, _relevantUpgrade.UpgradeKey, StringComparison.Ordinal))
        {
            UpdateButtonUI();
        }
    }

    /// <summary>Title, price or "full" mark, and whether the button can be pressed.</summary>
    public void UpdateButtonUI()
    {
        RefreshCount++;
        var upgrade = _relevantUpgrade;
        if (TitleText != null)
        {
            TitleText.Value = SetName(UpgradeType);
        }

        if (upgrade != null && !upgrade.IsMaxLevel)
        {
            if (PriceText != null)
            {
                PriceText.Value = UpgradeLabels.Price(upgrade.Cost);
            }

            FullText?.SetActive(false);
            PriceParent?.SetActive(true);
        }
        else
        {
            FullText?.SetActive(true);
            PriceParent?.SetActive(false);
        }

        var upgradeable = _isUpgradeable;
        if (Button != null)
        {
            Button.Interactable = upgradeable;
        }

        InteractionTint?.SetActive(!upgradeable);
        LockedMark?.SetActive(!upgradeable);
    }

    protected override void OnEnabled()
    {
        var key = UpgradeType switch
        {
            UpgradeType.FireRate => UpgradeKeys.FireRateUpgrade,
            UpgradeType.Power => UpgradeKeys.PowerUpgrade,
            _ => throw new ArgumentOutOfRangeException(nameof(UpgradeType), UpgradeType, "Unknown upgrade type."),
        };
        var manager = PlayerUpgradeManager.Instance;
        _relevantUpgrade = manager != null ? manager.GetUpgrade(key) : null;
        UpdateButtonUI();

        // Listeners are added on the first showing and stay until the button is destroyed; while hidden
        // they do nothing. Opening and closing the popup then changes no invocation list.
        if (_onUpgrade == null)
        {
            _onUpgrade = OnUpgradeWhileShown;
            _onClicked = OnUpgradeButtonClicked;
            _updateButtonUI = UpdateButtonUIWhileShown;
            UpgradeContainer.OnUpgrade += _onUpgrade;
            Button?.OnClick.AddListener(_onClicked);
            if (PlayerData.Stats.TryGetValue(StatKeys.CurrencyAmount, out var stat))
            {
                _coinStat = stat;
                stat.Changed += _updateButtonUI;
            }
        }
    }

    protected override void OnDestroyed()
    {
        if (_onUpgrade != null)
        {
            UpgradeContainer.OnUpgrade -= _onUpgrade;
            _onUpgrade = null;
        }

        if (_coinStat != null)
        {
            _coinStat.Changed -= _updateButtonUI;
            _coinStat = null;
        }
    }

    private void OnUpgradeWhileShown(UpgradeContainer upgrade)
    {
        if (IsActiveAndEnabled)
        {
            OnUgrade(upgrade);
        }
    }

    private void UpdateButtonUIWhileShown()
    {
        if (IsActiveAndEnabled)
        {
            UpdateButtonUI();
        }
    }
}
