/*
 * Sends the one-off player reports as coroutines, each of which checks its guards, posts a form,
 * and reads the reply once the request has finished. Attribution, advertising id and push token
 * record acceptance in a flag on the shared config, and a failed send schedules the public entry
 * method again, so the guards run anew on every attempt. The A/B test report has neither flag nor
 * retry and hands its outcome to a callback. Advertising id reports can also start from config and
 * authorization events, which the constructor subscribes to and Dispose releases. Ad and revenue
 * calls pass straight through to the session reporter created and disposed here.
 */
using System.Collections;
using System.Globalization;
using KorvetGM.Models;
using KorvetGM.Models.UpdateSession;

namespace KorvetGM;

/// <summary>
/// One-off reports to the tracker: install attribution, advertising id, push token and A/B test
/// assignment, each with its own guard against repeats and its own retry rule. Owns the session reporter.
/// </summary>
public sealed class KorGmReporting : IDisposable
{
    /// <summary>
    /// State that would otherwise be a plain static lives in a per-world slot, so a reply stored in
    /// one world is not seen from another.
    /// </summary>
    private static readonly Tossfield.Engine.WorldSlot<PerWorld> Slot = new(static () => new PerWorld());

    private static PerWorld Statics => Slot.Current;

    /// <summary>
    /// Delay handed to DoAfterGivenTime after a failed attribution, advertising id or push token
    /// report. Attempts are not counted: they go on until one is accepted or a guard ends the
    /// chain.
    /// </summary>
    public const int RetryInterval = 10;
    public const int ReportTimeoutSeconds = 10;

    private readonly KorLog _log = new("KorGm", DebugLevels.Debug);
    /// <summary>
    /// True while the authorization handler is attached. The handler detaches itself on the first
    /// status change, so Dispose consults this flag before removing it.
    /// </summary>
    private bool _listensToAuthorization;

    public KorGmReporting()
    {
        KorGmConfig.AdvertisingIdReceived += OnAdvertisingIdReceived;
        // Only an undecided status is worth waiting for. If the player has already answered, no
        // handler is attached and the advertising id depends on the other triggers.
        if (KorGmIDFAController.IDFAAuthorizationStatus == IDFAAuthorizationStatus.NotDetermined)
        {
            KorGmIDFAController.AuthorizationStatusChanged += OnAuthorizationStatusChanged;
            _listensToAuthorization = true;
        }

        SessionReporting = new KorGmSessionReporting();
    }

    public KorGmSessionReporting SessionReporting { get; }

    /// <summary>The reply of the last accepted attribution report.</summary>
    public static IReadOnlyDictionary<string, object?>? AttributionParameters => Statics.AttributionParameters;

    /// <summary>
    /// Asserts that the config exists, so code may use it only after checking KorGm.Config for null
    /// or once initialization is known to have happened.
    /// </summary>
    private static KorGmConfig Config => KorGm.Config!;

    public void SaveAdWatched(ImpressionData impressionData) => SessionReporting.SaveAdWatched(impressionData);

    public void SaveAdWatched(AdFormat adFormat) => SessionReporting.SaveAdWatched(adFormat);

    public void UpdateEstimatedAdRevenue(double revenue, AdFormat adFormat) => SessionReporting.UpdateEstimatedAdRevenue(revenue, adFormat);

    public void UpdatePlayerAttribution() => CoroutineController.StartCoroutine(UpdatePlayerAttributionRoutine());

    /// <summary>
    /// With skipAdvertisingIdUpdated set, the id is posted even when the config says one was
    /// already sent. The authorization handler passes true, the first-session path passes false.
    /// </summary>
    public void UpdatePlayerAdvertisingId(bool skipAdvertisingIdUpdated) => CoroutineController.StartCoroutine(ReportAdvertisingIdCoroutine(skipAdvertisingIdUpdated));

    public void UpdatePushToken(string pushToken, string oneSignalId)
    {
        _log.Debug(string.Format(CultureInfo.InvariantCulture, "Token: {0}, OneSignalId: {1}", pushToken, oneSignalId), "UpdatePushToken");
        // Waits for initialization before the routine starts, because the routine reads the config
        // at once. Retries come back through this method too, and then pass the same guards again.
        KorGm.DoAfterInitialized(() => CoroutineController.StartCoroutine(UpdatePushTokenRoutine(pushToken, oneSignalId)));
    }

    public void UpdateAbTestAttributes(int abTestId, int abTestGroup, Action<bool>? callback = null) =>
        CoroutineController.StartCoroutine(UpdateAbTestAttributesCoroutine(abTestId, abTestGroup, callback));

    public void Dispose()
    {
        KorGmConfig.AdvertisingIdReceived -= OnAdvertisingIdReceived;
        if (_listensToAuthorization)
        {
            KorGmIDFAController.AuthorizationStatusChanged -= OnAuthorizationStatusChanged;
            _listensToAuthorization = false;
        }

        SessionReporting.Dispose();
    }

    /// <summary>
    /// Null, empty and the placeholder constant all count as having no id, which keeps the
    /// placeholder from being posted and then marked as sent.
    /// </summary>
    private static bool IsMissingAdvertisingId(string? id) => string.IsNullOrEmpty(id) || id == KorGmConfig.ZeroAdvertisingId;

    private void OnAdvertisingIdReceived()
    {
        // The id can arrive before the config is ready, so the first-session test is postponed
        // until the controller is initialized. A null config fails the pattern and is treated like
        // a later session.
        KorGmControllerBase.DoAfterInitialized(() =>
        {
            if (KorGm.Config is { IsFirstSession: true })
            {
                UpdatePlayerAdvertisingId(false);
            }
            else
            {
                _log.Debug("Not First Session, Skip Advertiser Id Update");
            }
        });
    }

    private void OnAuthorizationStatusChanged(IDFAAuthorizationStatus status)
    {
        // Handles one change only: it detaches before looking at the status, so a denial also ends
        // the listening.
        KorGmIDFAController.AuthorizationStatusChanged -= OnAuthorizationStatusChanged;
        _listensToAuthorization = false;
        if (status == IDFAAuthorizationStatus.Authorized)
        {
            // Passes true because an id may already be marked as sent from before the player's
            // decision, and that flag would otherwise block this report.
            UpdatePlayerAdvertisingId(true);
        }
    }

    private IEnumerator UpdatePlayerAttributionRoutine()
    {
        if (!KorGm.IsInitialized)
        {
            _log.Error("Korvet GM is NOT initialized yet!", "UpdatePlayerAdjustAttributionRoutine");
            yield break;
        }

        // Without conversion data there is nothing to post, and no retry is scheduled. A later
        // call to UpdatePlayerAttribution has to start the report again.
        if (string.IsNullOrEmpty(Config.ConversionData))
        {
            _log.Error("Conversion Data is EMPTY!");
            yield break;
        }

        if (Config.IsAttributionUpdated)
        {
            _log.Error("Player Attribution data is ALREADY updated!");
            yield break;
        }

        var request = KorGm.CreatePlayerPost("updatePlayerAppsFlyerAttributes", "conversionData", Config.ConversionData, ReportTimeoutSeconds);
        _log.Debug("Sending UpdatePlayerAppsFlyerAttributes request");
        yield return request.Send();

        // Status 200 alone is not enough: the body must also parse as a successful server result
        // with content. A 200 carrying a rejected or empty result therefore takes the retry path
        // below.
        if (request.StatusCode == 200 && KorGmHelper.GetServerResult(request.Text, out var reply) && reply != null)
        {
            Statics.AttributionParameters = reply;
            // Blocks further attribution reports from here on, whether or not the reply carries
            // the four source fields read below.
            Config.IsAttributionUpdated = true;
            // Each field is copied only if the reply has it. A reply with refSource but no
            // refCampaign changes RefSource and leaves the earlier RefCampaign as it was.
            if (reply.TryGetValue("refSource", out var source))
            {
                Config.RefSource = JsonValues.Text(source);
            }

            if (reply.TryGetValue("refCampaign", out var campaign))
            {
                Config.RefCampaign = JsonValues.Text(campaign);
            }

            if (reply.TryGetValue("refAdGroup", out var adGroup))
            {
                Config.RefAdGroup = JsonValues.Text(adGroup);
            }

            if (reply.TryGetValue("refCreative", out var creative))
            {
                Config.RefCreative = JsonValues.Text(creative);
            }

            _log.Debug(string.Format(CultureInfo.InvariantCulture, "Player Attribution data is updated successfully:\nRefSource:{0}\nRefCampaign:{1}\nRefAdGroup:{2}\nRefCreative:{3}", Config.RefSource, Config.RefCampaign, Config.RefAdGroup, Config.RefCreative));
            yield break;
        }

        _log.Error(string.Format(CultureInfo.InvariantCulture, "UpdatePlayerAppsFlyerAttribution FAILED!\nresponseCode: {0}\nerror: {1}\ntext: {2}", request.StatusCode, request.Error, request.Text));
        // Goes through the public method, so initialization, conversion data and the updated flag
        // are checked again when the delay ends. If another attempt succeeded meanwhile, this one
        // stops at the flag.
        CoroutineController.DoAfterGivenTime(RetryInterval, UpdatePlayerAttribution, null, false, true);
    }

    private IEnumerator ReportAdvertisingIdCoroutine(bool skip)
    {
        // Uses KorGm.Config directly because this routine may run before a config exists. A
        // missing id ends it quietly, without queueing a retry.
        if (KorGm.Config == null || IsMissingAdvertisingId(KorGm.Config.AdvertisingId))
        {
            yield break;
        }

        if (!KorGm.IsInitialized)
        {
            _log.Error("Korvet GM is NOT initialized yet!", "ReportAdvertisingIdCoroutine");
            // Queues the whole report for after initialization and keeps the skip choice, so an
            // authorization report still bypasses the sent flag when it finally runs.
            KorGm.DoAfterInitialized(() => UpdatePlayerAdvertisingId(skip));
            yield break;
        }

        if (!skip && Config.IsAdvertisingIdUpdated)
        {
            _log.Info("Advertising Id is ALREADY Sent!");
            yield break;
        }

        var request = KorGm.CreatePlayerPost("updatePlayerAdvertiserId", "advertiserId", Config.AdvertisingId, ReportTimeoutSeconds);
        _log.Debug("Sending updatePlayerAdvertiserId request");
        yield return request.Send();

        // Status 200 is sufficient here; unlike the attribution and push token reports, the body
        // is not examined.
        if (request.StatusCode == 200)
        {
            _log.Debug("Player Advertising Id is updated successfully");
            Config.IsAdvertisingIdUpdated = true;
            yield break;
        }

        _log.Error("Player Advertising Id could NOT be updated! Retrying...");
        // The id is read from the config again on the next attempt, so an id that changed during
        // the delay is the one posted.
        CoroutineController.DoAfterGivenTime(RetryInterval, () => UpdatePlayerAdvertisingId(skip), null, false, true);
    }

    private IEnumerator UpdatePushTokenRoutine(string pushToken, string oneSignalId)
    {
        if (string.IsNullOrEmpty(pushToken))
        {
            _log.Error("Push token can NOT be empty");
            yield break;
        }

        if (Config.IsPushTokenSent)
        {
            _log.Error("PushToken is ALREADY updated!", "UpdatePushTokenRoutine");
            yield break;
        }

        if (!KorGm.IsInitialized)
        {
            _log.Error("Korvet GM is NOT initialized yet!", "UpdatePushTokenRoutine");
            yield break;
        }

        var request = KorGm.CreatePlayerPost("updatePlayerPushAttributes", "pushToken", pushToken, ReportTimeoutSeconds);
        _log.Debug(string.Format(CultureInfo.InvariantCulture, "Token: {0}", pushToken), "UpdatePushTokenRoutine");
        yield return request.Send();

        // Requires a successful server result as well as status 200, but discards the parsed
        // content because only acceptance matters. The sent flag stays unset on failure, which
        // lets the retry through.
        if (request.StatusCode == 200 && KorGmHelper.GetServerResult(request.Text, out _))
        {
            _log.Debug("Push Token is updated successfully");
            Config.IsPushTokenSent = true;
            yield break;
        }

        _log.Error(string.Format(CultureInfo.InvariantCulture, "Push Attributes Update FAILED!\nresponseCode: {0}\nerror: {1}\ntext: {2}", request.StatusCode, request.Error, request.Text));
        CoroutineController.DoAfterGivenTime(RetryInterval, () => UpdatePushToken(pushToken, oneSignalId), null, false, true);
    }

    private IEnumerator UpdateAbTestAttributesCoroutine(int abTestId, int abTestGroup, Action<bool>? callback)
    {
        if (!KorGm.IsInitialized)
        {
            _log.Error("Korvet GM is NOT initialized yet!", "UpdateAbTestAttributesCoroutine");
            yield break;
        }

        // This form is built by hand because it carries three fields, while CreatePlayerPost is
        // used above for reports with one named value.
        var form = KorGm.CreateRequest();
        form.AddField("playerId", KorGm.PlayerId);
        form.AddField("abTestId", abTestId);
        form.AddField("abTestGroup", abTestGroup);
        var request = KorGm.CreatePost("updatePlayerAbTestAttributes", form, ReportTimeoutSeconds);
        _log.Debug("Sending updatePlayerAbTestAttributes request");
        yield return request.Send();

        if (request.StatusCode != 200)
        {
            _log.Error("AB Test update FAILED!");
        }
        else
        {
            _log.Debug("AB Test Attributes is updated successfully");
        }

        // Runs after the request has ended, with true for status 200 and false for any other
        // status. No retry is scheduled, so repeating a failed assignment is up to the caller.
        callback?.Invoke(request.StatusCode == 200);
    }

    /// <summary>Everything this class keeps for one world; a new world starts with a fresh one.</summary>
    private sealed class PerWorld
    {
        /// <summary>
        /// Null until the first attribution reply is accepted in this world.
        /// </summary>
        public Dictionary<string, object?>? AttributionParameters;
    }
}
