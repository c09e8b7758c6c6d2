using System.Globalization;
using KorvetNavigation;
using Tossfield.Engine;

namespace CpiTemplate;

/// <summary>The screen over play: the level label and the coin count. Stand-in until the game screens arrive.</summary>
public sealed class InGamePanel : PanelView
{
    public Text? LevelText { get; set; }

    public Text? CoinText { get; set; }

    public RectTransform? CoinIconTransform { get; set; }

    public override void Open(PanelParams panelParams)
    {
        if (LevelText != null)
        {
            LevelText.Value = "LEVEL " + PlayerData.Instance.PlayerLevel.ToString(CultureInfo.InvariantCulture);
        }

        base.Open(panelParams);
    }

    protected override void OnUpdate()
    {
        if (CoinText != null)
        {
            var coins = PlayerData.Instance.CurrencyAmount;
            if (coins != _shownCoins)
            {
                _shownCoins = coins;
                // Small counts come from a prepared table, so coins paid during a run allocate nothing.
                CoinText.Value = coins is >= 0 and < 1000 ? Game.Scripts.CombatText.Number(coins) : KiloFormatter.KiloFormat(coins);
            }
        }
    }

    private int _shownCoins = int.MinValue;
}
