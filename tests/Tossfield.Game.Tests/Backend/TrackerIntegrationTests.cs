/*
 * Runs the client against a tracker server on this machine and checks the tracker's store as well
 * as the client's state. InitializeAsync starts a tracker with one configured game and a proxy in
 * front of it, and DisposeAsync tears both down and deletes their folder. Tests about lost or
 * refused requests connect through the proxy, the others go to a tracker directly. Simulated time
 * moves when a test steps it, so retries happen at chosen moments. The restart test carries its
 * preferences from one harness to the next in a file.
 */
using System.Text.Json.Nodes;
using KorvetGM;
using KorvetGM.RemoteSettings;
using Tossfield.Engine;
using Tossfield.Testing;
using Tossfield.Tracker;
using Tossfield.Tracker.Games;
using Tossfield.Tracker.Storage;
using Xunit;

namespace Tossfield.Game.Tests.Backend;

/// <summary>The real client against the real tracker on 127.0.0.1.</summary>
public sealed class TrackerIntegrationTests : IAsyncLifetime
{
    /// <summary>
    /// The random part gives each test instance a folder of its own, so no stored players or
    /// sessions carry over.
    /// </summary>
    private readonly string _trackerFolder = Path.Combine(Path.GetTempPath(), "tossfield-tracker-" + Guid.NewGuid().ToString("N"));
    private TrackerServer _tracker = null!;
    private TrackerProxy _proxy = null!;

    public async ValueTask InitializeAsync()
    {
        var settings = TrackerGame.DefaultRemoteSettings();
        // These values differ from the defaults that the test's variables are built with, so
        // reading them back proves that they came from the tracker.
        settings["idfaAuthorizationInterval"] = 7;
        settings["greeting"] = "hello";
        var game = TrackerGame.WithSecret(1, BackendHarness.DevSecret, settings: settings, abTest: new TrackerAbTest(4, 2));
        _tracker = await TrackerServer.StartAsync(_trackerFolder, new[] { game });
        _proxy = new TrackerProxy(_tracker.BaseUrl);
    }

    public async ValueTask DisposeAsync()
    {
        // The proxy goes first because it forwards to the tracker, and the folder last, once the
        // tracker has stopped. A file that is still held must not fail the test, so the
        // IOException is swallowed.
        _proxy.Dispose();
        await _tracker.DisposeAsync();
        try
        {
            Directory.Delete(_trackerFolder, true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void The_handshake_settings_sessions_progress_attribution_and_ab_test_reach_the_tracker()
    {
        using var h = new BackendHarness();
        var interval = new RemoteInt("idfaAuthorizationInterval", 3);
        var greeting = new RemoteString("greeting", "none");
        h.Boot(BackendHarness.SettingsFor(_tracker.BaseUrl));
        Assert.True(h.RunUntil(() => KorGmControllerBase.IsInitialized));

        Assert.True(KorGm.PlayerId > 0);
        Assert.Equal((7, "hello"), ((int)interval, greeting.ToString()));
        // The two groups alternate by player id: ids 1, 2 and 3 fall into groups 1, 2 and 1.
        Assert.Equal((4, 1 + (int)((KorGm.PlayerId - 1) % 2)), (KorGm.Config!.AbTestId, KorGm.Config.AbTestGroup));
        var player = _tracker.Store.FindPlayer(KorGm.PlayerId)!;
        Assert.Equal(("device-1", "English", "1.4"), (player.DeviceId, player.Language, player.ClientVersion));

        var session = KorGm.Reporting!.SessionReporting;
        h.RunUntil(() => session.IsIntervalRoutineRunning);
        session.ReportSession(30, true);
        // Confirmed takes two requests: the first stores the record and the second confirms its
        // key.
        Assert.True(h.RunUntil(() => _tracker.Store.GetSessionRecords(1).Count == 1 && _tracker.Store.GetSessionRecords(1)[0].Confirmed));
        Assert.Equal(30, _tracker.Store.GetSessionRecords(1)[0].Duration);

        var progress = KorGm.PlayerProgress!;
        progress.StartProgress(1);
        h.Step(20f);
        progress.StopProgress(1);
        Assert.True(h.RunUntil(() => _tracker.Store.GetProgressSteps(KorGm.PlayerId).Any(s => s.StepName == "L001")));
        var steps = _tracker.Store.GetProgressSteps(KorGm.PlayerId);
        // The 20 s stepped between start and stop are the stored duration.
        Assert.Contains(new StoredProgressStep("L001", 1, 1, 20), steps);
        Assert.Contains(steps, s => s.StepName == "GameStart" && s.Status == 1 && s.StepCount == 1);
        Assert.Equal(2, progress.StoredProgressLevel);

        KorGm.Config.ConversionData = "{\"media_source\":\"fb\",\"campaign\":\"spring\"}";
        KorGm.Reporting.UpdatePlayerAttribution();
        // Null stands for no answer yet, which keeps a pending callback apart from one that
        // reported failure.
        bool? abAnswer = null;
        KorGm.Reporting.UpdateAbTestAttributes(4, 2, ok => abAnswer = ok);
        Assert.True(h.RunUntil(() => KorGm.Config.IsAttributionUpdated && abAnswer != null));
        Assert.Equal(("fb", "spring"), (KorGm.Config.RefSource, KorGm.Config.RefCampaign));
        Assert.True(abAnswer);
        Assert.Equal(1, _tracker.Store.CountRows(TrackerTable.AbTestReports));
        Assert.Equal(1, _tracker.Store.CountRows(TrackerTable.Attributions));
    }

    [Fact]
    public async Task The_development_game_of_the_shipped_games_file_accepts_the_development_settings()
    {
        // A folder inside the tracker's own, so DisposeAsync deletes it too. The harness is
        // declared after this tracker and is therefore disposed before it.
        var folder = Path.Combine(_trackerFolder, "development");
        await using var tracker = await TrackerServer.StartAsync(folder, Path.Combine(AppContext.BaseDirectory, "games.development.json"), TestContext.Current.CancellationToken);
        using var h = new BackendHarness();
        var header = new RemoteString("idfaAuthorizationHeader", "built-in");
        h.Boot(BackendHarness.SettingsFor(tracker.BaseUrl));
        Assert.True(h.RunUntil(() => KorGm.IsInitialized));
        Assert.StartsWith("<b><color=#02CE55>Allow now</color></b>", header.ToString(), StringComparison.Ordinal);
        Assert.True(KorGm.GameSettings.TrackProgress);
    }

    [Fact]
    public void A_restart_resends_what_was_not_accepted_and_session_records_are_stored_once()
    {
        // The preference file lives in the tracker's temporary folder, which outlives both runs.
        var preferencesFile = Path.Combine(_trackerFolder, "client-preferences.dat");
        long playerId;
        using (var first = new BackendHarness(PreferenceStore.Open(preferencesFile)))
        {
            var preferences = first.Preferences;
            // The proxy consults this collection while it serves requests, so it is changed under
            // its lock.
            lock (_proxy.Refuse)
            {
                _proxy.Refuse.Add("/updateSessionData");
                _proxy.Refuse.Add("/updatePlayerProgress");
            }

            first.Boot(BackendHarness.SettingsFor(_proxy.BaseUrl));
            Assert.True(first.RunUntil(() => KorGm.IsInitialized));
            playerId = KorGm.PlayerId;
            var session = KorGm.Reporting!.SessionReporting;
            first.RunUntil(() => session.IsIntervalRoutineRunning);
            session.ReportSession(40, true);
            KorGm.PlayerProgress!.StartProgress(1);
            // Both sends must have failed before the first run ends; otherwise the second run
            // might have nothing to resend.
            Assert.True(first.RunUntil(() => first.Logs.Exists(l => l.Contains("ReportSessionForNewMarketing FAILED!", StringComparison.Ordinal))
                && first.Logs.Exists(l => l.Contains("UpdatePlayerProgress REJECTED!", StringComparison.Ordinal))));

            // The process ends here, before any retry.
            Assert.Contains("\"d\":40", session.SentSessionData, StringComparison.Ordinal);
            Assert.True(preferences.HasKey(KorGmPlayerProgress.PlayerProgressKey));
            // Writes the preferences to the file, from which the second harness opens its own
            // store.
            preferences.Flush();
        }

        // The refused requests never got past the proxy, so the tracker holds no session yet.
        Assert.Empty(_tracker.Store.GetSessionRecords(1));
        lock (_proxy.Refuse)
        {
            _proxy.Refuse.Clear();
            // From here on requests pass, but the answer to the next session upload is dropped
            // after the tracker has stored it.
            _proxy.LoseNextReply.Add("/updateSessionData");
        }

        using var second = new BackendHarness(PreferenceStore.Open(preferencesFile));
        second.Boot(BackendHarness.SettingsFor(_proxy.BaseUrl));
        Assert.True(second.RunUntil(() => KorGm.IsInitialized));
        Assert.Equal(playerId, KorGm.PlayerId);
        Assert.True(second.RunUntil(() => _tracker.Store.GetSessionRecords(1).Count == 1 && _tracker.Store.GetProgressSteps(playerId).Count == 1));

        // The tracker stored the record but its answer was lost: the client sends it again after 10 s,
        // and the tracker keeps it once.
        second.Step(10.1f);
        var session2 = KorGm.Reporting!.SessionReporting;
        // An empty object means that no sent record is still waiting for acceptance, and an empty
        // key string that no confirmation is outstanding.
        Assert.True(second.RunUntil(() => session2.SentSessionData == "{}" && session2.UpdatedSessionDataKeyString.Length == 0));
        var records = _tracker.Store.GetSessionRecords(1);
        Assert.Single(records);
        Assert.Equal(40, records[0].Duration);
        Assert.True(records[0].Confirmed);
        Assert.Contains(_tracker.Store.GetProgressSteps(playerId), s => s.StepName == "GameStart" && s.StepCount == 1);
    }

    [Fact]
    public void A_progress_batch_is_counted_twice_only_when_its_reply_was_lost_after_the_tracker_stored_it()
    {
        using var h = new BackendHarness();
        h.Boot(BackendHarness.SettingsFor(_proxy.BaseUrl));
        Assert.True(h.RunUntil(() => KorGm.IsInitialized));
        var progress = KorGm.PlayerProgress!;
        // Adds up the counts of all stored rows for the step, so a batch that was counted twice
        // shows as 2.
        long Count(string step) => _tracker.Store.GetProgressSteps(KorGm.PlayerId).Where(s => s.StepName == step).Sum(s => s.StepCount);

        // Refused before the tracker saw it: the resend is counted once.
        lock (_proxy.Refuse)
        {
            _proxy.Refuse.Add("/updatePlayerProgress");
        }

        // The first start records the game start step and sends it, so no stop is needed to get a
        // batch refused.
        progress.StartProgress(1);
        Assert.True(h.RunUntil(() => h.Logs.Exists(l => l.Contains("UpdatePlayerProgress REJECTED!", StringComparison.Ordinal))));
        lock (_proxy.Refuse)
        {
            _proxy.Refuse.Clear();
        }

        h.Step(10.1f);
        Assert.True(h.RunUntil(() => Count("GameStart") == 1 && progress.Finalized.Count == 0));

        // Stored by the tracker, answer lost: the batch carries no id, so its resend is counted again.
        lock (_proxy.Refuse)
        {
            _proxy.LoseNextReply.Add("/updatePlayerProgress");
        }

        h.Step(5f);
        progress.StopProgress(1);
        // The step is in the store before the client has dealt with the lost answer, so the test
        // also waits for the send coroutine to end.
        Assert.True(h.RunUntil(() => Count("L001") == 1 && !CoroutineController.IsCoroutineRunning(KorGmPlayerProgress.SendKey)));
        // Without an answer the client keeps the batch, which is what it sends again after the
        // next 10 s.
        Assert.Single(progress.Finalized);
        h.Step(10.1f);
        Assert.True(h.RunUntil(() => progress.Finalized.Count == 0));
        Assert.Equal(2, Count("L001"));
        // The game start stays at 1 because its batch had been accepted and removed before the
        // reply was lost.
        Assert.Equal(1, Count("GameStart"));
    }
}
