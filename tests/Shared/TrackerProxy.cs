using System.Net.Http;
using System.Text;

namespace Tossfield.Testing;

/// <summary>
/// Sits between the client and a real tracker on 127.0.0.1. Per endpoint a test can make it refuse
/// (500, nothing forwarded), lose the reply (forwarded and stored by the tracker, the answer dropped) or
/// hold the request (nothing forwarded, no answer ever, as a server that stalls).
/// </summary>
internal sealed class TrackerProxy : IDisposable
{
    private readonly TestHttpServer _server = new();
    private readonly HttpClient _client = new();
    private readonly string _target;

    public TrackerProxy(string targetBaseUrl)
    {
        _target = targetBaseUrl;
        _server.Handler = Handle;
    }

    public string BaseUrl => _server.BaseUrl;

    /// <summary>Endpoints ("/updateSessionData") answered 500 without reaching the tracker.</summary>
    public HashSet<string> Refuse { get; } = new();

    /// <summary>Endpoints whose next reply is lost after the tracker handled the request.</summary>
    public HashSet<string> LoseNextReply { get; } = new();

    /// <summary>Endpoints whose requests are held: not forwarded and never answered.</summary>
    public HashSet<string> Hold { get; } = new();

    /// <summary>Every request that arrived, in order (held ones included).</summary>
    public IEnumerable<ReceivedRequest> Requests => _server.Requests;

    /// <summary>Called with each request as it arrives, before it is forwarded or held.</summary>
    public Action<ReceivedRequest>? Arrived { get; set; }

    public void Dispose()
    {
        _server.Dispose();
        _client.Dispose();
    }

    private TestReply Handle(ReceivedRequest request)
    {
        Arrived?.Invoke(request);
        lock (Refuse)
        {
            if (Hold.Contains(request.Path))
            {
                return TestReply.Hanging();
            }

            if (Refuse.Contains(request.Path))
            {
                return TestReply.Json("{\"ServerReturnCode\":-1}", 500);
            }
        }

        using var content = new StringContent(request.Body, Encoding.UTF8, "application/x-www-form-urlencoded");
        using var reply = _client.PostAsync(_target + request.Path, content).GetAwaiter().GetResult();
        var body = reply.Content.ReadAsStringAsync().GetAwaiter().GetResult();
        lock (Refuse)
        {
            if (LoseNextReply.Remove(request.Path))
            {
                return TestReply.Dropped();
            }
        }

        return TestReply.Json(body, (int)reply.StatusCode);
    }
}
