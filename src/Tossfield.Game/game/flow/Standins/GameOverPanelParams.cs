using KorvetNavigation;

namespace CpiTemplate;

/// <summary>What the game-over panel shows: the outcome, the coins earned (−1 picks an amount), and what runs when the player leaves it.</summary>
public sealed class GameOverPanelParams : PanelParams
{
    public GameOverPanelParams(bool isSuccess, int earnedCoin, Action? onCompleted)
        : base(GameContentTypes.GameOverPanel)
    {
        IsSuccess = isSuccess;
        EarnedCoin = earnedCoin;
        OnCompleted = onCompleted;
    }

    public bool IsSuccess { get; }

    public int EarnedCoin { get; }

    public Action? OnCompleted { get; }
}
