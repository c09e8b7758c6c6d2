namespace CpiTemplate;

/// <summary>The content-type names under which the navigation layer knows the game's own screens.</summary>
public static class GameContentTypes
{
    public const string GameOverPanel = "GameOverPanel";

    public const string InGamePanel = "InGamePanel";

    public const string LoadingPanel = "LoadingPanel";

    public const string UpgradePopup = "UpgradePopup";
}
