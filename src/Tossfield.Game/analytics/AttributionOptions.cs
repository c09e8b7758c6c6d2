namespace KorvetAnalytics;

/// <summary>
/// What the program tells the attribution and social start-up before the scene is built: the attribution
/// service's developer key (from the settings file, never from code), optional conversion data for a
/// first launch, and how long the service takes to answer. Each world starts from the defaults.
/// </summary>
public static class AttributionOptions
{
    private static readonly Tossfield.Engine.WorldSlot<PerWorld> Slot = new(static () => new PerWorld());

    private static PerWorld Statics => Slot.Current;

    /// <summary>The default wait between the service's start and its conversion-data answer.</summary>
    public const float DefaultDeliveryDelaySeconds = 1.5f;

    /// <summary>The attribution service's developer key. A secret: it is never logged or shown.</summary>
    public static ref string DevKey => ref Statics.DevKey;

    /// <summary>
    /// A JSON object to deliver as the conversion data of the install's first launch instead of an organic
    /// first launch; empty for organic. Read only when the data folder has no conversion data yet.
    /// </summary>
    public static ref string FirstLaunchConversionData => ref Statics.FirstLaunchConversionData;

    /// <summary>Real seconds between the service's start and the conversion-data callback.</summary>
    public static ref float DeliveryDelaySeconds => ref Statics.DeliveryDelaySeconds;

    public static void Reset()
    {
        DevKey = string.Empty;
        FirstLaunchConversionData = string.Empty;
        DeliveryDelaySeconds = DefaultDeliveryDelaySeconds;
    }

    /// <summary>Everything this class keeps for one world; a new world starts with a fresh one.</summary>
    private sealed class PerWorld
    {
        public string DevKey = string.Empty;
        public string FirstLaunchConversionData = string.Empty;
        public float DeliveryDelaySeconds = DefaultDeliveryDelaySeconds;
    }
}
