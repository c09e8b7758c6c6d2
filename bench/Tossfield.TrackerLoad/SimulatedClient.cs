using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tossfield.TrackerLoad;

/// <summary>
/// One device: shakes hands, then keeps sending session records, confirmations and progress steps, like the
/// game's backend client: what is not accepted is kept and sent again. Now and then it acts as if a reply was
/// lost after the server stored the request. When its node stops answering it moves to the next node.
/// Request bodies are written straight as form text, and only handshake replies are parsed, so the tool
/// spends little of the machine it shares with the servers.
/// </summary>
internal sealed class SimulatedClient
{
    private const double LostReplyChance = 0.2;
    private const double SameKeyChance = 0.05;
    private const int MaxAttempts = 100;
    private static readonly MediaTypeHeaderValue FormContentType = new("application/x-www-form-urlencoded");
    private static readonly string SessionDataStart = Uri.EscapeDataString("{\"impressionDataList\":[");
    private static readonly string SessionDataEnd = Uri.EscapeDataString("]}");
    private static readonly string RecordSeparator = Uri.EscapeDataString(",");

    private readonly TrackerNodes _nodes;
    private readonly string _deviceId;
    private readonly Random _random;
    private readonly List<ExpectedRecord> _pending = [];
    private readonly List<string> _pendingForm = [];
    private readonly string _formStart;
    private readonly string _handshakeFields;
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
        _deviceId = deviceId;
        _random = new Random(seed);
        _formStart = "clientApiVersion=1.2&secretKey=" + Uri.EscapeDataString(secret) + "&gameId=" + Text(gameId);
        _handshakeFields = Fields(
        [
            ("platform", "0"), ("environment", "3"), ("deviceId", _deviceId), ("userAge", "0"), ("lang", "English"),
            ("deviceModel", "Load client"), ("deviceOs", "Linux"), ("clientVersion", "1.0"),
        ]);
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
        Reply reply = await PostAsync("initialize", _handshakeFields, parseReply: true).ConfigureAwait(false);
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

        string fields = "&playerId=" + Text(_playerId) + "&sessionData=" + SessionDataStart + string.Join(RecordSeparator, _pendingForm) + SessionDataEnd;
        Reply stored = await PostAsync("updateSessionData", fields).ConfigureAwait(false);
        if (stored.Status != HttpStatusCode.OK || (allowLoss && _random.NextDouble() < LostReplyChance))
        {
            return;
        }

        foreach (ExpectedRecord record in _pending)
        {
            _unconfirmed.Add(record.Key);
        }

        _pending.Clear();
        _pendingForm.Clear();
        Reply confirmed = await PostAsync("updateSessionDataSuccess", "&keys=" + string.Join(RecordSeparator, _unconfirmed)).ConfigureAwait(false);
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

        // The record as it goes in the form, written once however often it is resent.
        _pendingForm.Add(Uri.EscapeDataString("{\"k\":" + JsonSerializer.Serialize(record.Key) + ",\"d\":" + Text(record.Duration)
            + ",\"i\":" + JsonSerializer.Serialize(record.ImpressionData) + "}"));
    }

    /// <summary>One finished step, sent until a reply accepts or refuses it.</summary>
    private async Task SendProgressAsync()
    {
        int level = 1 + _random.Next(20);
        int status = _random.Next(2);
        int duration = 5 + _random.Next(90);
        string step = "L" + level.ToString("000", CultureInfo.InvariantCulture);
        string progress = "[{\"stepName\":\"" + step + "\",\"stepCount\":1,\"stepDuration\":" + Text(duration) + ",\"status\":" + Text(status) + "}]";
        string fields = "&playerId=" + Text(_playerId) + "&progress=" + Uri.EscapeDataString(progress);
        if (!Progress.TryGetValue((step, status), out ProgressLedger? ledger))
        {
            ledger = new ProgressLedger();
            Progress.Add((step, status), ledger);
        }

        for (int attempt = 0; attempt < MaxAttempts && DateTime.UtcNow < _giveUpAt; attempt++)
        {
            Reply reply = await PostAsync("updatePlayerProgress", fields).ConfigureAwait(false);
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

    /// <param name="fields">The request's own fields, form-encoded, each starting with "&amp;".</param>
    /// <param name="parseReply">Whether the caller reads the reply's fields; other replies are judged by status alone.</param>
    private async Task<Reply> PostAsync(string endpoint, string fields, bool parseReply = false)
    {
        byte[] body = Encoding.ASCII.GetBytes(_formStart + fields);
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
            using var content = new ByteArrayContent(body);
            content.Headers.ContentType = FormContentType;
            using HttpResponseMessage response = await _nodes[node].PostAsync(_nodes.Address(node, endpoint), content).ConfigureAwait(false);
            string? text = parseReply ? await response.Content.ReadAsStringAsync().ConfigureAwait(false) : null;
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

            return new Reply(response.StatusCode, text is null ? null : JsonNode.Parse(text) as JsonObject, Certain: code < 500);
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

    private static string Fields((string Name, string Value)[] fields)
    {
        var text = new StringBuilder();
        foreach ((string name, string value) in fields)
        {
            text.Append('&').Append(name).Append('=').Append(Uri.EscapeDataString(value));
        }

        return text.ToString();
    }

    private readonly record struct Reply(HttpStatusCode Status, JsonObject? Body, bool Certain);
}
