/*
 * Plays a range of levels through BalanceRunner, prints the resulting table and writes two CSV
 * files and a chart in two formats. Run parses the range first, so a bad one throws before
 * anything is played or written. Files already in the output folder under the same names are
 * replaced.
 */
using System.Globalization;

namespace Tossfield.Balance;

/// <summary>The balance command: plays the levels headless with the built-in player and reports how they went.</summary>
public static class BalanceCommand
{
    /// <summary>
    /// Returns 0 when everything was written and 1 when only the chart failed; other errors reach
    /// the caller as exceptions.
    /// </summary>
    public static int Run(ProgramOptions options, ProgramSettings settings, TextWriter stdout, TextWriter stderr)
    {
        var (first, last) = ParseRange(options.BalanceLevels);
        var runner = new BalanceRunner(options, settings, stderr);
        var report = runner.Run(first, last, options.BalanceRuns);
        stdout.Write(report.Table());

        var folder = options.BalanceOutput ?? Directory.GetCurrentDirectory();
        Directory.CreateDirectory(folder);
        var csv = Path.Combine(folder, "balance.csv");
        File.WriteAllText(csv, report.Csv());
        var attempts = Path.Combine(folder, "attempts.csv");
        File.WriteAllText(attempts, report.AttemptsCsv());
        var png = Path.Combine(folder, "balance.png");
        var svg = Path.Combine(folder, "balance.svg");
        // The CSV files are already on disk, so a chart failure does not lose the results. The two
        // loader exceptions cover a native drawing library that cannot be loaded.
        try
        {
            BalanceChart.Write(report, png, svg);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or TypeInitializationException)
        {
            stdout.WriteLine();
            stdout.WriteLine("Wrote " + csv + " and " + attempts);
            stderr.WriteLine("tossfield: the chart could not be written to " + png + " and " + svg + ": " + e.Message);
            return 1;
        }

        stdout.WriteLine();
        stdout.WriteLine("Wrote " + csv + ", " + attempts + ", " + png + " and " + svg);
        return 0;
    }

    /// <summary>"A-B" or "A" with 1 ≤ A ≤ B; anything else is a <see cref="CommandLineException"/> naming --levels.</summary>
    public static (int First, int Last) ParseRange(string text)
    {
        // "3-7" gives 3 and 7, and "5" gives 5 twice. "-5" leaves the first part empty and "1-2-3"
        // leaves "2-3" as the last, so both fail below.
        var dash = text.IndexOf('-', StringComparison.Ordinal);
        var firstText = dash < 0 ? text : text[..dash];
        var lastText = dash < 0 ? text : text[(dash + 1)..];
        // NumberStyles.None accepts digits only, without signs or spaces. A last level above 1000
        // is refused too.
        if (!int.TryParse(firstText, NumberStyles.None, CultureInfo.InvariantCulture, out var first)
            || !int.TryParse(lastText, NumberStyles.None, CultureInfo.InvariantCulture, out var last)
            || first < 1 || last < first || last > 1000)
        {
            throw new CommandLineException($"--levels needs a range like 1-15 (from 1, first not above last), not '{text}'.");
        }

        return (first, last);
    }
}
