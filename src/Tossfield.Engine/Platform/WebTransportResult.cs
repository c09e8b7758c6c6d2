namespace Tossfield.Engine;

/// <summary>
/// The outcome of one exchange: the HTTP status (0 when no reply came), the transport error text (null when
/// the server answered with a success status) and the body text (empty when none came).
/// </summary>
public sealed class WebTransportResult
{
    public WebTransportResult(long statusCode, string? error, string text)
    {
        StatusCode = statusCode;
        Error = error;
        Text = text;
    }

    public long StatusCode { get; }

    public string? Error { get; }

    public string Text { get; }
}
