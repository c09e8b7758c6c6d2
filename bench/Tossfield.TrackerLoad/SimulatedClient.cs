using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text.Json.Nodes;

namespace Tossfield.TrackerLoad;

/// <summary>
/// One device: shakes hands, then keeps sending session records, confirmations and progress batches.
/// Now and then it acts as if a reply was lost after the server stored the request, and sends it again.
/// </summary>
internal sealed class SimulatedClient
{
    private const double LostReplyChance = 0.2;
    private const double SameKeyChance = 0.05;

    private readonly HttpClient _http;
    private readonly int _gameId;
    private readonly string _secret;
    private readonly string _deviceId;
    private readonly Random _random;
    private readonly List<ExpectedRecord> _pending = [];
    private readonly List<string> _unconfirmed = [];
    private long _playerId;
    private long _keySeconds;
    private int _recordsWithKey;

    public SimulatedClient(HttpClient http, int gameId, string secret, string deviceId, int seed)
    {
        _http = http;
        _gameId = gameId;
        _secret = secret;
        _deviceId = deviceId;
        _random = new Random(seed);
    }

    public LatencyLog Latency { get; } = new();

    public List<ExpectedRecord> Made { get; } = [];

    /// <summary>What this client's accepted progress batches add up to, per step name and outcome.</summary>
    public Dictionary<(string Step, int Status), (long Count, long Duration)> ProgressSent { get; } = [];

    /// <summary>False when a progress request failed without a reply, so whether it was stored is unknown.</summary>
    public bool ProgressCertain { get; private set; } = true;

    public long PlayerId => _playerId;

    public long Requests { get; private set; }

    public async Task RunAsync(DateTime until, CancellationToken cancellationToken)
    {
        while (_playerId == 0 && DateTime.UtcNow < until)
        {
            await HandshakeAsync(cancellationToken).ConfigureAwait(false);
        }

        while (DateTime.UtcNow < until && !cancellationToken.IsCancellationRequested)
        {
            int roll = _random.Next(100);
            if (roll < 55)
            {
                await SendSessionDataAsync(allowLoss: true, cancellationToken).ConfigureAwait(false);
            }
            else if (roll < 90)
            {
                await SendProgressAsync(cancellationToken).ConfigureAwait(false);
            }
            else
            {
                await HandshakeAsync(cancellationToken).ConfigureAwait(false);
            }
        }

        // Drain: every record made must end up acknowledged.
        int attempts = 0;
        while (_playerId != 0 && _pending.Count > 0 && attempts++ < 50)
        {
            await SendSessionDataAsync(allowLoss: false, CancellationToken.None).ConfigureAwait(false);
        }
    }

    private async Task HandshakeAsync(CancellationToken cancellationToken)
    {
        (HttpStatusCode status, JsonObject? body) = await PostAsync("initialize",
        [
            ("platform", "0"), ("environment", "3"), ("deviceId", _deviceId), ("userAge", "0"), ("lang", "English"),
            ("deviceModel", "Load client"), ("deviceOs", "Linux"), ("clientVersion", "1.0"),
        ], cancellationToken).ConfigureAwait(false);
        if (status == HttpStatusCode.OK && body?["playerId"] is JsonNode id)
        {
            _playerId = (long)id;
            _keySeconds = _keySeconds == 0 ? (long)body["serverTime"]! / 1000 : _keySeconds;
        }
    }

    private async Task SendSessionDataAsync(bool allowLoss, CancellationToken cancellationToken)
    {
        if (allowLoss || _pending.Count == 0)
        {
            MakeRecord();
        }

        var list = new JsonArray();
        foreach (ExpectedRecord record in _pending)
        {
            list.Add(new JsonObject { ["k"] = record.Key, ["d"] = record.Duration, ["i"] = record.ImpressionData });
        }

        string sessionData = new JsonObject { ["impressionDataList"] = list }.ToJsonString();
        (HttpStatusCode status, _) = await PostAsync("updateSessionData",
            [("playerId", Text(_playerId)), ("sessionData", sessionData)], cancellationToken).ConfigureAwait(false);
        if (status != HttpStatusCode.OK || (allowLoss && _random.NextDouble() < LostReplyChance))
        {
            return;
        }

        foreach (ExpectedRecord record in _pending)
        {
            _unconfirmed.Add(record.Key);
        }

        _pending.Clear();
        (HttpStatusCode confirmed, _) = await PostAsync("updateSessionDataSuccess",
            [("keys", string.Join(',', _unconfirmed))], cancellationToken).ConfigureAwait(false);
        if (confirmed == HttpStatusCode.OK)
        {
            _unconfirmed.Clear();
        }
    }

    private void MakeRecord()
    {
        string key;
        if (Made.Count > 0 && _random.NextDouble() < SameKeyChance)
        {
            // Two reports in the same second: same key, different content.
            key = Made[^1].Key;
            _recordsWithKey++;
        }
        else
        {
            _keySeconds += 1 + _random.Next(30);
            key = Text(_playerId) + "_" + Text(_keySeconds);
            _recordsWithKey = 0;
        }

        string impressions = _random.Next(3) == 0
            ? "{}"
            : "{\"impressionDataList\":[{\"g\":\"\",\"n\":\"NaN\",\"f\":\"\",\"c\":" + Text(_random.Next(1, 4)) + ",\"r\":0.0}]}";
        var record = new ExpectedRecord(key, 1 + _random.Next(60) + (100 * _recordsWithKey), impressions);
        Made.Add(record);
        _pending.Add(record);
    }

    private async Task SendProgressAsync(CancellationToken cancellationToken)
    {
        int level = 1 + _random.Next(20);
        int status = _random.Next(2);
        int duration = 5 + _random.Next(90);
        string step = "L" + level.ToString("000", CultureInfo.InvariantCulture);
        string progress = "[{\"stepName\":\"" + step + "\",\"stepCount\":1,\"stepDuration\":" + Text(duration) + ",\"status\":" + Text(status) + "}]";
        bool resend = _random.NextDouble() < LostReplyChance;
        for (int send = 0; send < (resend ? 2 : 1); send++)
        {
            (HttpStatusCode code, JsonObject? body) = await PostAsync("updatePlayerProgress",
                [("playerId", Text(_playerId)), ("progress", progress)], cancellationToken).ConfigureAwait(false);
            if (code == HttpStatusCode.OK)
            {
                (long count, long total) = ProgressSent.GetValueOrDefault((step, status));
                ProgressSent[(step, status)] = (count + 1, total + duration);
            }
            else if (body is null)
            {
                ProgressCertain = false;
            }
        }
    }

    private async Task<(HttpStatusCode Status, JsonObject? Body)> PostAsync(string endpoint, (string, string)[] fields, CancellationToken cancellationToken)
    {
        var form = new List<KeyValuePair<string, string>>(fields.Length + 3)
        {
            new("clientApiVersion", "1.2"),
            new("secretKey", _secret),
            new("gameId", Text(_gameId)),
        };
        foreach ((string name, string value) in fields)
        {
            form.Add(new KeyValuePair<string, string>(name, value));
        }

        long start = Stopwatch.GetTimestamp();
        Requests++;
        try
        {
            using var content = new FormUrlEncodedContent(form);
            using HttpResponseMessage response = await _http.PostAsync(endpoint, content, cancellationToken).ConfigureAwait(false);
            string text = await response.Content.ReadAsStringAsync(cancellationToken).ConfigureAwait(false);
            Latency.Milliseconds.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            if (response.StatusCode != HttpStatusCode.OK)
            {
                Latency.Failures++;
            }

            return (response.StatusCode, JsonNode.Parse(text) as JsonObject);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or System.Text.Json.JsonException)
        {
            Latency.Failures++;
            return (0, null);
        }
    }

    private static string Text(long value) => value.ToString(CultureInfo.InvariantCulture);
}
