/*
 * Takes a tracker request from its path to its JSON reply. HandleAsync looks up the endpoint,
 * reads the form within that endpoint's size limit, authenticates the game and runs the handler,
 * which validates its fields before it calls the store. Code along the way refuses a request by
 * throwing; the catch blocks of HandleAsync turn the exception into a status, a log entry and a
 * reply, and its finally block records the metrics. Requests share the fields set in the
 * constructor, among them the semaphore that limits slow secret checks.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Logging;
using Tossfield.Tracker.Games;
using Tossfield.Tracker.Operations;
using Tossfield.Tracker.Storage;

namespace Tossfield.Tracker.Http;

/// <summary>
/// Handles every tracker endpoint: reads the form, checks the game id and secret key, validates the
/// endpoint's fields, stores what it carries and writes the JSON reply.
/// </summary>
internal sealed class TrackerEndpoints
{
    private const int MaxTextField = 256;
    private const string FormContentType = "application/x-www-form-urlencoded";

    private readonly GameRegistry _games;
    private readonly ITrackerStore _store;
    private readonly TimeProvider _time;
    private readonly ILogger _log;
    private readonly RejectionLog _rejections;
    private readonly TrackerMetrics _metrics;
    private readonly Dictionary<string, TrackerEndpoint> _endpoints;
    /// <summary>
    /// Half the processors, rounded down, but at least one: 8 give 4 slots, and 1 gives 0, which
    /// Max raises to 1. With zero slots every slow check would wait forever.
    /// </summary>
    private readonly SemaphoreSlim _slowSecretChecks = new(Math.Max(1, Environment.ProcessorCount / 2));

    public TrackerEndpoints(GameRegistry games, ITrackerStore store, TrackerBodyLimits limits, TimeProvider time, ILogger log,
        RejectionLog rejections, TrackerMetrics metrics)
    {
        _games = games;
        _store = store;
        _time = time;
        _log = log;
        _rejections = rejections;
        _metrics = metrics;
        // Lookup is ordinal, so paths must match in case and without a trailing slash. A path
        // added here also belongs in EndpointName, or its requests are counted and logged as
        // "other".
        _endpoints = new Dictionary<string, TrackerEndpoint>(StringComparer.Ordinal)
        {
            ["/initialize"] = new(limits.DefaultBytes, InitializeAsync),
            ["/updateSession"] = new(limits.DefaultBytes, UpdateSessionAsync),
            ["/updateSessionData"] = new(limits.SessionDataBytes, UpdateSessionDataAsync),
            ["/updateSessionDataSuccess"] = new(limits.SessionDataBytes, UpdateSessionDataSuccessAsync),
            ["/updatePlayerProgress"] = new(limits.ProgressBytes, UpdatePlayerProgressAsync),
            ["/updatePlayerAppsFlyerAttributes"] = new(limits.AttributionBytes, UpdateAttributionAsync),
            ["/updatePlayerAdvertiserId"] = new(limits.DefaultBytes, UpdateAdvertiserIdAsync),
            ["/updatePlayerPushAttributes"] = new(limits.DefaultBytes, UpdatePushAttributesAsync),
            ["/updatePlayerAbTestAttributes"] = new(limits.DefaultBytes, UpdateAbTestAttributesAsync),
            ["/performance"] = new(limits.DefaultBytes, PerformanceAsync),
        };
    }

    /// <summary>The endpoint name a path stands for in metrics and logs: a known endpoint, or "other".</summary>
    public static string EndpointName(string? path) => path switch
    {
        "/initialize" or "/updateSession" or "/updateSessionData" or "/updateSessionDataSuccess" or "/updatePlayerProgress"
            or "/updatePlayerAppsFlyerAttributes" or "/updatePlayerAdvertiserId" or "/updatePlayerPushAttributes"
            or "/updatePlayerAbTestAttributes" or "/performance" or "/healthz" => path[1..],
        _ => "other",
    };

    public async Task HandleAsync(HttpContext context)
    {
        string path = context.Request.Path.Value ?? "";
        // Health checks need no form or game, and they return before the clock starts, so they do
        // not reach the request metrics recorded below.
        if (path == "/healthz")
        {
            await HealthAsync(context).ConfigureAwait(false);
            return;
        }

        long start = Stopwatch.GetTimestamp();
        // Unknown paths collapse into "other", so a client that tries many paths cannot create a
        // new metric name with each of them.
        string endpointName = EndpointName(path);
        int status = StatusCodes.Status200OK;
        try
        {
            if (!_endpoints.TryGetValue(path, out TrackerEndpoint? endpoint))
            {
                throw new RequestRejectedException(StatusCodes.Status404NotFound, "no such endpoint");
            }

            // The path is tested first, so a GET to an unknown path gets 404, and 405 is given
            // only for an endpoint that exists.
            if (!HttpMethods.IsPost(context.Request.Method))
            {
                context.Response.Headers.Allow = "POST";
                throw new RequestRejectedException(StatusCodes.Status405MethodNotAllowed, "endpoints take POST requests only");
            }

            // The order matters: the size limit depends on the endpoint, the credentials are
            // fields of the form, and no handler runs before the game is authenticated.
            TrackerForm form = await ReadFormAsync(context, endpoint.BodyLimit).ConfigureAwait(false);
            TrackerGame game = await AuthenticateAsync(form, context).ConfigureAwait(false);
            form.Number("clientApiVersion");
            JsonObject reply = await endpoint.Handler(form, game).ConfigureAwait(false);
            await WriteAsync(context, StatusCodes.Status200OK, reply).ConfigureAwait(false);
        }
        catch (RequestRejectedException e)
        {
            status = e.StatusCode;
            await RejectAsync(context, endpointName, e.StatusCode, e.Reason, e.Message).ConfigureAwait(false);
        }
        catch (UnknownPlayerException e)
        {
            // Answered as 400, which WriteRejectionAsync turns into the code for a request that
            // would be refused again, so the client is not told to keep its data and retry.
            status = StatusCodes.Status400BadRequest;
            await RejectAsync(context, endpointName, status, "unknown player", e.Message).ConfigureAwait(false);
        }
        catch (BadHttpRequestException e)
        {
            status = e.StatusCode;
            // The server can throw this itself while the body is being read. Its 413 is counted
            // under "too large", the same reason ReadFormAsync gives when it finds the excess.
            string message = e.StatusCode == StatusCodes.Status413PayloadTooLarge ? "request body is too large" : "malformed request: " + e.Message;
            await RejectAsync(context, endpointName, e.StatusCode, e.StatusCode == StatusCodes.Status413PayloadTooLarge ? "too large" : "malformed", message)
                .ConfigureAwait(false);
        }
        catch (StoreUnavailableException e) when (!context.RequestAborted.IsCancellationRequested)
        {
            // The filter lets the exception pass when the client has gone, since nobody is left to
            // read a reply. Otherwise 503 tells the client to keep its data and try again.
            status = StatusCodes.Status503ServiceUnavailable;
            await RejectAsync(context, endpointName, status, "database unavailable", e.Message).ConfigureAwait(false);
        }
        catch (Exception e) when (!context.RequestAborted.IsCancellationRequested)
        {
            status = StatusCodes.Status500InternalServerError;
            // An unexpected failure goes to the error log with its exception and not through
            // RejectAsync; the client sees only a general message, without the exception's text.
            _log.LogError(e, "Request to {Path} failed", endpointName);
            await WriteRejectionAsync(context, status, "internal server error").ConfigureAwait(false);
        }
        finally
        {
            // Runs on every way out of the try block, including an exception that the filters let
            // through. The catch blocks set the status before they write, so it is already right
            // if writing the rejection fails.
            _metrics.Answered(endpointName, status, Stopwatch.GetElapsedTime(start).TotalSeconds);
        }
    }

    /// <summary>Writes the JSON envelope of a refused request.</summary>
    public static Task WriteRejectionAsync(HttpContext context, int statusCode, string message)
    {
        // A malformed request would be refused again unchanged; everything else may succeed later, so the
        // client is told to keep what it holds and try again.
        int code = statusCode == StatusCodes.Status400BadRequest ? ReturnCodes.Malformed : ReturnCodes.TryAgainLater;
        var reply = new JsonObject { ["ServerReturnCode"] = code, ["error"] = message };
        // Once a reply has begun, its status and headers are on their way and cannot be changed,
        // so a failure after that point adds nothing to the body.
        return context.Response.HasStarted ? Task.CompletedTask : WriteAsync(context, statusCode, reply);
    }

    private async Task HealthAsync(HttpContext context)
    {
        // The store gets at most two seconds, and less if the caller hangs up. Both end as a
        // cancellation, which the catch below treats like an unavailable database, so a hanging
        // store yields 503 instead of a probe that waits.
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted);
        timeout.CancelAfter(TimeSpan.FromSeconds(2));
        try
        {
            await _store.CheckHealthAsync(timeout.Token).ConfigureAwait(false);
            await WriteAsync(context, StatusCodes.Status200OK, new JsonObject { ["status"] = "ok" }).ConfigureAwait(false);
        }
        catch (Exception e) when (e is StoreUnavailableException or OperationCanceledException or Microsoft.Data.Sqlite.SqliteException)
        {
            await WriteAsync(context, StatusCodes.Status503ServiceUnavailable, new JsonObject { ["status"] = "database unavailable" })
                .ConfigureAwait(false);
        }
    }

    private Task RejectAsync(HttpContext context, string endpoint, int statusCode, string reason, string message)
    {
        // The same reason goes to the rejection log and to the metrics, so the two can be
        // compared. Both are updated before the reply is written and therefore keep the refusal
        // even if writing fails.
        _rejections.Add(reason, endpoint, context.Connection.RemoteIpAddress, message);
        _metrics.Rejected(reason);
        return WriteRejectionAsync(context, statusCode, message);
    }

    private static async Task<TrackerForm> ReadFormAsync(HttpContext context, long bodyLimit)
    {
        IHttpMaxRequestBodySizeFeature? sizeFeature = context.Features.Get<IHttpMaxRequestBodySizeFeature>();
        // The server's own limit can be changed only until the body starts to be read; after that
        // the feature is read-only and setting it would throw. The checks below hold the limit in
        // either case.
        if (sizeFeature is { IsReadOnly: false })
        {
            sizeFeature.MaxRequestBodySize = bodyLimit;
        }

        // Refuses by the declared length before reading anything. Without a declared length the
        // comparison with null is false, and the check after the copy decides. A body of exactly
        // the limit is allowed.
        if (context.Request.ContentLength > bodyLimit)
        {
            throw new RequestRejectedException(StatusCodes.Status413PayloadTooLarge,
                string.Create(CultureInfo.InvariantCulture, $"request body is too large (at most {bodyLimit} bytes)"), "too large");
        }

        string? contentType = context.Request.ContentType;
        // Parameters after ";" are ignored, so "application/x-www-form-urlencoded; charset=utf-8"
        // passes.
        if (contentType is null || !contentType.Split(';')[0].Trim().Equals(FormContentType, StringComparison.OrdinalIgnoreCase))
        {
            throw RequestRejectedException.Malformed("expected a form post (" + FormContentType + ")");
        }

        // The length only sets the starting capacity: 300 declared bytes reserve 300, an unknown
        // length starts at 1024, and the stream grows as needed.
        using var body = new MemoryStream(context.Request.ContentLength is long length and > 0 ? (int)Math.Min(length, bodyLimit) : 1024);
        await context.Request.Body.CopyToAsync(body, context.RequestAborted).ConfigureAwait(false);
        if (body.Length > bodyLimit)
        {
            throw new RequestRejectedException(StatusCodes.Status413PayloadTooLarge,
                string.Create(CultureInfo.InvariantCulture, $"request body is too large (at most {bodyLimit} bytes)"), "too large");
        }

        // GetBuffer returns the whole backing array, which can be longer than what was written, so
        // it is cut to Length; otherwise unused bytes at the end would be parsed as form data.
        // Parse decodes into strings before the stream is disposed.
        return new TrackerForm(new FormCollection(FormBody.Parse(body.GetBuffer().AsSpan(0, (int)body.Length))));
    }

    /// <summary>
    /// Checks the game id and secret key. An unknown id is checked against a dummy hash as costly as the
    /// real ones, and both refusals share one reply and one log summary, so neither the time taken nor the
    /// answer tells which ids exist.
    /// </summary>
    private async Task<TrackerGame> AuthenticateAsync(TrackerForm form, HttpContext context)
    {
        int gameId = form.Int("gameId");
        string secret = form.OptionalString("secretKey", 4096) ?? "";
        TrackerGame? game = await _games.FindAsync(gameId, context.RequestAborted).ConfigureAwait(false);
        // A secret the game already knows skips the key derivation and its queue; anything else
        // goes the slow way below.
        bool valid = game is not null && game.IsKnownSecret(secret);
        if (!valid)
        {
            SecretHash expected = game?.Secret ?? _games.UnknownGameSecret;
            // The test for a game comes after the derivation, so an unknown id still pays its full
            // cost, and a secret that happened to match the dummy hash would still be refused.
            valid = await CheckSecretSlowlyAsync(game, expected, secret, context.RequestAborted).ConfigureAwait(false) && game is not null;
        }

        if (!valid)
        {
            throw new RequestRejectedException(StatusCodes.Status401Unauthorized, "unknown game or wrong secret key", "unknown game or wrong secret key");
        }

        // Not null here: both ways for valid to become true require a game.
        return game!;
    }

    /// <summary>
    /// Runs the full key derivation with only a few at a time, so a flood of wrong secrets queues up
    /// instead of taking every thread of the pool.
    /// </summary>
    private async Task<bool> CheckSecretSlowlyAsync(TrackerGame? game, SecretHash expected, string secret, CancellationToken cancellationToken)
    {
        // The wait stands outside the try block. If it is cancelled no slot was taken, and a
        // Release in the finally block would add one too many and loosen the limit.
        await _slowSecretChecks.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            if (game is not null)
            {
                return game.IsSecretValid(secret);
            }

            // No game has this id: spend the same derivation on the dummy hash, and refuse.
            _ = expected.Matches(secret);
            return false;
        }
        finally
        {
            _slowSecretChecks.Release();
        }
    }

    private async Task<JsonObject> InitializeAsync(TrackerForm form, TrackerGame game)
    {
        string? advertiserId = form.OptionalString("advertiserId", 128);
        // An empty advertiser id is treated like a missing one and becomes null. The form checks
        // run while the arguments are built, so a bad field stops the request before a player is
        // registered.
        var handshake = new PlayerHandshake(
            game.GameId,
            form.String("deviceId", MaxTextField, allowEmpty: false),
            form.Int("platform"),
            form.Int("environment"),
            form.Int("userAge"),
            form.String("lang", 64),
            form.String("deviceModel", MaxTextField),
            form.String("deviceOs", MaxTextField),
            form.String("clientVersion", 64),
            string.IsNullOrEmpty(advertiserId) ? null : advertiserId);
        // Read once, so the time stored with the registration and the "serverTime" in the reply
        // are the same.
        long now = NowMs();
        PlayerAssignment assignment = await _store.RegisterPlayerAsync(handshake, game.AbTest, game.QualitySetting, now).ConfigureAwait(false);
        JsonObject reply = Success();
        reply["playerId"] = assignment.PlayerId;
        reply["serverTime"] = now;
        reply["gameSettings"] = game.GameSettingsText;
        reply["settings"] = game.SettingsText;
        if (game.QualitySetting is int quality)
        {
            reply["qualitySetting"] = quality;
        }

        // The group means nothing without its test, so the two are sent together or not at all; a
        // player without an assignment gets neither member.
        if (assignment.AbTestId is int abTestId && assignment.AbTestGroup is int abTestGroup)
        {
            reply["abTestId"] = abTestId;
            reply["abTestGroup"] = abTestGroup;
        }

        return reply;
    }

    private async Task<JsonObject> UpdateSessionAsync(TrackerForm form, TrackerGame game)
    {
        long playerId = form.PlayerId();
        // The arguments go by position and neighbours share a type, so swapping two of them, say
        // two of the revenues, would compile and store the numbers in the wrong place.
        var session = new LegacySession(
            form.Int("duration", 0),
            form.Int("rewardedWatched", 0),
            form.Int("interstitialWatched", 0),
            form.Int("bannerWatched", 0),
            form.Long("estBannerRevenue", 0),
            form.Long("estInterstitialRevenue", 0),
            form.Long("estRewardedRevenue", 0));
        await _store.StoreLegacySessionAsync(game.GameId, playerId, session, NowMs()).ConfigureAwait(false);
        return Success();
    }

    private async Task<JsonObject> UpdateSessionDataAsync(TrackerForm form, TrackerGame game)
    {
        long playerId = form.PlayerId();
        IReadOnlyList<SessionRecord> records = SessionDataParser.Parse(form.String("sessionData", int.MaxValue));
        // All keys are checked before anything is stored, so a foreign key in the last record also
        // stops the first. For player 42 the key "42_1700" passes and "43_1700" is refused; a key
        // without an owner gives null, which also differs from 42.
        for (int i = 0; i < records.Count; i++)
        {
            if (SessionKeys.OwnerOf(records[i].Key) != playerId)
            {
                throw RequestRejectedException.Malformed(string.Create(CultureInfo.InvariantCulture,
                    $"sessionData.impressionDataList[{i}].k \"{records[i].Key}\" is not a key of player {playerId}; nothing of this batch was stored"));
            }
        }

        SessionStoreResult result = await _store.StoreSessionRecordsAsync(game.GameId, playerId, records, NowMs()).ConfigureAwait(false);
        JsonObject reply = Success();
        reply["stored"] = result.Stored;
        reply["resent"] = result.Resent;
        return reply;
    }

    private async Task<JsonObject> UpdateSessionDataSuccessAsync(TrackerForm form, TrackerGame game)
    {
        string text = form.String("keys", int.MaxValue, allowEmpty: false);
        // Null means that the request names no player; the first key then decides.
        long? sender = form.Has("playerId") ? form.PlayerId() : null;
        var keys = new List<string>();
        foreach (string key in text.Split(','))
        {
            if (key.Length > SessionDataParser.MaxKeyLength)
            {
                throw RequestRejectedException.Malformed("field \"keys\" holds a key longer than " + SessionDataParser.MaxKeyLength + " characters");
            }

            // Empty pieces are skipped, so "7_100,,7_200," gives two keys.
            if (key.Length == 0)
            {
                continue;
            }

            // The request names no player of its own, so its keys do: all of them must belong to one player
            // (the one in "playerId" when the client sends it), and only that player's records are confirmed.
            long owner = SessionKeys.OwnerOf(key)
                ?? throw RequestRejectedException.Malformed($"field \"keys\" holds \"{key}\", which is not a player id, \"_\" and a time");
            // Without a "playerId", "7_100,8_100" sets the sender to 7 at the first key and is
            // refused at the second. With "playerId" 8 it is refused at the first.
            sender ??= owner;
            if (owner != sender)
            {
                throw RequestRejectedException.Malformed(string.Create(CultureInfo.InvariantCulture,
                    $"field \"keys\" holds \"{key}\", a key of another player than {sender}; nothing was confirmed"));
            }

            keys.Add(key);
        }

        // Text such as "," is not empty but holds no key. Stopping here also makes sure that the
        // sender is set, on which the call below relies.
        if (keys.Count == 0)
        {
            throw RequestRejectedException.Malformed("field \"keys\" holds no key");
        }

        int confirmed = await _store.ConfirmSessionKeysAsync(game.GameId, sender!.Value, keys, NowMs()).ConfigureAwait(false);
        JsonObject reply = Success();
        reply["confirmed"] = confirmed;
        return reply;
    }

    private async Task<JsonObject> UpdatePlayerProgressAsync(TrackerForm form, TrackerGame game)
    {
        long playerId = form.PlayerId();
        string text = form.String("progress", int.MaxValue);
        IReadOnlyList<ProgressStep> steps = ProgressParser.Parse(text);
        // The store receives the parsed steps together with the text they came from. Parsing comes
        // first, so text that breaks a rule is not stored in either form.
        await _store.StoreProgressAsync(game.GameId, playerId, steps, text, NowMs()).ConfigureAwait(false);
        JsonObject reply = Success();
        reply["steps"] = steps.Count;
        return reply;
    }

    private async Task<JsonObject> UpdateAttributionAsync(TrackerForm form, TrackerGame game)
    {
        long playerId = form.PlayerId();
        Attribution attribution = AttributionReader.Read(form.String("conversionData", int.MaxValue, allowEmpty: false));
        await _store.StoreAttributionAsync(game.GameId, playerId, attribution, NowMs()).ConfigureAwait(false);
        JsonObject reply = Success();
        // The reply returns the values that were found, so the client learns how its conversion
        // data was read; a value that is null is left out rather than sent as null.
        AddIfPresent(reply, "refSource", attribution.RefSource);
        AddIfPresent(reply, "refCampaign", attribution.RefCampaign);
        AddIfPresent(reply, "refAdGroup", attribution.RefAdGroup);
        AddIfPresent(reply, "refCreative", attribution.RefCreative);
        return reply;
    }

    private async Task<JsonObject> UpdateAdvertiserIdAsync(TrackerForm form, TrackerGame game)
    {
        long playerId = form.PlayerId();
        // Required here, while "/initialize" accepts a missing or empty advertiser id.
        string advertiserId = form.String("advertiserId", 128, allowEmpty: false);
        await _store.StoreAdvertiserIdAsync(game.GameId, playerId, advertiserId, NowMs()).ConfigureAwait(false);
        return Success();
    }

    private async Task<JsonObject> UpdatePushAttributesAsync(TrackerForm form, TrackerGame game)
    {
        long playerId = form.PlayerId();
        string token = form.String("pushToken", 4096, allowEmpty: false);
        await _store.StorePushTokenAsync(game.GameId, playerId, token, NowMs()).ConfigureAwait(false);
        return Success();
    }

    private async Task<JsonObject> UpdateAbTestAttributesAsync(TrackerForm form, TrackerGame game)
    {
        long playerId = form.PlayerId();
        int abTestId = form.Int("abTestId", 0);
        int abTestGroup = form.Int("abTestGroup", 0);
        await _store.StoreAbTestAsync(game.GameId, playerId, abTestId, abTestGroup, NowMs()).ConfigureAwait(false);
        return Success();
    }

    private async Task<JsonObject> PerformanceAsync(TrackerForm form, TrackerGame game)
    {
        // No player id is read: the report is stored for the game as a whole, with the device it
        // came from.
        var report = new PerformanceReport(
            form.String("deviceModel", MaxTextField),
            form.String("deviceOs", MaxTextField),
            form.Int("qualitySetting", 1, 10),
            form.Int("initialFps", -1, 100_000),
            form.Int("finalFps", -1, 100_000));
        await _store.StorePerformanceAsync(game.GameId, report, NowMs()).ConfigureAwait(false);
        return Success();
    }

    private static void AddIfPresent(JsonObject reply, string name, string? value)
    {
        if (value is not null)
        {
            reply[name] = value;
        }
    }

    /// <summary>
    /// Builds a new object on each call because the handlers add their own members to it; a shared
    /// one would carry values from one reply into the next.
    /// </summary>
    private static JsonObject Success() => new() { ["ServerReturnCode"] = ReturnCodes.Success };

    private static async Task WriteAsync(HttpContext context, int statusCode, JsonObject reply)
    {
        // Status and content type have to be set before the first byte of the body, since the
        // headers leave with it.
        context.Response.StatusCode = statusCode;
        context.Response.ContentType = "application/json; charset=utf-8";
        // The relaxed encoder leaves characters such as "<" and non-ASCII letters unescaped. The
        // result is valid JSON but is not fit to be pasted into an HTML page.
        await using var writer = new Utf8JsonWriter(context.Response.Body, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        reply.WriteTo(writer);
        await writer.FlushAsync(context.RequestAborted).ConfigureAwait(false);
    }

    private long NowMs() => _time.GetUtcNow().ToUnixTimeMilliseconds();
}
