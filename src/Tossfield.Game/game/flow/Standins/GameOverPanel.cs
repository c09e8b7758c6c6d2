using System.Globalization;
using KorvetNavigation;
using Tossfield.Engine;

namespace CpiTemplate;

/// <summary>
/// The end-of-level screen: the outcome and the coins earned; claiming credits the coins and lets the game
/// go on. Stand-in until the game screens arrive.
/// </summary>
public sealed class GameOverPanel : PanelView
{
    private GameOverPanelParams? _params;
    private Action? _onClaim;

    public Text? MessageText { get; set; }

    public Text? EarnedAmountText { get; set; }

    public Button? ClaimButton { get; set; }

    public GameOverPanelParams? Current => _params;

    public override void Open(PanelParams panelParams)
    {
        _params = panelParams as GameOverPanelParams;
        var earned = _params == null ? 0 : _params.EarnedCoin >= 0 ? _params.EarnedCoin : EngineRandom.Range(100, 200);
        if (MessageText != null)
        {
            MessageText.Value = _params?.IsSuccess == true ? "LEVEL COMPLETED!" : "TRY AGAIN";
        }

        if (EarnedAmountText != null)
        {
            EarnedAmountText.Value = "+" + earned.ToString(CultureInfo.InvariantCulture);
        }

        _earned = earned;
        if (ClaimButton != null)
        {
            _onClaim ??= Claim;
            ClaimButton.OnClick.RemoveListener(_onClaim);
            ClaimButton.OnClick.AddListener(_onClaim);
            ClaimButton.Interactable = true;
        }

        base.Open(panelParams);
    }

    /// <summary>Credits the coins and reports that the player left the panel.</summary>
    public void Claim()
    {
        var current = _params;
        if (current == null)
        {
            return;
        }

        _params = null;
        if (ClaimButton != null)
        {
            ClaimButton.Interactable = false;
        }

        PlayerData.Instance.CurrencyAmount += _earned;
        current.OnCompleted?.Invoke();
    }

    private int _earned;
}
