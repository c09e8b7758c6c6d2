namespace KorvetAnalytics;

/// <summary>
/// Our stand-in for the engine's analytics service: an enabled switch and custom events with a name and
/// parameters, recorded in the analytics record file.
/// </summary>
public static class EngineAnalyticsService
{
    private static readonly Tossfield.Engine.WorldSlot<PerWorld> Slot = new(static () => new PerWorld());

    private static PerWorld Statics => Slot.Current;

    public const string ServiceName = "Tossfield Analytics";

    public static bool Enabled
    {
        get => Statics.Enabled;
        set => Statics.Enabled = value;
    }

    public static void CustomEvent(string eventName, IDictionary<string, object?>? parameters)
    {
        if (!Statics.Enabled)
        {
            return;
        }

        AnalyticsRecords.Write(ServiceName, "customEvent", eventName, "parameters", parameters);
    }

    /// <summary>Everything this class keeps for one world; a new world starts with a fresh one.</summary>
    private sealed class PerWorld
    {
        public bool Enabled = true;
    }
}
