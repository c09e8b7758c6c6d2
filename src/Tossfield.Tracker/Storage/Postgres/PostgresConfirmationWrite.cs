/*
 * Confirms session records for several players with one SQL statement. Each instance holds one
 * player's keys; CreateCommand flattens the keys of a whole group into parallel arrays, and the
 * statement returns one row per write, in the order of the list. Records already confirmed are
 * skipped, so repeating a confirmation counts 0.
 */
using System.Globalization;
using Npgsql;

namespace Tossfield.Tracker.Storage.Postgres;

/// <summary>Marks a player's own session records confirmed; its count is the records newly confirmed.</summary>
internal sealed class PostgresConfirmationWrite : PostgresWrite
{
    /// <summary>Keys are numbered by write and only match records of that write's player in its game.</summary>
    private const string Sql = """
        WITH w AS (SELECT * FROM unnest(@games, @players, @nows) WITH ORDINALITY AS w(game, player, now, n)),
        confirmed AS (
            UPDATE session_records s SET confirmed_at = w.now
            FROM unnest(@writes, @keys) AS k(w, key) JOIN w ON w.n = k.w
            WHERE s.game_id = w.game AND s.player_id = w.player AND s.record_key = k.key AND s.confirmed_at IS NULL
            RETURNING s.player_id),
        counts AS (SELECT player_id, count(*) AS confirmed FROM confirmed GROUP BY player_id)
        SELECT TRUE, coalesce(c.confirmed, 0)
        FROM w LEFT JOIN counts c ON c.player_id = w.player
        ORDER BY w.n;
        """;

    private readonly string[] _keys;

    /// <summary>
    /// The id is padded to 19 digits, the length of the largest long, so order keys sort as text in
    /// the same order as the ids do as numbers.
    /// </summary>
    public PostgresConfirmationWrite(int gameId, long playerId, string[] keys, long nowMs)
        : base(gameId, playerId, nowMs, "c" + playerId.ToString("D19", CultureInfo.InvariantCulture))
    {
        _keys = keys;
    }

    public override int Kind => 0;

    /// <summary>
    /// Each player may appear in only one of the writes: the SQL counts per player, so two writes
    /// for one player would both report the combined count. All writes must be of this class, or
    /// the cast fails.
    /// </summary>
    public override NpgsqlBatchCommand CreateCommand(IReadOnlyList<PostgresWrite> writes)
    {
        int count = 0;
        foreach (PostgresWrite write in writes)
        {
            count += ((PostgresConfirmationWrite)write)._keys.Length;
        }

        var numbers = new int[count];
        var keys = new string[count];
        int at = 0;
        for (int w = 0; w < writes.Count; w++)
        {
            foreach (string key in ((PostgresConfirmationWrite)writes[w])._keys)
            {
                // WITH ORDINALITY counts from 1, hence w + 1. Two writes with 2 and 1 keys give
                // the numbers 1, 1, 2.
                numbers[at] = w + 1;
                keys[at] = key;
                at++;
            }
        }

        var command = new NpgsqlBatchCommand(Sql);
        AddWriters(command, writes);
        Add(command, "writes", numbers);
        Add(command, "keys", keys);
        return command;
    }
}
