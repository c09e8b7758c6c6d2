namespace Tossfield.Engine;

/// <summary>What a transport sends: a form post to an address with a timeout.</summary>
public sealed class WebTransportRequest
{
    public WebTransportRequest(Uri address, string formBody, TimeSpan? timeout)
    {
        Address = address;
        FormBody = formBody;
        Timeout = timeout;
    }

    public Uri Address { get; }

    /// <summary>The url-encoded form text.</summary>
    public string FormBody { get; }

    /// <summary>The time the whole exchange may take; null for the transport's default.</summary>
    public TimeSpan? Timeout { get; }
}
