namespace KorvetNavigation;

/// <summary>Start-up hook of the ad screens; this game shows no ads, so there is nothing to set up.</summary>
public static class AdUiController
{
    public static void Initialize()
    {
    }
}
