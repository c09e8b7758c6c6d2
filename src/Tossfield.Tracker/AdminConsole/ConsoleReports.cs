/*
 * Reads per-day, funnel, A/B test, quality-level and attribution figures with SQL aggregates and
 * turns the rows into the console's report records. Each public read takes a game and a range,
 * opens its own connections from the shared ConsoleDatabase and keeps nothing between calls.
 * Timestamp queries treat the range as half-open, from FromMs up to but excluding EndMs, while
 * funnel queries compare whole install days and include both ends. Both funnel entry points end in
 * one private method, which counts the steps first, because the median queries need those counts,
 * and hands the result to FunnelMath.
 */
using System.Data.Common;

namespace Tossfield.Tracker.AdminConsole;

/// <summary>
/// The numbers behind the console's pages, read from the tracker's database. Days are UTC days;
/// funnels and attribution follow the players who installed in the range (their progress since then),
/// daily activity follows what arrived on each day.
/// </summary>
internal sealed class ConsoleReports
{
    /// <summary>A player's session ends after this long without a session record.</summary>
    public const long SessionGapMs = 30 * 60 * 1000;

    /// <summary>Connections one funnel page may use at once for its medians.</summary>
    private const int MedianConnections = 8;

    /// <summary>
    /// The only state held here. Besides connections it supplies IsPostgres, which decides in Hint
    /// whether the SQL names an index.
    /// </summary>
    private readonly ConsoleDatabase _database;

    public ConsoleReports(ConsoleDatabase database)
    {
        _database = database;
    }

    /// <summary>
    /// Runs four grouped queries in turn on one connection, each filling dictionaries keyed by UTC
    /// day number, then merges them into one row per day. Sessions and seconds come from two
    /// tables: the later legacy query adds to what the session-record query left in the same
    /// dictionaries.
    /// </summary>
    public async Task<IReadOnlyList<DailyActivity>> ReadDailyActivityAsync(int gameId, ReportRange range, CancellationToken cancellationToken)
    {
        var players = new Dictionary<long, long>();
        var newPlayers = new Dictionary<long, long>();
        // For session records, a session counts on the day of the record that begins it. That
        // query also reads one gap's length before the range, so the first record inside can see
        // its predecessor: a record at 00:10 on the first day after one at 23:50 has a gap of 20
        // minutes and starts nothing. Without the lookback its gap would be NULL and count as a
        // new session. A gap of exactly 30 minutes still continues the session, as the test is
        // strictly greater.
        var sessions = new Dictionary<long, long>();
        // Durations are summed on the day each record arrived, so a session that runs past
        // midnight can add seconds to a day on which it is not counted.
        var seconds = new Dictionary<long, long>();
        (string, object?)[] parameters = [("@game", gameId), ("@from", range.FromMs), ("@to", range.EndMs)];
        // Shared by the four queries below. They must stay sequential: ReadPerDayAsync disposes
        // its reader before it returns, which frees the connection for the next command.
        await using DbConnection connection = _database.Open();

        // A player is active on a day if they installed, sent a session record of either kind or
        // sent a progress batch. UNION ALL may list the same player several times, and
        // COUNT(DISTINCT) brings that back to one per day.
        await ReadPerDayAsync(connection, """
            SELECT day, COUNT(DISTINCT player_id) FROM (
                SELECT created_at / 86400000 AS day, player_id FROM players
                WHERE game_id = @game AND created_at >= @from AND created_at < @to
                UNION ALL
                SELECT received_at / 86400000, player_id FROM session_records
                WHERE game_id = @game AND received_at >= @from AND received_at < @to
                UNION ALL
                SELECT received_at / 86400000, player_id FROM legacy_sessions
                WHERE game_id = @game AND received_at >= @from AND received_at < @to
                UNION ALL
                SELECT received_at / 86400000, player_id FROM progress_batches
                WHERE game_id = @game AND received_at >= @from AND received_at < @to
            ) active GROUP BY day;
            """, parameters, players, null, cancellationToken).ConfigureAwait(false);

        await ReadPerDayAsync(connection, """
            SELECT created_at / 86400000, COUNT(*) FROM players
            WHERE game_id = @game AND created_at >= @from AND created_at < @to
            GROUP BY created_at / 86400000;
            """, parameters, newPlayers, null, cancellationToken).ConfigureAwait(false);

        // A session begins with a player's first record, or with one that follows a silence longer than the gap.
        await ReadPerDayAsync(connection, """
            SELECT received_at / 86400000, SUM(CASE WHEN gap IS NULL OR gap > @gap THEN 1 ELSE 0 END), SUM(duration) FROM (
                SELECT received_at, duration,
                       received_at - LAG(received_at) OVER (PARTITION BY player_id ORDER BY received_at, id) AS gap
                FROM session_records
                WHERE game_id = @game AND received_at >= @lookback AND received_at < @to
            ) records
            WHERE received_at >= @from
            GROUP BY received_at / 86400000;
            """, [.. parameters, ("@gap", SessionGapMs), ("@lookback", range.FromMs - SessionGapMs)], sessions, seconds, cancellationToken).ConfigureAwait(false);

        // Each legacy row is a whole session, so rows are counted without any gap logic. Passing
        // the same two dictionaries adds these totals to those from session_records.
        await ReadPerDayAsync(connection, """
            SELECT received_at / 86400000, COUNT(*), SUM(duration) FROM legacy_sessions
            WHERE game_id = @game AND received_at >= @from AND received_at < @to
            GROUP BY received_at / 86400000;
            """, parameters, sessions, seconds, cancellationToken).ConfigureAwait(false);

        // Walks the days rather than the dictionaries, so a day without rows still gets an entry
        // with zeros and the list is in date order. FirstDay 20000 and LastDay 20002 give three
        // entries.
        var days = new List<DailyActivity>(range.Days);
        for (long day = range.FirstDay; day <= range.LastDay; day++)
        {
            days.Add(new DailyActivity(ReportRange.DayOf(day), players.GetValueOrDefault(day), newPlayers.GetValueOrDefault(day),
                sessions.GetValueOrDefault(day), seconds.GetValueOrDefault(day)));
        }

        return days;
    }

    /// <summary>The funnel of the players who installed in the range, from the pre-aggregated step totals.</summary>
    public Task<IReadOnlyList<FunnelStep>> ReadFunnelAsync(int gameId, ReportRange range, CancellationToken cancellationToken) =>
        ReadFunnelAsync(gameId, range, group: null, cancellationToken);

    /// <summary>The A/B test groups of the players who installed in the range, each with its own funnel.</summary>
    public async Task<IReadOnlyList<AbTestGroup>> ReadAbTestGroupsAsync(int gameId, ReportRange range, CancellationToken cancellationToken)
    {
        // Groups come from players, not from funnel rows, so a group whose players have no
        // progress yet is still listed, with a funnel built from no steps.
        var groups = new List<(int Test, int Group, long Players)>();
        // The connection is released at the end of this block, before any funnel is read, so it is
        // not held while the funnels open their own.
        await using (DbConnection connection = _database.Open())
        await using (DbCommand select = ConsoleDatabase.Command(connection, """
            SELECT ab_test_id, ab_test_group, COUNT(*) FROM players
            WHERE game_id = @game AND created_at >= @from AND created_at < @to AND ab_test_id IS NOT NULL AND ab_test_group IS NOT NULL
            GROUP BY ab_test_id, ab_test_group ORDER BY ab_test_id DESC, ab_test_group;
            """, ("@game", gameId), ("@from", range.FromMs), ("@to", range.EndMs)))
        await using (DbDataReader reader = await select.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false))
        {
            while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
            {
                groups.Add((reader.GetInt32(0), reader.GetInt32(1), reader.GetInt64(2)));
            }
        }

        var result = new List<AbTestGroup>(groups.Count);
        // Funnels are read one group after another, which keeps the page within MedianConnections;
        // running the groups in parallel would multiply that limit by the number of groups.
        foreach ((int test, int group, long players) in groups)
        {
            IReadOnlyList<FunnelStep> funnel = await ReadFunnelAsync(gameId, range, (test, group), cancellationToken).ConfigureAwait(false);
            result.Add(new AbTestGroup(test, group, players, funnel));
        }

        return result;
    }

    /// <summary>
    /// A funnel from the per-player step rows: the counts per step (from the day totals for the whole
    /// cohort, from the group index for one A/B group), then each step's median by walking its pace order
    /// up to the middle: about half of the step's rows, no sort. The steps are independent, so their
    /// medians are read on several connections at once.
    /// </summary>
    private async Task<IReadOnlyList<FunnelStep>> ReadFunnelAsync(int gameId, ReportRange range, (int Test, int Group)? group,
        CancellationToken cancellationToken)
    {
        (string, object?)[] filter = group is (int test, int number)
            ? [("@game", gameId), ("@first", range.FirstDay), ("@last", range.LastDay), ("@test", test), ("@group", number)]
            : [("@game", gameId), ("@first", range.FirstDay), ("@last", range.LastDay)];
        // The whole cohort sums funnel_days over its shards, while one group has to count
        // funnel_steps rows, because funnel_days carries no group. The casts bring the sums back
        // to 64-bit integers for GetInt64, since PostgreSQL widens SUM over BIGINT to numeric. The
        // empty first line in the group's text separates WHERE from the table or index name that
        // Hint ends with.
        string countSql = group is null
            ? """
              SELECT step_name, CAST(SUM(reached) AS BIGINT), CAST(SUM(finished) AS BIGINT) FROM funnel_days
              WHERE game_id = @game AND install_day >= @first AND install_day <= @last
              GROUP BY step_name;
              """
            : Hint("funnel_steps_by_group") + """

               WHERE game_id = @game AND ab_test_id = @test AND ab_test_group = @group AND install_day >= @first AND install_day <= @last
               GROUP BY step_name;
              """;
        // Fills in the column placeholder that Hint leaves. The whole-cohort text has no
        // placeholder and passes through unchanged.
        countSql = countSql.Replace("SELECT_COLUMNS", "SELECT step_name, COUNT(*), CAST(SUM(finished) AS BIGINT)", StringComparison.Ordinal);
        // The equality conditions match the leading columns of the chosen index and pace is the
        // column after them, so ORDER BY pace can follow the index instead of sorting. A condition
        // or index column placed before pace would have to be changed in both places to keep this.
        string medianSql = (group is null ? Hint("funnel_steps_by_pace") : Hint("funnel_steps_by_group")).Replace("SELECT_COLUMNS", "SELECT pace", StringComparison.Ordinal)
            + (group is null ? "\n WHERE game_id = @game" : "\n WHERE game_id = @game AND ab_test_id = @test AND ab_test_group = @group") + """
             AND step_name = @step AND install_day >= @first AND install_day <= @last
             ORDER BY pace LIMIT @take OFFSET @skip;
            """;

        // The count query sets no order, so steps stand here as the database returned them. The
        // positions matter from here on, because medians is matched to this list by index.
        var totals = new List<(string Step, long Reached, long Finished)>();
        await using (DbConnection connection = _database.Open())
        await using (DbCommand select = ConsoleDatabase.Command(connection, countSql, filter))
        await using (DbDataReader reader = await select.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false))
        {
            while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
            {
                totals.Add((reader.GetString(0), reader.GetInt64(1), reader.GetInt64(2)));
            }
        }

        // One slot per entry in totals. Each worker writes only its own index and totals is no
        // longer changed, so no lock is needed.
        var medians = new double?[totals.Count];
        await Parallel.ForEachAsync(Enumerable.Range(0, totals.Count),
            new ParallelOptions { MaxDegreeOfParallelism = MedianConnections, CancellationToken = cancellationToken },
            async (index, cancel) =>
            {
                (string step, long reached, _) = totals[index];
                // A step with no players has no middle row to fetch; its slot stays null and the
                // step is left out below.
                if (reached == 0)
                {
                    return;
                }

                // Each worker opens its own connection, since one connection cannot be shared by
                // commands running at the same time.
                await using DbConnection connection = _database.Open();
                // Picks the middle by position. With 5 players it skips (5 - 1) / 2 = 2 rows and
                // takes 1, the third; with 6 it skips 5 / 2 = 2 and takes 2, the third and fourth,
                // whose average is the median.
                await using DbCommand median = ConsoleDatabase.Command(connection, medianSql,
                    [.. filter, ("@step", step), ("@take", reached % 2 == 0 ? 2L : 1L), ("@skip", (reached - 1) / 2)]);
                double sum = 0;
                int count = 0;
                // Uses the loop's own token, which is also cancelled when another worker fails, so
                // the remaining queries can stop early.
                await using DbDataReader reader = await median.ExecuteReaderAsync(cancel).ConfigureAwait(false);
                while (await reader.ReadAsync(cancel).ConfigureAwait(false))
                {
                    sum += reader.GetDouble(0);
                    count++;
                }

                // Divides by the rows actually read, not by the number asked for, as the counts
                // came from an earlier query. No rows gives null rather than a division by zero.
                medians[index] = count == 0 ? null : sum / count;
            }).ConfigureAwait(false);

        var steps = new List<(string Step, long Reached, long Finished, double? Median)>(totals.Count);
        for (int i = 0; i < totals.Count; i++)
        {
            // Applies the same zero test as the worker, so a step passed on has had its median
            // query run.
            if (totals[i].Reached > 0)
            {
                steps.Add((totals[i].Step, totals[i].Reached, totals[i].Finished, medians[i]));
            }
        }

        return FunnelMath.Build(steps);
    }

    /// <summary>The start of a query on funnel_steps through one index (SQLite is told which; PostgreSQL's planner picks it).</summary>
    private string Hint(string index) =>
        _database.IsPostgres ? "SELECT_COLUMNS FROM funnel_steps" : "SELECT_COLUMNS FROM funnel_steps INDEXED BY " + index;

    /// <summary>Quality levels handed to the players seen in the range, by the level each was last given.</summary>
    public Task<IReadOnlyList<LevelCount>> ReadQualityHandedOutAsync(int gameId, ReportRange range, CancellationToken cancellationToken) =>
        ReadLevelCountsAsync("""
            SELECT quality_setting, COUNT(*) FROM players
            WHERE game_id = @game AND last_seen_at >= @from AND created_at < @to AND quality_setting IS NOT NULL
            GROUP BY quality_setting ORDER BY quality_setting;
            """, gameId, range, cancellationToken);

    /// <summary>Quality levels that clients reported running at with their frame-rate samples in the range.</summary>
    public Task<IReadOnlyList<LevelCount>> ReadQualityReportedAsync(int gameId, ReportRange range, CancellationToken cancellationToken) =>
        ReadLevelCountsAsync("""
            SELECT quality_setting, COUNT(*) FROM performance_reports
            WHERE game_id = @game AND received_at >= @from AND received_at < @to
            GROUP BY quality_setting ORDER BY quality_setting;
            """, gameId, range, cancellationToken);

    /// <summary>
    /// Counts installs by creation time. COUNT without GROUP BY returns one row even when nothing
    /// matches, so an empty range gives 0, and Convert accepts whichever integer type the provider
    /// boxes.
    /// </summary>
    public async Task<long> CountNewPlayersAsync(int gameId, ReportRange range, CancellationToken cancellationToken)
    {
        await using DbConnection connection = _database.Open();
        await using DbCommand count = ConsoleDatabase.Command(connection,
            "SELECT COUNT(*) FROM players WHERE game_id = @game AND created_at >= @from AND created_at < @to;",
            ("@game", gameId), ("@from", range.FromMs), ("@to", range.EndMs));
        return Convert.ToInt64(await count.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false), System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Joins each new player to the attribution row with their highest id, so a player with several
    /// attributions counts once, under the latest. Players without any are dropped by the join but
    /// remain in newPlayers: with 100 installs, 70 organic and 20 from other sources, the remaining
    /// 10 have no attribution row.
    /// </summary>
    public async Task<AttributionSummary> ReadAttributionAsync(int gameId, ReportRange range, CancellationToken cancellationToken)
    {
        long newPlayers = await CountNewPlayersAsync(gameId, range, cancellationToken).ConfigureAwait(false);
        await using DbConnection connection = _database.Open();

        long organic = 0;
        var sources = new List<SourceCount>();
        await using (DbCommand select = ConsoleDatabase.Command(connection, """
            SELECT a.ref_source, COUNT(*) FROM players p
            JOIN attributions a ON a.id = (SELECT MAX(l.id) FROM attributions l WHERE l.game_id = p.game_id AND l.player_id = p.player_id)
            WHERE p.game_id = @game AND p.created_at >= @from AND p.created_at < @to
            GROUP BY a.ref_source ORDER BY COUNT(*) DESC, a.ref_source;
            """, ("@game", gameId), ("@from", range.FromMs), ("@to", range.EndMs)))
        await using (DbDataReader reader = await select.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false))
        {
            while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
            {
                string? source = reader.IsDBNull(0) ? null : reader.GetString(0);
                long players = reader.GetInt64(1);
                // Ignores case and adds up, because the database may group spellings such as
                // "Organic" and "organic" into separate rows.
                if (string.Equals(source, "Organic", StringComparison.OrdinalIgnoreCase))
                {
                    organic += players;
                }
                else
                {
                    // Rows with a NULL source form one group in SQL and get this label. The list
                    // keeps the query's order, largest count first and ties by source.
                    sources.Add(new SourceCount(source ?? "(no media source)", players));
                }
            }
        }

        return new AttributionSummary(newPlayers, organic, sources);
    }

    private async Task<IReadOnlyList<LevelCount>> ReadLevelCountsAsync(string sql, int gameId, ReportRange range, CancellationToken cancellationToken)
    {
        var counts = new List<LevelCount>();
        await using DbConnection connection = _database.Open();
        await using DbCommand select = ConsoleDatabase.Command(connection, sql, ("@game", gameId), ("@from", range.FromMs), ("@to", range.EndMs));
        await using DbDataReader reader = await select.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
        {
            counts.Add(new LevelCount(reader.GetInt32(0), reader.GetInt64(1)));
        }

        return counts;
    }

    /// <summary>
    /// Reads rows of day, value and optionally a second value, and adds them to the dictionaries
    /// instead of overwriting, which lets two queries feed one total. If second is given, the query
    /// must return a third column; if it is null, that column is never touched.
    /// </summary>
    private static async Task ReadPerDayAsync(DbConnection connection, string sql, (string, object?)[] parameters,
        Dictionary<long, long> first, Dictionary<long, long>? second, CancellationToken cancellationToken)
    {
        await using DbCommand select = ConsoleDatabase.Command(connection, sql, parameters);
        await using DbDataReader reader = await select.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
        {
            long day = reader.GetInt64(0);
            // SUM gives NULL when all of its inputs are NULL; that counts as 0 here, and so does a
            // day not yet in the dictionary.
            first[day] = first.GetValueOrDefault(day) + (reader.IsDBNull(1) ? 0 : reader.GetInt64(1));
            if (second is not null)
            {
                second[day] = second.GetValueOrDefault(day) + (reader.IsDBNull(2) ? 0 : reader.GetInt64(2));
            }
        }
    }
}
