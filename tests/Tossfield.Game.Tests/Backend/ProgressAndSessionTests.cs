/*
 * Drives progress steps and session timing on simulated time, so that durations come out as exact
 * seconds. Most tests build KorGmPlayerProgress or KorGmSessionReporting directly, step the
 * harness, and read the in-memory records, the preferences and the captured logs. A stopped step
 * first waits and moves to Finalized on a later frame, so a short step has to come between a stop
 * and its check. The tests that do boot the backend put a recording transport in place beforehand.
 */
using KorvetGM;
using Tossfield.Engine;
using Xunit;

namespace Tossfield.Game.Tests.Backend;

/// <summary>Progress steps and session timing without a tracker (the backend never initializes here unless a test says so).</summary>
public sealed class ProgressAndSessionTests : IDisposable
{
    private readonly BackendHarness _h = new();

    public void Dispose() => _h.Dispose();

    [Fact]
    public void Failed_runs_of_a_level_aggregate_by_step_and_outcome_while_the_backend_is_away()
    {
        var progress = new KorGmPlayerProgress(false);
        progress.StartProgress(3);
        _h.Step(20f);
        progress.StopProgress(3, 0);
        progress.StartProgress(3);
        _h.Step(30f);
        progress.StopProgress(3, 0);
        _h.Step(0.1f);

        // The key is the step name L003 followed by the status 0. The two failed runs of 20 s and
        // 30 s share it, which gives a count of 2 and a duration of 50.
        var entry = progress.Finalized["L0030"];
        Assert.Equal((2, 50, 0), (entry.stepCount, entry.stepDuration, entry.status));
        // The game start is counted once although StartProgress ran twice.
        Assert.Equal(1, progress.Finalized["GameStart1"].stepCount);
        Assert.Contains("\"m_keys\":[\"GameStart1\",\"L0030\"]", _h.Preferences.GetString(KorGmPlayerProgress.PlayerProgressKey), StringComparison.Ordinal);
        // Failing level 3 with status 0 leaves the stored level at 1.
        Assert.Equal(1, progress.StoredProgressLevel);
    }

    [Fact]
    public void Stop_statuses_other_than_zero_one_two_are_refused_and_two_advances_as_a_failure()
    {
        var progress = new KorGmPlayerProgress(false);
        progress.StartProgress();
        // The one-argument form takes a status for the current level; the two-argument form takes
        // the level and then the status.
        progress.StopProgress(3);
        Assert.Contains(_h.Logs, l => l.Contains("Stop progress could not be initiated.", StringComparison.Ordinal));
        Assert.DoesNotContain(progress.Finalized.Keys, k => k.StartsWith('L'));

        // Status 2 is recorded as L0010, level 1 with status 0, yet it moves the stored level on
        // to 2 as a success would.
        progress.StopProgress(2);
        Assert.Single(progress.Waiting);
        _h.Step(0.1f);
        Assert.True(progress.Finalized.ContainsKey("L0010"));
        Assert.Contains("L0010", _h.Preferences.GetString(KorGmPlayerProgress.PlayerProgressKey), StringComparison.Ordinal);
        Assert.Equal(2, progress.StoredProgressLevel);
        progress.StopProgress(0, 1);
        Assert.Contains(_h.Logs, l => l.Contains("Level can NOT be lower than 1!", StringComparison.Ordinal));
    }

    [Fact]
    public void Persistent_steps_survive_a_restart_with_the_seconds_banked_at_the_last_pause()
    {
        var store = _h.Preferences;
        var progress = new KorGmPlayerProgress(true);
        progress.StartProgress(5);
        _h.Step(12f);
        progress.PauseAllProgresses();

        // A new world stands in for the restarted process. The old store is handed over after the
        // world is created, so the second tracker reads what the pause wrote.
        World.Create(new WorldOptions { Clock = new ManualClock() });
        Tossfield.Engine.Preferences.Use(store);
        var restarted = new KorGmPlayerProgress(true);
        restarted.StartProgress(5);
        World.Current.Step(0.1f);
        // With the step before the loop this makes 81 steps of 0.1 s, or 8.1 s. The whole seconds
        // count as 8, and the extra step keeps float rounding from ending below that.
        for (var i = 0; i < 80; i++)
        {
            World.Current.Step(0.1f);
        }

        restarted.StopProgress(5, 1);
        Assert.Equal(12 + 8, restarted.Finalized["L0051"].stepDuration);
    }

    [Fact]
    public void A_pause_right_after_a_focus_loss_reports_once_and_confirmations_collect_keys()
    {
        var session = new KorGmSessionReporting();
        // Raising the flag by hand replaces the handshake; the session timer is running after the
        // next step.
        KorGmControllerBase.IsInitialized = true;
        _h.Step(4f);
        Assert.True(session.IsTimerRunning);
        session.HandleTimerAndReportSession(true);
        // The repeated pause must add nothing: the duration stays at the 4 s banked by the first.
        session.HandleTimerAndReportSession(true);
        Assert.Equal(4, session.Duration);
        session.HandleTimerAndReportSession(false);
        Assert.True(session.IsTimerRunning);

        session.UpdatedSessionDataKeyString = "K0";
        Assert.Equal("K0", KorGmSessionReporting.RemoveKeys("K0,K1,K2", "K1,K2"));
        // Removing every key leaves an empty string, with no stray commas.
        Assert.Equal(string.Empty, KorGmSessionReporting.RemoveKeys("K0,K1,K2", "K0,K1,K2"));
    }

    [Fact]
    public void Legacy_mode_refuses_an_empty_session_and_counts_revenue()
    {
        KorGm.GameSettings.legacyMarketingEnabled = true;
        var transport = new RecordingTransport();
        PlatformServices.WebTransport = transport;
        _h.Boot(BackendHarness.SettingsFor("https://tracker.example"));
        Assert.True(_h.RunUntil(() => KorGm.IsInitialized));
        // The handshake's reply brings game settings of its own without this flag, so it is set
        // again before the session is reported.
        KorGm.GameSettings.legacyMarketingEnabled = true;
        var session = KorGm.Reporting!.SessionReporting;
        session.ReportSession(0, true);
        Assert.Contains(_h.Logs, l => l.Contains("Duration can NOT be lower than 1!", StringComparison.Ordinal));
        // Revenue and views are counted apart: this adds banner revenue but no watched banner.
        session.UpdateEstimatedAdRevenue(2.7, KorvetGM.Models.AdFormat.Banner);
        session.SaveAdWatched(KorvetGM.Models.AdFormat.RewardedVideo);
        session.ReportSession(15, true);
        Assert.True(_h.RunUntil(() => transport.To("updateSession").Count == 1));
        var form = transport.To("updateSession")[0].Form;
        Assert.Equal(new[] { "clientApiVersion", "secretKey", "gameId", "playerId", "duration", "rewardedWatched", "interstitialWatched", "bannerWatched", "estBannerRevenue", "estInterstitialRevenue", "estRewardedRevenue" }, form.Select(f => f.Key));
        // Skipping four fields drops the common ones and the player id. The revenue of 2.7 goes
        // out as 2, cut rather than rounded.
        Assert.Equal(new[] { "15", "1", "0", "0", "2", "0", "0" }, form.Skip(4).Select(f => f.Value));
        // Reporting clears the counters, so the next session starts from zero.
        Assert.Equal((0, 0), (session.Duration, session.RewardedCount));
    }

    [Fact]
    public void Sends_asked_for_while_the_backend_is_away_wait_as_one()
    {
        var progress = new KorGmPlayerProgress(false);
        for (var level = 1; level <= 12; level++)
        {
            progress.StartProgress(level);
            _h.Step(2f);
            progress.StopProgress(level, 1);
            _h.Step(0.1f);
        }

        var transport = new RecordingTransport();
        PlatformServices.WebTransport = transport;
        _h.Boot(BackendHarness.SettingsFor("https://tracker.example"));
        Assert.True(_h.RunUntil(() => KorGm.IsInitialized));
        _h.Step(1f);

        // Twelve sends asked for offline start one send when the backend comes up (the backend's own
        // reporter may meet it under the same key once); a handler per request would refuse twelve.
        Assert.InRange(_h.Logs.Count(l => l.Contains("Coroutine ALREADY exists! Key: " + KorGmPlayerProgress.SendKey, StringComparison.Ordinal)), 0, 1);
    }

    [Fact]
    public void Unreadable_stored_records_are_kept_aside_with_a_clear_error()
    {
        var errors = new List<string>();
        // The listener is attached before the stored text is read, because the constructor below
        // is what logs the error.
        EngineLog.MessageReceived += (text, _, kind) =>
        {
            if (kind == LogKind.Error)
            {
                errors.Add(text);
            }
        };
        // Well-formed JSON that still cannot be used: there is one key and no value to pair with
        // it.
        _h.Preferences.SetString(KorGmPlayerProgress.PlayerProgressKey, "{\"m_keys\":[\"a\"],\"m_values\":[]}");
        // Marks the game start as already recorded; a fresh one would add a step and Finalized
        // would not be empty.
        _h.Preferences.SetInt(KorGmPlayerProgress.GameStartKey, 1);
        var progress = new KorGmPlayerProgress(false);
        Assert.Empty(progress.Finalized);
        Assert.Equal("{\"m_keys\":[\"a\"],\"m_values\":[]}", _h.Preferences.GetString(KorGmPlayerProgress.PlayerProgressKey + "Unreadable"));
        Assert.Contains(errors, e => e.Contains("gmPlayerProgress", StringComparison.Ordinal));

        var records = KorGmSessionReporting.ReadStoredRecords("[not, records]", new KorLog("test", DebugLevels.Debug));
        Assert.Empty(records.impressionDataList);
        Assert.Equal("[not, records]", _h.Preferences.GetString(KorGmSessionReporting.SentSessionDataKey + "Unreadable"));
    }
}
