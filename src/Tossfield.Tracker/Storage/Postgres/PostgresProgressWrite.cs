using System.Globalization;
using Npgsql;

namespace Tossfield.Tracker.Storage.Postgres;

/// <summary>
/// One progress report: its steps are added to the player's totals inside the database (so concurrent reports
/// from any node add up), and the report itself is kept. Refused for a player the game does not know.
/// </summary>
internal sealed class PostgresProgressWrite : PostgresWrite
{
    /// <summary>
    /// Steps are numbered by write; with unique players per statement no total is touched twice by one
    /// statement. Rows go in the order given, which the batch sorts by step and funnel shard. Each write's
    /// player is looked up by its key on its own, as for session records.
    /// </summary>
    private const string Sql = """
        WITH w AS (SELECT * FROM unnest(@games, @players, @nows, @stepRows, @progress) WITH ORDINALITY AS w(game, player, now, step_rows, progress, n)),
        owner AS (SELECT w.n, w.game, w.player, w.now, w.step_rows, w.progress FROM w
                  WHERE (SELECT p.game_id FROM players p WHERE p.player_id = w.player) = w.game),
        totals AS (
            INSERT INTO progress_steps (game_id, player_id, step_name, status, step_count, step_duration, updated_at)
            SELECT o.game, o.player, s.name, s.status, s.c, s.d, o.now
            FROM unnest(@writes, @names, @statuses, @counts, @durations) WITH ORDINALITY AS s(w, name, status, c, d, i)
            JOIN owner o ON o.n = s.w
            ORDER BY s.i
            ON CONFLICT (game_id, player_id, step_name, status) DO UPDATE SET
                step_count = progress_steps.step_count + excluded.step_count,
                step_duration = progress_steps.step_duration + excluded.step_duration,
                updated_at = excluded.updated_at),
        kept AS (
            INSERT INTO progress_batches (game_id, player_id, step_rows, progress, received_at)
            SELECT o.game, o.player, o.step_rows, o.progress, o.now FROM owner o ORDER BY o.n)
        SELECT o.n IS NOT NULL, 0::bigint
        FROM w LEFT JOIN owner o ON o.n = w.n
        ORDER BY w.n;
        """;

    private readonly StoreRows.ProgressRow[] _rows;
    private readonly int _stepRows;
    private readonly string _progressText;

    /// <param name="stepRows">How many steps the report listed, before equal ones were added together.</param>
    public PostgresProgressWrite(int gameId, long playerId, StoreRows.ProgressRow[] rows, int stepRows, string progressText, long nowMs)
        : base(gameId, playerId, nowMs, OrderKeyOf(playerId, rows))
    {
        _rows = rows;
        _stepRows = stepRows;
        _progressText = progressText;
    }

    public override int Kind => 1;

    public override NpgsqlBatchCommand CreateCommand(IReadOnlyList<PostgresWrite> writes)
    {
        int count = 0;
        var stepRows = new int[writes.Count];
        var progress = new string[writes.Count];
        for (int w = 0; w < writes.Count; w++)
        {
            var write = (PostgresProgressWrite)writes[w];
            count += write._rows.Length;
            stepRows[w] = write._stepRows;
            progress[w] = write._progressText;
        }

        var numbers = new int[count];
        var names = new string[count];
        var statuses = new int[count];
        var counts = new long[count];
        var durations = new long[count];
        int at = 0;
        for (int w = 0; w < writes.Count; w++)
        {
            foreach (StoreRows.ProgressRow row in ((PostgresProgressWrite)writes[w])._rows)
            {
                numbers[at] = w + 1;
                names[at] = row.StepName;
                statuses[at] = row.Status;
                counts[at] = row.StepCount;
                durations[at] = row.StepDuration;
                at++;
            }
        }

        var command = new NpgsqlBatchCommand(Sql);
        AddWriters(command, writes);
        Add(command, "stepRows", stepRows);
        Add(command, "progress", progress);
        Add(command, "writes", numbers);
        Add(command, "names", names);
        Add(command, "statuses", statuses);
        Add(command, "counts", counts);
        Add(command, "durations", durations);
        return command;
    }

    /// <summary>By first step and funnel shard, so batches from several nodes reach the shared funnel rows in one order.</summary>
    private static string OrderKeyOf(long playerId, StoreRows.ProgressRow[] rows) =>
        "p" + (rows.Length > 0 ? rows[0].StepName : "") + "\u0001" + (playerId % 16).ToString("D2", CultureInfo.InvariantCulture)
        + playerId.ToString("D19", CultureInfo.InvariantCulture);
}
