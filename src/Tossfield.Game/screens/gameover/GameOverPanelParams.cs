using KorvetNavigation;

namespace CpiTemplate;

/// <summary>What the game-over panel shows: the outcome, the coins earned (−1 lets the panel pick an amount), and what runs once the player has left it.</summary>
public sealed class GameOverPanelParams : PanelParams
{
    /// <summary>The earned amount that asks the panel to choose one.</summary>
    public const int RandomEarnedCoin = -1;

    public GameOverPanelParams(bool isSuccess, int earnedCoin, Action? onCompleted)
        : base(GameContentTypes.GameOverPanel)
    {
        IsSuccess = isSuccess;
        EarnedCoin = earnedCoin;
        OnCompleted = onCompleted;
    }

    public bool IsSuccess { get; set; }

    /// <summary>Coins earned; the panel replaces <see cref="RandomEarnedCoin"/> by the amount it chose.</summary>
    public int EarnedCoin { get; set; }

    /// <summary>Called when the panel has finished, after the coin animation.</summary>
    public Action? OnCompleted { get; set; }
}
