/*
 * Splits the command line into a command and a dictionary of options, throwing UsageException on
 * malformed input. Parse knows the flags of all commands together; a command then calls
 * RejectUnknown with the flags it takes itself, and reads them through Has, Value and Int.
 */
using System.Globalization;

namespace Tossfield.Tracker.CommandLine;

/// <summary>A command name and its "--flag value" options, as given on the command line.</summary>
internal sealed class ParsedArguments
{
    /// <summary>
    /// These flags stand alone, so the argument after one is not taken as its value. A new flag
    /// must be added here or to ValueFlags, or its form without an equals sign is refused.
    /// </summary>
    private static readonly HashSet<string> Switches = ["--secret-from-stdin", "--password-from-stdin", "--generate-secret", "--help", "-h"];
    private static readonly HashSet<string> ValueFlags = [
        "--urls", "--data-dir", "--games", "--id", "--name", "--secret-from-env", "--iterations", "--database", "--database-password-file",
        "--rate-limit", "--rate-limit-burst", "--from", "--to", "--trusted-proxy",
    ];

    private readonly Dictionary<string, string?> _options = new(StringComparer.Ordinal);

    private ParsedArguments(string command)
    {
        Command = command;
    }

    public string Command { get; }

    public static ParsedArguments Parse(IReadOnlyList<string> args)
    {
        int start = 0;
        string command = "serve";
        // Without a leading command word, "serve" is assumed and the first argument is read as a
        // flag.
        if (args.Count > 0 && !args[0].StartsWith('-'))
        {
            command = args[0];
            start = 1;
        }

        var parsed = new ParsedArguments(command);
        for (int i = start; i < args.Count; i++)
        {
            string flag = args[i];
            if (!flag.StartsWith("--", StringComparison.Ordinal) && flag != "-h")
            {
                throw new UsageException($"unexpected argument \"{flag}\"");
            }

            string? value = null;
            int equals = flag.IndexOf('=', StringComparison.Ordinal);
            // Splits at the first equals sign: --name=a=b gives "a=b", and --name= gives an empty
            // string. This form is not looked up in the two lists; RejectUnknown compares the name
            // later.
            if (equals > 0)
            {
                value = flag[(equals + 1)..];
                flag = flag[..equals];
            }
            else if (!Switches.Contains(flag))
            {
                if (!ValueFlags.Contains(flag))
                {
                    throw new UsageException($"unknown flag {flag} (see --help)");
                }

                if (i + 1 >= args.Count)
                {
                    throw new UsageException($"{flag} needs a value");
                }

                // Takes the next argument whatever it looks like, so "--id -5" yields "-5"; the
                // increment stops the loop from reading it again as a flag.
                value = args[++i];
            }

            if (!parsed._options.TryAdd(flag, value))
            {
                throw new UsageException($"{flag} is given more than once");
            }
        }

        return parsed;
    }

    public bool Has(string flag) => _options.ContainsKey(flag);

    /// <summary>
    /// Null means either an absent flag or a bare switch; Has tells them apart.
    /// </summary>
    public string? Value(string flag) => _options.GetValueOrDefault(flag);

    /// <summary>
    /// An absent flag gives null, but text that is not a whole int throws. Only a leading sign is
    /// allowed, so "1,000" and " 5" fail.
    /// </summary>
    public int? Int(string flag)
    {
        string? text = Value(flag);
        if (text is null)
        {
            return null;
        }

        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value))
        {
            throw new UsageException($"{flag} must be an integer, not \"{text}\"");
        }

        return value;
    }

    /// <summary>Fails on any flag the command does not take.</summary>
    public void RejectUnknown(params string[] allowed)
    {
        foreach (string flag in _options.Keys)
        {
            if (Array.IndexOf(allowed, flag) < 0)
            {
                throw new UsageException($"unknown flag {flag} for \"{Command}\"");
            }
        }
    }
}
