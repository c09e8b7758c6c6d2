/*
 * Checks the console's reports and error pages against small data sets whose results can be worked
 * out by hand. Most tests start their own tracker, feed it through the Progress, Sessions and
 * Attribution helpers, then query ConsoleReports on the same database or fetch a page as a
 * signed-in client. The upgrade test instead builds an SQLite file by hand, because it needs rows
 * that are older than the funnel tables. Time comes from the tracker's manual clock, which starts
 * on 2026-12-20 at 09:00 UTC, so the expected dates hold on whatever day the tests run.
 */
using System.Net;
using Microsoft.Data.Sqlite;
using Tossfield.Tracker.AdminConsole;
using Tossfield.Tracker.Storage;
using Tossfield.Tracker.Storage.Sqlite;
using Tossfield.Tracker.Tests;

namespace Tossfield.Console.Tests;

/// <summary>The console's numbers from data that went in through the tracker's own endpoints.</summary>
public sealed class ReportTests
{
    /// <summary>
    /// Both ends count: the tracker's clock starts on the last of these seven days, so players
    /// registered before the clock is moved fall inside.
    /// </summary>
    private static readonly ReportRange Week = new(new DateOnly(2026, 12, 14), new DateOnly(2026, 12, 20));

    /// <summary>
    /// Runs the same data through both stores, so their SQL must agree on medians and sums.
    /// </summary>
    [Theory]
    [InlineData(StoreKind.Sqlite)]
    [InlineData(StoreKind.Postgres)]
    public async Task The_funnel_counts_players_per_step_with_the_median_pace_and_the_drop_off(StoreKind kind)
    {
        await using ConsoleTracker tracker = await ConsoleTracker.StartAsync(kind);
        string a = await tracker.RegisterAsync("device-a");
        string b = await tracker.RegisterAsync("device-b");
        string c = await tracker.RegisterAsync("device-c");
        await Progress(tracker, a, ("GameStart", 1, 4, 1), ("L001", 2, 50, 0), ("L001", 1, 40, 1), ("L002", 1, 20, 0));
        await Progress(tracker, b, ("GameStart", 1, 6, 1), ("L001", 1, 10, 1));
        // A second report for the same step and status adds to the first, giving player b 10 + 30
        // seconds over 2 runs.
        await Progress(tracker, b, ("L001", 1, 30, 1));
        await Progress(tracker, c, ("GameStart", 1, 2, 1));

        // Expected values are players who reached the step, players who passed it, median pace,
        // and players lost before the next step. GameStart has paces 4, 6 and 2, so the median is
        // 4, and 3 - 2 = 1 player is lost. L001 has paces 30 and 20, so the median is 25. L002 was
        // reached but not passed, and as the last step it has null for the loss.
        IReadOnlyList<FunnelStep> funnel = await new ConsoleReports(tracker.Database()).ReadFunnelAsync(ConsoleTracker.GameId, Week, TestContext.Current.CancellationToken);

        // Pace per player is seconds ÷ runs over both outcomes: a L001 = 90/3, b L001 = 40/2.
        Assert.Equal(
            [
                new FunnelStep("GameStart", 3, 3, 4, 1),
                new FunnelStep("L001", 2, 2, 25, 1),
                new FunnelStep("L002", 1, 0, 20, null),
            ],
            funnel);
        // Everything above happened on 2026-12-20, so a range starting the day after must give no
        // steps at all, rather than steps with zeros.
        IReadOnlyList<FunnelStep> nextWeek = await new ConsoleReports(tracker.Database()).ReadFunnelAsync(ConsoleTracker.GameId,
            new ReportRange(new DateOnly(2026, 12, 21), new DateOnly(2026, 12, 27)), TestContext.Current.CancellationToken);
        Assert.Empty(nextWeek);
    }

    [Fact]
    public async Task Progress_stored_before_the_upgrade_is_in_the_funnel_after_it()
    {
        string path = Path.Combine(Path.GetTempPath(), "tossfield-console-tests", Guid.NewGuid().ToString("N") + ".db");
        // SQLite creates a missing database file but not a missing folder.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using (var connection = new SqliteConnection("Data Source=" + path + ";Pooling=False"))
        {
            connection.Open();
            // The schema as it was before the console: no funnel tables, no triggers.
            SqliteDatabase.Migrate(connection, 3);
            using SqliteCommand insert = connection.CreateCommand();
            // The rows must go in between the two migrations, while the funnel tables and triggers
            // do not exist yet. Both players carry the time 2025-12-15 12:00 UTC, while updated_at
            // is 0, which is in 1970.
            insert.CommandText = """
                INSERT INTO players (player_id, game_id, device_id, platform, environment, user_age, lang, device_model, device_os, client_version, created_at, last_seen_at)
                VALUES (1, 5, 'd1', 0, 3, 2, 'English', 'm', 'os', '1', 1765800000000, 1765800000000),
                       (2, 5, 'd2', 0, 3, 2, 'English', 'm', 'os', '1', 1765800000000, 1765800000000);
                INSERT INTO progress_steps (game_id, player_id, step_name, status, step_count, step_duration, updated_at)
                VALUES (5, 1, 'L001', 0, 1, 10, 0), (5, 1, 'L001', 1, 1, 30, 0), (5, 2, 'L001', 0, 3, 90, 0);
                """;
            insert.ExecuteNonQuery();
            // The old rows have no trigger to carry them over, so this step itself has to bring
            // them into the funnel.
            SqliteDatabase.Migrate(connection);
        }

        // Opens a new connection to the same file on each call, so the report sees only what the
        // migration left on disk.
        var database = new ConsoleDatabase(() =>
        {
            var connection = new SqliteConnection("Data Source=" + path + ";Pooling=False");
            connection.Open();
            return connection;
        }, isPostgres: false);
        // The single day is that of the players' own times; the progress rows' updated_at would
        // put them far outside it.
        IReadOnlyList<FunnelStep> funnel = await new ConsoleReports(database).ReadFunnelAsync(5,
            new ReportRange(new DateOnly(2025, 12, 15), new DateOnly(2025, 12, 15)), TestContext.Current.CancellationToken);

        // Player 1 has 10 + 30 seconds over 2 runs, pace 20; player 2 has 90 over 3, pace 30; the
        // median is 25. Only player 1 has a row with status 1, hence one pass.
        Assert.Equal([new FunnelStep("L001", 2, 1, 25, null)], funnel);
    }

    [Theory]
    [InlineData(StoreKind.Sqlite)]
    [InlineData(StoreKind.Postgres)]
    public async Task Daily_activity_counts_players_installs_and_sessions_split_by_silence(StoreKind kind)
    {
        await using ConsoleTracker tracker = await ConsoleTracker.StartAsync(kind);
        string a = await tracker.RegisterAsync("device-a");
        await Sessions(tracker, a, 30);
        // Ten minutes of silence keep the next report in the same session, while the two hours
        // further down start a new one.
        tracker.Clock.Advance(TimeSpan.FromMinutes(10));
        await Sessions(tracker, a, 30);
        tracker.Clock.Advance(TimeSpan.FromHours(2));
        await Sessions(tracker, a, 45);
        string b = await tracker.RegisterAsync("device-b");
        // Player b reports through the other session endpoint, which must count towards the same
        // daily totals.
        await tracker.PostAsync("updateSession", ("playerId", b), ("duration", "120"), ("rewardedWatched", "0"), ("interstitialWatched", "0"),
            ("bannerWatched", "0"), ("estBannerRevenue", "0"), ("estInterstitialRevenue", "0"), ("estRewardedRevenue", "0"));
        tracker.Clock.Advance(TimeSpan.FromDays(1));
        await Sessions(tracker, a, 30);

        // The range starts a day before any data to show that an empty day still gets a row of
        // zeros. On the 20th, player a has two sessions and b one, making 3, and the durations are
        // 30 + 30 + 45 + 120 = 225. On the 21st, a returns without a new install.
        IReadOnlyList<DailyActivity> days = await new ConsoleReports(tracker.Database()).ReadDailyActivityAsync(ConsoleTracker.GameId,
            new ReportRange(new DateOnly(2026, 12, 19), new DateOnly(2026, 12, 21)), TestContext.Current.CancellationToken);

        Assert.Equal(
            [
                new DailyActivity(new DateOnly(2026, 12, 19), 0, 0, 0, 0),
                new DailyActivity(new DateOnly(2026, 12, 20), 2, 2, 3, 225),
                new DailyActivity(new DateOnly(2026, 12, 21), 1, 0, 1, 30),
            ],
            days);
    }

    [Theory]
    [InlineData(StoreKind.Sqlite)]
    [InlineData(StoreKind.Postgres)]
    public async Task Groups_quality_and_attribution_follow_the_players_who_installed(StoreKind kind)
    {
        await using ConsoleTracker tracker = await ConsoleTracker.StartAsync(kind);
        var players = new List<string>();
        for (int i = 0; i < 5; i++)
        {
            players.Add(await tracker.RegisterAsync("device-" + i));
        }

        await Progress(tracker, players[0], ("L001", 1, 20, 1));
        await Progress(tracker, players[1], ("L001", 1, 40, 0));
        await Attribution(tracker, players[0], """{"af_status":"Organic"}""");
        await Attribution(tracker, players[1], """{"af_status":"Non-organic","media_source":"unityads_int"}""");
        await Attribution(tracker, players[2], """{"af_status":"Non-organic","media_source":"unityads_int"}""");
        await Attribution(tracker, players[3], """{"af_status":"Non-organic","media_source":"Facebook Ads"}""");
        // The latest report of a player counts.
        await Attribution(tracker, players[3], """{"af_status":"Organic"}""");
        // Carries no player id, so the reported quality below counts this one report, not a
        // player.
        await tracker.PostAsync("performance", ("deviceModel", "Pixel 7"), ("deviceOs", "Android 14"), ("qualitySetting", "4"),
            ("initialFps", "30"), ("finalFps", "45"));
        var reports = new ConsoleReports(tracker.Database());
        CancellationToken cancel = TestContext.Current.CancellationToken;

        IReadOnlyList<AbTestGroup> groups = await reports.ReadAbTestGroupsAsync(ConsoleTracker.GameId, Week, cancel);
        AttributionSummary attribution = await reports.ReadAttributionAsync(ConsoleTracker.GameId, Week, cancel);

        // Five installs split over the two groups of test 3 as 3 and 2, with players[0] in the
        // first and players[1] in the second.
        Assert.Equal([(3, 1, 3L), (3, 2, 2L)], groups.Select(g => (g.TestId, g.Group, g.Players)));
        Assert.Equal([new FunnelStep("L001", 1, 1, 20, null)], groups[0].Funnel);
        Assert.Equal([new FunnelStep("L001", 1, 0, 40, null)], groups[1].Funnel);

        // A player moved to another group takes its progress along.
        await using (System.Data.Common.DbConnection connection = tracker.OpenConnection())
        await using (System.Data.Common.DbCommand move = connection.CreateCommand())
        {
            move.CommandText = "UPDATE players SET ab_test_group = 2 WHERE player_id = " + players[0] + ";";
            await move.ExecuteNonQueryAsync(cancel);
        }

        IReadOnlyList<AbTestGroup> moved = await reports.ReadAbTestGroupsAsync(ConsoleTracker.GameId, Week, cancel);
        Assert.Equal([(3, 1, 2L), (3, 2, 3L)], moved.Select(g => (g.TestId, g.Group, g.Players)));
        Assert.Empty(moved[0].Funnel);
        // The group now holds paces 20 and 40, so the median is 30; both players reached L001 and
        // one passed it.
        Assert.Equal([new FunnelStep("L001", 2, 1, 30, null)], moved[1].Funnel);
        // Level 7 is the tracker's configured quality setting, handed to all 5 players; level 4
        // comes from the performance report.
        Assert.Equal([new LevelCount(7, 5)], await reports.ReadQualityHandedOutAsync(ConsoleTracker.GameId, Week, cancel));
        Assert.Equal([new LevelCount(4, 1)], await reports.ReadQualityReportedAsync(ConsoleTracker.GameId, Week, cancel));
        // Organic are players[0] and players[3], whose later report replaces the Facebook one.
        // players[4] sent none and is unattributed. With the two from unityads_int, that makes 2 +
        // 1 + 2 = 5.
        Assert.Equal((5L, 2L, 1L), (attribution.NewPlayers, attribution.Organic, attribution.Unattributed));
        Assert.Equal([new SourceCount("unityads_int", 2)], attribution.Sources);
    }

    /// <summary>
    /// Each case breaks one rule: a month 13, reversed dates, a span of two years, an id that is
    /// not a number, and a number that is no served game.
    /// </summary>
    public static TheoryData<string, string> BadQueries => new()
    {
        { "/console/funnel?from=2026-13-01", "\"from\" must be a date written as YYYY-MM-DD" },
        { "/console/funnel?from=2026-12-10&to=2026-12-01", "the start date is after the end date" },
        { "/console/activity?from=2024-01-01&to=2026-01-01", "a range can be at most 366 days" },
        { "/console/quality?game=abc", "\"game\" must be a game id" },
        { "/console/attribution?game=99", "the tracker serves no game 99" },
    };

    [Theory]
    [MemberData(nameof(BadQueries))]
    public async Task A_bad_query_gets_a_page_that_says_what_is_wrong(string address, string message)
    {
        await using ConsoleTracker tracker = await ConsoleTracker.StartAsync();
        using ConsoleClient client = tracker.NewClient();
        // Without a session the answer would be a redirect to the sign-in page, and the query
        // would not be judged.
        await client.SignInAsync();

        (HttpStatusCode status, string body, _) = await client.GetAsync(address);

        Assert.Equal(HttpStatusCode.BadRequest, status);
        // The page shows the message HTML-encoded, for instance with quotes as &quot;, so the
        // expected text is encoded too.
        Assert.Contains(WebUtility.HtmlEncode(message), body);
    }

    [Fact]
    public async Task The_games_page_shows_settings_and_never_the_secret()
    {
        await using ConsoleTracker tracker = await ConsoleTracker.StartAsync();
        using ConsoleClient client = tracker.NewClient();
        await client.SignInAsync();

        (HttpStatusCode status, string body, _) = await client.GetAsync("/console/games");

        Assert.Equal(HttpStatusCode.OK, status);
        // Finding real settings first shows that the right page came back; the checks for absent
        // text would also pass on an empty one.
        Assert.Contains("trackProgress", body);
        Assert.Contains("idfaAuthorizationInterval", body);
        Assert.DoesNotContain(ConsoleTracker.Secret, body);
        Assert.DoesNotContain("pbkdf2", body);
    }

    /// <summary>
    /// Builds the JSON array by hand and sends the steps in one post. Step names go in unescaped,
    /// so they must not contain quotes or backslashes. For example, ("L001", 1, 20, 1) becomes
    /// {"stepName":"L001","stepCount":1,"stepDuration":20,"status":1}.
    /// </summary>
    private static Task Progress(ConsoleTracker tracker, string player, params (string Step, int Count, int Duration, int Status)[] steps) =>
        tracker.PostAsync("updatePlayerProgress", ("playerId", player), ("progress",
            "[" + string.Join(",", steps.Select(s => $$"""{"stepName":"{{s.Step}}","stepCount":{{s.Count}},"stepDuration":{{s.Duration}},"status":{{s.Status}}}""")) + "]"));

    /// <summary>
    /// The key joins the player id and the manual clock's Unix seconds, so player 7 at the start
    /// time gets 7_1797757200. Two calls for one player without moving the clock would send the
    /// same key.
    /// </summary>
    private static Task Sessions(ConsoleTracker tracker, string player, int duration) =>
        tracker.PostAsync("updateSessionData", ("playerId", player), ("sessionData",
            $$"""{"impressionDataList":[{"k":"{{player}}_{{tracker.Clock.GetUtcNow().ToUnixTimeSeconds()}}","d":{{duration}},"i":"{}"}]}"""));

    private static Task Attribution(ConsoleTracker tracker, string player, string conversionData) =>
        tracker.PostAsync("updatePlayerAppsFlyerAttributes", ("playerId", player), ("conversionData", conversionData));
}
