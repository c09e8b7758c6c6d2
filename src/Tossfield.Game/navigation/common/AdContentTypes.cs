namespace KorvetNavigation;

/// <summary>Content types of the screens that belong to ads.</summary>
public static class AdContentTypes
{
    public const string AdsNotReadyOverlay = "AdsNotReadyOverlay";
}
