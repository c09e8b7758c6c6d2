namespace KorvetGM;

/// <summary>
/// The backend client's settings, filled by the program from the settings file, the environment and the
/// command line. The secret key travels in every form post, so it is never written to a log or shown:
/// <see cref="ToString"/> masks it.
/// </summary>
public sealed record BackendSettings
{
    /// <summary>Base address of the tracker server; https, or http only on a loopback address.</summary>
    public string TrackerUrl { get; init; } = string.Empty;

    public int GameId { get; init; }

    public string SecretKey { get; init; } = string.Empty;

    /// <summary>The platform id this desktop build reports to the tracker.</summary>
    public int SimulatePlatform { get; init; }

    /// <summary>The app's store page on the desktop, opened by the update-required popup.</summary>
    public string StorePageUrl { get; init; } = string.Empty;

    /// <summary>Store page prefix on Android; the store id is appended.</summary>
    public string AndroidStorePageUrl { get; init; } = "https://play.google.com/store/apps/details?id=";

    /// <summary>Store page prefix on iOS; the store id is appended.</summary>
    public string IosStorePageUrl { get; init; } = "https://apps.apple.com/app/id";

    /// <summary>Treat the network as unreachable whatever the machine says.</summary>
    public bool ForceOffline { get; init; }

    /// <summary>The advertising id the platform answers with; the all-zero id when empty.</summary>
    public string AdvertisingId { get; init; } = string.Empty;

    /// <summary>Why these settings cannot reach a tracker, or nothing when they can.</summary>
    public string? Problem()
    {
        if (GameId == 0)
        {
            return "The backend game id is 0; set gameId (or TOSSFIELD_GAME_ID) to the game's id on the tracker. The game runs offline.";
        }

        if (string.IsNullOrEmpty(SecretKey))
        {
            return "The backend secret key is empty; set secretKey (or TOSSFIELD_SECRET_KEY). The game runs offline.";
        }

        return TrackerAddress.Check(TrackerUrl);
    }

    public override string ToString() =>
        "TrackerUrl=" + TrackerUrl + " GameId=" + GameId + " SecretKey=" + (SecretKey.Length == 0 ? "(none)" : "(set)")
        + " SimulatePlatform=" + SimulatePlatform + " ForceOffline=" + ForceOffline;
}
