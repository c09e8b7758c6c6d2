namespace Tossfield.Engine;

/// <summary>
/// The outcome of one exchange: the HTTP status (0 when no reply came), the transport error text (null when
/// the server answered with a success status) and the body text (empty when none came).
/// </summary>
public sealed class WebTransportResult(long statusCode, string? error, string text)
{
    public long StatusCode { get; } = statusCode;

    public string? Error { get; } = error;

    public string Text { get; } = text;
}
