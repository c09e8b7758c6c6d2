namespace Tossfield.Tracker.Http;

/// <summary>A request the tracker refuses, with the HTTP status, the message the reply carries, and the reason it is counted under.</summary>
internal sealed class RequestRejectedException : Exception
{
    public RequestRejectedException(int statusCode, string message, string? reason = null)
        : base(message)
    {
        StatusCode = statusCode;
        Reason = reason ?? (statusCode == StatusCodes.Status404NotFound ? "not found" : statusCode == StatusCodes.Status405MethodNotAllowed ? "wrong method" : "malformed");
    }

    public int StatusCode { get; }

    public string Reason { get; }

    public static RequestRejectedException Malformed(string message) => new(StatusCodes.Status400BadRequest, message, "malformed");
}
