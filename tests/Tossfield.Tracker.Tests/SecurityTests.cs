/*
 * Checks how the tracker refuses what it should not accept: wrong secrets, unknown games, keys of
 * another player, too many requests from one address, and a port that is taken. Apart from the
 * port test, which runs the serve command, these tests start a TestTracker and send it form posts.
 * They then compare replies, stored records or captured log lines. Servers whose final log output
 * matters are disposed before the log is read.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Tossfield.Tracker.CommandLine;
using Tossfield.Tracker.Games;
using Tossfield.Tracker.Storage;
using static Tossfield.Tracker.Tests.BodyLimitTests;

namespace Tossfield.Tracker.Tests;

public sealed class SecurityTests
{
    [Fact]
    public async Task An_unknown_game_is_checked_against_a_hash_as_costly_as_the_real_ones_and_refused_alike()
    {
        await using TestTracker tracker = await TestTracker.StartAsync(TrackerGame.WithSecret(TestTracker.GameId, TestTracker.Secret, iterations: 20_000));

        // Here the secret is right but game 8 does not exist; the next request has an existing
        // game and a wrong secret.
        TrackerReply unknown = await tracker.PostRawAsync("initialize",
            [("clientApiVersion", "1.2"), ("secretKey", TestTracker.Secret), ("gameId", "8"), .. TestTracker.HandshakeFields("d")]);
        TrackerReply wrong = await tracker.PostRawAsync("initialize",
            [("clientApiVersion", "1.2"), ("secretKey", "wrong"), ("gameId", "7"), .. TestTracker.HandshakeFields("d")]);

        Assert.Equal(20_000, tracker.Server.Games.UnknownGameSecret.Iterations);
        // Status and whole body must match, so that a caller cannot learn from the reply which
        // game ids exist.
        Assert.Equal((unknown.Status, unknown.Body.ToJsonString()), (wrong.Status, wrong.Body.ToJsonString()));
    }

    [Fact]
    public async Task Another_players_key_is_refused_and_the_senders_own_records_stay_as_they_were()
    {
        await using TestTracker tracker = await TestTracker.StartAsync();
        // Ids become invariant text because they serve both as form values and as the first part
        // of record keys, as in "12_100" for player 12.
        string mine = (await tracker.RegisterAsync("mine")).ToString(CultureInfo.InvariantCulture);
        string theirs = (await tracker.RegisterAsync("theirs")).ToString(CultureInfo.InvariantCulture);
        // The other player's record is stored first and therefore comes first in the final
        // listing.
        await tracker.PostAsync("updateSessionData", ("playerId", theirs), ("sessionData", SessionData((theirs + "_100", 9, "{}"))));
        await tracker.PostAsync("updateSessionData", ("playerId", mine), ("sessionData", SessionData((mine + "_100", 30, "{}"))));

        // The batch mixes a known record, a foreign one at index 1 and a new one. It must be
        // refused as a whole: the new record with "_130" is missing from the listing below.
        TrackerReply forged = await tracker.PostAsync("updateSessionData", ("playerId", mine),
            ("sessionData", SessionData((mine + "_100", 30, "{}"), (theirs + "_100", 1, "{}"), (mine + "_130", 5, "{}"))));
        // One foreign key spoils the whole list, so the sender's own key in it must stay
        // unconfirmed too.
        TrackerReply confirmTheirs = await tracker.PostAsync("updateSessionDataSuccess", ("keys", mine + "_100," + theirs + "_100"));
        TrackerReply confirmMine = await tracker.PostAsync("updateSessionDataSuccess", ("keys", mine + "_100"));

        Assert.Equal(HttpStatusCode.BadRequest, forged.Status);
        Assert.Contains($"impressionDataList[1].k \"{theirs}_100\" is not a key of player {mine}", forged.Error, StringComparison.Ordinal);
        Assert.Equal(HttpStatusCode.BadRequest, confirmTheirs.Status);
        // A count of 1 shows that the refused call before it had not already confirmed this
        // record.
        Assert.Equal(1, (int)confirmMine.Body["confirmed"]!);
        // The other player's record keeps its duration of 9 and stays unconfirmed, although the
        // forged batch carried a duration of 1 for the same key.
        Assert.Equal([(theirs + "_100", 9, false), (mine + "_100", 30, true)],
            tracker.Store.GetSessionRecords().Select(r => (r.Key, r.Duration, r.Confirmed)));
    }

    [Fact]
    public async Task A_flood_of_refused_requests_is_logged_as_one_counted_summary_without_the_secrets()
    {
        var log = new CapturedLog();
        string folder = TestTracker.NewFolder();
        using ILoggerFactoryScope scope = new(log);
        // With an interval of an hour no summary falls due during the test, so the one expected
        // must be written when the server is disposed at the end of this block.
        await using (TestTracker tracker = await TestTracker.StartAsync(folder, new TrackerServerOptions
        {
            DataFolder = folder,
            Games = [TrackerGame.WithSecret(TestTracker.GameId, TestTracker.Secret)],
            LoggerFactory = scope.Factory,
            RejectionSummaryInterval = TimeSpan.FromHours(1),
        }))
        {
            // The remainder i % 2 alternates between games 7 and 8, giving 20 wrong secrets for a
            // known game and 20 requests for an unknown one. Both kinds must land in the same
            // count of 40.
            await Task.WhenAll(Enumerable.Range(0, 40).Select(i => tracker.PostRawAsync("initialize",
                [("clientApiVersion", "1.2"), ("secretKey", "guess-" + i), ("gameId", (7 + (i % 2)).ToString(CultureInfo.InvariantCulture)), .. TestTracker.HandshakeFields("d")])));
            // This request has a valid secret but an unregistered player, so it is counted under a
            // second reason and brings the total to 41.
            await tracker.PostAsync("updateSessionData", ("playerId", "5"), ("sessionData", "{}"));
        }

        string summary = Assert.Single(log.Lines, line => line.Contains("Rejected", StringComparison.Ordinal));
        Assert.Contains("Rejected 41 request(s)", summary, StringComparison.Ordinal);
        Assert.Contains("40 unknown game or wrong secret key (initialize 40) from 1 address(es)", summary, StringComparison.Ordinal);
        Assert.Contains("1 unknown player (updateSessionData 1)", summary, StringComparison.Ordinal);
        // The check covers all captured lines, not just the summary, and looks for the guessed
        // secrets as well as the real one.
        Assert.DoesNotContain(log.Lines, line => line.Contains("guess-", StringComparison.Ordinal) || line.Contains(TestTracker.Secret, StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_busy_port_is_a_clear_message_and_exit_code_2_before_anything_is_created()
    {
        // Port 0 lets the system choose a free port, and the listener then holds it for the whole
        // test, so the command is sure to find it taken.
        using var occupant = new TcpListener(IPAddress.Loopback, 0);
        occupant.Start();
        int port = ((IPEndPoint)occupant.LocalEndpoint).Port;
        // The "data" subfolder is not created here; if it exists afterwards, the command made it
        // before noticing the busy port.
        string dataFolder = Path.Combine(TestTracker.NewFolder(), "data");
        var error = new StringWriter();

        int exit = await TrackerCommands.RunAsync(["serve", "--urls", $"http://127.0.0.1:{port}", "--data-dir", dataFolder],
            TextReader.Null, new StringWriter(), error, TestContext.Current.CancellationToken);

        Assert.Equal(2, exit);
        Assert.Contains($"http://127.0.0.1:{port} is already in use", error.ToString(), StringComparison.Ordinal);
        Assert.False(Directory.Exists(dataFolder));
    }

    [Fact]
    public async Task A_per_address_rate_limit_refuses_the_excess_with_429_and_is_off_unless_set()
    {
        string folder = TestTracker.NewFolder();
        // A burst of 3 refilled at 1 per second means that three of six simultaneous requests pass
        // at once.
        await using TestTracker limited = await TestTracker.StartAsync(folder, new TrackerServerOptions
        {
            DataFolder = folder,
            Games = [TrackerGame.WithSecret(TestTracker.GameId, TestTracker.Secret)],
            RateLimitPerSecond = 1,
            RateLimitBurst = 3,
        });
        // No rate limit is set here, so this tracker shows the default behaviour.
        await using TestTracker open = await TestTracker.StartAsync();

        TrackerReply[] replies = await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => limited.PostAsync("initialize", TestTracker.HandshakeFields("d"))));
        TrackerReply[] unlimited = await Task.WhenAll(Enumerable.Range(0, 30).Select(_ => open.PostAsync("initialize", TestTracker.HandshakeFields("d"))));

        // A fourth success is allowed because one more request may be earned if the six take about
        // a second to arrive; a strict 3 would fail on a slow machine.
        Assert.InRange(replies.Count(r => r.Status == HttpStatusCode.OK), 3, 4);
        Assert.All(replies.Where(r => r.Status != HttpStatusCode.OK), r => Assert.Equal(((HttpStatusCode)429, -1), (r.Status, r.ReturnCode)));
        Assert.All(unlimited, r => Assert.Equal(HttpStatusCode.OK, r.Status));
    }

    /// <summary>Owns the logger factory made from a captured log for one test.</summary>
    private sealed class ILoggerFactoryScope(CapturedLog log) : IDisposable
    {
        /// <summary>
        /// The factory is made once, on construction. The test declares the scope before the
        /// server's block, so the factory outlives the server and can still take its last lines.
        /// </summary>
        public Microsoft.Extensions.Logging.ILoggerFactory Factory { get; } = log.Factory();

        public void Dispose() => Factory.Dispose();
    }
}
