/*
 * Boots the backend controller against a recording transport and checks its start-up paths: a
 * successful handshake, refused settings, an offline start and forced offline. Other tests cover
 * what it does with the replies and with system events, such as resolution, minimum version, pause
 * and the store page. Replies, app version and network state are put in place before Boot, and
 * stepping the harness then lets the controller act. KorGmControllerBase.IsInitialized means the
 * game may start, even offline, whereas KorGm.IsInitialized waits for the handshake.
 */
using KorvetGM;
using Tossfield.Engine;
using Xunit;

namespace Tossfield.Game.Tests.Backend;

public sealed class ControllerTests : IDisposable
{
    private readonly BackendHarness _h = new();
    private readonly RecordingTransport _transport = new();

    public ControllerTests()
    {
        // Runs after the field initializers, so the harness and its world already exist when the
        // transport is installed.
        PlatformServices.WebTransport = _transport;
    }

    public void Dispose() => _h.Dispose();

    [Theory]
    [InlineData(10, 1080, 1920)]
    [InlineData(1, 540, 960)]
    [InlineData(5, 780, 1387)]
    [InlineData(6, 840, 1493)]
    public void A_quality_level_sets_level_plus_eight_eighteenths_of_the_initial_resolution(int level, int width, int height)
    {
        // Each side is scaled by (level + 8) / 18 and rounded to nearest. Level 10 gives 18/18,
        // the full size, and level 1 gives half. Level 5 gives 1920 * 13 / 18 = 1386.67, so 1387;
        // level 6 gives 1493.33, so 1493.
        Assert.Equal((width, height), KorGmControllerBase.ResolutionFor(level, 1080, 1920));
    }

    [Fact]
    public void Applied_quality_levels_become_full_screen_resolutions_and_changes_are_announced()
    {
        // The gameSettings value is a JSON string inside the JSON reply, hence the doubled
        // escapes.
        _transport.Reply = (endpoint, _) => RecordingTransport.Ok("{\"ServerReturnCode\":0,\"playerId\":3,\"gameSettings\":\"{\\\"liveTuneEnabled\\\":true}\",\"settings\":\"{}\",\"qualitySetting\":10}");
        var changes = new List<(int, int)>();
        KorGmControllerBase.ResolutionChanged += (w, h) => changes.Add((w, h));
        _h.Boot(BackendHarness.SettingsFor("https://tracker.example"));
        // The requested width stays 0 until a resolution has been asked for.
        Assert.True(_h.RunUntil(() => PlatformServices.Display.RequestedWidth != 0));
        Assert.Equal((1080, 1920, true), (PlatformServices.Display.RequestedWidth, PlatformServices.Display.RequestedHeight, PlatformServices.Display.RequestedFullScreen));
        // Level 10 equals the initial 1080 by 1920, so it is applied without being announced as a
        // change.
        Assert.Empty(changes);

        KorGm.LiveTune!.ApplyQualitySetting(1);
        // Level 1 halves both sides, and the event is raised within the call, with no step
        // between.
        Assert.Equal(new[] { (540, 960) }, changes);
    }

    [Theory]
    [InlineData("1.4", 1)]
    [InlineData("1.5", 0)]
    public void A_client_below_the_tracker_minimum_is_told_to_update(string version, int events)
    {
        _h.App.Version = version;
        // The minimum is inclusive: 1.5 satisfies 1.5, while 1.4 falls below it.
        _transport.Reply = (_, _) => RecordingTransport.Ok("{\"ServerReturnCode\":0,\"playerId\":3,\"gameSettings\":\"{\\\"minClientVersion\\\":1.5}\",\"settings\":\"{}\"}");
        var raised = 0;
        KorGmControllerBase.UpdateRequired += () => raised++;
        _h.Boot(BackendHarness.SettingsFor("https://tracker.example"));
        Assert.True(_h.RunUntil(() => KorGmControllerBase.IsInitialized));
        // Gives the version check time to run after initialization, and would also reveal a
        // repeated event.
        _h.Step(0.2f);
        Assert.Equal(events, raised);
        Assert.Equal(events, _h.Logs.Count(l => l.Contains("Min Client Version requirement does NOT satisfied!", StringComparison.Ordinal)));
        Assert.Single(_h.Logs, l => l.Contains("Request Authorization is ONLY avaliable in iOS", StringComparison.Ordinal));
    }

    [Fact]
    public void Pause_and_focus_of_the_first_frame_are_not_forwarded()
    {
        var pauses = new List<bool>();
        KorGmControllerBase.PauseStateChanged += pauses.Add;
        _h.Boot(BackendHarness.SettingsFor("https://tracker.example"));
        // No frame has been stepped yet, so neither notification may reach listeners or write the
        // last-active date.
        _h.World.NotifyPause(true);
        _h.World.NotifyFocus(false);
        Assert.Empty(pauses);
        Assert.False(_h.Preferences.HasKey(KorGmConfig.LastActiveAtKey));

        _h.Step(0.1f);
        _h.World.NotifyPause(true);
        Assert.Equal(new[] { true }, pauses);
        // The date comes from the harness clock, only a tenth of a second after its start.
        Assert.Equal("03 March 2026", _h.Preferences.GetString(KorGmConfig.LastActiveAtKey));
    }

    [Theory]
    [InlineData("https://tracker.example", 0, "game id is 0")]
    [InlineData("http://tracker.example", 1, "plain http")]
    [InlineData("ftp://tracker.example", 1, "not an absolute http")]
    [InlineData("", 1, "No tracker address")]
    [InlineData("https://tracker.example", -1, "secret key is empty")]
    public void Settings_that_cannot_reach_a_tracker_fail_at_once_and_the_game_starts_offline(string url, int gameId, string message)
    {
        var errors = new List<string>();
        // Collects errors alone, unlike the harness's Logs, which takes messages of every kind.
        EngineLog.MessageReceived += (text, _, kind) =>
        {
            if (kind == LogKind.Error)
            {
                errors.Add(text);
            }
        };
        // Configuration errors have to appear even with debug mode off.
        KorLog.IsDebugModeOn = false;
        // A negative game id is only a marker in the test data: it selects game id 1 with an empty
        // secret, since the rows have no secret column.
        _h.Boot(gameId < 0 ? BackendHarness.SettingsFor(url, 1, string.Empty) : BackendHarness.SettingsFor(url, gameId));
        _h.Step(0.1f);
        Assert.Contains(errors, e => e.StartsWith("Backend: ", StringComparison.Ordinal) && e.Contains(message, StringComparison.Ordinal));
        // Failing to reach a tracker must not block the game: the controller reports initialized
        // while the backend status is Failed.
        Assert.True(_h.RunUntil(() => KorGmControllerBase.IsInitialized));
        Assert.Equal(KorGm.InitializationStatus.Failed, KorGm.Status);
        // A long simulated wait, so that a delayed retry would show up as a sent request.
        _h.Step(25f);
        Assert.Empty(_transport.Sent);
        Assert.DoesNotContain(errors, e => e.Contains(BackendHarness.DevSecret, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("http://127.0.0.1:5280", true)]
    [InlineData("http://localhost:5280/", true)]
    [InlineData("http://[::1]:5280", true)]
    [InlineData("https://tracker.example/base", true)]
    [InlineData("http://192.168.1.5:5280", false)]
    [InlineData("https://user:pw@tracker.example", false)]
    [InlineData("https://tracker.example/?x=1", false)]
    public void Only_https_or_loopback_trackers_are_allowed(string url, bool allowed)
    {
        // Check returns null for an acceptable address. Plain http passes only for loopback hosts,
        // so a private network address is refused, and user info or a query string is refused even
        // over https.
        Assert.Equal(allowed, TrackerAddress.Check(url) == null);
    }

    [Fact]
    public void An_offline_start_uses_defaults_and_the_handshake_follows_the_network()
    {
        // Overrides the harness's connected default before Boot.
        _h.Network.Current = NetworkReachability.NotReachable;
        // Created before any settings arrive, it reads as its default 3 and later as the received
        // 9, so the value is looked up on reading rather than fixed at construction.
        var interval = new KorvetGM.RemoteSettings.RemoteInt("idfaAuthorizationInterval", 3);
        _transport.Reply = (_, _) => RecordingTransport.Ok("{\"ServerReturnCode\":0,\"playerId\":3,\"gameSettings\":\"{}\",\"settings\":\"{\\\"idfaAuthorizationInterval\\\":9}\"}");
        var raised = 0;
        KorGmControllerBase.Initialized += () => raised++;
        _h.Boot(BackendHarness.SettingsFor("https://tracker.example"));
        _h.Step(0.5f);
        Assert.Equal(KorGm.InitializationStatus.WaitingToConnectInternet, KorGm.Status);
        // The controller is ready while the backend is still waiting for a connection.
        Assert.True(KorGmControllerBase.IsInitialized);
        Assert.False(KorGm.RemoteSettings.IsRemoteSettingsReceived);
        Assert.Equal(3, (int)interval);
        Assert.Empty(_transport.Sent);

        _h.Network.Current = NetworkReachability.ReachableViaCarrierDataNetwork;
        Assert.True(_h.RunUntil(() => KorGm.IsInitialized));
        _h.Step(0.1f);
        Assert.Equal(9, (int)interval);
        // The offline start raised Initialized already; the later handshake must not raise it
        // again.
        Assert.Equal(1, raised);
    }

    [Fact]
    public void Settings_given_after_the_controller_woke_are_used_and_forced_offline_keeps_it_offline()
    {
        var controller = new SceneObject("Late").AddComponent<KorvetGames.KorGmController>();
        // AddComponent takes no settings, so they are assigned afterwards but before the first
        // frame.
        controller.Settings = BackendHarness.SettingsFor("https://tracker.example") with { ForceOffline = true };
        _h.Step(3f);
        // The harness network is connected, so it is ForceOffline that keeps the status waiting.
        Assert.Equal(KorGm.InitializationStatus.WaitingToConnectInternet, KorGm.Status);
        Assert.Equal("https://tracker.example", KorGm.KorGmTrackerUrl);
        Assert.True(KorGmControllerBase.IsInitialized);
        Assert.Empty(_transport.Sent);
    }

    [Fact]
    public void The_store_page_opens_the_configured_address_on_the_desktop()
    {
        var opened = new List<Uri>();
        PlatformServices.UrlOpener = new RecordingOpener(opened);
        _h.Boot(BackendHarness.SettingsFor("https://tracker.example") with { StorePageUrl = "https://example.org/tossfield" });
        _h.Step(0.1f);
        KorGm.OpenStorePage();
        // Assert.Single also returns the item, so this checks that exactly one address was opened
        // and which one.
        Assert.Equal("https://example.org/tossfield", Assert.Single(opened).AbsoluteUri);
    }

    /// <summary>
    /// Adds addresses to the test's own list, so no browser is started.
    /// </summary>
    private sealed class RecordingOpener(List<Uri> opened) : IUrlOpener
    {
        public void Open(Uri address) => opened.Add(address);
    }
}
