using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text.Json.Nodes;

namespace Tossfield.TrackerLoad;

/// <summary>
/// One device: shakes hands, then keeps sending session records, confirmations and progress steps, like the
/// game's backend client: what is not accepted is kept and sent again. Now and then it acts as if a reply was
/// lost after the server stored the request. When its node stops answering it moves to the next node.
/// </summary>
internal sealed class SimulatedClient
{
    private const double LostReplyChance = 0.2;
    private const double SameKeyChance = 0.05;
    private const int MaxAttempts = 100;

    private readonly TrackerNodes _nodes;
    private readonly int _gameId;
    private readonly string _secret;
    private readonly string _deviceId;
    private readonly Random _random;
    private readonly List<ExpectedRecord> _pending = [];
    private readonly List<string> _unconfirmed = [];
    private int _node;
    private long _playerId;
    private long _keySeconds;
    private int _recordsWithKey;
    private DateTime _giveUpAt = DateTime.MaxValue;

    public SimulatedClient(TrackerNodes nodes, int firstNode, int gameId, string secret, string deviceId, int seed)
    {
        _nodes = nodes;
        _node = firstNode % nodes.Count;
        _gameId = gameId;
        _secret = secret;
        _deviceId = deviceId;
        _random = new Random(seed);
    }

    public LatencyLog Latency { get; } = new();

    public List<ExpectedRecord> Made { get; } = [];

    /// <summary>Bounds of what this client's progress reports add up to, per step name and outcome.</summary>
    public Dictionary<(string Step, int Status), ProgressLedger> Progress { get; } = [];

    /// <summary>Session records still unaccepted when the client gave up (the server was gone too long).</summary>
    public int Unsent => _pending.Count;

    public long PlayerId => _playerId;

    public long Requests { get; private set; }

    /// <summary>Requests started after the warm-up, which the figures count.</summary>
    public long MeasuredRequests { get; private set; }

    /// <summary>When the warm-up ends (a <see cref="Stopwatch"/> timestamp): requests before it are not in the figures.</summary>
    public long MeasureFrom { get; set; }

    public int NodeMoves { get; private set; }

    public async Task RunAsync(DateTime until)
    {
        // Retries after the run stop a minute past its end, so an outage that never ends cannot hold the tool.
        _giveUpAt = until.AddSeconds(60);
        for (int attempt = 0; _playerId == 0 && attempt < MaxAttempts && DateTime.UtcNow < until; attempt++)
        {
            await HandshakeAsync().ConfigureAwait(false);
        }

        while (_playerId != 0 && DateTime.UtcNow < until)
        {
            int roll = _random.Next(100);
            if (roll < 55)
            {
                await SendSessionDataAsync(allowLoss: true).ConfigureAwait(false);
            }
            else if (roll < 90)
            {
                await SendProgressAsync().ConfigureAwait(false);
            }
            else
            {
                await HandshakeAsync().ConfigureAwait(false);
            }
        }

        // Drain: every record made must end up accepted.
        for (int attempt = 0; _playerId != 0 && _pending.Count > 0 && attempt < MaxAttempts && DateTime.UtcNow < _giveUpAt; attempt++)
        {
            await SendSessionDataAsync(allowLoss: false).ConfigureAwait(false);
        }
    }

    private async Task HandshakeAsync()
    {
        Reply reply = await PostAsync("initialize",
        [
            ("platform", "0"), ("environment", "3"), ("deviceId", _deviceId), ("userAge", "0"), ("lang", "English"),
            ("deviceModel", "Load client"), ("deviceOs", "Linux"), ("clientVersion", "1.0"),
        ]).ConfigureAwait(false);
        if (reply.Status == HttpStatusCode.OK && reply.Body?["playerId"] is JsonNode id)
        {
            _playerId = (long)id;
            _keySeconds = _keySeconds == 0 ? (long)reply.Body["serverTime"]! / 1000 : _keySeconds;
        }
    }

    private async Task SendSessionDataAsync(bool allowLoss)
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
        Reply stored = await PostAsync("updateSessionData", [("playerId", Text(_playerId)), ("sessionData", sessionData)]).ConfigureAwait(false);
        if (stored.Status != HttpStatusCode.OK || (allowLoss && _random.NextDouble() < LostReplyChance))
        {
            return;
        }

        foreach (ExpectedRecord record in _pending)
        {
            _unconfirmed.Add(record.Key);
        }

        _pending.Clear();
        Reply confirmed = await PostAsync("updateSessionDataSuccess", [("keys", string.Join(',', _unconfirmed))]).ConfigureAwait(false);
        if (confirmed.Status == HttpStatusCode.OK)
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

    /// <summary>One finished step, sent until a reply accepts or refuses it.</summary>
    private async Task SendProgressAsync()
    {
        int level = 1 + _random.Next(20);
        int status = _random.Next(2);
        int duration = 5 + _random.Next(90);
        string step = "L" + level.ToString("000", CultureInfo.InvariantCulture);
        string progress = "[{\"stepName\":\"" + step + "\",\"stepCount\":1,\"stepDuration\":" + Text(duration) + ",\"status\":" + Text(status) + "}]";
        if (!Progress.TryGetValue((step, status), out ProgressLedger? ledger))
        {
            ledger = new ProgressLedger();
            Progress.Add((step, status), ledger);
        }

        for (int attempt = 0; attempt < MaxAttempts && DateTime.UtcNow < _giveUpAt; attempt++)
        {
            Reply reply = await PostAsync("updatePlayerProgress", [("playerId", Text(_playerId)), ("progress", progress)]).ConfigureAwait(false);
            if (reply.Status == HttpStatusCode.OK && _random.NextDouble() >= LostReplyChance)
            {
                ledger.Count++;
                ledger.Duration += duration;
                return;
            }

            if (reply.Status != HttpStatusCode.OK && reply.Certain)
            {
                return;
            }

            // Accepted but the reply "lost", or no telling: it may be stored, and it is sent again.
            ledger.LostCount++;
            ledger.LostDuration += duration;
        }
    }

    private async Task<Reply> PostAsync(string endpoint, (string, string)[] fields)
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
        bool measured = start >= MeasureFrom;
        Requests++;
        if (measured)
        {
            MeasuredRequests++;
        }

        int node = _node;
        try
        {
            using var content = new FormUrlEncodedContent(form);
            using HttpResponseMessage response = await _nodes[node].PostAsync(endpoint, content).ConfigureAwait(false);
            string text = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
            if (measured)
            {
                Latency.Milliseconds.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }

            _nodes.CountAnswer(node);
            int code = (int)response.StatusCode;
            if (code != 200)
            {
                Latency.Failures++;
            }

            if (code >= 500)
            {
                // The node is up but its database is not: wait a little before trying again.
                await Task.Delay(50 + _random.Next(100)).ConfigureAwait(false);
            }

            return new Reply(response.StatusCode, JsonNode.Parse(text) as JsonObject, Certain: code < 500);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or System.Text.Json.JsonException)
        {
            Latency.Failures++;
            if (e is HttpRequestException or TaskCanceledException)
            {
                // The node is gone or stuck: move to the next one.
                _node = (node + 1) % _nodes.Count;
                NodeMoves++;
                await Task.Delay(50 + _random.Next(100)).ConfigureAwait(false);
            }

            return new Reply(0, null, Certain: false);
        }
    }

    private static string Text(long value) => value.ToString(CultureInfo.InvariantCulture);

    private readonly record struct Reply(HttpStatusCode Status, JsonObject? Body, bool Certain);
}
