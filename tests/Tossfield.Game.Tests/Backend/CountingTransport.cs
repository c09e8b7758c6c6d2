using System.Collections.Concurrent;
using Tossfield.Engine;

namespace Tossfield.Game.Tests.Backend;

/// <summary>Real HTTP underneath, timeouts shrunk tenfold (a 5 s timeout waits 0.5 s), every request's endpoint and timeout noted.</summary>
internal sealed class CountingTransport : IWebTransport
{
    private readonly HttpWebTransport _inner = new(timeoutScale: 0.1);

    public ConcurrentQueue<(string Endpoint, TimeSpan? Timeout)> Sent { get; } = new();

    public int Count(string endpoint) => Sent.Count(s => s.Endpoint == endpoint);

    public Task<WebTransportResult> SendAsync(WebTransportRequest request)
    {
        Sent.Enqueue((request.Address.Segments[^1], request.Timeout));
        return _inner.SendAsync(request);
    }
}
