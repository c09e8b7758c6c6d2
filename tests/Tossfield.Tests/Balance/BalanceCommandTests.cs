/*
 * Runs the balance command in process through Program.Run, with string writers in place of the
 * console, and checks its exit code and what it leaves behind. One test plays two levels once and
 * holds the printed table, the CSV files, the charts and the progress text against each other. The
 * other passes malformed level ranges and expects a refusal.
 */
using Xunit;

namespace Tossfield.Tests.Balance;

public sealed class BalanceCommandTests
{
    [Fact]
    public void ShortRunPrintsTheTableAndWritesCsvAndChart()
    {
        var folder = Directory.CreateTempSubdirectory("tossfield-balance-test-").FullName;
        try
        {
            var stdout = new StringWriter();
            var stderr = new StringWriter();
            var code = Program.Run(new[] { "balance", "--levels", "1-2", "--runs", "1", "--out", folder, "--data-dir", folder }, stdout, stderr);

            Assert.True(code == 0, stderr.ToString());
            var table = stdout.ToString();
            Assert.Contains("buying upgrades", table);
            Assert.Contains("never buying", table);
            // Picks table rows by their leading level number, with padding trimmed, so levels 1-2
            // must give exactly two rows and headings do not count.
            var rows = table.Split('\n').Where(l => l.TrimStart().StartsWith("1 |", StringComparison.Ordinal) || l.TrimStart().StartsWith("2 |", StringComparison.Ordinal)).ToList();
            Assert.Equal(2, rows.Count);

            var csv = File.ReadAllLines(Path.Combine(folder, "balance.csv"));
            Assert.Equal("level,policy,runs,attempts,wins,win_rate,coins_per_attempt,power_level,fire_rate_level,seconds_per_attempt", csv[0]);
            // The first two columns fix both the row order and the pairing: by level, then the
            // buying player before the one that never buys.
            Assert.Equal(new[] { "1,buy", "1,never-buy", "2,buy", "2,never-buy" }, csv.Skip(1).Select(l => string.Join(',', l.Split(',').Take(2))));

            // Every level of the range was played at least once by both players.
            Assert.All(csv.Skip(1), l => Assert.True(int.Parse(l.Split(',')[3], System.Globalization.CultureInfo.InvariantCulture) >= 1, l));

            var png = File.ReadAllBytes(Path.Combine(folder, "balance.png"));
            Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png.Take(4).ToArray());
            var svg = File.ReadAllText(Path.Combine(folder, "balance.svg"));
            Assert.Contains("<svg", svg);
            Assert.Contains("seconds per attempt", svg);
            // The list must match exactly, so a further CSV file at the top of this folder fails
            // the test; sorting is needed because GetFiles promises no order.
            Assert.Equal(new[] { "attempts.csv", "balance.csv" }, Directory.GetFiles(folder, "*.csv").Select(Path.GetFileName).Order());

            // One line per attempt, as many as the table counts, each with how it ended and where.
            var attempts = File.ReadAllLines(Path.Combine(folder, "attempts.csv"));
            Assert.Equal("policy,run,level,attempt,won,reason,reached_z,power_level,fire_rate_level,coins_at_start", attempts[0]);
            // Column 3 of balance.csv holds attempts, so its sum over the four rows must equal the
            // lines of attempts.csv less the header.
            Assert.Equal(csv.Skip(1).Sum(l => int.Parse(l.Split(',')[3], System.Globalization.CultureInfo.InvariantCulture)), attempts.Length - 1);
            // A win is 1 with an empty quoted reason and a loss is 0 with a reason in capitals;
            // the attempt number stays within 1 to 3.
            Assert.All(attempts.Skip(1), l => Assert.Matches("^(buy|never-buy),1,[12],[1-3],(1,\"\"|0,\"[A-Z :]+\"),[0-9.]+,", l));

            // Not a terminal: progress comes as plain lines with counts and an estimate.
            Assert.Contains("balance: 2/2 (100%), never buying, run 1/1 played;", stderr.ToString());
            Assert.Contains("left", stderr.ToString());
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    /// <summary>
    /// The cases are a reversed range, a level below 1, text instead of numbers and a missing end.
    /// </summary>
    [Theory]
    [InlineData("3-1")]
    [InlineData("0-4")]
    [InlineData("a-b")]
    [InlineData("1-")]
    public void BadLevelRangeIsAClearErrorWithExitCode2(string range)
    {
        var stderr = new StringWriter();
        var code = Program.Run(new[] { "balance", "--levels", range, "--runs", "1", "--out", Path.GetTempPath(), "--data-dir", Path.GetTempPath() }, new StringWriter(), stderr);
        Assert.Equal(2, code);
        Assert.Contains("--levels", stderr.ToString());
    }
}
