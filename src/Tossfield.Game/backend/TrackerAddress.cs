namespace KorvetGM;

/// <summary>
/// Which tracker addresses the client may post to. Every form carries the secret key, so only https
/// addresses, or plain http on this machine's loopback, are allowed.
/// </summary>
public static class TrackerAddress
{
    /// <summary>Why the address is refused, or nothing when it is allowed.</summary>
    public static string? Check(string? address)
    {
        if (string.IsNullOrWhiteSpace(address))
        {
            return "No tracker address is set (trackerUrl, TOSSFIELD_TRACKER_URL or --tracker-url). The game runs offline.";
        }

        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            return "The tracker address '" + address + "' is not an absolute http or https address. The game runs offline.";
        }

        if (!string.IsNullOrEmpty(uri.Query) || !string.IsNullOrEmpty(uri.Fragment) || !string.IsNullOrEmpty(uri.UserInfo))
        {
            return "The tracker address '" + uri.GetLeftPart(UriPartial.Authority) + "...' must not carry a query, fragment or user name. The game runs offline.";
        }

        if (uri.Scheme == Uri.UriSchemeHttp && !uri.IsLoopback)
        {
            return "The tracker address '" + address + "' is plain http on another machine; the secret key would travel unencrypted. Use https. The game runs offline.";
        }

        return null;
    }

    /// <summary>The address without a trailing slash, so endpoint names are appended as "/" + name.</summary>
    public static string Normalize(string address) => address.Trim().TrimEnd('/');
}
