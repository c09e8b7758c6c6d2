using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using KorvetGM;
using Tossfield.Engine;
using Tossfield.Testing;
using Tossfield.Tracker;
using Tossfield.Tracker.Storage;
using Xunit;

namespace Tossfield.Tests.Robustness;

/// <summary>
/// The game program, run headless as a child process, is killed (SIGKILL) while the tracker holds its
/// progress report, then started again against a tracker that answers. Nothing finished may be lost and
/// no foreground second may be counted twice.
/// </summary>
public sealed partial class KilledGameTests : IAsyncLifetime
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tossfield-killed-").FullName;
    private readonly List<Process> _children = new();
    private TrackerServer _tracker = null!;

    private string DataFolder => Path.Combine(_folder, "game");

    public async ValueTask InitializeAsync() =>
        _tracker = await TrackerServer.StartAsync(Path.Combine(_folder, "tracker"), TrackerServer.DevelopmentGamesFile);

    public async ValueTask DisposeAsync()
    {
        foreach (var child in _children)
        {
            if (!child.HasExited)
            {
                child.Kill();
                child.WaitForExit();
            }

            child.Dispose();
        }

        await _tracker.DisposeAsync();
        Directory.Delete(_folder, true);
    }

    [Fact]
    public void A_game_killed_while_its_progress_report_is_held_loses_no_step_and_counts_no_second_twice()
    {
        // First run: the built-in player plays; once three levels are over, the next progress batch is held.
        // (A headless run steps in lockstep with its requests, so the game waits on the held one.)
        using var holding = new TrackerProxy(_tracker.BaseUrl);
        var loggedInFirstRun = new ConcurrentQueue<string>();
        holding.Arrived = request =>
        {
            if (request.Path == "/updatePlayerProgress" && loggedInFirstRun.Count(k => k.StartsWith('L')) >= 3)
            {
                lock (holding.Refuse)
                {
                    holding.Hold.Add(request.Path);
                }
            }
        };

        var first = StartGame(holding.BaseUrl, autoplay: true, loggedInFirstRun);
        Assert.True(WaitFor(() => HeldBatch(holding) != null), "the first run never reached a held progress report");

        // The batch was on disk before it went out; the game is killed while it is held.
        var held = ParseSteps(HeldBatch(holding)!);
        Assert.Equal(held.OrderBy(p => p.Key), ReadPreferences().Steps.OrderBy(p => p.Key));
        first.Kill();
        first.WaitForExit();
        var atKill = ReadPreferences();
        var playerId = _tracker.Store.GetSessionRecords(1)[0].PlayerId;
        var batchesBeforeKill = _tracker.Store.CountRows(TrackerTable.ProgressBatches);
        var firstRunRecords = _tracker.Store.GetSessionRecords(1).Select(r => (r.Key, r.Duration)).ToList();

        // Restart against a tracker that answers (through a proxy that only watches), without a player.
        using var normal = new TrackerProxy(_tracker.BaseUrl);
        var loggedInRestart = new ConcurrentQueue<string>();
        var restart = StartGame(normal.BaseUrl, autoplay: false, loggedInRestart);
        Assert.True(
            WaitFor(() => FirstForm(normal, "/updateSessionData", "sessionData") is { } batch
                && FirstForm(normal, "/updatePlayerProgress", "progress") != null
                && _tracker.Store.CountRows(TrackerTable.ProgressBatches) > batchesBeforeKill
                && Records(batch).All(r => _tracker.Store.GetSessionRecords(1).Any(s => s.Key == r.Key))),
            "the restart did not report what the first run left");
        restart.Kill();
        restart.WaitForExit();

        // Progress: the kept steps went out in the restart's first batch, and every step the first run
        // finished reached the tracker exactly once (steps the restart finished itself, with nobody
        // steering, may come on top).
        Assert.Equal(atKill.Steps.OrderBy(p => p.Key), ParseSteps(FirstForm(normal, "/updatePlayerProgress", "progress")!).OrderBy(p => p.Key));
        var rows = StepRows(playerId);
        foreach (var key in loggedInFirstRun.Union(rows.Keys))
        {
            var finished = loggedInFirstRun.Count(k => k == key);
            Assert.True(rows.GetValueOrDefault(key) >= finished && rows.GetValueOrDefault(key) <= finished + loggedInRestart.Count(k => k == key), key + ": " + rows.GetValueOrDefault(key) + " stored for " + finished + " finished");
        }

        // Sessions: the restart's first batch is what was stored plus one record for the banked seconds.
        var batch = Records(FirstForm(normal, "/updateSessionData", "sessionData")!);
        var carriedOver = atKill.Records.Select(r => (r.Key, r.Duration)).ToList();
        Assert.Equal(carriedOver, batch.Take(carriedOver.Count));
        var folded = batch.Skip(carriedOver.Count).ToList();
        var banked = atKill.Duration + atKill.Banked;
        Assert.Equal(banked > 0 ? new[] { banked } : Array.Empty<int>(), folded.Select(r => r.Duration));
        Assert.InRange(banked, 0, KorGmSessionReporting.SendInterval + KorGmSessionReporting.BankInterval + 1);

        // Every record is stored once, and the first run's records never add up to more seconds than passed
        // between them (each holds the seconds since the one before; keys carry the time in whole seconds).
        var stored = _tracker.Store.GetSessionRecords(1);
        Assert.All(stored.GroupBy(r => r.Key), g => Assert.Single(g));
        var firstRun = firstRunRecords.Concat(carriedOver).DistinctBy(r => r.Key).OrderBy(r => KeyTime(r.Key)).ToList();
        Assert.True(firstRun.Count >= 2, "the first run reported too few records to compare");
        var reported = firstRun.Skip(1).Sum(r => r.Duration);
        var passed = KeyTime(firstRun[^1].Key) - KeyTime(firstRun[0].Key);
        Assert.True(reported <= passed + firstRun.Count, reported + " s reported for " + passed + " s of play");
    }

    private static string? HeldBatch(TrackerProxy proxy)
    {
        lock (proxy.Refuse)
        {
            return proxy.Hold.Count == 0 ? null : proxy.Requests.LastOrDefault(r => r.Path == "/updatePlayerProgress")?.Field("progress");
        }
    }

    private Dictionary<string, long> StepRows(long playerId) =>
        _tracker.Store.GetProgressSteps(playerId).ToDictionary(s => s.StepName + s.Status.ToString(CultureInfo.InvariantCulture), s => s.StepCount);

    private static long KeyTime(string key) => long.Parse(key[(key.IndexOf('_', StringComparison.Ordinal) + 1)..], CultureInfo.InvariantCulture);

    private static string? FirstForm(TrackerProxy proxy, string path, string field) =>
        proxy.Requests.FirstOrDefault(r => r.Path == path)?.Field(field);

    private static List<(string Key, int Duration)> Records(string sessionData)
    {
        using var json = JsonDocument.Parse(sessionData);
        return json.RootElement.GetProperty("impressionDataList").EnumerateArray()
            .Select(r => (r.GetProperty("k").GetString()!, r.GetProperty("d").GetInt32())).ToList();
    }

    private static Dictionary<string, (int Count, int Duration)> ParseSteps(string progressArray)
    {
        using var json = JsonDocument.Parse(progressArray);
        return json.RootElement.EnumerateArray().ToDictionary(
            s => s.GetProperty("stepName").GetString() + s.GetProperty("status").GetInt32().ToString(CultureInfo.InvariantCulture),
            s => (s.GetProperty("stepCount").GetInt32(), s.GetProperty("stepDuration").GetInt32()));
    }

    private static bool WaitFor(Func<bool> condition, double seconds = 90)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < deadline)
        {
            if (condition())
            {
                return true;
            }

            Thread.Sleep(10);
        }

        return false;
    }

    [GeneratedRegex(@"Progress Stopped\.Name:(\S+) Status:(\d+)")]
    private static partial Regex StoppedLine();

    /// <summary>Starts the program headless on the shared data folder; every finished step it logs is added to <paramref name="finished"/> by key.</summary>
    private Process StartGame(string trackerUrl, bool autoplay, ConcurrentQueue<string> finished)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Tossfield.dll"));
        foreach (var arg in new[] { "--headless", "--frames", "2000000000", "--debug-log", "--data-dir", DataFolder, "--tracker-url", trackerUrl })
        {
            start.ArgumentList.Add(arg);
        }

        if (autoplay)
        {
            start.ArgumentList.Add("--autoplay");
        }

        foreach (var name in new[] { "TOSSFIELD_TRACKER_URL", "TOSSFIELD_GAME_ID", "TOSSFIELD_SECRET_KEY" })
        {
            start.Environment.Remove(name);
        }

        var process = Process.Start(start)!;
        _children.Add(process);
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null && StoppedLine().Match(e.Data) is { Success: true } m)
            {
                // A status other than 1 is stored as a failure (0).
                finished.Enqueue(m.Groups[1].Value + (m.Groups[2].Value == "1" ? "1" : "0"));
            }
        };
        process.OutputDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
        return process;
    }

    /// <summary>What the game's preference file holds now (read from a copy, so the running game is not disturbed).</summary>
    private Stored ReadPreferences()
    {
        var file = Path.Combine(DataFolder, "preferences.dat");
        var copy = Path.Combine(_folder, "read-" + Guid.NewGuid().ToString("N") + ".dat");
        if (File.Exists(file))
        {
            File.Copy(file, copy);
        }

        var store = PreferenceStore.Open(copy);
        var steps = new Dictionary<string, (int Count, int Duration)>();
        var table = store.GetString(KorGmPlayerProgress.PlayerProgressKey, string.Empty);
        if (table.Length > 0)
        {
            using var json = JsonDocument.Parse(table);
            var values = json.RootElement.GetProperty("m_values").EnumerateArray().ToList();
            steps = ParseSteps(JsonSerializer.Serialize(values));
        }

        var records = store.GetString(KorGmSessionReporting.SentSessionDataKey, "{}");
        return new Stored(
            steps,
            records == "{}" ? new List<(string, int)>() : Records(records),
            store.GetInt(KorGmSessionReporting.DurationKey, 0),
            store.GetInt(KorGmSessionReporting.BankedSecondsKey, 0));
    }

    private sealed record Stored(Dictionary<string, (int Count, int Duration)> Steps, List<(string Key, int Duration)> Records, int Duration, int Banked);
}
