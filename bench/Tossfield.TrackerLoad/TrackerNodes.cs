/*
 * Holds, per node index, an HttpClient, an answer counter and a cache of endpoint addresses, all
 * shared by the simulated clients. A client posts through the indexer to an Address, then calls
 * CountAnswer once a reply arrives; the progress display reads Answered meanwhile.
 */
using System.Collections.Concurrent;

namespace Tossfield.TrackerLoad;

/// <summary>One HTTP client per tracker node, and how many requests each node answered.</summary>
internal sealed class TrackerNodes : IDisposable
{
    private readonly HttpClient[] _clients;
    private readonly long[] _answered;
    private readonly ConcurrentDictionary<string, Uri>[] _endpoints;

    public TrackerNodes(IReadOnlyList<Uri> addresses, int connectionsPerNode)
    {
        Addresses = addresses;
        _clients = new HttpClient[addresses.Count];
        _answered = new long[addresses.Count];
        _endpoints = new ConcurrentDictionary<string, Uri>[addresses.Count];
        for (int i = 0; i < addresses.Count; i++)
        {
            // Redirects are not followed, so one shows up as a non-200 answer, and cookies are off
            // because many simulated devices share this handler.
            var handler = new SocketsHttpHandler
            {
                MaxConnectionsPerServer = connectionsPerNode,
                PooledConnectionLifetime = TimeSpan.FromMinutes(5),
                ConnectTimeout = TimeSpan.FromSeconds(2),
                UseProxy = false,
                UseCookies = false,
                AllowAutoRedirect = false,
            };
            _endpoints[i] = new ConcurrentDictionary<string, Uri>(StringComparer.Ordinal);
            // A request exceeding 15 seconds is cancelled, which SimulatedClient treats like a
            // failed connection and moves on to the next node.
            _clients[i] = new HttpClient(handler) { BaseAddress = addresses[i], Timeout = TimeSpan.FromSeconds(15) };
        }
    }

    public IReadOnlyList<Uri> Addresses { get; }

    public int Count => _clients.Length;

    public HttpClient this[int node] => _clients[node];

    /// <summary>The endpoint's address on the node, made once.</summary>
    public Uri Address(int node, string endpoint) => _endpoints[node].GetOrAdd(endpoint, static (name, root) => new Uri(root, name), Addresses[node]);

    /// <summary>
    /// Clients on different threads count for the same node, so a plain increment could lose some.
    /// </summary>
    public void CountAnswer(int node) => Interlocked.Increment(ref _answered[node]);

    public long Answered(int node) => Interlocked.Read(ref _answered[node]);

    public void Dispose()
    {
        foreach (HttpClient client in _clients)
        {
            client.Dispose();
        }
    }
}
