namespace Tossfield;

/// <summary>The parsed command line.</summary>
public sealed record ProgramOptions
{
    public ProgramCommand Command { get; init; } = ProgramCommand.Play;

    /// <summary>With <see cref="ProgramCommand.Help"/>: the command whose help was asked for, or null for the program's.</summary>
    public string? HelpTopic { get; init; }

    public string? DataDir { get; init; }

    public string? SettingsFile { get; init; }

    public string? TrackerUrl { get; init; }

    public bool Headless { get; init; }

    /// <summary>Seconds per simulated frame in a headless run.</summary>
    public float Dt { get; init; } = 1f / 60f;

    /// <summary>True when --dt was given; the window then steps by it too instead of the measured frame time.</summary>
    public bool DtGiven { get; init; }

    /// <summary>Frames to run; 0 runs until the window is closed (headless: until the game ends, which it never does).</summary>
    public int Frames { get; init; }

    public string? ScreenshotPath { get; init; }

    public bool Autoplay { get; init; }

    public bool DebugLog { get; init; }

    public int Width { get; init; } = 540;

    public int Height { get; init; } = 1170;

    /// <summary>True when --width or --height was given; the window then opens at that size, not the remembered one.</summary>
    public bool SizeGiven { get; init; }

    public int Seed { get; init; }

    public string? RecordPath { get; init; }

    public string? ReplayPath { get; init; }

    /// <summary>Level range of the balance report, e.g. 1-20.</summary>
    public string BalanceLevels { get; init; } = "1-20";

    public int BalanceRuns { get; init; } = 20;

    /// <summary>Folder the balance report's CSV and chart go to; default the current folder.</summary>
    public string? BalanceOutput { get; init; }

    /// <summary>Whether the balance report is played by the quick player that never lapses instead of a person-like one.</summary>
    public bool SharpBalancePlayer { get; init; }

    public string? LevelsFolder { get; init; }
}
