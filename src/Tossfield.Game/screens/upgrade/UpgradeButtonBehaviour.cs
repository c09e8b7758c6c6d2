using System.Globalization;

namespace CpiTemplate;

/// <summary>
/// One button of the upgrade popup: the upgrade's name and level, its price (or a "full" mark at the
/// maximum level), a before→after line of what the next level does (POWER 3 → 4), and a dimmed, locked look
/// while the coins do not pay the price. A tap buys one level and plays the button's burst. The titles and
/// before→after lines of every level are made when the button first shows, so buying allocates none.
/// </summary>
public sealed class UpgradeButtonBehaviour : Behaviour
{
    private UpgradeContainer? _relevantUpgrade;

    private Action<UpgradeContainer>? _onUpgrade;
    private Action? _onClicked;
    private Action? _updateButtonUI;
    private BaseStat? _coinStat;
    private string[] _titles = Array.Empty<string>();
    private string[] _previews = Array.Empty<string>();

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

    /// <summary>What the next level does, e.g. POWER 3 → 4; hidden at the maximum level.</summary>
    public Text? PreviewText { get; internal set; }

    /// <summary>Played when a purchase lands.</summary>
    public UpgradeBurst? Burst { get; internal set; }

    public UpgradeContainer? RelevantUpgrade => _relevantUpgrade;

    /// <summary>How many times the button has refreshed its look.</summary>
    public int RefreshCount { get; private set; }

    /// <summary>False at the maximum level; otherwise whether the coins pay the exact price.</summary>
    public bool IsUpgradeable => _isUpgradeable;

    private bool _isUpgradeable => _relevantUpgrade != null && UpgradePrice.IsAffordable(_relevantUpgrade, PlayerData.Instance.CurrencyAmount);

    /// <summary>The button's title for an upgrade type at the current level, e.g. POWER LV.3.</summary>
    public string SetName(UpgradeType type)
    {
        var level = _relevantUpgrade?.Level ?? 0;
        if (type == UpgradeType && level >= 0 && level < _titles.Length)
        {
            return _titles[level];
        }

        return type switch
        {
            UpgradeType.Power => "POWER LV." + NumberLabels.Decimal(level),
            UpgradeType.FireRate => "FIRE RATE LV." + NumberLabels.Decimal(level),
            _ => throw new ArgumentOutOfRangeException(nameof(type), type, "Unknown upgrade type."),
        };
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
        Audio.Play(SoundEffect.Upgrade);
        Burst?.Play();
    }

    /// <summary>The before→after line for buying the level after <paramref name="level"/>.</summary>
    public static string PreviewFor(UpgradeType type, UpgradeContainer upgrade, int level)
    {
        var before = StatLabel(upgrade.StatAtLevel(level));
        var after = StatLabel(upgrade.StatAtLevel(level + 1));
        return type == UpgradeType.Power ? "POWER " + before + " → " + after : "RATE ×" + before + " → ×" + after;
    }

    private static string StatLabel(float value) =>
        MathF.Abs(value - MathF.Round(value)) < 0.001f ? NumberLabels.Decimal((int)MathF.Round(value)) : value.ToString("0.##", CultureInfo.InvariantCulture);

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
            if (PreviewText != null)
            {
                PreviewText.Value = upgrade.Level >= 0 && upgrade.Level < _previews.Length ? _previews[upgrade.Level] : PreviewFor(UpgradeType, upgrade, upgrade.Level);
                PreviewText.SceneObject.SetActive(true);
            }
        }
        else
        {
            FullText?.SetActive(true);
            PriceParent?.SetActive(false);
            PreviewText?.SceneObject.SetActive(false);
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
        MakeLabels();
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

    // Every level's title and before→after line, once per upgrade the button shows.
    private void MakeLabels()
    {
        var upgrade = _relevantUpgrade;
        if (upgrade == null || _titles.Length == upgrade.MaxLevel + 1)
        {
            return;
        }

        _titles = new string[upgrade.MaxLevel + 1];
        _previews = new string[upgrade.MaxLevel + 1];
        var prefix = UpgradeType == UpgradeType.Power ? "POWER LV." : "FIRE RATE LV.";
        for (var level = 0; level <= upgrade.MaxLevel; level++)
        {
            _titles[level] = prefix + NumberLabels.Decimal(level);
            _previews[level] = PreviewFor(UpgradeType, upgrade, level);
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
