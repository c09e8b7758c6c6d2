using KorvetGM;

namespace Tossfield.Game.Content;

/// <summary>What the program hands to <see cref="GameScene.Build"/>.</summary>
public sealed record GameSceneOptions
{
    /// <summary>The per-install folder: the preference file and everything else the game keeps.</summary>
    public required string DataFolder { get; init; }

    /// <summary>The folder with <c>list.json</c> and the level files; default the shipped <c>Content/levels</c>.</summary>
    public string? LevelsFolder { get; init; }

    /// <summary>The backend client's settings (tracker address, game id, secret key, ...).</summary>
    public BackendSettings Backend { get; init; } = new();

    /// <summary>"plain" (one claim button) or "gauge" (multiplier gauge and a reject button).</summary>
    public string GameOverLayout { get; init; } = "plain";

    public bool Leaderboard { get; init; } = true;

    public static string ShippedLevelsFolder => GameDataFiles.PathOf("levels");

    public override string ToString() =>
        "data=" + DataFolder + " levels=" + (LevelsFolder ?? "(shipped)") + " backend=" + Backend;
}
