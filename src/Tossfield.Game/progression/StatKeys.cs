/*
 * Fixes the strings that name the persistent stats, so code reading and writing a stat shares one
 * spelling. The text, not the constant's identifier, names a saved entry: changing a value leaves
 * data saved under the old text unread.
 */
namespace CpiTemplate;

/// <summary>The keys of the player's persistent stats, as stored on the device.</summary>
public static class StatKeys
{
    public const string CurrencyAmount = "CurrencyAmount";
    public const string PlayerLevel = "PlayerLevel";
    public const string Vibration = "Vibration";
    public const string SoundEnabled = "SoundEnabled";
    public const string FirstLevelCompleted = "FirstLevelCompleted";
    public const string LeaderboardLeagueTypeIndex = "LeaderboardLeagueTypeIndex";
    public const string LeaderboardPosition = "LeaderboardPosition";
    public const string UpgradeDataList = "UpgradeDataList";
    public const string DragTutorialPlayed = "DragTutorialPlayed";
    public const string UpgradePopupShown = "UpgradePopupShown";
    public const string ScreenShake = "ScreenShake";
}
