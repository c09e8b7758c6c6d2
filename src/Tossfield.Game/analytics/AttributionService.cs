using System.Collections;
using System.Globalization;
using KorvetGM;
using KorvetGM.Utils;
using Tossfield.Engine;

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
    public const string ServiceName = "AppsFlyer";
    public const string FolderName = "attribution";
    public const string ConversionFileName = "conversion.json";
    public const string IdFileName = "id.txt";

    private static bool _debug;
    private static bool _adRevenueStarted;
    private static bool _androidIdCollection;
    private static bool _initialized;
    private static bool _started;
    private static string _customerUserId = string.Empty;
    private static string _attributionId = string.Empty;
    private static IAttributionConversionListener? _listener;

    static AttributionService()
    {
        StaticReset.Register(() =>
        {
            _debug = false;
            _adRevenueStarted = false;
            _androidIdCollection = false;
            _initialized = false;
            _started = false;
            _customerUserId = string.Empty;
            _attributionId = string.Empty;
            _listener = null;
        });
    }

    public static bool IsDebug => _debug;

    public static bool IsAdRevenueStarted => _adRevenueStarted;

    public static bool IsAndroidIdCollectionEnabled => _androidIdCollection;

    public static bool IsInitialized => _initialized;

    public static bool IsStarted => _started;

    public static string CustomerUserId => _customerUserId;

    public static string Folder => Path.Combine(PlatformServices.DataFolder, FolderName);

    public static string ConversionFilePath => Path.Combine(Folder, ConversionFileName);

    public static void SetIsDebug(bool isDebug) => _debug = isDebug;

    public static void StartAdRevenue() => _adRevenueStarted = true;

    public static void SetCustomerUserId(string id) => _customerUserId = id ?? string.Empty;

    public static void SetCollectAndroidId(bool collect) => _androidIdCollection = collect;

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

        _listener = listener;
        _initialized = true;
        AnalyticsRecords.Write(ServiceName, "initialize", appId);
    }

    /// <summary>
    /// Starts the service. When initialized with a listener, the conversion data is read off the frame and
    /// delivered to it after <see cref="AttributionOptions.DeliveryDelaySeconds"/> of real time.
    /// </summary>
    public static void StartSdk()
    {
        if (_started)
        {
            return;
        }

        _started = true;
        AnalyticsRecords.Write(ServiceName, "start");
        if (!_initialized || _listener == null)
        {
            return;
        }

        var folder = Folder;
        var firstLaunchData = AttributionOptions.FirstLaunchConversionData;
        var now = Time.UtcNow;
        var identity = IdentitySource.Current;
        var load = OffFrameTask<ConversionStore.Result>.Run(() => ConversionStore.Load(folder, firstLaunchData, now, identity));
        CoroutineController.StartCoroutine(Deliver(load, _listener, AttributionOptions.DeliveryDelaySeconds));
    }

    /// <summary>The service's own id of this install; empty until the service has loaded it.</summary>
    public static string GetAppsFlyerId() => _attributionId;

    /// <summary>Reads the service's callback text (a JSON object) into a map; a map without entries when it is not one.</summary>
    public static Dictionary<string, object?> CallbackStringToDictionary(string? text) =>
        Json.Deserialize(text) as Dictionary<string, object?> ?? new Dictionary<string, object?>();

    /// <summary>Records one event with its values.</summary>
    public static void SendEvent(string eventName, Dictionary<string, string>? eventValues)
    {
        if (!_started)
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
        _attributionId = result.AttributionId;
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
}
