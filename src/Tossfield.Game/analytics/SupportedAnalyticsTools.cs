namespace KorvetAnalytics;

/// <summary>The analytics services the dispatcher has connectors for.</summary>
public enum SupportedAnalyticsTools
{
    GameAnalytics = 0,
    EngineAnalytics = 1,
}
