/*
 * Turns the argument list into ProgramOptions and produces the help text. Parse refuses
 * unavailable flags first, lets System.CommandLine parse the rest, then looks at the result in a
 * fixed order: help, unmatched tokens, other errors, values, and finally combinations that exclude
 * each other. Each refusal it raises is a CommandLineException whose message is meant for the
 * user. HelpText builds the same symbols and captures what the library's help prints. Both read
 * UnavailableFlags when called, so that set has to be filled beforehand.
 */
using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using System.Text;

namespace Tossfield;

/// <summary>
/// Parses the program's flags with System.CommandLine (<see cref="ProgramSymbols"/>). Every mistake is a
/// <see cref="CommandLineException"/> naming the flag or command; the help text is generated from the same
/// symbols.
/// </summary>
public static class CommandLine
{
    /// <summary>Flags whose features are not part of this build yet; they are refused like unknown flags and left out of the help.</summary>
    public static HashSet<string> UnavailableFlags { get; } = new(StringComparer.Ordinal);

    /// <summary>Response files (@file) stay off: an argument is what it says, never the contents of a file.</summary>
    private static ParserConfiguration Configuration => new() { ResponseFileTokenReplacer = null };

    public static ProgramOptions Parse(IReadOnlyList<string> args)
    {
        // Checked before parsing, so that such a flag gets its own message instead of the one for
        // an unknown flag.
        foreach (var arg in args)
        {
            if (UnavailableFlags.Contains(arg))
            {
                throw new CommandLineException($"The flag '{arg}' is not available in this build. See --help.");
            }
        }

        var symbols = new ProgramSymbols(UnavailableFlags);
        var result = symbols.Root.Parse(args, Configuration);
        var command = result.CommandResult.Command;
        // Help comes before the error checks, so a request for it is answered rather than refused.
        // A null topic means the whole program; otherwise it is the name of the command that was
        // asked about.
        if (result.Action is HelpAction)
        {
            return new ProgramOptions { Command = ProgramCommand.Help, HelpTopic = command == symbols.Root ? null : command.Name };
        }

        // Looked at before Errors so the message can name the token itself. A first argument
        // without a dash, such as "foo", is called an unknown command; "--foo" is called an
        // unknown flag.
        if (result.UnmatchedTokens.Count > 0)
        {
            var token = result.UnmatchedTokens[0];
            throw new CommandLineException(args.Count > 0 && args[0] == token && !token.StartsWith('-')
                ? $"Unknown command '{token}'. Commands: validate-levels, balance. See --help."
                : $"Unknown flag '{token}'. See --help.");
        }

        if (result.Errors.Count > 0)
        {
            var error = result.Errors[0];
            // An option, or the argument belonging to one, that holds no tokens means the flag
            // stood there without its value. Other errors keep the library's own message.
            var flag = error.SymbolResult switch
            {
                OptionResult { Tokens.Count: 0 } option => option.Option.Name,
                ArgumentResult { Tokens.Count: 0, Parent: OptionResult option } => option.Option.Name,
                _ => null,
            };
            throw new CommandLineException(flag != null ? $"The flag '{flag}' needs a value." : error.Message);
        }

        // Only values that may simply be null or default when absent are copied here. Those with a
        // default of their own in ProgramOptions are set further down, and only when given, so
        // that an absent flag does not overwrite that default.
        var options = new ProgramOptions
        {
            Command = command == symbols.Balance ? ProgramCommand.Balance : command == symbols.ValidateLevels ? ProgramCommand.ValidateLevels : ProgramCommand.Play,
            DataDir = result.GetValue(symbols.DataDir),
            SettingsFile = result.GetValue(symbols.Settings),
            TrackerUrl = result.GetValue(symbols.TrackerUrl),
            Headless = command == symbols.Balance || Given(result, symbols.Headless),
            ScreenshotPath = result.GetValue(symbols.Screenshot),
            Autoplay = Given(result, symbols.Autoplay),
            DebugLog = Given(result, symbols.DebugLog),
            Seed = result.GetValue(symbols.Seed),
            RecordPath = result.GetValue(symbols.Record),
            ReplayPath = result.GetValue(symbols.Replay),
            LevelsFolder = result.GetValue(symbols.Folder),
        };
        // DtGiven lets BalanceRunner tell an explicit step from the default; without it, that
        // class uses 1/30 second.
        if (Given(result, symbols.Dt))
        {
            options = options with { Dt = result.GetValue(symbols.Dt), DtGiven = true };
        }

        if (Given(result, symbols.Frames))
        {
            options = options with { Frames = result.GetValue(symbols.Frames) };
        }

        // Either size flag alone sets SizeGiven, and the dimension that was not given keeps its
        // default.
        if (Given(result, symbols.Width))
        {
            options = options with { Width = result.GetValue(symbols.Width), SizeGiven = true };
        }

        if (Given(result, symbols.Height))
        {
            options = options with { Height = result.GetValue(symbols.Height), SizeGiven = true };
        }

        if (result.GetValue(symbols.Levels) is { } levels)
        {
            options = options with { BalanceLevels = levels };
        }

        if (Given(result, symbols.Runs))
        {
            options = options with { BalanceRuns = result.GetValue(symbols.Runs) };
        }

        options = options with { BalanceOutput = result.GetValue(symbols.Out), SharpBalancePlayer = Given(result, symbols.SharpPlayer) };

        // Headless is also true for the balance command, so this check covers that case as well as
        // the flag.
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

    /// <summary>True when the flag itself is on the command line (not only a value it would have anyway).</summary>
    private static bool Given(ParseResult result, Option option) => result.GetResult(option) is { Implicit: false, IdentifierTokenCount: > 0 };

    /// <summary>The generated help of the program, or of one of its commands, followed by the environment it reads.</summary>
    public static string HelpText(string? command = null)
    {
        var symbols = new ProgramSymbols(UnavailableFlags);
        var output = new StringWriter();
        var args = command == null ? new[] { "--help" } : new[] { command, "--help" };
        // Help is obtained by really invoking "--help", with both output streams sent to one
        // writer so that nothing reaches the console.
        symbols.Root.Parse(args, Configuration).Invoke(new InvocationConfiguration { Output = output, Error = output });
        // Trailing whitespace is cut first, so exactly one blank line separates the generated help
        // from what follows.
        var text = new StringBuilder(output.ToString().TrimEnd()).AppendLine().AppendLine();
        if (command == null)
        {
            text.AppendLine("Examples:");
            text.AppendLine("  Tossfield validate-levels --folder DIR    check every level file");
            text.AppendLine("  Tossfield balance --levels 1-20 --runs 20  report win rates; balance.csv, balance.png and balance.svg go to --out");
            text.AppendLine();
        }

        text.AppendLine("Environment: TOSSFIELD_TRACKER_URL, TOSSFIELD_GAME_ID, TOSSFIELD_SECRET_KEY override the settings file.");
        return text.ToString();
    }
}
