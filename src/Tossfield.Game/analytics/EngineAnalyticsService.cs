namespace KorvetAnalytics;

/// <summary>
/// Our stand-in for the engine's analytics service: an enabled switch and custom events with a name and
/// parameters, recorded in the analytics record file.
/// </summary>
public static class EngineAnalyticsService
{
    public const string ServiceName = "Tossfield Analytics";

    private static bool _enabled = true;

    static EngineAnalyticsService()
    {
        Tossfield.Engine.StaticReset.Register(() => _enabled = true);
    }

    public static bool Enabled
    {
        get => _enabled;
        set => _enabled = value;
    }

    public static void CustomEvent(string eventName, IDictionary<string, object?>? parameters)
    {
        if (!_enabled)
        {
            return;
        }

        AnalyticsRecords.Write(ServiceName, "customEvent", eventName, "parameters", parameters);
    }
}
