namespace Tossfield.Tracker.Storage;

/// <summary>A summary of one session as the older reporting mode sends it.</summary>
internal sealed record LegacySession(
    int Duration,
    int RewardedWatched,
    int InterstitialWatched,
    int BannerWatched,
    long EstBannerRevenue,
    long EstInterstitialRevenue,
    long EstRewardedRevenue);
