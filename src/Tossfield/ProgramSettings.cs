namespace Tossfield;

/// <summary>
/// The settings file of the program. The tracker address, game id and secret key live here (or in the
/// environment), never in code.
/// </summary>
public sealed record ProgramSettings
{
    /// <summary>Base address of the tracker server; empty runs offline.</summary>
    public string TrackerUrl { get; init; } = string.Empty;

    public int GameId { get; init; }

    /// <summary>The game's secret for the tracker. Never logged or shown.</summary>
    public string SecretKey { get; init; } = string.Empty;

    /// <summary>Which platform the desktop build reports itself as to the tracker.</summary>
    public int SimulatePlatform { get; init; }

    /// <summary>The store page the update-required popup opens.</summary>
    public string StorePageUrl { get; init; } = string.Empty;

    /// <summary>Treat the network as unreachable whatever the machine says.</summary>
    public bool ForceOffline { get; init; }

    /// <summary>Advertising id the platform answers with; all zeros when empty.</summary>
    public string AdvertisingId { get; init; } = string.Empty;

    /// <summary>"plain" (a claim button) or "gauge" (a multiplier gauge with a reject button).</summary>
    public string GameOverLayout { get; init; } = "plain";

    public bool Leaderboard { get; init; } = true;

    /// <summary>Developer key of the attribution service stand-in.</summary>
    public string AttributionDevKey { get; init; } = string.Empty;

    /// <summary>Whether sound starts enabled on a fresh install.</summary>
    public bool Sound { get; init; } = true;

    /// <summary>The file these settings came from, or null for the built-in defaults.</summary>
    public string? SourceFile { get; init; }

    public override string ToString() =>
        $"tracker={(TrackerUrl.Length == 0 ? "(offline)" : TrackerUrl)} gameId={GameId} secretKey={(SecretKey.Length == 0 ? "(none)" : "(set)")}";
}
