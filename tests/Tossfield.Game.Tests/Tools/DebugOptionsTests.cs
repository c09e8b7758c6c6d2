/*
 * Checks the debug options: what they read and write, how they are listed in the panel, and what
 * their actions do to preferences and the backend. The constructor sets up a harness on a real
 * preference file and a recording transport whose answer to the A/B test report can be switched.
 * Tests that need a connected backend call StartBackend first; the others see the state before
 * connection. The options act on static services and on the player data, so effects are mostly
 * checked there, in the file or in the recorded requests.
 */
using CpiTemplate;
using KorvetAnalytics;
using KorvetGM;
using KorvetNavigation;
using Tossfield.Engine;
using Tossfield.Game.Tests.Backend;
using Xunit;

namespace Tossfield.Game.Tests.Tools;

public sealed class DebugOptionsTests : IDisposable
{
    private readonly BackendHarness _h;
    /// <summary>
    /// A folder of its own for each test instance, so that a preference file can be closed over,
    /// wiped and reopened from disk.
    /// </summary>
    private readonly string _prefsFolder = Directory.CreateTempSubdirectory("tossfield-debug-").FullName;
    private readonly RecordingTransport _transport = new();
    /// <summary>
    /// Read when a reply is made, not when the transport is set up, so a test can change it after
    /// the backend has started.
    /// </summary>
    private bool _abTestAccepted = true;

    public DebugOptionsTests()
    {
        _h = new BackendHarness(PreferenceStore.Open(Path.Combine(_prefsFolder, "preferences.dat")));
        PlayerStats.Initialize(PlayerData.Stats);
        // The transport's own reply is kept and called for the other endpoints, so booting works
        // as usual while the A/B test report alone follows the flag: 200 with return code 0, or
        // 500.
        var reply = _transport.Reply;
        _transport.Reply = (endpoint, form) => endpoint == "updatePlayerAbTestAttributes"
            ? new WebTransportResult(_abTestAccepted ? 200 : 500, null, _abTestAccepted ? "{\"ServerReturnCode\":0}" : "down")
            : reply(endpoint, form);
        // Assigned after the harness is built, so that this transport is in place when a test
        // boots the backend.
        PlatformServices.WebTransport = _transport;
    }

    /// <summary>
    /// Looks up the current options at each use instead of holding on to one instance.
    /// </summary>
    private static DebugOptions Options => DebugOptions.Current;

    public void Dispose()
    {
        // Saves are written in the background; the folder goes once the last one is on disk.
        Preferences.Flush();
        _h.Dispose();
        try
        {
            // A folder that cannot be deleted must not fail the test, so an IOException is
            // swallowed.
            Directory.Delete(_prefsFolder, true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Boots against a made-up tracker and runs until it is initialised. The assertion stops a test
    /// here if the connection fails, rather than at a later and less clear check.
    /// </summary>
    private void StartBackend()
    {
        _h.Boot(BackendHarness.SettingsFor("https://tracker.example"));
        Assert.True(_h.RunUntil(() => KorGm.IsInitialized));
    }

    [Fact]
    public void Values_read_and_write_straight_through_to_their_sources()
    {
        // Read before StartBackend on purpose: without a connection there is no player id, only
        // the placeholder text.
        Assert.Equal(DebugOptions.NotInitializedText, Options.PlayerId);
        Assert.Equal("Is Debug Mode: false\nIs Log Mode: false\nIs Local Mode: false\nIs App Bundle: True", Options.BuildParameters);
        Assert.Equal((JenkinsBuffer.ItemName, JenkinsBuffer.BuildNumber), (Options.ItemName, Options.BuildNumber));
        Assert.Equal((ProjectSettingsBuffer.BundleVersion, ProjectSettingsBuffer.BundleVersionCode), (Options.BundleVersion, Options.BundleVersionCode));
        Assert.Equal(PlatformServices.App.PackageIdentifier, Options.BundleIdentifier);
        Assert.Equal("True", Options.IsEngineAnalyticsEnabled);
        // Changing the source alone must change the option's text, which shows that the option
        // keeps no copy.
        EngineAnalyticsService.Enabled = false;
        Assert.Equal("False", Options.IsEngineAnalyticsEnabled);

        StartBackend();
        Assert.Equal("42", Options.PlayerId);
        Assert.Equal("GM : " + KorGm.KorGmTrackerUrl, Options.ConnectedServer);
        Assert.StartsWith("GM : https://tracker.example", Options.ConnectedServer, StringComparison.Ordinal);

        Assert.Equal("connected as player 42\n" + KorGm.KorGmTrackerUrl, Options.BackendState);
        // The first line needs a three-part version with an optional suffix; the second takes a
        // lower-case hexadecimal commit or the word unknown.
        Assert.Matches(@"^Tossfield desktop \d+\.\d+\.\d+\S*\ncommit ([0-9a-f]+|unknown)$", Options.DesktopBuild);

        Options.Level = 7;
        Options.CoinAmount = 250;
        Options.League = 2;
        Options.PositionInTheLeague = 5;
        Options.AbTestId = 3;
        Options.AbTestGroup = 1;
        // Distinct values make a setter wired to the wrong field show up. The sources are compared
        // first, then the same values are read back through the options.
        Assert.Equal((7, 250, 2, 5), (PlayerData.Instance.PlayerLevel, PlayerData.Instance.CurrencyAmount, PlayerData.Instance.LeaderboardLeagueIndex, PlayerData.Instance.LeaderboardPosition));
        Assert.Equal((3, 1), (KorGm.Config!.AbTestId, KorGm.Config.AbTestGroup));
        Assert.Equal((7, 250, 2, 5, 3, 1), (Options.Level, Options.CoinAmount, Options.League, Options.PositionInTheLeague, Options.AbTestId, Options.AbTestGroup));

        // A negative amount is stored as 0.
        Options.CoinAmount = -3;
        Assert.Equal(0, PlayerData.Instance.CurrencyAmount);
    }

    [Fact]
    public void League_data_is_empty_without_a_game_over_panel_and_lists_each_league_with_one()
    {
        var layers = NavigationLayers.Create();
        Assert.Equal(string.Empty, Options.LeagueData);
        // A panel is registered under the game over type, but it is a plain PanelView and so has
        // no leagues to list.
        layers.AddPanel<PanelView>(GameContentTypes.GameOverPanel);
        Assert.Equal(string.Empty, Options.LeagueData);

        // A new world and new layers let a real GameOverPanel be added under the type that the
        // plain panel took above.
        World.Create();
        PlayerStats.Initialize(PlayerData.Stats);
        layers = NavigationLayers.Create();
        layers.AddPanel<GameOverPanel>(GameContentTypes.GameOverPanel);
        // Supplies the leagues directly, so the text can be checked without building a
        // leaderboard.
        DebugOptions.LeagueReader = _ => new[] { new LeagueInfo("Bronze", 20, 0, 50), new LeagueInfo("Silver", 30, 50, 120) };
        // Each league's block both starts and ends with a line break, which gives the blank line
        // between the two.
        Assert.Equal(
            "\nLeague Name: Bronze\nTotal Competitors: 20\nMin Progress: 0\nMax Progress: 50\n\nLeague Name: Silver\nTotal Competitors: 30\nMin Progress: 50\nMax Progress: 120\n",
            Options.LeagueData);
    }

    [Fact]
    public void The_backend_state_says_offline_connecting_or_connected_and_why()
    {
        // Nothing has booted yet, and that already counts as connecting.
        Assert.StartsWith("connecting\n", Options.BackendState, StringComparison.Ordinal);

        // Replaces the constructor's reply for every endpoint, so the boot itself meets the 503
        // and leaves a connection problem to report.
        _transport.Reply = (_, _) => new WebTransportResult(503, null, "down");
        _h.Boot(BackendHarness.SettingsFor("https://tracker.example"));
        Assert.True(_h.RunUntil(() => KorGm.LastConnectionProblem != null));
        Assert.Contains("the tracker answered 503", Options.BackendState, StringComparison.Ordinal);
        Assert.DoesNotContain(KorGm.Settings.SecretKey, Options.BackendState, StringComparison.Ordinal);

        // The forced setting takes precedence: the earlier 503 is still the last problem, but the
        // text names only the setting.
        PlatformServices.ForceOffline = true;
        Assert.Equal("offline\nforceOffline is set in the settings", Options.BackendState);
    }

    [Fact]
    public void The_panel_lists_every_option_by_category_with_its_name_and_priority()
    {
        // Registers the options; until this runs the registry has no groups.
        DebugOptions.OnStartup();
        var groups = DebugOptionsRegistry.Groups();
        // Turns each group into one line, adding # and the priority only to options that have one,
        // as in "ABTestId#4". Comparing the whole list fixes the order of categories and options
        // too.
        var listed = groups.Select(g => g.Category + ": " + string.Join(", ", g.Options.Select(o => o.DisplayName + (o.SortPriority is { } p ? "#" + p : string.Empty)))).ToList();
        Assert.Equal(
            new[]
            {
                "Jenkins Informations: ItemName, BuildNumber, BuildParameters",
                "Player Settings Informations: BundleIdentifier, BundleVersion, BundleVersionCode",
                "GamePlay: PlayerId, ConnectedServer, Level",
                "Desktop: BackendState, DesktopBuild",
                "Player: Coin Amount",
                "AbTest: ABTestId#4, ABTestGroup#5, Update AbTest#6, Clear AbTest#7",
                "AnalyticsTest: IsEngineAnalyticsEnabled, SendStringAndIntParameter, SendOnlyStringParameter",
                "Leaderboard: LeagueData, League, PositionInTheLeague",
                "Device Options: ClearPreferences",
            },
            listed);
        // Keyed by Name, not by the display name used above: "Coin Amount" in the list is
        // CoinAmount here. ToDictionary throws on a repeated name, so this also requires names to
        // be unique across groups.
        var kinds = groups.SelectMany(g => g.Options).ToDictionary(o => o.Name, o => o.Kind);
        Assert.Equal(DebugOptionKind.Number, kinds["CoinAmount"]);
        Assert.Equal(DebugOptionKind.ReadOnly, kinds["PlayerId"]);
        Assert.Equal(DebugOptionKind.Action, kinds["ClearPreferences"]);
        // No option narrows its limits: the full int range with a step of 1 applies throughout.
        Assert.All(groups.SelectMany(g => g.Options), o => Assert.Equal((int.MinValue, int.MaxValue, 1d), (o.Min, o.Max, o.Increment)));
    }

    [Fact]
    public void A_container_registered_as_anything_but_its_own_type_is_refused_with_a_reason()
    {
        // Declared as object so that the call registers the options under Object instead of
        // DebugOptions.
        object container = Options;
        var refused = Assert.Throws<ArgumentException>(() => DebugOptionsRegistry.Add(container));
        Assert.Contains("registered as its own type, DebugOptions, not as Object", refused.Message, StringComparison.Ordinal);
        // The refusal must come before anything is added.
        Assert.Empty(DebugOptionsRegistry.Groups());
    }

    [Fact]
    public void The_test_events_reach_the_analytics_dispatcher()
    {
        var reports = new List<(string Name, Dictionary<string, object?>? Values)>();
        // Subscribed before the events are sent, so that both reports are caught.
        KorAnalyticsController.ReportSent += (name, _, values) => reports.Add((name, values));
        Options.SendStringAndIntParameter();
        Options.SendOnlyStringParameter();
        Assert.Equal(new[] { "Test Event 1", "Test Event 2" }, reports.Select(r => r.Name));
        // The first event mixes a string and an integer; 33 must arrive as a number, not as text.
        Assert.Equal(new Dictionary<string, object?> { ["TestKey1"] = "TestValue1", ["TestKey2"] = 33 }, reports[0].Values);
        Assert.Equal(new Dictionary<string, object?> { ["TestKey1"] = "TestValue1", ["TestKey2"] = "TestValue2" }, reports[1].Values);
    }

    [Fact]
    public void Clearing_preferences_wipes_the_file_and_the_save_on_quit_cannot_write_the_values_back()
    {
        PlayerData.Instance.CurrencyAmount = 500;
        Preferences.SetInt("attOverlayTotalShowCountKey", 2);
        PlayerStats.SaveDirtyStats();
        // Puts the first values on disk, so there is something in the file to wipe.
        Preferences.Flush();
        // Leaves an unsaved change behind, which the save on quit would write if clearing did not
        // prevent it.
        PlayerData.Instance.CurrencyAmount = 600;

        Options.ClearPreferences();
        Assert.True(PlatformServices.QuitRequested);

        // What quitting does: the stat store writes its dirty values and saves.
        PlayerStats.OnAppQuit();
        Preferences.Save();
        Preferences.Flush();
        // Opened anew from the file, because the store in memory could look empty while the disk
        // still held the values.
        using var reopened = PreferenceStore.Open(Path.Combine(_prefsFolder, "preferences.dat"));
        Assert.False(reopened.HasKey("attOverlayTotalShowCountKey"));
        Assert.False(reopened.HasKey("CurrencyAmount"));
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void The_ab_test_actions_wipe_and_quit_only_when_the_report_is_accepted(bool update, bool accepted)
    {
        StartBackend();
        _abTestAccepted = accepted;
        // Both ids are non-zero, so the 0 and 0 that clearing sends cannot be mistaken for the
        // current values.
        Options.AbTestId = 9;
        Options.AbTestGroup = 2;
        // A marker that shows whether the preferences were wiped.
        Preferences.SetString("kept", "yes");
        if (update)
        {
            Options.UpdateAbTest();
        }
        else
        {
            Options.ClearAbTest();
        }

        Assert.True(_h.RunUntil(() => _transport.To("updatePlayerAbTestAttributes").Count == 1));

        // A refused report must change nothing, so give the reply time to land either way.
        _h.RunUntil(() => PlatformServices.QuitRequested, accepted ? 15 : 0.5);
        var form = _transport.To("updatePlayerAbTestAttributes")[0].Form;
        // Updating reports the ids set above, while clearing reports zeros.
        var expected = update ? ("9", "2") : ("0", "0");
        Assert.Equal(expected, (form.Single(f => f.Key == "abTestId").Value, form.Single(f => f.Key == "abTestGroup").Value));
        Assert.Equal(accepted, PlatformServices.QuitRequested);
        // Accepted means the marker is gone and saving is suspended, so quitting cannot bring the
        // old values back. Refused means the marker stays and saving goes on.
        Assert.Equal(!accepted, Preferences.HasKey("kept"));
        Assert.Equal(accepted, Preferences.Store.SavesSuspended);
    }
}
