using System.Globalization;
using Npgsql;

namespace Tossfield.Tracker.Storage.Postgres;

/// <summary>
/// Session records of one player, stored exactly once: a record already held (same key, content and place among
/// identical ones) is skipped, whichever node stored it. Its count is the records newly stored.
/// </summary>
internal sealed class PostgresSessionRecordsWrite : PostgresWrite
{
    /// <summary>
    /// Each write's records, numbered by write, go into one insert; only players of the write's game are written for.
    /// Unique players per statement let the inserted rows be counted by player. Each write's player is looked
    /// up by its key on its own: a join would let the planner read the whole players table for a few writes.
    /// </summary>
    private const string Sql = """
        WITH w AS (SELECT * FROM unnest(@games, @players, @nows) WITH ORDINALITY AS w(game, player, now, n)),
        owner AS (SELECT w.n, w.game, w.player, w.now FROM w
                  WHERE (SELECT p.game_id FROM players p WHERE p.player_id = w.player) = w.game),
        stored AS (
            INSERT INTO session_records (game_id, player_id, record_key, duration, impression_data, content_hash, occurrence, received_at)
            SELECT o.game, o.player, r.k, r.d, r.i, r.h, r.o, o.now
            FROM unnest(@writes, @keys, @durations, @impressions, @hashes, @occurrences) WITH ORDINALITY AS r(w, k, d, i, h, o, n)
            JOIN owner o ON o.n = r.w
            ORDER BY r.n
            ON CONFLICT (game_id, record_key, content_hash, occurrence) DO NOTHING
            RETURNING player_id),
        counts AS (SELECT player_id, count(*) AS stored FROM stored GROUP BY player_id)
        SELECT o.n IS NOT NULL, coalesce(c.stored, 0)
        FROM w LEFT JOIN owner o ON o.n = w.n LEFT JOIN counts c ON c.player_id = w.player
        ORDER BY w.n;
        """;

    private readonly StoreRows.SessionRow[] _rows;

    public PostgresSessionRecordsWrite(int gameId, long playerId, StoreRows.SessionRow[] rows, long nowMs)
        : base(gameId, playerId, nowMs, "s" + playerId.ToString("D19", CultureInfo.InvariantCulture))
    {
        _rows = rows;
    }

    public override int Kind => 2;

    public override NpgsqlBatchCommand CreateCommand(IReadOnlyList<PostgresWrite> writes)
    {
        int count = 0;
        foreach (PostgresWrite write in writes)
        {
            count += ((PostgresSessionRecordsWrite)write)._rows.Length;
        }

        var numbers = new int[count];
        var keys = new string[count];
        var durations = new int[count];
        var impressions = new string[count];
        var hashes = new string[count];
        var occurrences = new int[count];
        int at = 0;
        for (int w = 0; w < writes.Count; w++)
        {
            foreach (StoreRows.SessionRow row in ((PostgresSessionRecordsWrite)writes[w])._rows)
            {
                numbers[at] = w + 1;
                keys[at] = row.Record.Key;
                durations[at] = row.Record.Duration;
                impressions[at] = row.Record.ImpressionData;
                hashes[at] = row.ContentHash;
                occurrences[at] = row.Occurrence;
                at++;
            }
        }

        var command = new NpgsqlBatchCommand(Sql);
        AddWriters(command, writes);
        Add(command, "writes", numbers);
        Add(command, "keys", keys);
        Add(command, "durations", durations);
        Add(command, "impressions", impressions);
        Add(command, "hashes", hashes);
        Add(command, "occurrences", occurrences);
        return command;
    }
}
