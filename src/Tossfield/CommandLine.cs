using System.Globalization;
using System.Text;

namespace Tossfield;

/// <summary>Parses the program's flags. Every mistake is a <see cref="CommandLineException"/> naming the flag.</summary>
public static class CommandLine
{
    /// <summary>Flags that are accepted; each is listed by <see cref="HelpText"/>.</summary>
    private static readonly (string Flag, string Argument, string Help)[] Flags =
    {
        ("--data-dir", "DIR", "where preferences, logs and crash reports live (default: the user's data folder/Tossfield)"),
        ("--settings", "FILE", "settings file (JSON); default: settings.json beside the program"),
        ("--tracker-url", "URL", "tracker server address (https, or http on a loopback address)"),
        ("--headless", "", "run without a window, with a fixed frame step"),
        ("--dt", "SECONDS", "seconds per frame of a headless run (default 1/60); in the window, a fixed step per frame"),
        ("--frames", "N", "stop after N frames (headless default: 600)"),
        ("--screenshot", "FILE.png", "save a picture of the window after the last frame (window mode)"),
        ("--autoplay", "", "a built-in player plays level after level"),
        ("--debug-log", "", "turn on the publisher log and echo the engine log to standard error"),
        ("--width", "W", "window width in pixels (default 540)"),
        ("--height", "H", "window height in pixels (default 1170)"),
        ("--seed", "N", "seed of the engine's random numbers (default 0)"),
        ("--record", "FILE", "write the input and frame steps of this run to FILE"),
        ("--replay", "FILE", "play back a recorded run (use with --headless)"),
        ("--help", "", "show this text"),
    };

    /// <summary>Flags whose features are not part of this build yet; they are refused like unknown flags.</summary>
    public static HashSet<string> UnavailableFlags { get; } = new(StringComparer.Ordinal);

    public static ProgramOptions Parse(IReadOnlyList<string> args)
    {
        var options = new ProgramOptions();
        var i = 0;
        if (args.Count > 0 && !args[0].StartsWith('-'))
        {
            options = args[0] switch
            {
                "validate-levels" => options with { Command = ProgramCommand.ValidateLevels },
                "balance" => options with { Command = ProgramCommand.Balance, Headless = true },
                _ => throw new CommandLineException($"Unknown command '{args[0]}'. Commands: validate-levels, balance. See --help."),
            };
            i = 1;
        }

        for (; i < args.Count; i++)
        {
            var flag = args[i];
            if (UnavailableFlags.Contains(flag))
            {
                throw new CommandLineException($"The flag '{flag}' is not available in this build. See --help.");
            }

            switch (flag)
            {
                case "--help":
                case "-h":
                    return options with { Command = ProgramCommand.Help };
                case "--data-dir":
                    options = options with { DataDir = Value(args, ref i) };
                    break;
                case "--settings":
                    options = options with { SettingsFile = Value(args, ref i) };
                    break;
                case "--tracker-url":
                    options = options with { TrackerUrl = Value(args, ref i) };
                    break;
                case "--headless":
                    options = options with { Headless = true };
                    break;
                case "--dt":
                    var dt = ParseFloat(flag, Value(args, ref i));
                    if (dt <= 0f || dt > 1f)
                    {
                        throw new CommandLineException($"--dt must be a number of seconds above 0 and at most 1, not '{args[i]}'.");
                    }

                    options = options with { Dt = dt, DtGiven = true };
                    break;
                case "--frames":
                    options = options with { Frames = ParseInt(flag, Value(args, ref i), 1, int.MaxValue) };
                    break;
                case "--screenshot":
                    var shot = Value(args, ref i);
                    if (!shot.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                    {
                        throw new CommandLineException($"--screenshot needs a file name ending in .png, not '{shot}'.");
                    }

                    options = options with { ScreenshotPath = shot };
                    break;
                case "--autoplay":
                    options = options with { Autoplay = true };
                    break;
                case "--debug-log":
                    options = options with { DebugLog = true };
                    break;
                case "--width":
                    options = options with { Width = ParseInt(flag, Value(args, ref i), 240, 8192), SizeGiven = true };
                    break;
                case "--height":
                    options = options with { Height = ParseInt(flag, Value(args, ref i), 320, 8192), SizeGiven = true };
                    break;
                case "--seed":
                    options = options with { Seed = ParseInt(flag, Value(args, ref i), int.MinValue, int.MaxValue) };
                    break;
                case "--record":
                    options = options with { RecordPath = Value(args, ref i) };
                    break;
                case "--replay":
                    options = options with { ReplayPath = Value(args, ref i) };
                    break;
                case "--levels" when options.Command == ProgramCommand.Balance:
                    options = options with { BalanceLevels = Value(args, ref i) };
                    break;
                case "--runs" when options.Command == ProgramCommand.Balance:
                    options = options with { BalanceRuns = ParseInt(flag, Value(args, ref i), 1, 10000) };
                    break;
                case "--sharp-player" when options.Command == ProgramCommand.Balance:
                    options = options with { SharpBalancePlayer = true };
                    break;
                case "--out" when options.Command == ProgramCommand.Balance:
                    options = options with { BalanceOutput = Value(args, ref i) };
                    break;
                case "--folder" when options.Command == ProgramCommand.ValidateLevels:
                    options = options with { LevelsFolder = Value(args, ref i) };
                    break;
                default:
                    throw new CommandLineException($"Unknown flag '{flag}'. See --help.");
            }
        }

        if (options.ScreenshotPath != null && options.Headless)
        {
            throw new CommandLineException("--screenshot needs the window; it cannot be combined with --headless.");
        }

        if (options.ReplayPath != null && options.RecordPath != null)
        {
            throw new CommandLineException("--record and --replay cannot be combined.");
        }

        return options;
    }

    public static string HelpText()
    {
        var text = new StringBuilder();
        text.AppendLine("Tossfield — a runner game: the character runs, you drag to steer, the hands throw knives.");
        text.AppendLine();
        text.AppendLine("Usage: Tossfield [flags]");
        text.AppendLine("       Tossfield validate-levels [--folder DIR]   check every level file");
        text.AppendLine("       Tossfield balance --levels 1-20 --runs 20  play levels headless and report win rates");
        text.AppendLine("                                                   (--out DIR: where balance.csv and balance.png go)");
        text.AppendLine("                                                   (--sharp-player: a quick player that never lapses)");
        text.AppendLine();
        text.AppendLine("Flags:");
        foreach (var (flag, argument, help) in Flags)
        {
            if (UnavailableFlags.Contains(flag))
            {
                continue;
            }

            var head = argument.Length > 0 ? flag + " " + argument : flag;
            text.Append("  ").Append(head.PadRight(24)).AppendLine(help);
        }

        text.AppendLine();
        text.AppendLine("Environment: TOSSFIELD_TRACKER_URL, TOSSFIELD_GAME_ID, TOSSFIELD_SECRET_KEY override the settings file.");
        return text.ToString();
    }

    private static string Value(IReadOnlyList<string> args, ref int i)
    {
        var flag = args[i];
        if (i + 1 >= args.Count || (args[i + 1].StartsWith("--", StringComparison.Ordinal) && args[i + 1].Length > 2))
        {
            throw new CommandLineException($"The flag '{flag}' needs a value.");
        }

        i++;
        return args[i];
    }

    private static int ParseInt(string flag, string text, int min, int max)
    {
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) || value < min || value > max)
        {
            throw new CommandLineException($"{flag} needs a whole number from {min} to {max}, not '{text}'.");
        }

        return value;
    }

    private static float ParseFloat(string flag, string text)
    {
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) || !float.IsFinite(value))
        {
            throw new CommandLineException($"{flag} needs a number, not '{text}'.");
        }

        return value;
    }
}
