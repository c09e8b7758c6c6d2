using System.Collections.Concurrent;
using Tossfield.Engine;

namespace Tossfield.Game.Tests.Robustness;

/// <summary>Real HTTP, with every request's endpoint, form and outcome (0 for no reply at all) kept for the checks afterwards.</summary>
internal sealed class ObservingTransport : IWebTransport
{
    private readonly HttpWebTransport _inner = new();

    public ConcurrentQueue<(string Endpoint, string Form, long Status)> Exchanges { get; } = new();

    public async Task<WebTransportResult> SendAsync(WebTransportRequest request)
    {
        var result = await _inner.SendAsync(request).ConfigureAwait(false);
        Exchanges.Enqueue((request.Address.Segments[^1], request.FormBody, result.StatusCode));
        return result;
    }
}
