namespace Tossfield.Game.Content;

/// <summary>What the program hands to <see cref="GameScene.Build"/>.</summary>
public sealed record GameSceneOptions
{
    /// <summary>The per-install folder: preferences and everything else the game keeps.</summary>
    public required string DataFolder { get; init; }

    /// <summary>The folder with <c>list.json</c> and the level files; default the shipped <c>Content/levels</c>.</summary>
    public string? LevelsFolder { get; init; }

    /// <summary>Base address of the tracker server; empty runs offline.</summary>
    public string TrackerUrl { get; init; } = string.Empty;

    public int GameId { get; init; }

    /// <summary>The game's secret for the tracker. Never logged or shown.</summary>
    public string SecretKey { get; init; } = string.Empty;

    /// <summary>The platform the desktop build reports itself as to the tracker.</summary>
    public int SimulatePlatform { get; init; }

    public string StorePageUrl { get; init; } = string.Empty;

    /// <summary>Treat the network as unreachable whatever the machine says.</summary>
    public bool ForceOffline { get; init; }

    /// <summary>"plain" (one claim button) or "gauge" (multiplier gauge and a reject button).</summary>
    public string GameOverLayout { get; init; } = "plain";

    public bool Leaderboard { get; init; } = true;

    public static string ShippedLevelsFolder => Path.Combine(AppContext.BaseDirectory, "Content", "levels");

    public override string ToString() =>
        "data=" + DataFolder + " levels=" + (LevelsFolder ?? "(shipped)") + " tracker=" + (TrackerUrl.Length == 0 ? "(offline)" : TrackerUrl)
        + " gameId=" + GameId + " secretKey=" + (SecretKey.Length == 0 ? "(none)" : "(set)");
}
