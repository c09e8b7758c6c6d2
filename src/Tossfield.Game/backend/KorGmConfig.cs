/*
 * Collects what identifies this install and keeps most of it in the preference store. The
 * constructor reuses or creates the device id, takes device facts from the platform, decides
 * whether this is the first session, and then requests the advertising id, which comes back
 * through OnAdvertisingIdReceived and is announced by a static event. Properties backed by a key
 * go to the store on each access, while auto-properties last only as long as the object. Dates
 * pass through FormatDate and ReadDate, so they keep the day and lose the time.
 */
using System.Globalization;
using KorvetGM.Utils;

namespace KorvetGM;

/// <summary>
/// Describes this install to the tracker: game id and secret key, the device's id, model, OS and language,
/// platform id, client version, install age, first-session flag, advertising id, A/B test assignment,
/// and the attribution and push values later reports need. Most values live in the preference store.
/// </summary>
public sealed partial class KorGmConfig
{
    private static readonly WorldSlot<PerWorld> Slot = new(static () => new PerWorld());

    /// <summary>
    /// Looked up on each use rather than cached, because the handlers belong to whichever world is
    /// current.
    /// </summary>
    private static PerWorld Statics => Slot.Current;

    public const string ZeroAdvertisingId = "00000000-0000-0000-0000-000000000000";
    public const string ConversionDataKey = "gmConversionData";
    public const string RefSourceKey = "gmRefSource";
    public const string RefCampaignKey = "gmRefCampaign";
    public const string RefAdGroupKey = "gmRefAdGroup";
    public const string RefCreativeKey = "gmRefCreative";
    public const string InitialLaunchTimeKey = "gmInitialLaunchTime";
    public const string IsFirstSessionKey = "gmIsFirstTime";
    public const string LastActiveAtKey = "gmLastActiveAt";
    public const string IsAttributionUpdatedKey = "gmIsAttributionUpdated";
    public const string PushTokenKey = "gmPushToken";
    public const string IsPushTokenSentKey = "gmIsPushTokenSent";
    public const string DeviceIdKey = "gmDeviceId";
    public const string AdvertisingIdUpdatedKey = "gmAdvertisingIdUpdated";
    public const string AdvertisingIdKey = "gmAdvertisingId";

    /// <summary>The stored date form: day, full English month name, four-digit year (the British long date).</summary>
    public const string DateTextFormat = "dd MMMM yyyy";

    private readonly KorLog _log = new("KorGmConfig", DebugLevels.Debug);

    public KorGmConfig(int gameId, string secretKey)
    {
        SecretKey = secretKey ?? string.Empty;
        GameId = gameId;
        // The saved id wins over the platform's. GetDeviceUniqueId is asked only when nothing is
        // saved, and its answer is saved at once, so later starts report the same id even if the
        // platform's answer changes.
        DeviceId = SavedDeviceId;
        if (string.IsNullOrEmpty(DeviceId))
        {
            DeviceId = DeviceUtility.GetDeviceUniqueId();
            SavedDeviceId = DeviceId;
        }

        Language = PlatformServices.App.SystemLanguage;
        DeviceModel = DeviceUtility.GetDeviceModel();
        DeviceOs = DeviceUtility.GetDeviceOs();
        // The presence of the key decides, not its value: the 0 written below only marks that a
        // session has happened. The launch date is written in the same branch, so later starts
        // leave it alone and UserAge keeps its starting point.
        if (BackendPrefs.HasKey(IsFirstSessionKey))
        {
            IsFirstSession = false;
        }
        else
        {
            IsFirstSession = true;
            BackendPrefs.SetInt(IsFirstSessionKey, 0);
            InitialLaunchTime = Time.UtcNow;
        }

        GetAdvertisingId();
    }

    /// <summary>Raised when a non-zero advertising id has been received and stored.</summary>
    public static partial event Action? AdvertisingIdReceived;

    public int GameId { get; set; }

    public string SecretKey { get; set; }

    public bool IsAdvertisingIdReceived { get; set; }

    public string DeviceId { get; set; }

    public string DeviceModel { get; set; }

    public string DeviceOs { get; set; }

    public string Language { get; set; }

    public bool IsFirstSession { get; set; }

    /// <summary>
    /// Neither the test id nor the group is stored; both are 0 in a new object until assigned.
    /// </summary>
    public int AbTestId { get; set; }

    public int AbTestGroup { get; set; }

    public string? AdvertisingId
    {
        get => BackendPrefs.GetString(AdvertisingIdKey, null);
        set => BackendPrefs.SetString(AdvertisingIdKey, value);
    }

    public string? ConversionData
    {
        get => BackendPrefs.GetString(ConversionDataKey, null);
        set => BackendPrefs.SetString(ConversionDataKey, value);
    }

    public string? RefSource
    {
        get => BackendPrefs.GetString(RefSourceKey, null);
        set => BackendPrefs.SetString(RefSourceKey, value);
    }

    public string? RefCampaign
    {
        get => BackendPrefs.GetString(RefCampaignKey, null);
        set => BackendPrefs.SetString(RefCampaignKey, value);
    }

    public string? RefAdGroup
    {
        get => BackendPrefs.GetString(RefAdGroupKey, null);
        set => BackendPrefs.SetString(RefAdGroupKey, value);
    }

    public string? RefCreative
    {
        get => BackendPrefs.GetString(RefCreativeKey, null);
        set => BackendPrefs.SetString(RefCreativeKey, value);
    }

    public string? PushToken
    {
        get => BackendPrefs.GetString(PushTokenKey, null);
        set => BackendPrefs.SetString(PushTokenKey, value);
    }

    /// <summary>
    /// Converted to UTC before the time is cut off, so the stored day is the UTC day. A launch on 5
    /// March 2024 at 23:00 UTC is stored as "05 March 2024" and reads back as midnight; two hours
    /// after that launch, UserAge sees 25 hours and gives 1.
    /// </summary>
    public DateTime InitialLaunchTime
    {
        get => ReadDate(InitialLaunchTimeKey);
        set => BackendPrefs.SetString(InitialLaunchTimeKey, FormatDate(value.ToUniversalTime()));
    }

    /// <summary>
    /// Stored without conversion to UTC, so the caller must pass a UTC time, as the controller does
    /// on pause and quit.
    /// </summary>
    public DateTime LastActiveAt
    {
        get => ReadDate(LastActiveAtKey);
        set => BackendPrefs.SetString(LastActiveAtKey, FormatDate(value));
    }

    public bool IsAttributionUpdated
    {
        get => BackendPrefs.GetFlag(IsAttributionUpdatedKey);
        set => BackendPrefs.SetFlag(IsAttributionUpdatedKey, value);
    }

    public bool IsPushTokenSent
    {
        get => BackendPrefs.GetFlag(IsPushTokenSentKey);
        set => BackendPrefs.SetFlag(IsPushTokenSentKey, value);
    }

    public string SavedDeviceId
    {
        get => BackendPrefs.GetString(DeviceIdKey, string.Empty) ?? string.Empty;
        set => BackendPrefs.SetString(DeviceIdKey, value);
    }

    public bool IsAdvertisingIdUpdated
    {
        get => BackendPrefs.GetFlag(AdvertisingIdUpdatedKey);
        set => BackendPrefs.SetFlag(AdvertisingIdUpdatedKey, value);
    }

    /// <summary>1 on iOS, 2 on Android, otherwise the configured simulated platform.</summary>
    public int PlatformId => PlatformServices.App.Platform switch
    {
        RuntimePlatformKind.Ios => 1,
        RuntimePlatformKind.Android => 2,
        _ => KorGm.SimulatePlatform,
    };

    public byte Environment => 3;

    /// <summary>The app's version as a number; a version such as "1.4.2" counts by its leading "1.4".</summary>
    public float ClientVersion => ParseVersion(PlatformServices.App.Version);

    /// <summary>Whole days since the first launch.</summary>
    public int UserAge => (int)Math.Truncate((Time.UtcNow - InitialLaunchTime).TotalDays);

    /// <summary>The stored date text for a time (date part only).</summary>
    public static string FormatDate(DateTime value) => value.ToString(DateTextFormat, CultureInfo.InvariantCulture);

    /// <summary>
    /// Tries the whole text first, so "1.4" or "2" is taken as it is. Longer text is cut to its
    /// leading number: "1.4.2" gives 1.4 and "12-beta" gives 12. Null, empty text or text with no
    /// leading digits, such as "beta", gives 0.
    /// </summary>
    public static float ParseVersion(string? version)
    {
        if (float.TryParse(version, NumberStyles.Float, CultureInfo.InvariantCulture, out var value))
        {
            return value;
        }

        // Take the leading "major.minor" of a longer version text.
        var text = version ?? string.Empty;
        var end = 0;
        var dots = 0;
        // The dot counter rises only when a dot is met, so the first dot passes and the second
        // ends the scan. In "1.4.2" it stops at index 3, leaving "1.4".
        while (end < text.Length && (char.IsAsciiDigit(text[end]) || (text[end] == '.' && dots++ == 0)))
        {
            end++;
        }

        return float.TryParse(text.AsSpan(0, end).TrimEnd('.'), NumberStyles.Float, CultureInfo.InvariantCulture, out value) ? value : 0f;
    }

    /// <summary>
    /// Asks whichever provider is set at that moment. The controller applies its settings before it
    /// creates this object, so a configured desktop id is already in place when the constructor
    /// calls this.
    /// </summary>
    public void GetAdvertisingId() => PlatformServices.AdvertisingId.Request(OnAdvertisingIdReceived);

    /// <summary>
    /// The received flag means that an answer came, not that it held a usable id, so it is set
    /// before the zero check. The all-zero id clears the stored one and raises no event.
    /// </summary>
    public void OnAdvertisingIdReceived(string advertisingId, bool trackingEnabled, string error)
    {
        _log.Debug(string.Format(CultureInfo.InvariantCulture, "Advertising Id Received. Id: {0}, TrackingEnabled: {1}", advertisingId, trackingEnabled));
        IsAdvertisingIdReceived = true;
        if (advertisingId == ZeroAdvertisingId)
        {
            AdvertisingId = null;
            return;
        }

        // Stored before the event is raised, so handlers can already read the new id from
        // AdvertisingId.
        AdvertisingId = advertisingId;
        Statics.AdvertisingIdReceived?.Invoke();
    }

    /// <summary>The attribution source, or "Organic" when there is none.</summary>
    public string GetNonEmptyRefSource()
    {
        var source = RefSource;
        return string.IsNullOrEmpty(source) ? "Organic" : source;
    }

    /// <summary>
    /// A missing or unreadable date counts as now, which makes UserAge 0 instead of failing. The
    /// month is stored as an English name, so the invariant culture must be used both for writing
    /// and for reading.
    /// </summary>
    private static DateTime ReadDate(string key)
    {
        var text = BackendPrefs.GetString(key, null);
        if (text != null && DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.None, out var value))
        {
            return value;
        }

        return Time.UtcNow;
    }

    /// <summary>Everything this class keeps for one world; a new world starts with a fresh one.</summary>
    private sealed class PerWorld
    {
        public Action? AdvertisingIdReceived;
    }
}
