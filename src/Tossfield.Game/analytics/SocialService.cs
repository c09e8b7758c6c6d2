namespace KorvetAnalytics;

/// <summary>
/// Our stand-in for the social platform's client: the initialized query, initialize with an initialization
/// callback and a hide callback, the advertiser-tracking flag and app activation. Initialization completes
/// on the next frame; activation and the tracking flag are recorded in the analytics record file.
/// <see cref="ShowOwnScreen"/> plays the client covering the game with a screen of its own.
/// </summary>
public static class SocialService
{
    private static readonly WorldSlot<PerWorld> Slot = new(static () => new PerWorld());

    private static PerWorld Statics => Slot.Current;

    public const string ServiceName = "Facebook";

    public static bool IsInitialized => Statics.Initialized;

    /// <summary>The last value given to <see cref="SetAdvertiserTrackingEnabled"/>; none before.</summary>
    public static bool? AdvertiserTrackingEnabled => Statics.AdvertiserTrackingEnabled;

    public static int ActivationCount => Statics.ActivationCount;

    /// <summary>Makes the next initialization report failure (to exercise the failure path).</summary>
    public static bool FailNextInitialization
    {
        get => Statics.FailNextInitialization;
        set => Statics.FailNextInitialization = value;
    }

    /// <summary>Starts initialization; <paramref name="onInitialized"/> runs on the next frame, <paramref name="onHideUnity"/> whenever the client shows or hides its own screen (true: the game is shown).</summary>
    public static void Init(Action onInitialized, Action<bool> onHideUnity)
    {
        ArgumentNullException.ThrowIfNull(onInitialized);
        ArgumentNullException.ThrowIfNull(onHideUnity);
        Statics.OnHideUnity = onHideUnity;
        if (Statics.Initializing)
        {
            return;
        }

        Statics.Initializing = true;
        var fail = FailNextInitialization;
        FailNextInitialization = false;
        KorvetGM.CoroutineController.DoAfterGivenTime(0f, () =>
        {
            Statics.Initializing = false;
            Statics.Initialized = !fail;
            AnalyticsRecords.Write(ServiceName, "initialize", null, "success", Statics.Initialized);
            onInitialized();
        });
    }

    public static void SetAdvertiserTrackingEnabled(bool enabled)
    {
        Statics.AdvertiserTrackingEnabled = enabled;
        AnalyticsRecords.Write(ServiceName, "setAdvertiserTrackingEnabled", null, "enabled", enabled);
    }

    public static void ActivateApp()
    {
        Statics.ActivationCount++;
        AnalyticsRecords.Write(ServiceName, "activateApp", null, "advertiserTrackingEnabled", Statics.AdvertiserTrackingEnabled);
    }

    /// <summary>The client covers the game with its own screen (false) or gives the screen back (true).</summary>
    public static void ShowOwnScreen(bool gameShown) => Statics.OnHideUnity?.Invoke(gameShown);

    /// <summary>Everything this class keeps for one world; a new world starts with a fresh one.</summary>
    private sealed class PerWorld
    {
        public bool Initialized;
        public bool Initializing;
        public bool? AdvertiserTrackingEnabled;
        public int ActivationCount;
        public Action<bool>? OnHideUnity;
        public bool FailNextInitialization;
    }
}
