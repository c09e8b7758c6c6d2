using KorvetGM;

namespace Tossfield.Game.Bootstrap;

/// <summary>
/// Everything one run of the game is started with, in one immutable record: <see cref="GameBootstrap.Start"/>
/// applies it in one place. The program fills it from its flags and settings file; tests and benchmarks
/// from their own needs.
/// </summary>
public sealed record GameSetup
{
    /// <summary>The per-install folder: preferences, device id, analytics and attribution files.</summary>
    public required string DataFolder { get; init; }

    /// <summary>The folder with <c>list.json</c> and the level files; null for the shipped levels.</summary>
    public string? LevelsFolder { get; init; }

    /// <summary>The backend client's settings, its offline switch included.</summary>
    public BackendSettings Backend { get; init; } = new() { ForceOffline = true };

    /// <summary>Developer key of the attribution service stand-in.</summary>
    public string AttributionDevKey { get; init; } = string.Empty;

    /// <summary>"plain" (one claim button) or "gauge" (multiplier gauge and a reject button).</summary>
    public string GameOverLayout { get; init; } = "plain";

    public bool Leaderboard { get; init; } = true;

    /// <summary>Turns on the publisher layer's debug log and echoes the engine log to standard error.</summary>
    public bool DebugLog { get; init; }

    /// <summary>Where the engine log goes (the program's log file), or nowhere.</summary>
    public TextWriter? LogSink { get; init; }

    /// <summary>Seed of the engine's random numbers (and, headless, of the install's own ids).</summary>
    public int Seed { get; init; }

    public int ScreenWidth { get; init; } = 540;

    public int ScreenHeight { get; init; } = 1170;

    public float ScreenDpi { get; init; } = 96f;

    /// <summary>
    /// A headless run: "now" starts at <see cref="StartUtc"/> and moves with simulated time, web requests and
    /// background loads complete in lockstep with the frames, the install's ids come from the seed and the
    /// network counts as reachable (the tracker's answers say the rest). False: the window, in real time.
    /// </summary>
    public bool Headless { get; init; } = true;

    /// <summary>"Now" at the first frame of a headless run; fixed by default so a run does not depend on the day.</summary>
    public DateTime StartUtc { get; init; } = DefaultStartUtc;

    public static DateTime DefaultStartUtc { get; } = new(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc);

    public override string ToString() =>
        "data=" + DataFolder + " levels=" + (LevelsFolder ?? "(shipped)") + " backend=" + Backend + " seed=" + Seed
        + " screen=" + ScreenWidth + "x" + ScreenHeight + (Headless ? " headless" : " window");
}
