/*
 * Runs client and tracker through three phases of play, with the tracker down during the second,
 * then compares what was made with what the database holds. Play and Stop make the reports and
 * note each progress step in _stepsMade, while _transport keeps the form and status of each
 * exchange. Session records are read back from those exchanges, because the test does not predict
 * their keys. Progress is compared with _stepsMade plus an allowance taken from exchanges with
 * status 0. All phases share _round, so no level name occurs twice.
 */
using System.Net;
using System.Text.Json;
using KorvetGM;
using Tossfield.Engine;
using Tossfield.Game.Tests.Backend;
using Tossfield.Tracker;
using Tossfield.Tracker.Games;
using Xunit;

namespace Tossfield.Game.Tests.Robustness;

/// <summary>
/// The real client in a headless world keeps reporting while the real tracker is stopped and started again
/// on the same address and database. Afterwards the database holds every session record the client made
/// exactly once, and every progress step at least once — more often only by what went out in requests
/// whose reply never came back.
/// </summary>
public sealed class TrackerRestartTests : IAsyncLifetime
{
    /// <summary>
    /// Simulated seconds per step: Run(1.5f) is about 30 steps, however long they take in real
    /// time.
    /// </summary>
    private const float Dt = 0.05f;
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tossfield-restart-" + Guid.NewGuid().ToString("N"));
    private readonly TrackerGame[] _games = { TrackerGame.WithSecret(1, BackendHarness.DevSecret) };
    private readonly ObservingTransport _transport = new();
    /// <summary>
    /// Expected count for each step name and status. The counts are 1 because _round only grows, so
    /// a level is played once.
    /// </summary>
    private readonly Dictionary<(string Step, int Status), int> _stepsMade = new();
    private TrackerServer _tracker = null!;
    private BackendHarness _h = null!;
    /// <summary>
    /// Rounds ended so far. The test ends 8 + 1 + 8 + 8 = 25 of them, which gives levels L001 to
    /// L025.
    /// </summary>
    private int _round;

    public async ValueTask InitializeAsync()
    {
        _tracker = await TrackerServer.StartAsync(_folder, _games);
        _h = new BackendHarness();
        // Must be in place before Boot: CheckSessionRecords takes its expected records from the
        // exchanges seen here, so a request sent around it would make the counts differ.
        PlatformServices.WebTransport = _transport;
    }

    public async ValueTask DisposeAsync()
    {
        _h.Dispose();
        await _tracker.DisposeAsync();
        // Comes after the tracker is disposed, since the folder holds the database it works on.
        Directory.Delete(_folder, true);
    }

    [Fact]
    public async Task Reports_made_before_during_and_after_an_outage_reach_the_database_as_often_as_they_should()
    {
        LongTests.SkipUnlessEnabled();
        // Kept before the stop, because the client gets its settings once, at Boot, and the second
        // tracker has to listen where the first one did.
        var address = _tracker.BaseUrl;
        _h.Boot(BackendHarness.SettingsFor(address));
        Assert.True(RunUntil(() => KorGm.IsInitialized && KorGm.Reporting!.SessionReporting.IsIntervalRoutineRunning, 20));
        var session = KorGm.Reporting!.SessionReporting;
        var progress = KorGm.PlayerProgress!;

        Play(session, progress, rounds: 8);

        // Stop with reports in flight.
        session.ReportSession(4, true);
        progress.StartProgress(_round + 1);
        Stop(progress);
        // A single frame lets the new reports go out; the tracker is then stopped without waiting
        // for replies.
        _h.World.Step(Dt);
        await _tracker.DisposeAsync();
        Play(session, progress, rounds: 8);
        // About 500 more steps with no new rounds, so that sending is tried while nothing listens;
        // the checks for status 0 below need such failures.
        Run(25f);

        _tracker = await TrackerServer.StartAsync(new TrackerServerOptions { DataFolder = _folder, Games = _games, Urls = new[] { address } }, TestContext.Current.CancellationToken);
        Play(session, progress, rounds: 8);
        // The conditions must hold together in one check: nothing sent or waiting in the session
        // report, no finalized step left and no send routine running. Reading the database sooner
        // would count reports still under way as lost.
        Assert.True(
            RunUntil(() => session.SentSessionData == "{}" && session.UpdatedSessionDataKeyString.Length == 0 && session.Duration == 0
                && progress.Finalized.Count == 0 && !CoroutineController.IsCoroutineRunning(KorGmPlayerProgress.SendKey), 120),
            "the client did not get everything accepted after the restart");

        // The outage was seen: both kinds of report failed at least once and were sent again.
        Assert.Contains(_transport.Exchanges, e => e.Endpoint == "updateSessionData" && e.Status == 0);
        Assert.Contains(_transport.Exchanges, e => e.Endpoint == "updatePlayerProgress" && e.Status == 0);
        CheckSessionRecords();
        CheckProgress();
    }

    private void CheckSessionRecords()
    {
        // A set, because a record sent again after a failure appears in several exchanges but may
        // be stored just once. The same key sent with another duration would count as two and fail
        // the comparison.
        var made = new HashSet<(string, int, string)>();
        foreach (var (endpoint, form, _) in _transport.Exchanges)
        {
            if (endpoint == "updateSessionData")
            {
                using var json = JsonDocument.Parse(Field(form, "sessionData"));
                foreach (var record in json.RootElement.GetProperty("impressionDataList").EnumerateArray())
                {
                    made.Add((record.GetProperty("k").GetString()!, record.GetProperty("d").GetInt32(), record.GetProperty("i").GetString()!));
                }
            }
        }

        var stored = _tracker.Store.GetSessionRecords(1).Where(r => r.PlayerId == KorGm.PlayerId).ToList();
        // Keeps the comparisons below from passing on an empty or nearly empty run.
        Assert.True(made.Count > 10, "too few session records were made to show anything");
        Assert.Equal(made.Count, stored.Count);
        Assert.Equal(made.OrderBy(r => r), stored.Select(r => (r.Key, r.Duration, r.ImpressionData)).OrderBy(r => r));
        Assert.All(stored, r => Assert.True(r.Confirmed, r.Key + " was never confirmed"));
    }

    private void CheckProgress()
    {
        // What went out in requests that got no reply may have been stored without the client knowing.
        var unknown = new Dictionary<(string, int), long>();
        foreach (var (endpoint, form, status) in _transport.Exchanges)
        {
            if (endpoint == "updatePlayerProgress" && status == 0)
            {
                using var json = JsonDocument.Parse(Field(form, "progress"));
                foreach (var step in json.RootElement.EnumerateArray())
                {
                    var key = (step.GetProperty("stepName").GetString()!, step.GetProperty("status").GetInt32());
                    // Adds up over lost requests: a step sent with count 1 in two of them gets an
                    // allowance of 2, so a stored count from 1 to 3 is accepted.
                    unknown[key] = unknown.GetValueOrDefault(key) + step.GetProperty("stepCount").GetInt32();
                }
            }
        }

        // ToDictionary throws on a repeated key, so this also demands one stored row per step name
        // and status.
        var stored = _tracker.Store.GetProgressSteps(KorGm.PlayerId).ToDictionary(s => (s.StepName, s.Status), s => s.StepCount);
        Assert.Equal(_stepsMade.Keys.Order(), stored.Keys.Order());
        foreach (var (key, count) in _stepsMade)
        {
            Assert.InRange(stored[key], count, count + unknown.GetValueOrDefault(key));
        }
    }

    private void Play(KorGmSessionReporting session, KorGmPlayerProgress progress, int rounds)
    {
        for (var i = 0; i < rounds; i++)
        {
            session.ReportSession(2 + (_round % 5), true);
            progress.StartProgress(_round + 1);
            Run(1.5f);
            Stop(progress);
            Run(0.5f);
        }
    }

    /// <summary>Ends the running step of this round and notes it as made.</summary>
    private void Stop(KorGmPlayerProgress progress)
    {
        if (_round == 0)
        {
            // The client reports this step without being asked to by the test, so it has to be
            // expected along with the first level.
            _stepsMade[("GameStart", 1)] = 1;
        }

        var status = _round % 2;
        progress.StopProgress(_round + 1, status);
        _stepsMade[("L" + (_round + 1).ToString("000", System.Globalization.CultureInfo.InvariantCulture), status)] = 1;
        _round++;
    }

    private void Run(float seconds)
    {
        for (var t = 0f; t < seconds; t += Dt)
        {
            _h.World.Step(Dt);
            // Real HTTP replies need wall time, which stepping the world alone does not give them.
            Thread.Sleep(1);
        }
    }

    private bool RunUntil(Func<bool> condition, double wallSeconds)
    {
        // Measured on the wall clock, not in simulated time, since the wait is for a real server.
        // The condition is tested before the deadline, so one that already holds costs no step.
        var deadline = DateTime.UtcNow.AddSeconds(wallSeconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
            {
                return false;
            }

            _h.World.Step(Dt);
            Thread.Sleep(2);
        }

        return true;
    }

    private static string Field(string form, string name)
    {
        foreach (var pair in form.Split('&'))
        {
            var split = pair.IndexOf('=');
            // Cuts at the first equals sign and decodes afterwards, so an encoded separator inside
            // the JSON cannot split the value. Pairs without a name are passed over.
            if (split > 0 && WebUtility.UrlDecode(pair[..split]) == name)
            {
                return WebUtility.UrlDecode(pair[(split + 1)..]);
            }
        }

        throw new InvalidOperationException("no field " + name);
    }
}
