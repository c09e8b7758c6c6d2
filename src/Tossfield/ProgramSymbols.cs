/*
 * Declares the commands and flags, and checks each value while it is parsed. The constructor hangs
 * the general flags on the root and the others on their own subcommand. Flag, Text and Whole build
 * the common kinds of option, while --dt and --screenshot carry their own parsers. Parsers that
 * take a value call HasValue first and report mistakes through AddError, so whatever they return
 * after an error is only a filler and must not be used.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Tossfield;

/// <summary>
/// The program's commands and flags as System.CommandLine symbols. Values are checked by the flags' own
/// parsers, so every mistake is reported with the flag's name; <see cref="CommandLine"/> turns a parse into
/// <see cref="ProgramOptions"/>.
/// </summary>
internal sealed class ProgramSymbols
{
    /// <summary>
    /// Takes the names of flags to leave out of the help. They are compared with the option's full
    /// name, so entries need the leading dashes, as in "--record". A hidden flag is still added and
    /// still parses.
    /// </summary>
    public ProgramSymbols(IReadOnlySet<string> unavailable)
    {
        Root = new RootCommand("Tossfield — a runner game: the character runs, you drag to steer, the hands throw knives.");

        // The version flag is not one of this program's flags.
        foreach (var option in Root.Options.Where(o => o is VersionOption).ToList())
        {
            // The loop walks a copy made by ToList, because removing from the collection being
            // enumerated would throw.
            Root.Options.Remove(option);
        }

        // The option properties have initializers, which run before the constructor body, so none
        // is null here. A new general flag must be added to this array or it will not be
        // recognised.
        foreach (var option in new Option[] { DataDir, Settings, TrackerUrl, Headless, Dt, Frames, Screenshot, Autoplay, DebugLog, Width, Height, Seed, Record, Replay })
        {
            // Lets the flag follow a subcommand too, as in "balance --seed 3".
            option.Recursive = true;
            option.Hidden = unavailable.Contains(option.Name);
            Root.Options.Add(option);
        }

        // Not recursive and not on the root, so these flags are accepted only after their own
        // command.
        ValidateLevels.Options.Add(Folder);
        Balance.Options.Add(Levels);
        Balance.Options.Add(Runs);
        Balance.Options.Add(Out);
        Balance.Options.Add(SharpPlayer);
        Root.Subcommands.Add(ValidateLevels);
        Root.Subcommands.Add(Balance);

        // The program runs what was parsed itself; an action only marks each command as complete.
        foreach (var command in new Command[] { Root, ValidateLevels, Balance })
        {
            command.SetAction(_ => 0);
        }
    }

    public RootCommand Root { get; }

    public Command ValidateLevels { get; } = new("validate-levels", "check every level file and report each problem with its file and line");

    public Command Balance { get; } = new("balance", "play levels headless with the built-in player, buying upgrades and never buying; write balance.csv and the chart");

    public Option<string> DataDir { get; } = Text("--data-dir", "DIR", "where preferences, logs and crash reports live (default: the user's data folder/Tossfield)");

    public Option<string> Settings { get; } = Text("--settings", "FILE", "settings file (JSON); default: settings.json beside the program");

    public Option<string> TrackerUrl { get; } = Text("--tracker-url", "URL", "tracker server address (https, or http on a loopback address)");

    public Option<bool> Headless { get; } = Flag("--headless", "run without a window, with a fixed frame step");

    /// <summary>
    /// Accepts steps above 0 and up to 1 second, both checked in the parser below. The invariant
    /// culture makes "0.02" read the same on a machine that writes decimals with a comma.
    /// </summary>
    public Option<float> Dt { get; } = new("--dt")
    {
        HelpName = "SECONDS",
        Description = "seconds per frame of a headless run (default 1/60); in the window, a fixed step per frame",
        CustomParser = result =>
        {
            if (!HasValue(result, "--dt", out var text))
            {
                return 0f;
            }

            // The finite check is needed because "NaN" parses successfully and would pass the
            // range test below, where both comparisons with NaN are false.
            if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) || !float.IsFinite(value))
            {
                result.AddError($"--dt needs a number, not '{text}'.");
            }
            else if (value <= 0f || value > 1f)
            {
                result.AddError($"--dt must be a number of seconds above 0 and at most 1, not '{text}'.");
            }

            return value;
        },
    };

    /// <summary>
    /// The minimum of 1 keeps 0 free in ProgramOptions.Frames to mean that no limit was given.
    /// </summary>
    public Option<int> Frames { get; } = Whole("--frames", "N", "stop after N frames (headless default: 600)", 1, int.MaxValue);

    public Option<string> Screenshot { get; } = new("--screenshot")
    {
        HelpName = "FILE.png",
        Description = "save a picture of the window after the last frame (window mode)",
        CustomParser = result =>
        {
            if (!HasValue(result, "--screenshot", out var text))
            {
                return null;
            }

            // The case of the ending does not matter, so "shot.PNG" passes.
            if (!text.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            {
                result.AddError($"--screenshot needs a file name ending in .png, not '{text}'.");
            }

            return text;
        },
    };

    public Option<bool> Autoplay { get; } = Flag("--autoplay", "a built-in player plays level after level");

    public Option<bool> DebugLog { get; } = Flag("--debug-log", "turn on the publisher log and echo the engine log to standard error");

    public Option<int> Width { get; } = Whole("--width", "W", "window width in pixels (default 540)", 240, 8192);

    public Option<int> Height { get; } = Whole("--height", "H", "window height in pixels (default 1170)", 320, 8192);

    /// <summary>
    /// The whole int range is allowed. A negative seed such as -5 gets past HasValue because it
    /// starts with a single dash.
    /// </summary>
    public Option<int> Seed { get; } = Whole("--seed", "N", "seed of the engine's random numbers (default 0)", int.MinValue, int.MaxValue);

    public Option<string> Record { get; } = Text("--record", "FILE", "write the input and frame steps of this run to FILE");

    public Option<string> Replay { get; } = Text("--replay", "FILE", "play back a recorded run (use with --headless)");

    public Option<string> Folder { get; } = Text("--folder", "DIR", "the level folder to check (default: the shipped levels)");

    public Option<string> Levels { get; } = Text("--levels", "A-B", "the levels to report on (default 1-20)");

    public Option<int> Runs { get; } = Whole("--runs", "N", "runs per policy (default 20)", 1, 10000);

    public Option<string> Out { get; } = Text("--out", "DIR", "where balance.csv, balance.png and balance.svg go (default: the current folder)");

    public Option<bool> SharpPlayer { get; } = Flag("--sharp-player", "play the report with a quick player that never lapses instead of a person-like one");

    /// <summary>
    /// Zero arity means the flag takes no value, so the word after it is not swallowed as one.
    /// </summary>
    private static Option<bool> Flag(string name, string description) =>
        new(name) { Description = description, Arity = ArgumentArity.Zero };

    /// <summary>
    /// Checks only that a value is present. Whether a folder exists or "1-20" is a usable level
    /// range is not decided here. Null is returned only together with an error.
    /// </summary>
    private static Option<string> Text(string name, string helpName, string description) => new(name)
    {
        HelpName = helpName,
        Description = description,
        CustomParser = result => HasValue(result, name, out var text) ? text : null,
    };

    /// <summary>
    /// Both bounds are inclusive: with a minimum of 240, --width 240 passes and 239 is refused with
    /// a message naming the range.
    /// </summary>
    private static Option<int> Whole(string name, string helpName, string description, int min, int max) => new(name)
    {
        HelpName = helpName,
        Description = description,
        CustomParser = result =>
        {
            if (!HasValue(result, name, out var text))
            {
                return 0;
            }

            // A number too large for an int fails TryParse and gets the same message as one out of
            // range. So do "5.0" and "1,000", since NumberStyles.Integer allows no decimal point
            // or group separator.
            if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) || value < min || value > max)
            {
                result.AddError($"{name} needs a whole number from {min} to {max}, not '{text}'.");
            }

            return value;
        },
    };

    /// <summary>The flag's value; a missing one, or another flag in its place, is an error naming the flag.</summary>
    private static bool HasValue(ArgumentResult result, string name, out string text)
    {
        // Set to empty when there is no token, but callers may use text only when the method
        // returns true.
        text = result.Tokens.Count > 0 ? result.Tokens[0].Value : string.Empty;
        // Two dashes followed by anything count as another flag, so "--runs" standing where a
        // folder name belongs is refused. "-5" and a single dash are taken as values.
        if (result.Tokens.Count == 0 || (text.StartsWith("--", StringComparison.Ordinal) && text.Length > 2))
        {
            result.AddError($"The flag '{name}' needs a value.");
            return false;
        }

        return true;
    }
}
