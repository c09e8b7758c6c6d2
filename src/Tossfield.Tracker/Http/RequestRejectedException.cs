namespace Tossfield.Tracker.Http;

/// <summary>A request the tracker refuses, with the HTTP status and the message the reply carries.</summary>
internal sealed class RequestRejectedException : Exception
{
    public RequestRejectedException(int statusCode, string message)
        : base(message)
    {
        StatusCode = statusCode;
    }

    public int StatusCode { get; }

    public static RequestRejectedException Malformed(string message) => new(StatusCodes.Status400BadRequest, message);
}
