using Tossfield.Engine;

namespace KorvetAnalytics;

/// <summary>
/// Our stand-in for the social platform's client: the initialized query, initialize with an initialization
/// callback and a hide callback, the advertiser-tracking flag and app activation. Initialization completes
/// on the next frame; activation and the tracking flag are recorded in the analytics record file.
/// <see cref="ShowOwnScreen"/> plays the client covering the game with a screen of its own.
/// </summary>
public static class SocialService
{
    public const string ServiceName = "Facebook";

    private static bool _initialized;
    private static bool _initializing;
    private static bool? _advertiserTrackingEnabled;
    private static int _activationCount;
    private static Action<bool>? _onHideUnity;

    static SocialService()
    {
        StaticReset.Register(() =>
        {
            _initialized = false;
            _initializing = false;
            _advertiserTrackingEnabled = null;
            _activationCount = 0;
            _onHideUnity = null;
            FailNextInitialization = false;
        });
    }

    public static bool IsInitialized => _initialized;

    /// <summary>The last value given to <see cref="SetAdvertiserTrackingEnabled"/>; none before.</summary>
    public static bool? AdvertiserTrackingEnabled => _advertiserTrackingEnabled;

    public static int ActivationCount => _activationCount;

    /// <summary>Makes the next initialization report failure (to exercise the failure path).</summary>
    public static bool FailNextInitialization { get; set; }

    /// <summary>Starts initialization; <paramref name="onInitialized"/> runs on the next frame, <paramref name="onHideUnity"/> whenever the client shows or hides its own screen (true: the game is shown).</summary>
    public static void Init(Action onInitialized, Action<bool> onHideUnity)
    {
        ArgumentNullException.ThrowIfNull(onInitialized);
        ArgumentNullException.ThrowIfNull(onHideUnity);
        _onHideUnity = onHideUnity;
        if (_initializing)
        {
            return;
        }

        _initializing = true;
        var fail = FailNextInitialization;
        FailNextInitialization = false;
        KorvetGM.CoroutineController.DoAfterGivenTime(0f, () =>
        {
            _initializing = false;
            _initialized = !fail;
            AnalyticsRecords.Write(ServiceName, "initialize", null, "success", _initialized);
            onInitialized();
        });
    }

    public static void SetAdvertiserTrackingEnabled(bool enabled)
    {
        _advertiserTrackingEnabled = enabled;
        AnalyticsRecords.Write(ServiceName, "setAdvertiserTrackingEnabled", null, "enabled", enabled);
    }

    public static void ActivateApp()
    {
        _activationCount++;
        AnalyticsRecords.Write(ServiceName, "activateApp", null, "advertiserTrackingEnabled", _advertiserTrackingEnabled);
    }

    /// <summary>The client covers the game with its own screen (false) or gives the screen back (true).</summary>
    public static void ShowOwnScreen(bool gameShown) => _onHideUnity?.Invoke(gameShown);
}
