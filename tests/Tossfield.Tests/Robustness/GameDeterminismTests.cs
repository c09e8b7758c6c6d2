/*
 * Plays 4000-frame headless games in-process and compares the JSON summaries they print. One test
 * forces the backend offline and compares two equal runs with a replay of the first; the other
 * aims the game at a loopback port that nobody listens on. Every run gets its own subfolder of the
 * shared temp folder, so progress saved by one run cannot change how the next one starts. All runs
 * go through Summary, which fails the test on a nonzero exit code before anything is compared.
 */
using System.Text.Json;
using Xunit;

namespace Tossfield.Tests.Robustness;

/// <summary>Levels played by the built-in player come out the same from the same seed and input: run twice, and recorded then replayed.</summary>
public sealed class GameDeterminismTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so this folder belongs to one test, and Dispose
    /// removes it with the settings, recording and data folders inside.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("tossfield-determinism-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void Two_autoplay_runs_and_a_replay_of_one_end_in_the_same_state()
    {
        var offline = Path.Combine(_dir, "offline.json");
        File.WriteAllText(offline, "{\"forceOffline\": true}");
        var recording = Path.Combine(_dir, "run.txt");
        // Both autoplay runs share these arguments; just the data folder and the extra flags
        // differ.
        string[] Run(string data, params string[] extra) =>
            new[] { "--headless", "--autoplay", "--frames", "4000", "--seed", "9", "--settings", offline, "--data-dir", Path.Combine(_dir, data) }.Concat(extra).ToArray();

        var first = Summary(Run("a", "--record", recording));
        var second = Summary(Run("b"));
        // Neither the seed nor --autoplay is passed here, so the recording has to supply what
        // those flags gave the first run.
        var replayed = Summary(new[] { "--headless", "--replay", recording, "--data-dir", Path.Combine(_dir, "c") });

        // Runs that never finish a level could match without proving much, so at least one win or
        // loss is required first.
        Assert.True(first.GetProperty("levelsWon").GetInt32() + first.GetProperty("levelsLost").GetInt32() >= 1, "no level was finished, so nothing was compared");
        foreach (var other in new[] { second, replayed })
        {
            Assert.Equal(first.GetProperty("stateHash").GetString(), other.GetProperty("stateHash").GetString());
            Assert.Equal(first.GetProperty("coins").GetInt64(), other.GetProperty("coins").GetInt64());
            Assert.Equal(first.GetProperty("playerLevel").GetInt32(), other.GetProperty("playerLevel").GetInt32());
        }
    }

    [Fact]
    public void With_no_tracker_listening_two_runs_match_and_play_starts_as_early_as_offline()
    {
        // Port 0 lets the system pick a free port. Stopping the listener straight away leaves a
        // port number that should refuse connections.
        var closed = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        closed.Start();
        var port = ((System.Net.IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        string Settings(string name, int gameId)
        {
            var path = Path.Combine(_dir, name);
            File.WriteAllText(path, "{\"trackerUrl\": \"http://127.0.0.1:" + port + "\", \"gameId\": " + gameId + ", \"secretKey\": \"test-secret\"}");
            return path;
        }

        var tracked = Settings("tracked.json", 1);
        // Same URL and secret as the tracked file; the game id of 0 is the one difference, and
        // that run serves as the offline baseline.
        var untracked = Settings("untracked.json", 0);
        string[] Run(string settings, string data) =>
            new[] { "--headless", "--autoplay", "--frames", "4000", "--seed", "7", "--settings", settings, "--data-dir", Path.Combine(_dir, data) };

        var first = Summary(Run(tracked, "t1"));
        var second = Summary(Run(tracked, "t2"));
        var offline = Summary(Run(untracked, "u"));

        Assert.Equal(first.GetProperty("stateHash").GetString(), second.GetProperty("stateHash").GetString());
        // The tracked run must win at least one level and no fewer than the baseline: with 0
        // baseline wins it needs 1, with 3 it needs 3. Time lost waiting for the dead tracker
        // would show up as fewer wins in the same 4000 frames.
        Assert.True(first.GetProperty("levelsWon").GetInt32() >= Math.Max(1, offline.GetProperty("levelsWon").GetInt32()), first + " against " + offline);
    }

    private static JsonElement Summary(string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        Assert.True(Program.Run(args, stdout, stderr) == 0, stderr.ToString());
        var last = stdout.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)[^1];
        return JsonDocument.Parse(last).RootElement.Clone();
    }
}
