namespace KorvetAnalytics;

/// <summary>
/// Our stand-in for the GameAnalytics client: custom user id, initialize and design events. Nothing
/// leaves the machine; every call is recorded in the analytics record file so a user can see it.
/// </summary>
public static class GameAnalyticsService
{
    private static readonly Tossfield.Engine.WorldSlot<PerWorld> Slot = new(static () => new PerWorld());

    private static PerWorld Statics => Slot.Current;

    public const string ServiceName = "GameAnalytics";

    public static string? CustomId => Statics.CustomId;

    public static bool IsInitialized => Statics.Initialized;

    public static void SetCustomId(string id)
    {
        Statics.CustomId = id;
        AnalyticsRecords.Write(ServiceName, "setCustomId", null, "id", id);
    }

    public static void Initialize()
    {
        Statics.Initialized = true;
        AnalyticsRecords.Write(ServiceName, "initialize", null, "customId", Statics.CustomId);
    }

    public static void NewDesignEvent(string eventName)
    {
        AnalyticsRecords.Write(ServiceName, "designEvent", eventName);
    }

    /// <summary>Everything this class keeps for one world; a new world starts with a fresh one.</summary>
    private sealed class PerWorld
    {
        public string? CustomId;
        public bool Initialized;
    }
}
