/*
 * Calls Program.Run in-process to check that a recorded headless run replays to the same result,
 * and that unusable replay requests end with exit code 2 and a telling message on stderr. The
 * matching test goes through RunHeadless, which insists on exit code 0 and hands back the JSON
 * summary. The failing cases call Program.Run directly, because for them a nonzero code is the
 * expected outcome.
 */
using System.Text.Json;
using Xunit;

namespace Tossfield.Tests;

public class ReplayTests
{
    private static JsonElement RunHeadless(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var code = Program.Run(args, stdout, stderr);
        Assert.True(code == 0, stderr.ToString());
        // The summary is taken from the last non-empty line, so whatever the run prints before it
        // is ignored. Anything printed after it would break the parse.
        var last = stdout.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)[^1];
        // Clone detaches the element from its JsonDocument, so callers need not keep the document.
        return JsonDocument.Parse(last).RootElement.Clone();
    }

    [Fact]
    public void ARecordedRunReplaysToTheSameSummaryAndStateHash()
    {
        var dir = Directory.CreateTempSubdirectory("tf-replay").FullName;
        var recording = Path.Combine(dir, "run.txt");

        // Replays run with the backend offline; a recorded run that talks to a tracker may differ.
        var offline = Path.Combine(dir, "offline.json");
        File.WriteAllText(offline, "{\"forceOffline\": true}");
        var recorded = RunHeadless("--headless", "--frames", "240", "--seed", "5", "--settings", offline, "--data-dir", Path.Combine(dir, "a"), "--record", recording);
        // The replay gets no frame count, seed or settings, so an equal result has to come from
        // the recording. Its separate data folder keeps anything saved by the first run from
        // leaking in.
        var replayed = RunHeadless("--headless", "--replay", recording, "--data-dir", Path.Combine(dir, "b"));

        Assert.Equal(recorded.GetProperty("frames").GetInt64(), replayed.GetProperty("frames").GetInt64());
        Assert.Equal(recorded.GetProperty("stateHash").GetString(), replayed.GetProperty("stateHash").GetString());
        Assert.Equal(recorded.GetProperty("coins").GetInt64(), replayed.GetProperty("coins").GetInt64());
    }

    [Theory]
    [InlineData("not a recording\n", "is not a Tossfield recording")]
    [InlineData("tossfield-recording 1 0 0 540 1170\n0.1 x 0 0 0\n", "line 2 is malformed")]
    public void AMalformedRecordingIsAClearError(string text, string expected)
    {
        var dir = Directory.CreateTempSubdirectory("tf-replay-bad").FullName;
        var file = Path.Combine(dir, "bad.txt");
        File.WriteAllText(file, text);
        var stderr = new StringWriter();
        Assert.Equal(2, Program.Run(new[] { "--headless", "--replay", file, "--data-dir", dir }, new StringWriter(), stderr));
        Assert.Contains(expected, stderr.ToString());
    }

    [Fact]
    public void ReplayNeedsHeadless()
    {
        var dir = Directory.CreateTempSubdirectory("tf-replay-win").FullName;
        var file = Path.Combine(dir, "r.txt");
        // The file exists and starts with the same header as the malformed-line case above, so the
        // message has to be about the missing flag.
        File.WriteAllText(file, "tossfield-recording 1 0 0 540 1170\n");
        var stderr = new StringWriter();
        Assert.Equal(2, Program.Run(new[] { "--replay", file, "--data-dir", dir }, new StringWriter(), stderr));
        Assert.Contains("--headless", stderr.ToString());
    }
}
