/*
 * Holds the switches, store id, event names and minimum version that the backend works with. The
 * controller builds one instance from the scene's values when it wakes; FromJson turns a tracker
 * record into a second one, and CopyFrom merges such a record into the first. The merge depends on
 * how absence looks: null for texts and 0 for the minimum version mean "not sent", while flags
 * have no such mark. The controller later compares the minimum version with the client's to decide
 * whether an update is required.
 */
#pragma warning disable SA1307, IDE1006 // the field names are the tracker's JSON member names
namespace KorvetGM;

/// <summary>
/// Game settings: built from the scene's <see cref="GameSettings"/> at start, then merged with the record
/// the tracker sends at the handshake. The field names are the JSON member names of that record.
/// </summary>
public sealed class KorGmGameSettings
{
    /// <summary>
    /// FromJson uses the field names as JSON keys through nameof, so renaming a field also changes
    /// the key that is read.
    /// </summary>
    public string? adjustFirstOpenEvent;
    public string? adjustFirstLevelCompletedEvent;
    public string? adjustInterstitialAttemptEvent;
    public string? adjustInterstitialShowEvent;
    public string? adjustRewardedShowEvent;
    public string? adjustPaymentInitEvent;
    public string? adjustGiftEvent;
    /// <summary>
    /// Stays 0 until a record sets it. An update is required only when this is above the client
    /// version, so 0 asks nothing of a client whose version is 0 or more.
    /// </summary>
    public float minClientVersion;
    public string? appStoreId;
    public bool trackProgress;
    public bool pushEnabled;
    public bool liveTuneEnabled;
    public bool subscriptionEnabled;
    public bool leaderboardEnabled;
    public bool legacyMarketingEnabled;
    /// <summary>
    /// FromJson reads this, but CopyFrom leaves it out, so the value given to the constructor
    /// outlasts a merge.
    /// </summary>
    public bool PersistentProgressEnabled;

    /// <summary>
    /// Needed by FromJson, which starts from null, false and 0 and fills the fields by initializer.
    /// </summary>
    public KorGmGameSettings()
    {
    }

    /// <summary>
    /// Sets only what is known locally; the event names, the minimum version and the other flags
    /// keep their defaults until a merge. The controller passes the package identifier on Android,
    /// the configured store id on iOS and an empty text elsewhere.
    /// </summary>
    public KorGmGameSettings(string appStoreId, bool legacyMarketingEnabled, bool subscriptionEnabled, bool persistentProgressEnabled)
    {
        this.appStoreId = appStoreId;
        this.legacyMarketingEnabled = legacyMarketingEnabled;
        this.subscriptionEnabled = subscriptionEnabled;
        PersistentProgressEnabled = persistentProgressEnabled;
    }

    /// <summary>
    /// Like the properties below, this reads its field on each access, so a merge shows through at
    /// once.
    /// </summary>
    public string? AdjustFirstOpenEventToken => adjustFirstOpenEvent;

    public string? AdjustFirstLevelCompletedEvent => adjustFirstLevelCompletedEvent;

    public string? AdjustInterstitialAttemptEvent => adjustInterstitialAttemptEvent;

    public string? AdjustInterstitialShowEvent => adjustInterstitialShowEvent;

    public string? AdjustRewardedShowEvent => adjustRewardedShowEvent;

    public string? AdjustPaymentInitEventToken => adjustPaymentInitEvent;

    public string? AdjustGiftEventToken => adjustGiftEvent;

    public float MinClientVersion => minClientVersion;

    public string? AppStoreId => appStoreId;

    public bool TrackProgress => trackProgress;

    public bool PushEnabled => pushEnabled;

    public bool LiveTuneEnabled => liveTuneEnabled;

    public bool SubscriptionEnabled => subscriptionEnabled;

    public bool LeaderboardEnabled => leaderboardEnabled;

    public bool LegacyMarketingEnabled => legacyMarketingEnabled;

    /// <summary>A record read from the tracker's JSON object; members it lacks stay absent, false or 0.</summary>
    public static KorGmGameSettings FromJson(Dictionary<string, object?> map)
    {
        return new KorGmGameSettings
        {
            adjustFirstOpenEvent = JsonValues.String(map, nameof(adjustFirstOpenEvent)),
            adjustFirstLevelCompletedEvent = JsonValues.String(map, nameof(adjustFirstLevelCompletedEvent)),
            adjustInterstitialAttemptEvent = JsonValues.String(map, nameof(adjustInterstitialAttemptEvent)),
            adjustInterstitialShowEvent = JsonValues.String(map, nameof(adjustInterstitialShowEvent)),
            adjustRewardedShowEvent = JsonValues.String(map, nameof(adjustRewardedShowEvent)),
            adjustPaymentInitEvent = JsonValues.String(map, nameof(adjustPaymentInitEvent)),
            adjustGiftEvent = JsonValues.String(map, nameof(adjustGiftEvent)),
            minClientVersion = JsonValues.Float(map, nameof(minClientVersion)),
            appStoreId = JsonValues.String(map, nameof(appStoreId)),
            trackProgress = JsonValues.Bool(map, nameof(trackProgress)),
            pushEnabled = JsonValues.Bool(map, nameof(pushEnabled)),
            liveTuneEnabled = JsonValues.Bool(map, nameof(liveTuneEnabled)),
            subscriptionEnabled = JsonValues.Bool(map, nameof(subscriptionEnabled)),
            leaderboardEnabled = JsonValues.Bool(map, nameof(leaderboardEnabled)),
            legacyMarketingEnabled = JsonValues.Bool(map, nameof(legacyMarketingEnabled)),
            PersistentProgressEnabled = JsonValues.Bool(map, nameof(PersistentProgressEnabled)),
        };
    }

    /// <summary>Merges a received record: present texts and a non-zero minimum version replace, flags always do; the persistence switch stays.</summary>
    public void CopyFrom(KorGmGameSettings other)
    {
        // Checked before the first assignment, so a null record leaves these settings unchanged.
        ArgumentNullException.ThrowIfNull(other);
        // Only null keeps the current text; an empty text is not null and replaces it.
        adjustFirstOpenEvent = other.adjustFirstOpenEvent ?? adjustFirstOpenEvent;
        adjustFirstLevelCompletedEvent = other.adjustFirstLevelCompletedEvent ?? adjustFirstLevelCompletedEvent;
        adjustInterstitialAttemptEvent = other.adjustInterstitialAttemptEvent ?? adjustInterstitialAttemptEvent;
        adjustInterstitialShowEvent = other.adjustInterstitialShowEvent ?? adjustInterstitialShowEvent;
        adjustRewardedShowEvent = other.adjustRewardedShowEvent ?? adjustRewardedShowEvent;
        adjustPaymentInitEvent = other.adjustPaymentInitEvent ?? adjustPaymentInitEvent;
        adjustGiftEvent = other.adjustGiftEvent ?? adjustGiftEvent;
        appStoreId = other.appStoreId ?? appStoreId;
        // float.Epsilon is the smallest positive float, so in practice this tests for "not 0".
        // With 1.4 held, a received 0 keeps 1.4 and a received 1.5 replaces it; a merge therefore
        // cannot bring the minimum back to 0.
        if (Math.Abs(other.minClientVersion) > float.Epsilon)
        {
            minClientVersion = other.minClientVersion;
        }

        // A bool cannot show that a member was absent, so the record decides these flags
        // completely: if it lacks subscriptionEnabled, subscriptions are off after the merge even
        // when the scene had them on.
        trackProgress = other.trackProgress;
        pushEnabled = other.pushEnabled;
        liveTuneEnabled = other.liveTuneEnabled;
        subscriptionEnabled = other.subscriptionEnabled;
        leaderboardEnabled = other.leaderboardEnabled;
        legacyMarketingEnabled = other.legacyMarketingEnabled;
    }
}
