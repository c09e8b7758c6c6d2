namespace KorvetAnalytics;

/// <summary>
/// Our stand-in for the GameAnalytics client: custom user id, initialize and design events. Nothing
/// leaves the machine; every call is recorded in the analytics record file so a user can see it.
/// </summary>
public static class GameAnalyticsService
{
    public const string ServiceName = "GameAnalytics";

    private static string? _customId;
    private static bool _initialized;

    static GameAnalyticsService()
    {
        Tossfield.Engine.StaticReset.Register(() =>
        {
            _customId = null;
            _initialized = false;
        });
    }

    public static string? CustomId => _customId;

    public static bool IsInitialized => _initialized;

    public static void SetCustomId(string id)
    {
        _customId = id;
        AnalyticsRecords.Write(ServiceName, "setCustomId", null, "id", id);
    }

    public static void Initialize()
    {
        _initialized = true;
        AnalyticsRecords.Write(ServiceName, "initialize", null, "customId", _customId);
    }

    public static void NewDesignEvent(string eventName)
    {
        AnalyticsRecords.Write(ServiceName, "designEvent", eventName);
    }
}
