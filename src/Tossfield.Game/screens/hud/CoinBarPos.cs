namespace CpiTemplate;

/// <summary>Where the coin counter has been slid to, if anywhere.</summary>
public enum CoinBarPos
{
    None = 0,
    CoinBarLeft = 1,
    CoinBarRight = 2,
}
