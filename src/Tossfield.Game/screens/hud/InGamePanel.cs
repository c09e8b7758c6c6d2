using System.Globalization;
using KorvetNavigation;

namespace CpiTemplate;

/// <summary>
/// The screen over play: the level label, the coin counter, the knife badge and the coin icon that coins
/// collected in play fly to.
/// </summary>
public sealed class InGamePanel : SelfClosingPanel
{
    public Text? LevelText { get; internal set; }

    /// <summary>Where coins collected in play fly to.</summary>
    public RectTransform? CoinIconTransform { get; internal set; }

    /// <summary>The coin counter of the panel.</summary>
    public CurrencyElement? CurrencyElement { get; internal set; }

    /// <summary>The knife power badge of the panel.</summary>
    public KnifeUIElement? KnifeElement { get; internal set; }

    public override void Open(PanelParams panelParams)
    {
        if (LevelText != null)
        {
            LevelText.Value = string.Format(CultureInfo.InvariantCulture, "LEVEL {0}", PlayerData.Instance.PlayerLevel);
        }

        base.Open(panelParams);
    }
}
