using System.Collections;
using System.Globalization;
using KorvetGM;
using KorvetGM.Utils;

namespace KorvetAnalytics;

/// <summary>
/// Our stand-in for the attribution service's client. It offers the calls the start-up makes (debug switch,
/// ad-revenue module, customer user id, Android-id collection, initialize with a developer key and a
/// listener, start, the install's attribution id, callback text to map, send event) and nothing more.
/// Nothing leaves the machine: the conversion data comes from <see cref="ConversionFileName"/> in the data
/// folder, written on the install's first launch as an organic first launch (or as
/// <see cref="AttributionOptions.FirstLaunchConversionData"/>), and delivered to the listener a moment after
/// <see cref="Start"/>; later launches get the same data with "is_first_launch" false. Sent events are
/// recorded in the analytics record file.
/// </summary>
public static class AttributionService
{
    private static readonly WorldSlot<PerWorld> Slot = new(static () => new PerWorld());

    private static PerWorld Statics => Slot.Current;

    public const string ServiceName = "AppsFlyer";
    public const string FolderName = "attribution";
    public const string ConversionFileName = "conversion.json";
    public const string IdFileName = "id.txt";

    public static bool IsDebug => Statics.Debug;

    public static bool IsAdRevenueStarted => Statics.AdRevenueStarted;

    public static bool IsAndroidIdCollectionEnabled => Statics.AndroidIdCollection;

    public static bool IsInitialized => Statics.Initialized;

    public static bool IsStarted => Statics.Started;

    public static string CustomerUserId => Statics.CustomerUserId;

    public static string Folder => Path.Combine(PlatformServices.DataFolder, FolderName);

    public static string ConversionFilePath => Path.Combine(Folder, ConversionFileName);

    public static void SetIsDebug(bool isDebug) => Statics.Debug = isDebug;

    public static void StartAdRevenue() => Statics.AdRevenueStarted = true;

    public static void SetCustomerUserId(string id) => Statics.CustomerUserId = id ?? string.Empty;

    public static void SetCollectAndroidId(bool collect) => Statics.AndroidIdCollection = collect;

    /// <summary>
    /// Takes the developer key, the app's identifier and the listener of the conversion data. Without a key
    /// the service stays uninitialized (said once, without the key itself: it is a secret).
    /// </summary>
    public static void InitSdk(string devKey, string appId, IAttributionConversionListener? listener)
    {
        if (string.IsNullOrWhiteSpace(devKey))
        {
            EngineLog.Error("Attribution: no developer key is set (attributionDevKey in the settings); the service is not initialized.");
            return;
        }

        if (!IsWellFormedKey(devKey))
        {
            EngineLog.Warning("Attribution: the developer key is not 22 letters and digits; the real service would refuse it.");
        }

        Statics.Listener = listener;
        Statics.Initialized = true;
        AnalyticsRecords.Write(ServiceName, "initialize", appId);
    }

    /// <summary>
    /// Starts the service. When initialized with a listener, the conversion data is read off the frame and
    /// delivered to it after <see cref="AttributionOptions.DeliveryDelaySeconds"/> of real time.
    /// </summary>
    public static void StartSdk()
    {
        if (Statics.Started)
        {
            return;
        }

        Statics.Started = true;
        AnalyticsRecords.Write(ServiceName, "start");
        if (!Statics.Initialized || Statics.Listener == null)
        {
            return;
        }

        var folder = Folder;
        var firstLaunchData = AttributionOptions.FirstLaunchConversionData;
        var now = Time.UtcNow;
        var identity = IdentitySource.Current;
        var load = OffFrameTask<ConversionStore.Result>.Run(() => ConversionStore.Load(folder, firstLaunchData, now, identity));
        CoroutineController.StartCoroutine(Deliver(load, Statics.Listener, AttributionOptions.DeliveryDelaySeconds));
    }

    /// <summary>The service's own id of this install; empty until the service has loaded it.</summary>
    public static string GetAppsFlyerId() => Statics.AttributionId;

    /// <summary>Reads the service's callback text (a JSON object) into a map; a map without entries when it is not one.</summary>
    public static Dictionary<string, object?> CallbackStringToDictionary(string? text) =>
        Json.Deserialize(text) as Dictionary<string, object?> ?? new Dictionary<string, object?>();

    /// <summary>Records one event with its values.</summary>
    public static void SendEvent(string eventName, Dictionary<string, string>? eventValues)
    {
        if (!Statics.Started)
        {
            EngineLog.Warning("Attribution: event " + eventName + " sent before the service started.");
        }

        AnalyticsRecords.Write(ServiceName, "sendEvent", eventName, "values", eventValues);
    }

    public static bool IsWellFormedKey(string key)
    {
        if (key.Length != 22)
        {
            return false;
        }

        foreach (var c in key)
        {
            if (!char.IsAsciiLetterOrDigit(c))
            {
                return false;
            }
        }

        return true;
    }

    private static IEnumerator Deliver(OffFrameTask<ConversionStore.Result> load, IAttributionConversionListener listener, float delay)
    {
        if (delay > 0f)
        {
            yield return new WaitRealSeconds(delay);
        }

        while (!load.IsDone)
        {
            yield return null;
        }

        if (load.Error != null)
        {
            listener.onConversionDataFail("The attribution data could not be read: " + load.Error.Message);
            yield break;
        }

        var result = load.Result;
        Statics.AttributionId = result.AttributionId;
        if (result.Error != null)
        {
            EngineLog.Error("Attribution: " + result.Error);
            listener.onConversionDataFail(result.Error);
            yield break;
        }

        listener.onConversionDataSuccess(result.ConversionData!);
    }

    /// <summary>Makes an id in the service's style: milliseconds since 1970, a dash and 19 digits.</summary>
    internal static string NewAttributionId(DateTime now, IdentitySource identity)
    {
        var millis = (long)(now - DateTime.UnixEpoch).TotalMilliseconds;
        var digits = new char[19];
        for (var i = 0; i < digits.Length; i++)
        {
            digits[i] = (char)('0' + identity.NextDigit());
        }

        return millis.ToString(CultureInfo.InvariantCulture) + "-" + new string(digits);
    }

    /// <summary>Everything this class keeps for one world; a new world starts with a fresh one.</summary>
    private sealed class PerWorld
    {
        public bool Debug;
        public bool AdRevenueStarted;
        public bool AndroidIdCollection;
        public bool Initialized;
        public bool Started;
        public string CustomerUserId = string.Empty;
        public string AttributionId = string.Empty;
        public IAttributionConversionListener? Listener;
    }
}
