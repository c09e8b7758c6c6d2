using System.Collections.Concurrent;
using KorvetGM;
using KorvetGM.Models.UpdateSession;
using Tossfield.Engine;
using Tossfield.Testing;
using Xunit;

namespace Tossfield.Game.Tests.Backend;

/// <summary>
/// The game killed at awkward moments, in process: a run is abandoned without quitting (no flush, no
/// goodbye report) and the next run opens the same preference file. The listener reads that file the
/// moment a report arrives, which is what a kill at that moment would leave behind. While a test waits for
/// a reply it steps frames that last no simulated time, so how long the reply takes in wall time (a busy
/// machine) never changes how many seconds the runs have played.
/// </summary>
public sealed class KillSurvivalTests : IDisposable
{
    private const string Handshake = "{\"ServerReturnCode\":0,\"playerId\":5,\"gameSettings\":\"{\\\"trackProgress\\\":true}\",\"settings\":\"{}\"}";
    private readonly string _folder = Directory.CreateTempSubdirectory("tossfield-kill-").FullName;
    private readonly TestHttpServer _server = new();
    private readonly List<BackendHarness> _runs = new();

    private string PreferencesFile => Path.Combine(_folder, "preferences.dat");

    public void Dispose()
    {
        _server.Dispose();
        foreach (var run in _runs)
        {
            run.Dispose();
        }

        try
        {
            Directory.Delete(_folder, true);
        }
        catch (IOException)
        {
            // A reply still being answered may be copying the file; the folder is a throwaway one.
        }
    }

    [Fact]
    public void Finished_steps_are_on_disk_before_they_are_sent_and_a_kill_while_a_batch_is_out_loses_none()
    {
        var onDiskAtSend = new ConcurrentQueue<string>();
        var hold = true;
        _server.Handler = request =>
        {
            if (request.Path != "/updatePlayerProgress")
            {
                return Answer(request);
            }

            onDiskAtSend.Enqueue(ReadFile().GetString(KorGmPlayerProgress.PlayerProgressKey, "(none)"));
            return Volatile.Read(ref hold) ? TestReply.Hanging() : TestReply.Json("{\"ServerReturnCode\":0}");
        };

        var first = Start();
        var progress = KorGm.PlayerProgress!;
        progress.StartProgress(1);
        Assert.True(WaitForReply(first, () => onDiskAtSend.Count == 1));
        Assert.Contains("GameStart", onDiskAtSend.Single(), StringComparison.Ordinal);

        // Two levels end while the first batch is out: they wait for it, and they are stored at once.
        first.Step(20f);
        progress.StopProgress(1);
        progress.StartProgress(2);
        first.Step(15f);
        progress.StopProgress(2, 0);
        first.Preferences.Flush();
        var leftOnDisk = ReadFile();
        Assert.Equal((2, 1), (leftOnDisk.GetInt(KorGmPlayerProgress.ProgressLevel, 0), leftOnDisk.GetInt(KorGmPlayerProgress.GameStartKey, 0)));
        var stored = leftOnDisk.GetString(KorGmPlayerProgress.PlayerProgressKey, string.Empty);
        Assert.Contains("\"m_keys\":[\"GameStart1\",\"L0011\",\"L0020\"]", stored, StringComparison.Ordinal);

        // Killed here. The restart sends what was kept, in one batch, and forgets it once it is taken.
        Volatile.Write(ref hold, false);
        var second = Start();
        Assert.True(WaitForReply(second, () => onDiskAtSend.Count == 2 && !second.Preferences.HasKey(KorGmPlayerProgress.PlayerProgressKey)));
        second.Step(15f);
        var batches = _server.Requests.Where(r => r.Path == "/updatePlayerProgress").Select(r => r.Field("progress")!).ToList();
        Assert.Equal(2, batches.Count);
        // L001 also ran while the first run waited for its held batch to arrive (frames step while real time passes).
        var resent = Steps(batches[1]);
        Assert.Equal(new[] { "GameStart1", "L0011", "L0020" }, resent.Keys);
        Assert.All(resent.Values, step => Assert.Equal(1, step.Count));
        Assert.InRange(resent["L0011"].Duration, 20, 20 + (int)first.World.Clock.Time);
        Assert.Equal(15, resent["L0020"].Duration);
        Assert.Equal(2, KorGm.PlayerProgress!.StoredProgressLevel);
        second.Preferences.Flush();
        Assert.False(ReadFile().HasKey(KorGmPlayerProgress.PlayerProgressKey));
    }

    [Fact]
    public void Running_seconds_are_banked_and_a_kill_at_any_report_counts_each_second_once()
    {
        var atSend = new ConcurrentQueue<(string Sent, string Stored, int Duration, int Banked)>();
        var hold = false;
        _server.Handler = request =>
        {
            if (request.Path != "/updateSessionData")
            {
                return Answer(request);
            }

            var file = ReadFile();
            atSend.Enqueue((request.Field("sessionData")!, file.GetString(KorGmSessionReporting.SentSessionDataKey, "(none)"),
                file.GetInt(KorGmSessionReporting.DurationKey, -1), file.GetInt(KorGmSessionReporting.BankedSecondsKey, 0)));
            return Volatile.Read(ref hold) ? TestReply.Hanging() : TestReply.Json("{\"ServerReturnCode\":0}");
        };

        // 17 s of play, then a kill: the bank holds the seconds up to its last write, less than 4.5 s ago
        // (the timer started during start-up, so it may have run a little longer than the 17 s).
        var first = Start();
        first.Step(17f);
        first.Preferences.Flush();
        var banked = ReadFile().GetInt(KorGmSessionReporting.BankedSecondsKey, 0);
        Assert.InRange(banked, 17 - KorGmSessionReporting.BankInterval - 0.5, first.World.Clock.Time);
        Assert.Empty(atSend);

        // The restart reports them in a record, which is on disk (and out of Duration) before it is sent;
        // the bank now holds only the restart's own seconds. The tracker holds the reply; the game is
        // killed again.
        Volatile.Write(ref hold, true);
        var second = Start();
        Assert.True(WaitForReply(second, () => atSend.Count == 1));
        var held = Records(atSend.Single().Sent);
        Assert.Equal(banked, held.Single().d);
        Assert.Equal((atSend.Single().Sent, 0), (atSend.Single().Stored, atSend.Single().Duration));
        second.Preferences.Flush();
        var bankedBySecond = ReadFile().GetInt(KorGmSessionReporting.BankedSecondsKey, 0);
        Assert.InRange(bankedBySecond, 0, second.World.Clock.Time);

        // The third run resends the held record under its own key, adds a record only for what the
        // second run banked, and nothing more for those seconds.
        Volatile.Write(ref hold, false);
        var third = Start();
        Assert.True(WaitForReply(third, () => atSend.Count == 2 && KorGm.Reporting!.SessionReporting.SentSessionData == "{}"));
        var resent = Records(atSend.Last().Sent);
        Assert.Equal(held.Select(r => (r.k, r.d)), resent.Take(1).Select(r => (r.k, r.d)));
        Assert.Equal(bankedBySecond > 0 ? new[] { bankedBySecond } : Array.Empty<int>(), resent.Skip(1).Select(r => r.d));
        third.Step(31f);
        Assert.True(WaitForReply(third, () => atSend.Count == 3));
        var interval = Records(atSend.Last().Sent).Single();
        // A record is told apart by its key and content, as the tracker does (every run here starts its clock
        // at the same moment, so two runs' keys can be equal).
        var all = atSend.SelectMany(s => Records(s.Sent)).DistinctBy(r => (r.k, r.d, r.i)).ToList();
        Assert.Equal(banked + bankedBySecond + interval.d, all.Sum(r => r.d));

        // The third run's own interval: the 30 s it played (waiting for its replies took no simulated time).
        Assert.Equal(30, interval.d);
    }

    /// <summary>Steps frames of no simulated time until the condition holds (bounded generously in wall time).</summary>
    private static bool WaitForReply(BackendHarness run, Func<bool> condition) => run.RunUntil(condition, wallSeconds: 60, dt: 0f);

    private static TestReply Answer(ReceivedRequest request) => request.Path == "/initialize"
        ? TestReply.Json(Handshake)
        : TestReply.Json("{\"ServerReturnCode\":0}");

    private static Dictionary<string, (int Count, int Duration)> Steps(string progressArray)
    {
        using var json = System.Text.Json.JsonDocument.Parse(progressArray);
        return json.RootElement.EnumerateArray().ToDictionary(
            s => s.GetProperty("stepName").GetString() + s.GetProperty("status").GetInt32().ToString(System.Globalization.CultureInfo.InvariantCulture),
            s => (s.GetProperty("stepCount").GetInt32(), s.GetProperty("stepDuration").GetInt32()));
    }

    private static List<SentSessionData> Records(string text)
    {
        Assert.True(SentSessionDataContainer.TryParse(text, out var container), text);
        return container.impressionDataList;
    }

    /// <summary>Starts a run on the shared preference file (the previous run is simply abandoned, as a kill leaves it).</summary>
    private BackendHarness Start()
    {
        var run = new BackendHarness(PreferenceStore.Open(PreferencesFile), Path.Combine(_folder, "data" + _runs.Count));
        _runs.Add(run);
        run.Boot(BackendHarness.SettingsFor(_server.BaseUrl));
        Assert.True(WaitForReply(run, () => KorGm.IsInitialized && KorGm.Reporting!.SessionReporting.IsIntervalRoutineRunning));
        return run;
    }

    /// <summary>What is on disk now: a copy of the preference file, read without touching the original.</summary>
    private PreferenceStore ReadFile()
    {
        var copy = Path.Combine(_folder, "read-" + Guid.NewGuid().ToString("N") + ".dat");
        if (File.Exists(PreferencesFile))
        {
            File.Copy(PreferencesFile, copy);
        }

        return PreferenceStore.Open(copy);
    }
}
