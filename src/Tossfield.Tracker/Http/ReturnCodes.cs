namespace Tossfield.Tracker.Http;

/// <summary>Values of "ServerReturnCode" in the tracker's replies.</summary>
internal static class ReturnCodes
{
    public const int Success = 0;

    /// <summary>Not accepted now; the client keeps what it sent and tries again later.</summary>
    public const int TryAgainLater = -1;

    /// <summary>The request is malformed and would be refused again unchanged.</summary>
    public const int Malformed = 1;
}
