namespace KorvetGM.Models;

/// <summary>Formats of advertisement, used when ad impressions are reported.</summary>
public enum AdFormat
{
    None = 0,
    Banner = 1,
    Interstitial = 2,
    RewardedVideo = 3,
    Native = 4,
}
