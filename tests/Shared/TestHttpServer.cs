/*
 * Serves scripted HTTP replies to a test over a loopback socket. The constructor starts listening
 * and runs AcceptLoop in the background, which gives each connection its own Serve task. Serve
 * reads one request, records it in Requests, asks Handler for a TestReply, and then answers, hangs
 * or drops the connection. Handler can run on several pool threads at once, so state it shares
 * with the test needs synchronizing. Dispose cancels the token that the loop and pending replies
 * wait on.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tossfield.Testing;

/// <summary>A tiny HTTP/1.1 server on 127.0.0.1 (port 0) whose replies a test scripts, faults included.</summary>
internal sealed class TestHttpServer : IDisposable
{
    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();

    public TestHttpServer()
    {
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        // The system picks the port when listening starts, so it can be read only after Start.
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptLoop);
    }

    public int Port { get; }

    public string BaseUrl => "http://127.0.0.1:" + Port;

    /// <summary>
    /// Looked up anew for each request, so a test can replace it while the server runs.
    /// </summary>
    public Func<ReceivedRequest, TestReply> Handler { get; set; } = _ => TestReply.Json("{\"ServerReturnCode\":0}");

    public ConcurrentQueue<ReceivedRequest> Requests { get; } = new();

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception)
            {
                // Cancellation or a stopped listener ends the wait with an exception, which is the
                // normal way out of this loop.
                return;
            }

            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var request = await ReadRequest(stream);
                if (request == null)
                {
                    return;
                }

                // Recorded before Handler runs, so requests that hang, are dropped or make the
                // handler throw can still be inspected.
                Requests.Enqueue(request);
                var reply = Handler(request);
                if (reply.Hang)
                {
                    // Holds the connection open without sending a byte, until the client gives up
                    // or Dispose cancels the delay.
                    await Task.Delay(Timeout.Infinite, _stop.Token);
                    return;
                }

                if (reply.Drop)
                {
                    // Zero linger makes the close send a reset, so the client sees a broken
                    // connection rather than an orderly end.
                    client.Client.LingerState = new LingerOption(true, 0);
                    return;
                }

                // Encoded before the head is built because Content-Length counts bytes, not
                // characters.
                var body = Encoding.UTF8.GetBytes(reply.Body);
                var head = "HTTP/1.1 " + reply.Status + " " + Reason(reply.Status) + "\r\nContent-Type: application/json\r\nContent-Length: "
                    + body.Length + "\r\nConnection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head), _stop.Token);
                await stream.WriteAsync(body, _stop.Token);
                await stream.FlushAsync(_stop.Token);
            }
            catch (Exception)
            {
                // The test decides what a broken exchange means.
            }
        }
    }

    /// <summary>
    /// Reads the head byte by byte so as to stop right after the blank line and leave the body in
    /// the stream. Returns null if the client closes before that.
    /// </summary>
    private static async Task<ReceivedRequest?> ReadRequest(NetworkStream stream)
    {
        var buffer = new List<byte>();
        var one = new byte[1];
        while (true)
        {
            var read = await stream.ReadAsync(one);
            if (read == 0)
            {
                return null;
            }

            buffer.Add(one[0]);
            var n = buffer.Count;
            if (n >= 4 && buffer[n - 4] == '\r' && buffer[n - 3] == '\n' && buffer[n - 2] == '\r' && buffer[n - 1] == '\n')
            {
                break;
            }
        }

        var lines = Encoding.ASCII.GetString(buffer.ToArray()).Split("\r\n");
        var parts = lines[0].Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
        {
            var colon = line.IndexOf(':');
            if (colon > 0)
            {
                headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
            }
        }

        // Without a Content-Length header the body is taken as empty.
        var length = headers.TryGetValue("Content-Length", out var text) ? int.Parse(text) : 0;
        var body = new byte[length];
        var got = 0;
        // One read may deliver only part of the body. If the client closes early, the bytes
        // received so far are kept.
        while (got < length)
        {
            var read = await stream.ReadAsync(body.AsMemory(got));
            if (read == 0)
            {
                break;
            }

            got += read;
        }

        return new ReceivedRequest(parts[0], parts[1], headers, Encoding.UTF8.GetString(body, 0, got));
    }

    private static string Reason(int status) => status switch
    {
        200 => "OK",
        400 => "Bad Request",
        500 => "Internal Server Error",
        _ => "Status",
    };
}

internal sealed record ReceivedRequest(string Method, string Path, Dictionary<string, string> Headers, string Body)
{
    /// <summary>
    /// Decodes the body on each access: "a=1+2&amp;b" gives a = "1 2" and b = "". Plus signs are
    /// replaced before unescaping, so an encoded %2B stays a plus, and only the first '=' splits a
    /// pair.
    /// </summary>
    public List<KeyValuePair<string, string>> Form => Body.Split('&', StringSplitOptions.RemoveEmptyEntries)
        .Select(pair => pair.Split('=', 2))
        .Select(kv => new KeyValuePair<string, string>(Uri.UnescapeDataString(kv[0].Replace('+', ' ')), kv.Length > 1 ? Uri.UnescapeDataString(kv[1].Replace('+', ' ')) : string.Empty))
        .ToList();

    /// <summary>
    /// The first match wins for a repeated name. No match yields a default pair with a null value,
    /// which tells a missing field from an empty one.
    /// </summary>
    public string? Field(string name) => Form.FirstOrDefault(kv => kv.Key == name).Value;
}

/// <summary>
/// Serve checks Hang first, then Drop, and only then uses Status and Body, so the two fault replies
/// can leave those at 0 and empty.
/// </summary>
internal sealed record TestReply(int Status, string Body, bool Hang = false, bool Drop = false)
{
    public static TestReply Json(string body, int status = 200) => new(status, body);

    public static TestReply Hanging() => new(0, string.Empty, Hang: true);

    public static TestReply Dropped() => new(0, string.Empty, Drop: true);
}
