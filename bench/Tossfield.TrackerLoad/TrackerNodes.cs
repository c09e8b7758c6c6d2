
namespace Tossfield.TrackerLoad;

/// <summary>One HTTP client per tracker node, and how many requests each node answered.</summary>
internal sealed class TrackerNodes : IDisposable
{
    private readonly HttpClient[] _clients;
    private readonly long[] _answered;

    public TrackerNodes(IReadOnlyList<Uri> addresses, int connectionsPerNode)
    {
        Addresses = addresses;
        _clients = new HttpClient[addresses.Count];
        _answered = new long[addresses.Count];
        for (int i = 0; i < addresses.Count; i++)
        {
            var handler = new SocketsHttpHandler
            {
                MaxConnectionsPerServer = connectionsPerNode,
                PooledConnectionLifetime = TimeSpan.FromMinutes(5),
                ConnectTimeout = TimeSpan.FromSeconds(2),
            };
            _clients[i] = new HttpClient(handler) { BaseAddress = addresses[i], Timeout = TimeSpan.FromSeconds(15) };
        }
    }

    public IReadOnlyList<Uri> Addresses { get; }

    public int Count => _clients.Length;

    public HttpClient this[int node] => _clients[node];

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
