/*
 * Plays a short headless run through Program.Run and reads the JSON summary it prints to standard
 * output.
 */
using System.Text.Json;
using Xunit;

namespace Tossfield.Tests;

public class HeadlessRunTests
{
    [Fact]
    public void HeadlessRunPrintsOneSummaryLine()
    {
        var dir = Directory.CreateTempSubdirectory("tf-run").FullName;
        var stdout = new StringWriter();
        var code = Program.Run(new[] { "--headless", "--frames", "30", "--dt", "0.1", "--data-dir", dir }, stdout, new StringWriter());
        Assert.Equal(0, code);
        var lines = stdout.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Empty entries were dropped, so the final newline does not count and the last entry is
        // the summary.
        using var json = JsonDocument.Parse(lines[^1]);
        var root = json.RootElement;
        Assert.Equal(30, root.GetProperty("frames").GetInt32());
        // 30 frames of 0.1 s make 3.0 s, compared to three decimals to allow for floating-point
        // rounding.
        Assert.Equal(3.0, root.GetProperty("simulatedSeconds").GetDouble(), 3);
        foreach (var field in new[] { "playerLevel", "coins", "levelsWon", "levelsLost" })
        {
            Assert.True(root.TryGetProperty(field, out _), field);
        }
    }
}
