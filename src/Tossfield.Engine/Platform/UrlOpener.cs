namespace Tossfield.Engine;

/// <summary>Opens web addresses; anything but an absolute http or https address is refused.</summary>
public static class UrlOpener
{
    /// <summary>Opens the address; false (with an error line) when it is not an absolute http or https address.</summary>
    public static bool Open(string? address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            EngineLog.Error("Refused to open '" + address + "': only http and https addresses are opened.");
            return false;
        }

        PlatformServices.UrlOpener.Open(uri);
        return true;
    }
}
