/*
 * Turns timer seconds and ad impressions into session reports that survive restarts. Pause, focus
 * and interval events stop the timer and pass its seconds to ReportSession, which adds them to the
 * stored duration and then either posts a legacy summary or starts the record routine. That
 * routine moves duration and impressions into a keyed record, saves it, posts all stored records,
 * and on acceptance swaps them for keys still to be confirmed by a second request. One flag admits
 * a single record routine at a time, and the interval is stopped while it works. A separate loop
 * banks the running timer, and the constructor folds leftover banked seconds into the duration
 * before the timer starts.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using KorvetGM.Models;
using KorvetGM.Models.UpdateSession;
using KorvetGM.Utils;

namespace KorvetGM;

/// <summary>
/// Measures foreground time and reports it with watched-ad counts. Legacy mode posts one summary per
/// session end; the default mode turns every reporting moment into a keyed record, keeps records in the
/// preference store until the tracker accepts them, then confirms the accepted keys.
/// <para>
/// Foreground seconds survive a kill: while the timer runs, its whole seconds are banked under
/// <see cref="BankedSecondsKey"/> every <see cref="BankInterval"/> seconds, and the next start adds them to
/// <see cref="Duration"/>. Every hand-over of seconds (timer to <see cref="Duration"/>, <see cref="Duration"/>
/// to a record, bank to <see cref="Duration"/>) is one preference snapshot, and a record goes out only once
/// the snapshot holding it is on disk, so no second is ever counted in two places.
/// </para>
/// </summary>
public sealed class KorGmSessionReporting : IDisposable
{
    public const string RawImpressionDataKey = "gmRawImpressionData";
    public const string SentSessionDataKey = "gmSentImpressionData";
    public const string UpdatedSessionDataKeysKey = "gmUpdatedSessionDataKeys";
    public const string DurationKey = "gmSessionDuration";
    public const string BankedSecondsKey = "gmSessionBankedSeconds";
    public const string RetrySessionDataKey = "RetrySessionData";
    public const string RetrySessionSuccessKey = "RetrySessionSuccess";
    public const int RetryInterval = 10;
    /// <summary>
    /// Seconds the interval routine waits before closing the current stretch of time and reporting
    /// it.
    /// </summary>
    public const int SendInterval = 30;

    /// <summary>Seconds between two bankings of the running timer: a kill loses less than this plus half a second.</summary>
    public const float BankInterval = 4f;
    public const int SessionDataTimeoutSeconds = 10;
    private const string EmptyObject = "{}";

    private readonly KorLog _log = new("KorGmSessionReporting", DebugLevels.Debug);
    /// <summary>
    /// Impressions merged by network and format since the last record or legacy post. The same
    /// content is written to RawImpressionData on each save, and that stored text is what goes into
    /// a record.
    /// </summary>
    private readonly Dictionary<string, ImpressionData> _impressions = new();
    private readonly ClockStopwatch _timer;
    /// <summary>
    /// Set before the record routine starts and cleared at each of its exits. A new exit path must
    /// clear it too, or later reports would be turned away for the life of this object.
    /// </summary>
    private bool _updateInProgress;
    private bool _subscribedToController;
    private bool _disposed;
    private int _rewardedCount;
    private int _interstitialCount;
    private int _bannerCount;
    private double _estimatedBannerRevenue;
    private double _estimatedInterstitialRevenue;
    private double _estimatedRewardedRevenue;
    private KorCoroutine? _intervalRoutine;
    private KorCoroutine? _bankRoutine;
    /// <summary>
    /// Last value this object wrote to the bank, kept so that the loop can skip a write when the
    /// whole seconds have not changed.
    /// </summary>
    private int _bankedSeconds;

    public KorGmSessionReporting()
    {
        _timer = new ClockStopwatch(World.Current.UtcClock);
        // Must come before the timer and bank loop start, because the loop overwrites the bank
        // with the new timer's seconds. With 8 seconds left over, a first banking of 4 would
        // otherwise replace them.
        FoldBankedSeconds();
        KorGmIDFAController.IDFANativeUiAuthorizationInitiated += OnNativeAuthorizationInitiated;
        KorGmIDFAController.AuthorizationStatusChanged += OnAuthorizationStatusChanged;
        KorGmControllerBase.DoAfterInitialized(() =>
        {
            // Initialization may finish after Dispose. Without this check the late callback would
            // subscribe handlers and start a loop that Dispose has already passed by.
            if (_disposed)
            {
                return;
            }

            KorGmControllerBase.PauseStateChanged += OnPauseStateChanged;
            KorGmControllerBase.FocusStateChanged += OnFocusStateChanged;
            _subscribedToController = true;
            _timer.Start();
            _bankRoutine = CoroutineController.StartCoroutine(BankRoutine(), "gmSessionBank" + InstanceTag(this), true);
        });
        KorGm.DoAfterInitialized((_, settings) =>
        {
            if (_disposed || settings.legacyMarketingEnabled)
            {
                return;
            }

            // Sends what an earlier run left behind: stored duration, impressions or unaccepted
            // records. Passing false adds no seconds and lets the routine continue at duration
            // zero, so old records still go out.
            ReportSession(0, false);
            StartIntervalRoutine();
        });
    }

    public string RawImpressionData
    {
        get => BackendPrefs.GetString(RawImpressionDataKey, EmptyObject) ?? EmptyObject;
        set => BackendPrefs.SetString(RawImpressionDataKey, value);
    }

    public string SentSessionData
    {
        get => BackendPrefs.GetString(SentSessionDataKey, EmptyObject) ?? EmptyObject;
        set => BackendPrefs.SetString(SentSessionDataKey, value);
    }

    public string UpdatedSessionDataKeyString
    {
        get => BackendPrefs.GetString(UpdatedSessionDataKeysKey, string.Empty) ?? string.Empty;
        set => BackendPrefs.SetString(UpdatedSessionDataKeysKey, value);
    }

    public int Duration
    {
        get => BackendPrefs.GetInt(DurationKey, 0);
        set => BackendPrefs.SetInt(DurationKey, value);
    }

    /// <summary>Seconds of the running timer already banked (not yet in <see cref="Duration"/>).</summary>
    public int BankedSeconds => BackendPrefs.GetInt(BankedSecondsKey, 0);

    public int RewardedCount => _rewardedCount;

    public int InterstitialCount => _interstitialCount;

    public int BannerCount => _bannerCount;

    public bool IsTimerRunning => _timer.IsRunning;

    public bool IsIntervalRoutineRunning => _intervalRoutine != null && _intervalRoutine.Running;

    /// <summary>The impressions recorded since the last send, by "network_format".</summary>
    public IReadOnlyDictionary<string, ImpressionData> Impressions => _impressions;

    private static bool LegacyMode => KorGm.GameSettings.legacyMarketingEnabled;

    public void SaveAdWatched(AdFormat adFormat)
    {
        switch (adFormat)
        {
            case AdFormat.Banner:
                _bannerCount++;
                break;
            case AdFormat.RewardedVideo:
                _rewardedCount++;
                break;
            case AdFormat.Interstitial:
                _interstitialCount++;
                break;
            default:
                _log.Error("Enter a valid AdFormat! Current AdFormat: " + adFormat);
                return;
        }

        // Adds one to the "NaN_" entry, since the format is null here. Three such calls leave a
        // single entry with c = 3, whichever ad formats were counted.
        SaveAdWatched(new ImpressionData { g = null, n = "NaN", f = null, c = 1, r = 0 });
        _log.Debug("Ad Watch is count");
    }

    public void SaveAdWatched(ImpressionData impressionData)
    {
        ArgumentNullException.ThrowIfNull(impressionData);
        // A null format becomes an empty suffix, so impressions of one network without a format
        // share an entry.
        var key = impressionData.n + "_" + (impressionData.f ?? string.Empty);
        if (_impressions.TryGetValue(key, out var existing))
        {
            // Later impressions with the same key add only c and r; g, n and f stay as the first
            // one set them.
            existing.c += impressionData.c;
            existing.r += impressionData.r;
        }
        else
        {
            // Stores a copy, so the additions above never alter the object the caller passed in.
            _impressions[key] = new ImpressionData { g = impressionData.g, n = impressionData.n, f = impressionData.f, c = impressionData.c, r = impressionData.r };
        }

        // Rewrites the full list each time, so the stored text always matches the dictionary and
        // the latest impression is not left in memory alone.
        var container = new ImpressionDataContainer();
        container.impressionDataList.AddRange(_impressions.Values);
        RawImpressionData = container.ToJson();
    }

    public void UpdateEstimatedAdRevenue(double revenue, AdFormat adFormat)
    {
        // These sums are posted only by the legacy report, so in the default mode they are not
        // collected.
        if (!LegacyMode)
        {
            _log.Debug("Can not update estimated ad revenues because legacy marketing is not enabled!");
            return;
        }

        switch (adFormat)
        {
            case AdFormat.RewardedVideo:
                _estimatedRewardedRevenue += revenue;
                break;
            case AdFormat.Interstitial:
                _estimatedInterstitialRevenue += revenue;
                break;
            case AdFormat.Banner:
                _estimatedBannerRevenue += revenue;
                break;
        }

        _log.Debug(string.Format(CultureInfo.InvariantCulture, "Updated estimated ad revenue for {0} by {1}", adFormat, revenue));
    }

    /// <summary>The reporting entry point: banks the time, then sends when the backend is ready.</summary>
    public void ReportSession(int duration, bool updateDuration)
    {
        if (updateDuration)
        {
            // The reported seconds are the timer's: they leave the bank in the same snapshot that adds
            // them to Duration. (A timer that keeps running is banked again from its elapsed time.)
            ClearBank();
            Duration += duration;
        }

        // Returning here loses no time: the seconds are already in Duration, and a report made
        // after initialization picks them up.
        if (!KorGm.IsInitialized)
        {
            return;
        }

        if (LegacyMode)
        {
            ReportLegacySession();
            return;
        }

        // The seconds added above wait in Duration for the next report. Letting a second routine
        // in would have both read and rewrite the same stored records.
        if (_updateInProgress)
        {
            _log.Error("Task Is Already Running!");
            return;
        }

        // Set before the coroutine starts, so another call in the same frame is already refused.
        _updateInProgress = true;
        CoroutineController.StartCoroutine(ReportSessionRoutine(updateDuration), "gmReportSession" + InstanceTag(this), false);
    }

    public void NotifyServerWithKeys()
    {
        // A delayed retry can find the list empty because another confirmation has succeeded in
        // the meantime; then no request is made.
        if (UpdatedSessionDataKeyString.Length == 0)
        {
            _log.Error("No keys to notify server!", "NotifyServer");
            return;
        }

        CoroutineController.StartCoroutine(NotifyServerRoutine());
    }

    public void StartIntervalRoutine()
    {
        // Stops the previous loop first, so restarting begins a full new wait instead of leaving
        // two loops reporting.
        StopIntervalRoutine();
        _intervalRoutine = CoroutineController.StartCoroutine(IntervalRoutine(), "gmSessionInterval" + InstanceTag(this), false);
    }

    public void StopIntervalRoutine()
    {
        if (_intervalRoutine != null && _intervalRoutine.Running)
        {
            CoroutineController.StopCoroutine(_intervalRoutine.Key);
        }

        _intervalRoutine = null;
    }

    public void RestartTimer()
    {
        _timer.Restart();
        // The bank still describes the previous count. Emptying it keeps those seconds from being
        // folded in by the next start after the timer has begun again from zero.
        ClearBank();
    }

    public void ClearImpressionData()
    {
        _impressions.Clear();
        RawImpressionData = EmptyObject;
        // Duration belongs to the same report as the impressions. Left in place, it would be
        // counted again in the next legacy summary.
        Duration = 0;
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        // Set first, because the two initialization callbacks check it and may still be waiting to
        // run.
        _disposed = true;
        KorGmIDFAController.IDFANativeUiAuthorizationInitiated -= OnNativeAuthorizationInitiated;
        KorGmIDFAController.AuthorizationStatusChanged -= OnAuthorizationStatusChanged;
        if (_subscribedToController)
        {
            KorGmControllerBase.PauseStateChanged -= OnPauseStateChanged;
            KorGmControllerBase.FocusStateChanged -= OnFocusStateChanged;
        }

        StopIntervalRoutine();
        if (_bankRoutine != null && _bankRoutine.Running)
        {
            CoroutineController.StopCoroutine(_bankRoutine.Key);
        }

        _bankRoutine = null;
    }

    /// <summary>Stops the timer and reports its seconds, or restarts a stopped timer.</summary>
    public void HandleTimerAndReportSession(bool shouldStop)
    {
        if (shouldStop)
        {
            // Pause and focus loss can both arrive for one trip to the background. The second
            // finds the timer stopped and returns, so the same seconds are not added twice.
            if (!_timer.IsRunning)
            {
                return;
            }

            _timer.Stop();
            ReportSession(ElapsedWholeSeconds(), true);
            return;
        }

        // The return to the foreground can also raise two events. Restarting only a stopped timer
        // keeps the second event from resetting time that has begun to count.
        if (!_timer.IsRunning)
        {
            RestartTimer();
        }
    }

    internal static SentSessionDataContainer ReadStoredRecords(string text, KorLog log)
    {
        if (SentSessionDataContainer.TryParse(text, out var container))
        {
            return container;
        }

        // Keep the unreadable text aside instead of writing over it.
        log.Error("Stored session records are not readable; they are kept under " + SentSessionDataKey + "Unreadable.");
        EngineLog.Error("Stored session records (" + SentSessionDataKey + ") are not readable; they are kept aside and new records start empty.");
        BackendPrefs.SetString(SentSessionDataKey + "Unreadable", text);
        return new SentSessionDataContainer();
    }

    /// <summary>
    /// Makes coroutine names differ between instances, so that stopping a routine by its key is
    /// aimed at this object's own routine.
    /// </summary>
    private static string InstanceTag(object owner) => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(owner).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Rounds to the nearest second, with halves going to the even number: 2.5 gives 2, 3.5 gives 4
    /// and 0.4 gives 0. Banking and reporting both use it, so they agree on the same elapsed time.
    /// </summary>
    private int ElapsedWholeSeconds() => (int)Math.Round(_timer.ElapsedSeconds, MidpointRounding.ToEven);

    private void OnPauseStateChanged(bool paused) => HandleTimerAndReportSession(paused);

    /// <summary>
    /// Inverted because gaining focus means start, while the handler's argument means stop.
    /// </summary>
    private void OnFocusStateChanged(bool hasFocus) => HandleTimerAndReportSession(!hasFocus);

    private void OnAuthorizationStatusChanged(IDFAAuthorizationStatus status) => HandleTimerAndReportSession(false);

    private void OnNativeAuthorizationInitiated(bool atStart, bool isInitial, int count)
    {
        // Keeps the time spent in the native prompt out of the count. No report is made here; the
        // authorization status handler restarts the timer.
        if (atStart)
        {
            _timer.Stop();
        }
    }

    /// <summary>Adds the seconds a killed run banked to <see cref="Duration"/>, in one snapshot that also empties the bank.</summary>
    private void FoldBankedSeconds()
    {
        var banked = BankedSeconds;
        if (banked <= 0)
        {
            return;
        }

        _log.Debug(string.Format(CultureInfo.InvariantCulture, "Adding {0} seconds banked by the last run to the session duration", banked));
        // Both values are staged before the one save. With Duration 30 and 8 banked seconds, disk
        // holds either 30 and 8 or 38 and 0, never 38 and 8.
        BackendPrefs.StageInt(BankedSecondsKey, 0);
        BackendPrefs.StageInt(DurationKey, Duration + banked);
        BackendPrefs.Save();
    }

    /// <summary>Empties the bank in memory; the caller's next save persists it with the change that took the seconds.</summary>
    private void ClearBank()
    {
        _bankedSeconds = 0;
        BackendPrefs.StageInt(BankedSecondsKey, 0);
    }

    private IEnumerator BankRoutine()
    {
        // The loop has no end of its own and idles while the timer is stopped; Dispose stops it
        // through its key.
        var wait = new WaitRealSeconds(BankInterval);
        while (true)
        {
            yield return wait;
            if (!_timer.IsRunning)
            {
                continue;
            }

            var seconds = ElapsedWholeSeconds();
            if (seconds != _bankedSeconds)
            {
                // The bank holds the timer's total, not an increment. At 4.1 and then 8.2 elapsed
                // seconds it is set to 4 and then 8, so folding it adds 8 and not 12.
                _bankedSeconds = seconds;
                BackendPrefs.SetInt(BankedSecondsKey, seconds);
            }
        }
    }

    private IEnumerator IntervalRoutine()
    {
        var wait = new WaitSeconds(SendInterval);
        while (true)
        {
            yield return wait;
            _log.Debug("Interval arrived. Send Session Data!");
            // Order matters: stop, read and report the seconds, then restart. Restarting first
            // would reset the elapsed time before it reached Duration.
            _timer.Stop();
            ReportSession(ElapsedWholeSeconds(), true);
            RestartTimer();
        }
    }

    private void ReportLegacySession()
    {
        if (!KorGm.IsInitialized)
        {
            _log.Error("Korvet GM is NOT initialized yet!");
            return;
        }

        var d = Duration;
        // Nothing is reset on this path, so ad counts and revenue sums stay for the next summary
        // that has a duration.
        if (d <= 0)
        {
            _log.Error("Duration can NOT be lower than 1!");
            return;
        }

        var form = KorGm.CreateRequest();
        form.AddField("playerId", KorGm.PlayerId);
        form.AddField("duration", d);
        form.AddField("rewardedWatched", _rewardedCount);
        form.AddField("interstitialWatched", _interstitialCount);
        form.AddField("bannerWatched", _bannerCount);
        // Only whole units are posted: a sum of 12.9 goes out as 12. Fractions are dropped from
        // the total once, not from each ad's revenue.
        form.AddField("estBannerRevenue", (long)Math.Truncate(_estimatedBannerRevenue));
        form.AddField("estInterstitialRevenue", (long)Math.Truncate(_estimatedInterstitialRevenue));
        form.AddField("estRewardedRevenue", (long)Math.Truncate(_estimatedRewardedRevenue));
        KorGm.CreatePost("updateSession", form, 0).Send();

        // Counters restart as soon as the post is issued, without waiting for its reply, so the
        // next summary covers only what happens after this one.
        _rewardedCount = 0;
        _interstitialCount = 0;
        _bannerCount = 0;
        _estimatedBannerRevenue = 0;
        _estimatedInterstitialRevenue = 0;
        _estimatedRewardedRevenue = 0;
        ClearImpressionData();
    }

    private IEnumerator ReportSessionRoutine(bool updateDuration)
    {
        if (!KorGm.IsInitialized)
        {
            _log.Error("Korvet GM is NOT initialized yet!");
            _updateInProgress = false;
            yield break;
        }

        var d = Duration;
        // Applies only to reports that brought seconds. It comes before the interval is stopped,
        // so a report of zero seconds leaves the interval loop running.
        if (updateDuration && d <= 0)
        {
            _log.Error("Duration can NOT be lower than 1!");
            _updateInProgress = false;
            yield break;
        }

        // Keeps the interval from firing during the save and the request. It starts again once
        // records are accepted or there turns out to be nothing to send.
        StopIntervalRoutine();
        var stored = SentSessionData;
        var records = ReadStoredRecords(stored, _log).impressionDataList;
        var raw = RawImpressionData;
        var container = new SentSessionDataContainer { impressionDataList = records };
        string text;
        // Either part is enough for a record: impressions with duration 0 make one, and so do
        // seconds without impressions. With neither, only records from earlier attempts are sent.
        if (d > 0 || raw != EmptyObject)
        {
            var record = new SentSessionData
            {
                k = KorGm.PlayerId.ToString(CultureInfo.InvariantCulture) + "_" + KorGm.ServerTimeNow.ToUnixSeconds().ToString(CultureInfo.InvariantCulture),
                d = d,
                i = raw,
            };
            _log.Debug(string.Format(CultureInfo.InvariantCulture, "NewSessionData: Duration: {0}, ImpressionData: {1} ", d, raw));
            records.Add(record);
            text = container.ToJson();

            // The record takes the seconds out of Duration in one snapshot.
            _impressions.Clear();
            // These three values are only staged here; the save below writes them together.
            // Impressions recorded from now on go into the emptied dictionary and belong to the
            // next record.
            BackendPrefs.StageString(SentSessionDataKey, text);
            BackendPrefs.StageString(RawImpressionDataKey, EmptyObject);
            BackendPrefs.StageInt(DurationKey, 0);
        }
        else
        {
            text = stored;
        }

        // Remembers which records this request carries, so that after acceptance exactly these can
        // be taken out of the list and queued for confirmation.
        var keys = new List<string>(records.Count);
        foreach (var record in records)
        {
            keys.Add(record.k ?? string.Empty);
        }

        if (keys.Count == 0)
        {
            // Nothing to send: the interval stopped above must run again, or a fresh install would
            // never report on the interval.
            StartIntervalRoutine();
            _updateInProgress = false;
            yield break;
        }

        // Sent only once the records are on disk: were the new record lost in a kill after the tracker
        // stored it, the next run would report its seconds again under a new key.
        var saved = BackendPrefs.Save();
        while (!saved.IsDone)
        {
            yield return null;
        }

        _log.Debug("Sending Session Data:\n" + text);
        var form = KorGm.CreateRequest();
        form.AddField("playerId", KorGm.PlayerId);
        form.AddField("sessionData", text);
        var request = KorGm.CreatePost("updateSessionData", form, SessionDataTimeoutSeconds);
        yield return request.Send();

        if (request.StatusCode != 200)
        {
            _log.Error(string.Format(CultureInfo.InvariantCulture, "ReportSessionForNewMarketing FAILED!\nresponseCode: {0}\nerror: {1}\ntext: {2}", request.StatusCode, request.Error, request.Text));
            // The record is already stored, so the retry passes false and d is not added to
            // Duration again. The tracker receives the record under its old key, together with any
            // newer one.
            CoroutineController.DoAfterGivenTime(RetryInterval, () => ReportSession(d, false), RetrySessionDataKey, false, true);
            _updateInProgress = false;
            yield break;
        }

        foreach (var key in keys)
        {
            // Keys have a resolution of one second, so two records may share one. Each pass
            // removes a single match, and as the key is listed once per record, both are removed.
            var index = records.FindLastIndex(r => r.k == key);
            if (index >= 0)
            {
                records.RemoveAt(index);
            }
        }

        var joined = string.Join(",", keys);
        var pending = UpdatedSessionDataKeyString;
        // Removing the records and adding their keys share one save, so a kill cannot leave a
        // record dropped without its key waiting for confirmation.
        BackendPrefs.StageString(SentSessionDataKey, records.Count == 0 ? EmptyObject : container.ToJson());
        // Appends to keys whose confirmation is still open: pending "a" with new "b,c" becomes
        // "a,b,c".
        BackendPrefs.StageString(UpdatedSessionDataKeysKey, pending.Length == 0 ? joined : pending + "," + joined);
        BackendPrefs.Save();
        NotifyServerWithKeys();
        StartIntervalRoutine();
        _updateInProgress = false;
    }

    private IEnumerator NotifyServerRoutine()
    {
        if (!KorGm.IsInitialized)
        {
            _log.Error("Korvet GM is NOT initialized yet!");
            yield break;
        }

        // Keeps the exact list that is posted, because an accepted report may append more keys
        // while this request is under way.
        var sent = UpdatedSessionDataKeyString;
        _log.Debug("Sending UpdateSessionDataSuccess with: " + sent);
        var form = KorGm.CreateRequest();
        form.AddField("keys", sent);
        var request = KorGm.CreatePost("updateSessionDataSuccess", form, SessionDataTimeoutSeconds);
        yield return request.Send();

        if (request.StatusCode == 200)
        {
            _log.Debug("UpdateSessionDataSuccess successful");
            // Reads the stored list again instead of clearing it. If "a,b" was sent and "c" was
            // added before the reply, "c" remains for the next confirmation.
            UpdatedSessionDataKeyString = RemoveKeys(UpdatedSessionDataKeyString, sent);
            yield break;
        }

        _log.Error(string.Format(CultureInfo.InvariantCulture, "NotifyServer FAILED!\nresponseCode: {0}\nerror: {1}\ntext: {2}", request.StatusCode, request.Error, request.Text));
        // The keys stay stored after a failure, and the next attempt sends the list as it is by
        // then, including keys added during the delay.
        CoroutineController.DoAfterGivenTime(RetryInterval, NotifyServerWithKeys, RetrySessionSuccessKey, false, true);
    }

    /// <summary>The keys of <paramref name="current"/> without those of <paramref name="confirmed"/> (each removed once).</summary>
    internal static string RemoveKeys(string current, string confirmed)
    {
        // Empty entries are dropped, so an empty string yields no keys. One occurrence goes per
        // confirmed key: "a,a,b" without "a" leaves "a,b".
        var remaining = new List<string>(current.Split(',', StringSplitOptions.RemoveEmptyEntries));
        foreach (var key in confirmed.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            remaining.Remove(key);
        }

        return string.Join(",", remaining);
    }
}
