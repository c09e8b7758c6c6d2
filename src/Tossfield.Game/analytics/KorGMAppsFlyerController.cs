/*
 * Runs the game's side of the attribution service. OnStarted configures and starts the service
 * with this object as its listener, and the answers come back through the on... callbacks.
 * Conversion data is parsed, filtered, stored in the configuration on a first launch, and then
 * passed to SetAttribution, which sets the status, requests the backend update and raises
 * DeeplinkCheckCompleted. Tracking-authorization answers take a separate path that ends in an
 * event sent once the backend is initialized. The authorization details are kept per world, while
 * the status and the subscription flag belong to the instance.
 */
using System.Globalization;
using KorvetGM;
using KorvetGM.Models;
using KorvetGM.Utils;

namespace KorvetAnalytics;

/// <summary>
/// Starts the attribution service, keeps a filtered copy of the first launch's conversion data in the
/// backend configuration, has the backend report the attribution once, and sends the game's own
/// attribution events (first session, tracking-authorization answers, the explanation overlay's decision).
/// </summary>
public sealed class KorGMAppsFlyerController : SingletonBehaviour<KorGMAppsFlyerController>, IAttributionConversionListener
{
    private static readonly WorldSlot<PerWorld> Slot = new(static () => new PerWorld());

    private static PerWorld Statics => Slot.Current;

    public const string FirstSessionEvent = "FirstSession";
    public const string NativeOverlayEvent = "ATTNativeOverlay";
    public const string CustomOverlayEvent = "ATTCustomOverlay";
    public const string LevelReachedEventFormat = "level_reached_{0}";

    public static readonly KorLog Log = new("KorGMAppsFlyerController", DebugLevels.Debug);

    private readonly List<string> _excludedFieldList = new()
    {
        "click_time", "is_branded_link", "ts", "agency", "http_referrer", "af_cpi", "cost_cents_USD",
        "is_universal_link", "install_time", "iscache", "af_click_lookback", "af_r", "clickid",
        "is_first_launch", "redirect_response_data", "orig_cost", "match_type",
        "retargeting_conversion_type", "af_message",
    };

    /// <summary>
    /// Empty until conversion data is handled, and empty again if that data has no text under
    /// af_status.
    /// </summary>
    private string _afStatus = string.Empty;
    private bool _isDeeplinkCheckCompleted;
    /// <summary>
    /// True only while this object is subscribed to AuthorizationStatusChanged, so that OnDestroyed
    /// undoes exactly what OnStarted did.
    /// </summary>
    private bool _listensToAuthorization;

    /// <summary>Raised once conversion data has been handled: true when it carried a status.</summary>
    public event Action<bool>? DeeplinkCheckCompleted;

    /// <summary>The attribution service's developer key; taken from <see cref="AttributionOptions.DevKey"/> when not set.</summary>
    public string DevToken { get; set; } = string.Empty;

    /// <summary>Conversion-data keys removed before the data is stored.</summary>
    public IReadOnlyList<string> ExcludedFieldList => _excludedFieldList;

    public string AfStatus => _afStatus;

    public bool IsDeeplinkCheckCompleted
    {
        get => _isDeeplinkCheckCompleted;
        private set
        {
            _isDeeplinkCheckCompleted = value;
            // The event is raised on each assignment of true, not only on the first change, so
            // listeners hear about every delivery of conversion data. The status must be set
            // beforehand because the event's argument is computed from it.
            if (value)
            {
                DeeplinkCheckCompleted?.Invoke(!string.IsNullOrEmpty(_afStatus));
            }
        }
    }

    /// <summary>Whether this session came through a campaign; an empty status counts as one.</summary>
    public bool IsDeeplinkSession => !string.Equals(_afStatus, "Organic", StringComparison.Ordinal);

    public static bool IsAuthorizationInitiatedAtStart => Statics.IsAuthorizationInitiatedAtStart;

    public static bool IsInitialAuthorization => Statics.IsInitialAuthorization;

    public static int AuthorizationCount => Statics.AuthorizationCount;

    /// <summary>Sends one event to the attribution service.</summary>
    public void Report(string eventName, Dictionary<string, string>? eventValues = null) =>
        AttributionService.SendEvent(eventName, eventValues);

    public void SendLevelReachedEvent(int levelReached)
    {
        if (Log.Writes(DebugLevels.Debug))
        {
            Log.Debug("Sending level reached event: " + levelReached.ToString(CultureInfo.InvariantCulture));
        }

        // Level 12 is sent as "level_reached_12"; the invariant culture keeps the name the same on
        // every device.
        Report(string.Format(CultureInfo.InvariantCulture, LevelReachedEventFormat, levelReached));
    }

    public void OnIDFANativeUiAuthorizationInitiated(bool atStart, bool isInitial, int count)
    {
        // These must be stored before the report is requested, because its callback reads them
        // from the shared state. They stay in place, so the user's later answer is reported with
        // the same start flag, initial flag and count.
        Statics.IsAuthorizationInitiatedAtStart = atStart;
        Statics.IsInitialAuthorization = isInitial;
        Statics.AuthorizationCount = count;
        ReportAuthorizationDecision("Initiated");
    }

    public void OnAuthorizationStatusChanged(IDFAAuthorizationStatus status)
    {
        Log.Debug("Report Authorization status: ", status.ToString());
        ReportAuthorizationDecision(status.ToString());
    }

    public void onConversionDataSuccess(string conversionData)
    {
        Log.Debug("didReceiveConversionData", conversionData);
        if (Log.Writes(DebugLevels.Debug))
        {
            Log.Debug("AppsFlyerId: " + AttributionService.GetAppsFlyerId());
        }

        var map = AttributionService.CallbackStringToDictionary(conversionData);
        // Read from the unfiltered map, since is_first_launch is itself an excluded key. Only a
        // JSON boolean true counts; a missing key or the text "true" means a later launch.
        var isFirstLaunch = map.TryGetValue("is_first_launch", out var first) && first is true;

        // A fresh map keeps the remaining entries in their order (removing from a map may reorder what is added later).
        var filtered = new Dictionary<string, object?>(map.Count + 1);
        // For example, af_status "Organic", af_message "organic install" and is_first_launch true
        // shrink to af_status alone, and appsFlyerId is then added below.
        foreach (var pair in map)
        {
            if (!_excludedFieldList.Contains(pair.Key))
            {
                filtered[pair.Key] = pair.Value;
            }
        }

        // An id that came with the data is kept; only a missing one is filled in.
        if (!filtered.ContainsKey("appsFlyerId"))
        {
            filtered["appsFlyerId"] = AttributionService.GetAppsFlyerId();
        }

        // Later launches leave the stored conversion data untouched but still go through
        // SetAttribution below.
        if (isFirstLaunch)
        {
            Log.Debug("First Launch, writing conversion data");
            if (KorGm.Config != null)
            {
                KorGm.Config.ConversionData = JsonText.Serialize(filtered);
            }
            else
            {
                Log.Error("The backend configuration does not exist yet; the conversion data is not stored.");
            }
        }

        // Comes after the storing step, so the configuration already holds the data when the
        // backend update is requested. A missing or non-text status becomes an empty string.
        SetAttribution(filtered.TryGetValue("af_status", out var status) && status is string text ? text : string.Empty);
    }

    public void onConversionDataFail(string error) => Log.Debug("didReceiveConversionDataWithError", error);

    public void onAppOpenAttribution(string attributionData)
    {
        Log.Debug("onAppOpenAttribution", attributionData);
        _ = AttributionService.CallbackStringToDictionary(attributionData);
    }

    public void onAppOpenAttributionFailure(string error) => Log.Debug("onAppOpenAttributionFailure", error);

    protected override void OnStarted()
    {
        SceneObject.KeepAcrossSceneLoads();
        // Subscribes only while the answer is still open; a decision made before this point is not
        // reported from here.
        if (KorGmIDFAController.IsAuthorizationNeeded() && KorGmIDFAController.IDFAAuthorizationStatus == IDFAAuthorizationStatus.NotDetermined)
        {
            KorGmIDFAController.AuthorizationStatusChanged += OnAuthorizationStatusChanged;
            _listensToAuthorization = true;
        }

        AttributionService.SetIsDebug(false);
        AttributionService.StartAdRevenue();
        var deviceId = BackendPrefs.GetString(KorGmConfig.DeviceIdKey, null);
        if (string.IsNullOrEmpty(deviceId))
        {
            deviceId = DeviceUtility.GetDeviceUniqueId();
        }

        if (Log.Writes(DebugLevels.Debug))
        {
            Log.Debug("Device ID: " + deviceId, "Appsflyer Start");
        }

        AttributionService.SetCustomerUserId(DeviceUtility.GetDeviceUniqueId());
        var appId = PlatformServices.App.PackageIdentifier;
        if (string.IsNullOrEmpty(appId))
        {
            Log.Warning("Appsflyer cannot be initialized since AndroidId cannot be found in the project.");
        }
        else
        {
            if (PlatformServices.App.Platform == RuntimePlatformKind.Android)
            {
                AttributionService.SetCollectAndroidId(true);
            }

            // A token assigned before OnStarted runs takes precedence; one assigned later has no
            // effect on this initialization.
            if (string.IsNullOrEmpty(DevToken))
            {
                DevToken = AttributionOptions.DevKey;
            }

            AttributionService.InitSdk(DevToken, appId, this);
        }

        AttributionService.StartSdk();
        KorGmControllerBase.DoAfterInitialized(SendFirstSessionReport);
    }

    protected override void OnDestroyed()
    {
        // The event is static and would otherwise keep this object reachable and go on calling it
        // after its destruction.
        if (_listensToAuthorization)
        {
            KorGmIDFAController.AuthorizationStatusChanged -= OnAuthorizationStatusChanged;
            _listensToAuthorization = false;
        }

        base.OnDestroyed();
    }

    private static string Flag(bool value) => value ? "True" : "False";

    private void SendFirstSessionReport()
    {
        // The callback may run long after OnStarted, so the object can be gone by then. The
        // pattern also covers a missing configuration and any session that is not the first.
        if (IsDestroyed || KorGm.Config is not { IsFirstSession: true } config)
        {
            return;
        }

        Log.Debug("Sending first session report...");
        Report(FirstSessionEvent, new Dictionary<string, string> { ["Source"] = config.GetNonEmptyRefSource() });
        Log.Debug("First session report sent!");
    }

    private void SetAttribution(string afStatus)
    {
        // IsDeeplinkSession reads this field, so it has to be assigned before the check. The
        // comparison is case-sensitive: "Organic" gives false, while "organic" or an empty status
        // gives true.
        _afStatus = afStatus;
        if (IsDeeplinkSession)
        {
            Log.Info("Valid Deeplink is FOUND!");
        }
        else
        {
            Log.Info("Valid deeplink could NOT be found!");
        }

        // A missing configuration does not match this pattern, so it takes the else branch, where
        // the request waits for the backend to be initialized.
        if (KorGm.Config is { IsAttributionUpdated: true })
        {
            Log.Debug("Attribution is ALREADY updated!");
        }
        else
        {
            KorGm.DoAfterInitialized(() => KorGm.Reporting?.UpdatePlayerAttribution());
        }

        // Done last because it notifies listeners, who then see the new status. They receive true
        // for "Organic" as well, since the argument only says whether a status was present.
        IsDeeplinkCheckCompleted = true;
    }

    private void ReportAuthorizationDecision(string decision)
    {
        // The decision is captured at the call, but the test ids and authorization details are
        // read when the callback runs. If initialization is still pending, two queued reports
        // therefore carry their own results but the same, latest start flag, initial flag and
        // count.
        KorGm.DoAfterInitialized(() =>
        {
            var config = KorGm.Config;
            // Without a configuration both test values are sent as "0".
            var abTestId = (config?.AbTestId ?? 0).ToString(CultureInfo.InvariantCulture);
            var abTestGroup = (config?.AbTestGroup ?? 0).ToString(CultureInfo.InvariantCulture);
            var atStart = Flag(Statics.IsAuthorizationInitiatedAtStart);
            var isInitial = Flag(Statics.IsInitialAuthorization);
            var count = Statics.AuthorizationCount.ToString(CultureInfo.InvariantCulture);
            Log.Debug(string.Format(
                CultureInfo.InvariantCulture,
                "ATTNativeOverlay event Reported!\nAbTestId: {0}\nAbTestGroup: {1}\nResult: {2}\nAtStart: {3}\nIsInitial: {4}\nCount: {5}",
                abTestId,
                abTestGroup,
                decision,
                atStart,
                isInitial,
                count));
            Report(NativeOverlayEvent, new Dictionary<string, string>
            {
                ["AbTestId"] = abTestId,
                ["AbTestGroup"] = abTestGroup,
                ["Result"] = decision,
                ["AtStart"] = atStart,
                ["IsInitial"] = isInitial,
                ["Count"] = count,
            });
        });
    }

    /// <summary>Everything this class keeps for one world; a new world starts with a fresh one.</summary>
    private sealed class PerWorld
    {
        public bool IsAuthorizationInitiatedAtStart;
        public bool IsInitialAuthorization;
        public int AuthorizationCount;
    }
}
