using System.Globalization;
using KorvetNavigation;
using Tossfield.Engine;

namespace CpiTemplate;

/// <summary>
/// The screen over play: the level label, the coin counter, the knife badge and the coin icon that coins
/// collected in play fly to.
/// </summary>
public sealed class InGamePanel : SelfClosingPanel
{
    private Text? _levelText;
    private RectTransform? _coinIconTransform;
    public Text? LevelText
    {
        get => _levelText;
        internal set => _levelText = value;
    }

    /// <summary>Where coins collected in play fly to.</summary>
    public RectTransform? CoinIconTransform
    {
        get => _coinIconTransform;
        internal set => _coinIconTransform = value;
    }

    /// <summary>The coin counter of the panel.</summary>
    public CurrencyElement? CurrencyElement { get; internal set; }

    /// <summary>The knife power badge of the panel.</summary>
    public KnifeUIElement? KnifeElement { get; internal set; }

    public override void Open(PanelParams panelParams)
    {
        if (_levelText != null)
        {
            _levelText.Value = string.Format(CultureInfo.InvariantCulture, "LEVEL {0}", PlayerData.Instance.PlayerLevel);
        }

        base.Open(panelParams);
    }
}
