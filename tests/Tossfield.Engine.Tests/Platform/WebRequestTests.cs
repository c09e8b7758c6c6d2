/*
 * Runs web requests against a local test server and checks what reaches the wire and what the
 * caller sees afterwards. Most tests post a form and pass the sent request to Finish, which blocks
 * the test thread until the request is done; the routine test instead steps the world, so that
 * waiting happens through the routine scheduler. The server's Handler decides the reply and may be
 * swapped inside a test, before the request it should affect is sent. PlatformServices holds the
 * transport and the address opener, which tests replace before using them.
 */
using System.Net;
using System.Net.Sockets;
using Tossfield.Testing;
using Xunit;

namespace Tossfield.Engine.Tests.Platform;

public sealed class WebRequestTests : IDisposable
{
    /// <summary>
    /// xunit builds a new instance of the class for each test, so a world and a server are made per
    /// test and no queued request carries over.
    /// </summary>
    private readonly World _world = World.Create();
    private readonly TestHttpServer _server = new();

    public void Dispose() => _server.Dispose();

    [Fact]
    public void Posts_an_url_encoded_form_with_its_length_and_no_expect_continue()
    {
        var form = new WebForm();
        // The value holds a space and an ampersand: sent unescaped, the ampersand would split it
        // into two fields, and the round trip checked below would fail.
        form.AddField("a", "1 2&3");
        form.AddField("b", 42);
        var request = Finish(WebRequest.Post(_server.BaseUrl + "/endpoint", form).Send());

        Assert.Equal(200, request.StatusCode);
        Assert.Null(request.Error);
        Assert.Equal("{\"ServerReturnCode\":0}", request.Text);
        Assert.True(_server.Requests.TryDequeue(out var received));
        Assert.Equal("POST", received.Method);
        Assert.Equal("/endpoint", received.Path);
        Assert.Equal("application/x-www-form-urlencoded", received.Headers["Content-Type"]);
        Assert.Equal(received.Body.Length.ToString(), received.Headers["Content-Length"]);
        Assert.False(received.Headers.ContainsKey("Transfer-Encoding"));
        Assert.False(received.Headers.ContainsKey("Expect"));
        Assert.Equal(new[] { "a", "b" }, received.Form.Select(f => f.Key));
        Assert.Equal("1 2&3", received.Field("a"));
    }

    [Fact]
    public void A_server_error_keeps_status_body_and_gives_an_error_text()
    {
        _server.Handler = _ => TestReply.Json("oops", 500);
        var request = Finish(WebRequest.Post(_server.BaseUrl + "/x", new WebForm()).Send());
        Assert.Equal(500, request.StatusCode);
        Assert.Equal("oops", request.Text);
        Assert.Contains("500", request.Error);
    }

    [Fact]
    public void A_refused_connection_and_a_timeout_end_with_status_zero_and_an_error()
    {
        // Port 0 lets the system pick a free port. Once the listener stops, nothing accepts there,
        // so the connection attempt is refused.
        var closed = new TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        var port = ((IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        var refused = Finish(WebRequest.Post("http://127.0.0.1:" + port + "/x", new WebForm()).Send());
        Assert.Equal(0, refused.StatusCode);
        Assert.False(string.IsNullOrEmpty(refused.Error));

        // With a scale of 0.05 the 5 second limit runs out after about 0.25 s, far below the 15 s
        // that Finish allows.
        PlatformServices.WebTransport = new HttpWebTransport(timeoutScale: 0.05);
        _server.Handler = _ => TestReply.Hanging();
        var slow = WebRequest.Post(_server.BaseUrl + "/x", new WebForm());
        slow.TimeoutSeconds = 5;
        Finish(slow.Send());
        Assert.Equal(0, slow.StatusCode);
        Assert.Equal("Request timeout", slow.Error);
    }

    [Fact]
    public void A_routine_waits_for_the_request_on_the_frame_thread()
    {
        var done = false;
        long status = -1;
        System.Collections.IEnumerator Body()
        {
            // Status is read after the yield, so it is seen once the world has resumed the routine
            // on a later step.
            var request = WebRequest.Post(_server.BaseUrl + "/x", new WebForm()).Send();
            yield return request;
            status = request.StatusCode;
            done = true;
        }

        _world.Routines.Start(Body());
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // The deadline turns a routine that is not resumed into a failed assertion instead of an
        // endless loop.
        while (!done && DateTime.UtcNow < deadline)
        {
            _world.Step(0.01f);
            Thread.Sleep(2);
        }

        Assert.True(done);
        Assert.Equal(200, status);
    }

    [Theory]
    [InlineData("ftp://example.org/")]
    [InlineData("file:///etc/passwd")]
    [InlineData("not an address")]
    public void Only_http_and_https_addresses_are_accepted(string address)
    {
        Assert.Throws<ArgumentException>(() => WebRequest.Post(address, new WebForm()));
        // Records what gets through to the platform opener: the single entry must come from the
        // https address, whose unescaped space is accepted.
        var opened = new List<Uri>();
        PlatformServices.UrlOpener = new RecordingOpener(opened);
        Assert.False(UrlOpener.Open(address));
        Assert.True(UrlOpener.Open("https://example.org/a b"));
        Assert.Single(opened);
    }

    /// <summary>
    /// Polls rather than steps the world, so the request has to complete without any frame being
    /// run. After 15 s the assertion fails with its own message.
    /// </summary>
    private static WebRequest Finish(WebRequest request)
    {
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (!request.IsDone && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(5);
        }

        Assert.True(request.IsDone, "the request did not finish");
        return request;
    }

    private sealed class RecordingOpener(List<Uri> opened) : IUrlOpener
    {
        public void Open(Uri address) => opened.Add(address);
    }
}
