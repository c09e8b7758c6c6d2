/*
 * Sends one form post per SendAsync call through a shared HttpClient and turns the outcome into a
 * WebTransportResult. The request's timeout token covers both the wait for headers and the body
 * read in ReadLimitedAsync, which enforces the size limit as bytes arrive. Replies with a failing
 * status keep their status and text beside the error, while the handled exceptions become results
 * with empty text. Dispose ends the client, so it belongs after the last request.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Tossfield.Engine;

/// <summary>
/// Form posts over HttpClient. Certificates are checked by the platform's standard rules (no custom
/// validation is installed). The body is sent with its length, never chunked, and without the
/// expect-continue handshake. Replies larger than <see cref="MaxReplyBytes"/> are cut off as an error.
/// </summary>
public sealed class HttpWebTransport : IWebTransport, IDisposable
{
    public const int MaxReplyBytes = 4 * 1024 * 1024;
    private static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(100);

    private readonly HttpClient _client;
    private readonly double _timeoutScale;

    /// <param name="timeoutScale">Multiplies every timeout; tests shrink the seconds a request waits.</param>
    public HttpWebTransport(double timeoutScale = 1.0)
    {
        // NaN needs its own test because NaN <= 0 is false.
        if (timeoutScale <= 0 || double.IsNaN(timeoutScale))
        {
            throw new ArgumentOutOfRangeException(nameof(timeoutScale), "The timeout scale must be positive.");
        }

        _timeoutScale = timeoutScale;
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            ConnectTimeout = TimeSpan.FromSeconds(30),
        };
        // The client's own timeout is off so that it cannot cut short a request with a longer one;
        // SendAsync sets the limit for each request.
        _client = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
        _client.DefaultRequestHeaders.ExpectContinue = false;
    }

    public async Task<WebTransportResult> SendAsync(WebTransportRequest request)
    {
        // Without a timeout of its own a request gets 100 s, so a scale of 0.01 leaves it 1 s.
        using var timeout = new CancellationTokenSource((request.Timeout ?? DefaultTimeout) * _timeoutScale);
        try
        {
            var bytes = Encoding.UTF8.GetBytes(request.FormBody);
            using var message = new HttpRequestMessage(HttpMethod.Post, request.Address);
            message.Headers.ExpectContinue = false;
            message.Headers.TransferEncodingChunked = false;
            var content = new ByteArrayContent(bytes);
            content.Headers.ContentType = new MediaTypeHeaderValue("application/x-www-form-urlencoded");
            content.Headers.ContentLength = bytes.Length;
            message.Content = content;

            // Returning at the headers keeps the client from buffering the whole body before
            // ReadLimitedAsync can count it.
            using var reply = await _client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
            var status = (long)reply.StatusCode;
            var (text, tooLarge) = await ReadLimitedAsync(reply.Content, timeout.Token).ConfigureAwait(false);
            string? error = null;
            if (tooLarge)
            {
                error = "Reply body is larger than " + MaxReplyBytes + " bytes";
            }
            else if (!reply.IsSuccessStatusCode)
            {
                // Redirects land here too, since the handler does not follow them. A missing page
                // over HTTP/1.1 reads "HTTP/1.1 404 Not Found".
                error = "HTTP/" + reply.Version.ToString(2) + " " + status + " " + (reply.ReasonPhrase ?? string.Empty);
            }

            return new WebTransportResult(status, error, text);
        }
        catch (OperationCanceledException) when (timeout.IsCancellationRequested)
        {
            return new WebTransportResult(0, "Request timeout", string.Empty);
        }
        catch (HttpRequestException e)
        {
            // The status is 0 when the failure carries none, such as a refused connection.
            return new WebTransportResult(e.StatusCode.HasValue ? (long)e.StatusCode.Value : 0, e.Message, string.Empty);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or WebException or NotSupportedException)
        {
            return new WebTransportResult(0, e.Message, string.Empty);
        }
    }

    public void Dispose() => _client.Dispose();

    private static async Task<(string Text, bool TooLarge)> ReadLimitedAsync(HttpContent content, CancellationToken token)
    {
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        while (true)
        {
            var read = await stream.ReadAsync(chunk, token).ConfigureAwait(false);
            if (read == 0)
            {
                break;
            }

            // Tested before the write, so the buffer never outgrows the limit: exactly 4,194,304
            // bytes pass, one more drops all the text.
            if (buffer.Length + read > MaxReplyBytes)
            {
                return (string.Empty, true);
            }

            buffer.Write(chunk, 0, read);
        }

        // GetBuffer avoids a copy but may be longer than what was written, hence the explicit
        // length.
        return (Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length), false);
    }
}
