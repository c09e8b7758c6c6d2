/*
 * Answers web requests in memory: SendAsync decodes the form, queues it with its endpoint and
 * returns a finished task holding what Reply gives, and To looks up the recorded requests by
 * endpoint.
 */
using System.Collections.Concurrent;
using Tossfield.Engine;

namespace Tossfield.Game.Tests.Backend;

/// <summary>A transport that records every form and answers from a script, without a socket.</summary>
internal sealed class RecordingTransport : IWebTransport
{
    public ConcurrentQueue<(string Endpoint, WebTransportRequest Request, List<KeyValuePair<string, string>> Form)> Sent { get; } = new();

    public Func<string, List<KeyValuePair<string, string>>, WebTransportResult> Reply { get; set; } =
        (endpoint, _) => endpoint == "initialize"
            ? Ok("{\"ServerReturnCode\":0,\"playerId\":42,\"serverTime\":1767268800000,\"gameSettings\":\"{\\\"trackProgress\\\":true}\",\"settings\":\"{}\"}")
            : Ok("{\"ServerReturnCode\":0}");

    public static WebTransportResult Ok(string body) => new(200, null, body);

    public Task<WebTransportResult> SendAsync(WebTransportRequest request)
    {
        // The last path segment is used, so a base address with a path such as /api/ still gives
        // "initialize".
        var endpoint = request.Address.Segments[^1];
        // Pairs stay in a list to keep their order and duplicates. Each splits at its first equals
        // sign, so a value may contain more.
        var form = request.FormBody.Split('&', StringSplitOptions.RemoveEmptyEntries)
            .Select(pair => pair.Split('=', 2))
            .Select(kv => new KeyValuePair<string, string>(Uri.UnescapeDataString(kv[0]), kv.Length > 1 ? Uri.UnescapeDataString(kv[1]) : string.Empty))
            .ToList();
        Sent.Enqueue((endpoint, request, form));
        return Task.FromResult(Reply(endpoint, form));
    }

    public List<(string Endpoint, WebTransportRequest Request, List<KeyValuePair<string, string>> Form)> To(string endpoint) =>
        Sent.Where(s => s.Endpoint == endpoint).ToList();
}
