/*
 * Runs the same demands against SQLite and PostgreSQL: no lost or doubled writes, one schema
 * migration, and summary tables that agree with their source rows. Some tests start two
 * TestTracker nodes on one database and talk to them by request; the others open stores directly
 * through Open on a TestDatabase. They start many tasks before awaiting them, so that writes meet
 * in shared batches, and then check the totals through a reader or by SQL. A store has to be
 * disposed before the TestDatabase it uses, which the order of the declarations ensures.
 */
using System.Globalization;
using System.Net;
using Tossfield.Tracker.CommandLine;
using Tossfield.Tracker.Storage;
using Tossfield.Tracker.Storage.Postgres;
using Tossfield.Tracker.Storage.Sqlite;
using static Tossfield.Tracker.Tests.BodyLimitTests;

namespace Tossfield.Tracker.Tests;

/// <summary>What every store must do, run against SQLite and PostgreSQL alike, with several nodes on one database.</summary>
public sealed class StoreTests
{
    /// <summary>
    /// Feeds the theories below, so a kind added here runs through all of them.
    /// </summary>
    public static TheoryData<StoreKind> Stores => [StoreKind.Sqlite, StoreKind.Postgres];

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task Two_nodes_on_one_database_hand_out_distinct_players_and_store_a_resent_record_once(StoreKind kind)
    {
        await using TestTracker first = await TestTracker.StartAsync(kind);
        // The second node joins the database of the first, so agreement between them can only come
        // from the database.
        await using TestTracker second = await TestTracker.StartNodeAsync(first);
        TestTracker[] nodes = [first, second];

        // Twenty devices, each shaking hands with both nodes at once.
        long[][] ids = await Task.WhenAll(Enumerable.Range(0, 20).Select(device =>
            Task.WhenAll(nodes.Select(node => node.RegisterAsync("device-" + device)))));
        // All later writes concern the player of device 0, which makes the two nodes compete for
        // the same rows.
        string player = ids[0][0].ToString(CultureInfo.InvariantCulture);
        string batch = SessionData((player + "_1798030000", 30, "{}"), (player + "_1798030030", 12, "{\"impressionDataList\":[]}"));
        // Ten copies of a batch of two records, five to each node; only two records may be stored
        // altogether.
        TrackerReply[] sent = await Task.WhenAll(Enumerable.Range(0, 10).Select(i =>
            nodes[i % 2].PostAsync("updateSessionData", ("playerId", player), ("sessionData", batch))));
        string progress = "[{\"stepName\":\"L001\",\"stepCount\":1,\"stepDuration\":7,\"status\":1}]";
        // Unlike session records, progress reports carry no key to recognise a repeat by, so all
        // thirty identical reports count.
        TrackerReply[] steps = await Task.WhenAll(Enumerable.Range(0, 30).Select(i =>
            nodes[i % 2].PostAsync("updatePlayerProgress", ("playerId", player), ("progress", progress))));
        // The second node confirms the record no matter which node stored it.
        TrackerReply confirmed = await second.PostAsync("updateSessionDataSuccess", ("keys", player + "_1798030000"));

        // Both nodes must give a device the same id, and the 20 devices must have 20 different
        // ones, without spare player rows left over from the race.
        Assert.All(ids, pair => Assert.Equal(pair[0], pair[1]));
        Assert.Equal(20, ids.Select(pair => pair[0]).Distinct().Count());
        Assert.Equal(20, first.Store.CountRows(TrackerTable.Players));
        Assert.All(sent.Concat(steps), reply => Assert.Equal(HttpStatusCode.OK, reply.Status));
        Assert.Equal(2, sent.Sum(reply => (int)reply.Body["stored"]!));
        // Records are read through the second node and progress through the first, so each has to
        // show work done by the other.
        Assert.Equal([(player + "_1798030000", true), (player + "_1798030030", false)],
            second.Store.GetSessionRecords().Select(r => (r.Key, r.Confirmed)));
        Assert.Equal(1, (int)confirmed.Body["confirmed"]!);
        StoredProgressStep total = Assert.Single(first.Store.GetProgressSteps(ids[0][0]));
        // Thirty reports of 1 run and 7 seconds add up to a count of 30 and a duration of 210.
        Assert.Equal(("L001", 1, 30L, 210L), (total.StepName, total.Status, total.StepCount, total.StepDuration));
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task Games_live_in_the_database_so_a_rotated_secret_reaches_every_node(StoreKind kind)
    {
        await using TestTracker first = await TestTracker.StartAsync(kind);
        // Only the second node is asked for handshakes, and its zero interval makes it look for
        // changed games without delay.
        await using TestTracker second = await TestTracker.StartNodeAsync(first, gamesCheckInterval: TimeSpan.Zero);
        // Success before the change proves that this node already knew the old secret, so its
        // later refusal must come from the rotation.
        TrackerReply before = await second.PostAsync("initialize", TestTracker.HandshakeFields("d"));

        // The PostgreSQL password is handed over in a file and so stays out of the arguments. For
        // SQLite the file is written too, but no flag refers to it.
        string passwordFile = Path.Combine(first.Folder, "password");
        await File.WriteAllTextAsync(passwordFile, first.Database.Password ?? "", TestContext.Current.CancellationToken);
        // The theory runs once for each kind in the same process, so the kind is part of the
        // variable's name.
        Environment.SetEnvironmentVariable("TOSSFIELD_TEST_ROTATED_SECRET_" + kind, "rotated-secret-7");
        // The spread at the end adds the password flag only for PostgreSQL. The command gets the
        // database and no server address, so the nodes are not told of the change directly.
        string[] args = ["set-secret", "--id", "7", "--database", first.Database.CommandLineText, "--iterations", "1000",
            "--secret-from-env", "TOSSFIELD_TEST_ROTATED_SECRET_" + kind, .. kind == StoreKind.Postgres ? new[] { "--database-password-file", passwordFile } : []];
        var output = new StringWriter();
        var error = new StringWriter();
        int exit = await TrackerCommands.RunAsync(args, TextReader.Null, output, error, TestContext.Current.CancellationToken);
        TrackerReply old = await second.PostAsync("initialize", TestTracker.HandshakeFields("d"));
        TrackerReply rotated = await second.PostRawAsync("initialize",
            [("clientApiVersion", "1.2"), ("secretKey", "rotated-secret-7"), ("gameId", "7"), .. TestTracker.HandshakeFields("d")]);

        Assert.Equal(HttpStatusCode.OK, before.Status);
        // The captured error text is passed as the message, so a failed command explains itself in
        // the test result.
        Assert.True(exit == 0, error.ToString());
        Assert.Equal(HttpStatusCode.Unauthorized, old.Status);
        Assert.Equal(HttpStatusCode.OK, rotated.Status);
        // A missing password cannot be searched for, so a control character that the command has
        // no reason to print takes its place.
        Assert.DoesNotContain(first.Database.Password ?? "\u0001", output.ToString() + error.ToString(), StringComparison.Ordinal);
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task Servers_starting_at_once_on_a_fresh_database_migrate_it_once(StoreKind kind)
    {
        string folder = TestTracker.NewFolder();
        await using TestDatabase database = await TestDatabase.CreateAsync(kind, folder);

        // Open is synchronous, so without Task.Run the four stores would open one after another
        // and never meet in the migration.
        ITrackerStore[] stores = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => Task.Run(() => Open(database.Location))));
        try
        {
            // Each store must come up at the latest version, including those that had to wait
            // while another one migrated.
            Assert.All(stores, store => Assert.Equal(TrackerSchema.LatestVersion, store.OpenReader().SchemaVersion));
        }
        finally
        {
            // The stores are closed here even after a failed assertion, and before the database
            // beneath them is disposed at the end of the method.
            foreach (ITrackerStore store in stores)
            {
                await store.DisposeAsync();
            }
        }
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task A_newer_schema_marked_compatible_is_used_and_an_incompatible_one_stops_this_server(StoreKind kind)
    {
        string folder = TestTracker.NewFolder();
        await using TestDatabase database = await TestDatabase.CreateAsync(kind, folder);
        // Opening once creates the tables, and closing again leaves no store on the database while
        // the version is changed by hand.
        await using (Open(database.Location))
        {
        }

        int newer = TrackerSchema.LatestVersion + 1;
        // The schema is one version ahead, but it only requires a server of the current version,
        // so this one may still use it.
        await SetSchemaAsync(database, newer, required: TrackerSchema.LatestVersion);
        // There is nothing to assert: an exception from Open would fail the test.
        ITrackerStore compatible = Open(database.Location);
        await compatible.DisposeAsync();
        // Now the required version is ahead too. Only this number differs from the accepted case,
        // so it alone decides the refusal.
        await SetSchemaAsync(database, newer, required: newer);
        var refused = Assert.Throws<TrackerStoreException>(() => Open(database.Location));

        Assert.Contains("newer", refused.Message, StringComparison.Ordinal);
        // The reader opens even a schema that the store refuses, and it shows that the refused
        // attempt left the version unchanged.
        Assert.Equal(newer, TrackerStoreReader.Open(database.Location).SchemaVersion);
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task Writes_arriving_together_are_each_stored_once_and_a_failing_one_fails_alone(StoreKind kind)
    {
        string folder = TestTracker.NewFolder();
        await using TestDatabase database = await TestDatabase.CreateAsync(kind, folder);
        await using ITrackerStore store = Open(database.Location);
        const long now = 1_798_030_000_000;
        // Registration is awaited first because records and progress are accepted only for known
        // players.
        long[] players = await Task.WhenAll(Enumerable.Range(0, 40).Select(async i =>
            (await store.RegisterPlayerAsync(new PlayerHandshake(1, "device-" + i, 0, 3, 0, "English", "m", "os", "1.0", null), null, null, now)).PlayerId));
        // One key per player, so a record that ended up with the wrong player would be noticed.
        string Key(long player) => player.ToString(CultureInfo.InvariantCulture) + "_1798030000";

        // Everything at once, so the writes share batches; among them a player nobody registered, and a record
        // whose text neither store keeps as sent (PostgreSQL refuses a NUL; SQLite would keep it).
        var writes = new List<Task>();
        // Each of the 40 players gets two writes. The remainder player % 3 spreads the progress
        // over the steps L000 to L002, so different players often report the same step.
        foreach (long player in players)
        {
            writes.Add(store.StoreSessionRecordsAsync(1, player, [new SessionRecord(Key(player), 30, "{}")], now));
            writes.Add(store.StoreProgressAsync(1, player, [new ProgressStep("L00" + (player % 3), 1, 7, 1)], "[]", now));
        }

        // No registered player has this id, so the write must fail, but without taking along
        // others from its batch.
        Task unknown = store.StoreProgressAsync(1, 999_999, [new ProgressStep("L001", 1, 7, 1)], "[]", now);
        // The player is one whose valid record is being written at the same time, so that record
        // is the likeliest to suffer from this failure.
        Task<SessionStoreResult> bad = store.StoreSessionRecordsAsync(1, players[0], [new SessionRecord(players[0] + "_1798030001", 5, "{\u0000}")], now);
        // The good writes are awaited first: if one had been dragged down by a bad neighbour, its
        // exception would surface here.
        await Task.WhenAll(writes);
        await Assert.ThrowsAsync<UnknownPlayerException>(() => unknown);
        // Gives the exception, or null if the write succeeded, so the test can go on with either
        // store.
        Exception? badError = await Record.ExceptionAsync(() => bad);
        int[] confirmed = await Task.WhenAll(players.Select(player => store.ConfirmSessionKeysAsync(1, player, [Key(player)], now)));

        TrackerStoreReader reader = store.OpenReader();
        IReadOnlyList<StoredSessionRecord> records = reader.GetSessionRecords(1);
        // Searching by key and confirmed state together finds a lost record, a doubled one and an
        // unconfirmed one alike.
        Assert.All(players, player => Assert.Single(records, record => record.Key == Key(player) && record.Confirmed));
        Assert.All(confirmed, count => Assert.Equal(1, count));
        Assert.All(players, player => Assert.Equal(1L, Assert.Single(reader.GetProgressSteps(player)).StepCount));
        // For PostgreSQL the error must be about the data and not be reported as an unavailable
        // store, and the count of 40 shows that nothing of the bad record was kept.
        if (kind == StoreKind.Postgres)
        {
            Assert.NotNull(badError);
            Assert.IsNotType<StoreUnavailableException>(badError);
            Assert.Equal(players.Length, records.Count);
        }
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task Writes_of_one_player_arriving_together_run_in_turn_and_none_reaches_another_player(StoreKind kind)
    {
        string folder = TestTracker.NewFolder();
        await using TestDatabase database = await TestDatabase.CreateAsync(kind, folder);
        await using ITrackerStore store = Open(database.Location);
        const long now = 1_798_030_000_000;
        // Each device shakes hands twice at once, and gets one player.
        long[][] twice = await Task.WhenAll(Enumerable.Range(0, 60).Select(async i =>
            (await store.RegisterPlayerAsync(new PlayerHandshake(1, "device-" + (i / 2), 0, 3, 0, "English", "m", "os", "1.0", null), null, null, now)).PlayerId)
            .Chunk(2).Select(Task.WhenAll));
        // The expression i / 2 gives calls 0 and 1 device 0, calls 2 and 3 device 1, and so on;
        // Chunk(2) brings the two answers for a device together again.
        Assert.All(twice, pair => Assert.Equal(pair[0], pair[1]));
        long[] players = twice.Select(pair => pair[0]).ToArray();
        Assert.Equal(30, players.Distinct().Count());
        string Key(long player) => player.ToString(CultureInfo.InvariantCulture) + "_1798030000";

        // Each player sends its record twice and the same step twice at once; one sends under a game it is not in.
        var sent = new List<Task<SessionStoreResult>>();
        var steps = new List<Task>();
        foreach (long player in players)
        {
            SessionRecord[] record = [new SessionRecord(Key(player), 30, "{}")];
            // Both sends must be added next to each other, because the check on the results pairs
            // them up by position.
            sent.Add(store.StoreSessionRecordsAsync(1, player, record, now));
            sent.Add(store.StoreSessionRecordsAsync(1, player, record, now));
            steps.Add(store.StoreProgressAsync(1, player, [new ProgressStep("L001", 1, 7, 1)], "[]", now));
            // Together with the report above, each player should have L001 with 2 runs and 7 + 5 =
            // 12 seconds, and L002 with 1 run and 3 seconds.
            steps.Add(store.StoreProgressAsync(1, player, [new ProgressStep("L001", 1, 5, 1), new ProgressStep("L002", 1, 3, 0)], "[]", now));
        }

        // The player exists, but in game 1. Under game 2 it must count as unknown, and its 7
        // seconds must not show up in the totals below.
        Task otherGame = store.StoreProgressAsync(2, players[0], [new ProgressStep("L001", 1, 7, 1)], "[]", now);
        SessionStoreResult[] results = await Task.WhenAll(sent);
        await Task.WhenAll(steps);
        await Assert.ThrowsAsync<UnknownPlayerException>(() => otherGame);

        // Even players try to confirm their neighbour's record; then odd players confirm their own, twice at once.
        int[] foreignCounts = await Task.WhenAll(Enumerable.Range(0, players.Length / 2).Select(i =>
            store.ConfirmSessionKeysAsync(1, players[2 * i], [Key(players[(2 * i) + 1])], now)));
        // The expression i | 1 turns 0 and 1 into 1, and 2 and 3 into 3, so each odd position is
        // confirmed by two calls at once. The call with an even i also names the key twice within
        // its list.
        int[] ownCounts = await Task.WhenAll(Enumerable.Range(0, players.Length).Select(i =>
            store.ConfirmSessionKeysAsync(1, players[i | 1], i % 2 == 0 ? [Key(players[i | 1]), Key(players[i | 1])] : [Key(players[i | 1])], now)));

        TrackerStoreReader reader = store.OpenReader();
        IReadOnlyList<StoredSessionRecord> records = reader.GetSessionRecords(1);
        Assert.Equal(players.Length, records.Count);
        // Either of the two sends may come first, so only the sum of a pair is fixed: one record
        // stored and one recognised as resent.
        Assert.All(results.Chunk(2), pair => Assert.Equal((1, 1), (pair.Sum(r => r.Stored), pair.Sum(r => r.Resent))));
        Assert.All(foreignCounts, count => Assert.Equal(0, count));
        // A record counts as confirmed only once, whether its key is repeated inside one call or
        // across two calls.
        Assert.All(ownCounts.Chunk(2), pair => Assert.Equal(1, pair.Sum()));
        // Records at even positions were never confirmed by their owners, and those at odd
        // positions were confirmed only by theirs, so the flag must follow the position exactly.
        Assert.All(records, record => Assert.Equal(Array.IndexOf(players, record.PlayerId) % 2 == 1, record.Confirmed));
        // The steps are sorted by name first, so the comparison does not depend on the order in
        // which the store returns them.
        Assert.All(players, player => Assert.Equal([("L001", 1, 2L, 12L), ("L002", 0, 1L, 3L)],
            reader.GetProgressSteps(player).OrderBy(s => s.StepName).Select(s => (s.StepName, s.Status, s.StepCount, s.StepDuration))));
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task Closing_the_store_finishes_every_write_already_queued(StoreKind kind)
    {
        string folder = TestTracker.NewFolder();
        await using TestDatabase database = await TestDatabase.CreateAsync(kind, folder);
        const long now = 1_798_030_000_000;
        ITrackerStore store = Open(database.Location);
        // With 200 players and 5 records each, 1,000 writes are started below. The keys of a
        // player differ in their last part, so none is taken for a resent record.
        long[] players = await Task.WhenAll(Enumerable.Range(0, 200).Select(async i =>
            (await store.RegisterPlayerAsync(new PlayerHandshake(1, "device-" + i, 0, 3, 0, "English", "m", "os", "1.0", null), null, null, now)).PlayerId));

        // Many batches' worth at once, so every writer is busy (on PostgreSQL the spare ones too) when it closes.
        Task[] writes = players.SelectMany(player => Enumerable.Range(0, 5).Select(i => (Task)store.StoreSessionRecordsAsync(1, player,
            [new SessionRecord(player.ToString(CultureInfo.InvariantCulture) + "_" + (1_798_030_000 + i).ToString(CultureInfo.InvariantCulture), 30, "{}")], now))).ToArray();
        // ToArray has started all the writes and none has been awaited yet, so closing has to deal
        // with whatever is still queued.
        await store.DisposeAsync();
        // Awaiting the writes brings out a failed one, and the time limit turns a write that never
        // completes into a failure instead of a hang.
        await Task.WhenAll(writes).WaitAsync(TimeSpan.FromSeconds(30), TestContext.Current.CancellationToken);

        // A newly opened store counts what really reached the database, independent of the state
        // of the closed one.
        await using ITrackerStore reopened = Open(database.Location);
        Assert.Equal(writes.Length, reopened.OpenReader().GetSessionRecords(1).Count);
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task The_funnel_rows_add_up_to_the_progress_however_its_writes_met(StoreKind kind)
    {
        string folder = TestTracker.NewFolder();
        await using TestDatabase database = await TestDatabase.CreateAsync(kind, folder);
        await using ITrackerStore first = Open(database.Location);
        // On PostgreSQL a second node writes too; SQLite has one writer.
        await using ITrackerStore second = kind == StoreKind.Postgres ? Open(database.Location) : first;
        // With SQLite both entries are the same store, which is then disposed twice at the end of
        // the method and has to tolerate that.
        ITrackerStore[] nodes = [first, second];
        const long now = 1_798_030_000_000;
        // Players with an odd number register a day later, so the daily rows are spread over two
        // install days.
        long[] players = await Task.WhenAll(Enumerable.Range(0, 24).Select(async i =>
            (await first.RegisterPlayerAsync(new PlayerHandshake(1, "device-" + i, 0, 3, 0, "English", "m", "os", "1.0", null), null, null, now + (i % 2 * ConsoleDayMs))).PlayerId));

        // Rounds of reports at once from both nodes: new steps and repeated ones, one outcome or both of a step in one report.
        var random = new Random(21);
        // Later rounds hit steps that earlier rounds have already stored, so rows are updated as
        // well as inserted.
        for (int round = 0; round < 4; round++)
        {
            // The lambda is not async and WhenAll runs through the players one by one, so the
            // shared Random is used by one thread at a time. The draws repeat from run to run,
            // while the order in which the writes meet does not.
            await Task.WhenAll(players.Select((player, i) =>
            {
                // The upper bound of Next is exclusive, so this picks L001 to L003. So few names
                // for 24 players make them collide often.
                string step = "L00" + random.Next(1, 4);
                // Case 0 reports one outcome of a step, case 1 both outcomes of the same step, and
                // the last case two different steps, the second of them L004 or L005.
                ProgressStep[] steps = random.Next(3) switch
                {
                    0 => [new ProgressStep(step, random.Next(1, 4), random.Next(5, 90), random.Next(2))],
                    1 => [new ProgressStep(step, 2, random.Next(5, 90), 0), new ProgressStep(step, 1, random.Next(5, 90), 1)],
                    _ => [new ProgressStep(step, 1, random.Next(5, 90), 0), new ProgressStep("L00" + random.Next(4, 6), 1, 9, random.Next(2))],
                };
                // A player changes nodes with each round: the first goes to node 0, 1, 0, 1. Its
                // row is thus updated by both nodes in turn.
                return nodes[(i + round) % 2].StoreProgressAsync(1, player, steps, "[]", now);
            }));
        }

        using System.Data.Common.DbConnection connection = first.OpenConnection();
        // The per-player rows must equal a fresh sum over progress_steps. A player with 2
        // unfinished runs of 20 seconds together and 1 finished run of 10 should show finished 1,
        // runs 3 and seconds 30. One finished row is enough, hence MAX.
        Assert.Equal(
            Rows(connection, """
                SELECT step_name, player_id, MAX(CASE WHEN status = 1 THEN 1 ELSE 0 END), SUM(step_count), SUM(step_duration)
                FROM progress_steps GROUP BY step_name, player_id ORDER BY step_name, player_id
                """),
            Rows(connection, "SELECT step_name, player_id, finished, runs, seconds FROM funnel_steps ORDER BY step_name, player_id"));
        // The daily rows are checked against the per-player rows just verified, split into 16
        // shards by player id, so player 17 counts in shard 1. Rows with reached 0 are left out
        // because the grouping yields no empty groups.
        Assert.Equal(
            Rows(connection, """
                SELECT step_name, install_day, player_id % 16, COUNT(*), SUM(finished)
                FROM funnel_steps GROUP BY step_name, install_day, player_id % 16 ORDER BY step_name, install_day, player_id % 16
                """),
            Rows(connection, "SELECT step_name, install_day, shard, reached, finished FROM funnel_days WHERE reached <> 0 ORDER BY step_name, install_day, shard"));
        // Pace is seconds per run, with at least 1 as the divisor, so 30 seconds in 3 runs give
        // 10. The factor 1.0 avoids integer division, and the tolerance allows for rounding. The
        // comparison is made in SQL because Rows would round fractions away.
        Assert.Equal(["0"], Rows(connection, "SELECT COUNT(*) FROM funnel_steps WHERE ABS(pace - seconds * 1.0 / (CASE WHEN runs > 1 THEN runs ELSE 1 END)) > 1e-9"));
        // Makes sure the daily comparison really covered both install days.
        Assert.Equal(2, Rows(connection, "SELECT DISTINCT install_day FROM funnel_steps").Count);
    }

    /// <summary>
    /// 24 hours of 3,600 seconds, in milliseconds like the times passed to the store.
    /// </summary>
    private const long ConsoleDayMs = 86_400_000;

    /// <summary>Each row of the query as its values joined by commas, numbers written alike on both stores.</summary>
    private static List<string> Rows(System.Data.Common.DbConnection connection, string sql)
    {
        using System.Data.Common.DbCommand command = connection.CreateCommand();
        command.CommandText = sql;
        using System.Data.Common.DbDataReader reader = command.ExecuteReader();
        var rows = new List<string>();
        while (reader.Read())
        {
            // The two databases may return a count or sum as different number types, so everything
            // but text is converted to long. Fractions are rounded by this, and a NULL throws, so
            // queries passed in should yield whole numbers or text.
            rows.Add(string.Join(",", Enumerable.Range(0, reader.FieldCount).Select(i =>
                reader.GetValue(i) is string text ? text : Convert.ToInt64(reader.GetValue(i), CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture))));
        }

        return rows;
    }

    /// <summary>
    /// Both branches open the store for writing, including any migration. A location that is not
    /// PostgreSQL is taken to have a SQLite path.
    /// </summary>
    private static ITrackerStore Open(StoreLocation location) =>
        location.IsPostgres ? PostgresTrackerStore.Open(location) : SqliteTrackerStore.Open(location.SqlitePath!);

    private static Task SetSchemaAsync(TestDatabase database, int version, int required)
    {
        string v = version.ToString(CultureInfo.InvariantCulture);
        string r = required.ToString(CultureInfo.InvariantCulture);
        return database.Location.IsPostgres
            ? database.ExecuteAsync($"UPDATE tracker_meta SET value = '{v}' WHERE key = 'schema_version'; UPDATE tracker_meta SET value = '{r}' WHERE key = 'required_server_version';")
            : database.ExecuteAsync($"PRAGMA user_version = {v}; UPDATE tracker_meta SET value = '{r}' WHERE key = 'required_server_version';");
    }
}
