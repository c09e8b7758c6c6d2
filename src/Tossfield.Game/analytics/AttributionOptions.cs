namespace KorvetAnalytics;

/// <summary>
/// What the program tells the attribution and social start-up before the scene is built: the attribution
/// service's developer key (from the settings file, never from code), optional conversion data for a
/// first launch, and how long the service takes to answer. Everything goes back to the defaults on a
/// static reset.
/// </summary>
public static class AttributionOptions
{
    /// <summary>The default wait between the service's start and its conversion-data answer.</summary>
    public const float DefaultDeliveryDelaySeconds = 1.5f;

    static AttributionOptions()
    {
        Tossfield.Engine.StaticReset.Register(Reset);
    }

    /// <summary>The attribution service's developer key. A secret: it is never logged or shown.</summary>
    public static string DevKey { get; set; } = string.Empty;

    /// <summary>
    /// A JSON object to deliver as the conversion data of the install's first launch instead of an organic
    /// first launch; empty for organic. Read only when the data folder has no conversion data yet.
    /// </summary>
    public static string FirstLaunchConversionData { get; set; } = string.Empty;

    /// <summary>Real seconds between the service's start and the conversion-data callback.</summary>
    public static float DeliveryDelaySeconds { get; set; } = DefaultDeliveryDelaySeconds;

    public static void Reset()
    {
        DevKey = string.Empty;
        FirstLaunchConversionData = string.Empty;
        DeliveryDelaySeconds = DefaultDeliveryDelaySeconds;
    }
}
