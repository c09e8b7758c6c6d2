using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Logging;
using Tossfield.Tracker.Games;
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
    private readonly TrackerStore _store;
    private readonly TimeProvider _time;
    private readonly ILogger _log;
    private readonly Dictionary<string, TrackerEndpoint> _endpoints;
    private readonly SemaphoreSlim _slowSecretChecks = new(Math.Max(1, Environment.ProcessorCount / 2));

    public TrackerEndpoints(GameRegistry games, TrackerStore store, TrackerBodyLimits limits, TimeProvider time, ILogger log)
    {
        _games = games;
        _store = store;
        _time = time;
        _log = log;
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

    public async Task HandleAsync(HttpContext context)
    {
        string path = context.Request.Path.Value ?? "";
        try
        {
            if (!_endpoints.TryGetValue(path, out TrackerEndpoint? endpoint))
            {
                throw new RequestRejectedException(StatusCodes.Status404NotFound, "no such endpoint: " + path);
            }

            if (!HttpMethods.IsPost(context.Request.Method))
            {
                context.Response.Headers.Allow = "POST";
                throw new RequestRejectedException(StatusCodes.Status405MethodNotAllowed, "endpoints take POST requests only");
            }

            TrackerForm form = await ReadFormAsync(context, endpoint.BodyLimit).ConfigureAwait(false);
            TrackerGame game = await AuthenticateAsync(form, context).ConfigureAwait(false);
            form.Number("clientApiVersion");
            JsonObject reply = await endpoint.Handler(form, game).ConfigureAwait(false);
            await WriteAsync(context, StatusCodes.Status200OK, reply).ConfigureAwait(false);
        }
        catch (RequestRejectedException e)
        {
            await RejectAsync(context, e.StatusCode, e.Message).ConfigureAwait(false);
        }
        catch (UnknownPlayerException e)
        {
            await RejectAsync(context, StatusCodes.Status400BadRequest, e.Message).ConfigureAwait(false);
        }
        catch (BadHttpRequestException e)
        {
            string message = e.StatusCode == StatusCodes.Status413PayloadTooLarge ? "request body is too large" : "malformed request: " + e.Message;
            await RejectAsync(context, e.StatusCode, message).ConfigureAwait(false);
        }
        catch (Exception e) when (!context.RequestAborted.IsCancellationRequested)
        {
            _log.LogError(e, "Request to {Path} failed", path);
            await RejectAsync(context, StatusCodes.Status500InternalServerError, "internal server error").ConfigureAwait(false);
        }
    }

    private static async Task<TrackerForm> ReadFormAsync(HttpContext context, long bodyLimit)
    {
        IHttpMaxRequestBodySizeFeature? sizeFeature = context.Features.Get<IHttpMaxRequestBodySizeFeature>();
        if (sizeFeature is { IsReadOnly: false })
        {
            sizeFeature.MaxRequestBodySize = bodyLimit;
        }

        if (context.Request.ContentLength > bodyLimit)
        {
            throw new RequestRejectedException(StatusCodes.Status413PayloadTooLarge,
                string.Create(CultureInfo.InvariantCulture, $"request body is too large (at most {bodyLimit} bytes)"));
        }

        string? contentType = context.Request.ContentType;
        if (contentType is null || !contentType.Split(';')[0].Trim().Equals(FormContentType, StringComparison.OrdinalIgnoreCase))
        {
            throw RequestRejectedException.Malformed("expected a form post (" + FormContentType + ")");
        }

        try
        {
            IFormCollection form = await context.Request.ReadFormAsync(context.RequestAborted).ConfigureAwait(false);
            return new TrackerForm(form);
        }
        catch (InvalidDataException e)
        {
            throw RequestRejectedException.Malformed("malformed form: " + e.Message);
        }
    }

    private async Task<TrackerGame> AuthenticateAsync(TrackerForm form, HttpContext context)
    {
        int gameId = form.Int("gameId");
        string secret = form.OptionalString("secretKey", 4096) ?? "";
        TrackerGame? game = _games.Find(gameId);
        bool valid = false;
        if (game is not null)
        {
            valid = game.IsKnownSecret(secret) || await CheckSecretSlowlyAsync(game, secret, context.RequestAborted).ConfigureAwait(false);
        }

        if (game is null || !valid)
        {
            // Unknown game and wrong secret get the same reply.
            _log.LogWarning("Rejected request to {Path} for game {GameId} from {Remote}: unknown game or wrong secret key",
                context.Request.Path.Value, gameId, context.Connection.RemoteIpAddress);
            throw new RequestRejectedException(StatusCodes.Status401Unauthorized, "unknown game or wrong secret key");
        }

        return game;
    }

    /// <summary>
    /// Runs the full key derivation with only a few at a time, so a flood of wrong secrets queues up
    /// instead of taking every thread of the pool.
    /// </summary>
    private async Task<bool> CheckSecretSlowlyAsync(TrackerGame game, string secret, CancellationToken cancellationToken)
    {
        await _slowSecretChecks.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            return game.IsSecretValid(secret);
        }
        finally
        {
            _slowSecretChecks.Release();
        }
    }

    private async Task<JsonObject> InitializeAsync(TrackerForm form, TrackerGame game)
    {
        string? advertiserId = form.OptionalString("advertiserId", 128);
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
        SessionStoreResult result = await _store.StoreSessionRecordsAsync(game.GameId, playerId, records, NowMs()).ConfigureAwait(false);
        JsonObject reply = Success();
        reply["stored"] = result.Stored;
        reply["resent"] = result.Resent;
        return reply;
    }

    private async Task<JsonObject> UpdateSessionDataSuccessAsync(TrackerForm form, TrackerGame game)
    {
        string text = form.String("keys", int.MaxValue, allowEmpty: false);
        var keys = new List<string>();
        foreach (string key in text.Split(','))
        {
            if (key.Length > SessionDataParser.MaxKeyLength)
            {
                throw RequestRejectedException.Malformed("field \"keys\" holds a key longer than " + SessionDataParser.MaxKeyLength + " characters");
            }

            if (key.Length > 0)
            {
                keys.Add(key);
            }
        }

        if (keys.Count == 0)
        {
            throw RequestRejectedException.Malformed("field \"keys\" holds no key");
        }

        int confirmed = await _store.ConfirmSessionKeysAsync(game.GameId, keys, NowMs()).ConfigureAwait(false);
        JsonObject reply = Success();
        reply["confirmed"] = confirmed;
        return reply;
    }

    private async Task<JsonObject> UpdatePlayerProgressAsync(TrackerForm form, TrackerGame game)
    {
        long playerId = form.PlayerId();
        string text = form.String("progress", int.MaxValue);
        IReadOnlyList<ProgressStep> steps = ProgressParser.Parse(text);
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
        AddIfPresent(reply, "refSource", attribution.RefSource);
        AddIfPresent(reply, "refCampaign", attribution.RefCampaign);
        AddIfPresent(reply, "refAdGroup", attribution.RefAdGroup);
        AddIfPresent(reply, "refCreative", attribution.RefCreative);
        return reply;
    }

    private async Task<JsonObject> UpdateAdvertiserIdAsync(TrackerForm form, TrackerGame game)
    {
        long playerId = form.PlayerId();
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

    private static JsonObject Success() => new() { ["ServerReturnCode"] = ReturnCodes.Success };

    private static Task RejectAsync(HttpContext context, int statusCode, string message)
    {
        // A malformed request would be refused again unchanged; everything else may succeed later, so the
        // client is told to keep what it holds and try again.
        int code = statusCode == StatusCodes.Status400BadRequest ? ReturnCodes.Malformed : ReturnCodes.TryAgainLater;
        var reply = new JsonObject { ["ServerReturnCode"] = code, ["error"] = message };
        return context.Response.HasStarted ? Task.CompletedTask : WriteAsync(context, statusCode, reply);
    }

    private static async Task WriteAsync(HttpContext context, int statusCode, JsonObject reply)
    {
        context.Response.StatusCode = statusCode;
        context.Response.ContentType = "application/json; charset=utf-8";
        await using var writer = new Utf8JsonWriter(context.Response.Body, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        reply.WriteTo(writer);
        await writer.FlushAsync(context.RequestAborted).ConfigureAwait(false);
    }

    private long NowMs() => _time.GetUtcNow().ToUnixTimeMilliseconds();
}
