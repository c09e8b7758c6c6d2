/*
 * Answers queries about a tracker database through the provider-neutral ADO.NET types, so the same
 * SQL serves SQLite and PostgreSQL. The Open methods choose the subclass, which supplies
 * OpenConnection and SchemaVersion; the queries themselves are written here. Each query opens its
 * own connection, reads its result fully into memory and disposes the connection before returning,
 * so results stay usable afterwards. Two queries in a row may therefore see different states if a
 * server is writing in between.
 */
using System.Data.Common;
using System.Globalization;
using Tossfield.Tracker.Storage.Postgres;
using Tossfield.Tracker.Storage.Sqlite;

namespace Tossfield.Tracker.Storage;

/// <summary>
/// Read-only queries on a tracker database, for tests, tools and measurements. It opens its own
/// connections, so it also works on a database whose server has stopped or was killed.
/// </summary>
public abstract class TrackerStoreReader
{
    /// <summary>
    /// Private protected keeps subclasses within this assembly, which lets OpenConnection stay
    /// hidden from outside users of this public class.
    /// </summary>
    private protected TrackerStoreReader(string description)
    {
        DatabasePath = description;
    }

    /// <summary>The SQLite file, or the PostgreSQL connection string without its password.</summary>
    public string DatabasePath { get; }

    /// <summary>Opens a reader on an existing SQLite tracker database file.</summary>
    public static TrackerStoreReader Open(string databasePath)
    {
        // A wrong path fails here with the path in the message, before a reader is built.
        if (!File.Exists(databasePath))
        {
            throw new FileNotFoundException("No tracker database at " + databasePath, databasePath);
        }

        return new SqliteStoreReader(databasePath);
    }

    /// <summary>Opens a reader on the database a <c>--database</c> setting names (a SQLite file or PostgreSQL).</summary>
    public static TrackerStoreReader Open(StoreLocation location)
    {
        ArgumentNullException.ThrowIfNull(location);
        // The PostgreSQL reader gets a data source without pooling, so its connections do not
        // linger after a query. The other branch goes through the path overload and so also throws
        // when the file is missing.
        return location.IsPostgres
            ? new PostgresStoreReader(PostgresTrackerStore.CreateDataSource(location, pooling: false), location.Description)
            : Open(location.SqlitePath!);
    }

    public abstract int SchemaVersion { get; }

    public long CountRows(TrackerTable table)
    {
        using DbConnection connection = OpenConnection();
        using DbCommand command = connection.CreateCommand();
        // A table name cannot be a bound parameter, so it is joined into the text; it comes from
        // the fixed names in TableName, not from input.
        command.CommandText = "SELECT COUNT(*) FROM " + TableName(table) + ";";
        return Convert.ToInt64(command.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    public StoredPlayer? FindPlayer(long playerId)
    {
        using DbConnection connection = OpenConnection();
        using DbCommand command = connection.CreateCommand();
        // The reader calls below go by position, so a change to this column list must be matched
        // there, including the three nullable columns at 8 to 10.
        command.CommandText = """
            SELECT player_id, game_id, device_id, platform, lang, device_model, device_os, client_version,
                   advertiser_id, ab_test_id, ab_test_group
            FROM players WHERE player_id = @player;
            """;
        AddParameter(command, "player", playerId);
        using DbDataReader reader = command.ExecuteReader();
        // No row means an unknown id, reported as null and not as an exception.
        if (!reader.Read())
        {
            return null;
        }

        return new StoredPlayer(
            reader.GetInt64(0), reader.GetInt32(1), reader.GetString(2), reader.GetInt32(3), reader.GetString(4),
            reader.GetString(5), reader.GetString(6), reader.GetString(7),
            reader.IsDBNull(8) ? null : reader.GetString(8),
            reader.IsDBNull(9) ? null : reader.GetInt32(9),
            reader.IsDBNull(10) ? null : reader.GetInt32(10));
    }

    /// <summary>All session records in the order they were stored, optionally of one game only.</summary>
    public IReadOnlyList<StoredSessionRecord> GetSessionRecords(int? gameId = null)
    {
        using DbConnection connection = OpenConnection();
        using DbCommand command = connection.CreateCommand();
        // The condition is added only when a game was given, and the parameter below follows the
        // same test, so text and parameters always agree. The id itself is bound, not written into
        // the text.
        string filter = gameId is null ? "" : "WHERE game_id = @game ";
        // The IS NOT NULL expression reduces the confirmation time to a flag, which is read back
        // as a Boolean at position 5.
        command.CommandText = "SELECT game_id, player_id, record_key, duration, impression_data, confirmed_at IS NOT NULL " +
            "FROM session_records " + filter + "ORDER BY id;";
        if (gameId is int game)
        {
            AddParameter(command, "game", game);
        }

        using DbDataReader reader = command.ExecuteReader();
        var result = new List<StoredSessionRecord>();
        while (reader.Read())
        {
            result.Add(new StoredSessionRecord(reader.GetInt32(0), reader.GetInt64(1), reader.GetString(2), reader.GetInt32(3),
                reader.GetString(4), reader.GetBoolean(5)));
        }

        return result;
    }

    /// <summary>A player's progress totals, ordered by step name and outcome.</summary>
    public IReadOnlyList<StoredProgressStep> GetProgressSteps(long playerId)
    {
        using DbConnection connection = OpenConnection();
        using DbCommand command = connection.CreateCommand();
        command.CommandText = """
            SELECT step_name, status, step_count, step_duration FROM progress_steps
            WHERE player_id = @player ORDER BY step_name, status;
            """;
        AddParameter(command, "player", playerId);
        using DbDataReader reader = command.ExecuteReader();
        // Stays empty, never null, for a player without progress or an unknown id.
        var result = new List<StoredProgressStep>();
        while (reader.Read())
        {
            result.Add(new StoredProgressStep(reader.GetString(0), reader.GetInt32(1), reader.GetInt64(2), reader.GetInt64(3)));
        }

        return result;
    }

    /// <summary>Every player's progress totals, by player.</summary>
    public IReadOnlyDictionary<long, IReadOnlyList<StoredProgressStep>> GetAllProgressSteps()
    {
        using DbConnection connection = OpenConnection();
        using DbCommand command = connection.CreateCommand();
        // The leading player_id in the ordering only groups the output; the later columns give
        // each player's list the same order as GetProgressSteps.
        command.CommandText = "SELECT player_id, step_name, status, step_count, step_duration FROM progress_steps ORDER BY player_id, step_name, status;";
        using DbDataReader reader = command.ExecuteReader();
        // Holds players that have at least one progress row; the others are missing from it, so
        // look-ups should expect absent keys.
        var result = new Dictionary<long, IReadOnlyList<StoredProgressStep>>();
        while (reader.Read())
        {
            long player = reader.GetInt64(0);
            // Rows for players 7, 7, 9 create a list at the first 7, reuse it at the second and
            // create another at 9. The cast below holds because the lists added here are the only
            // values in the dictionary.
            if (!result.TryGetValue(player, out IReadOnlyList<StoredProgressStep>? steps))
            {
                steps = new List<StoredProgressStep>();
                result.Add(player, steps);
            }

            ((List<StoredProgressStep>)steps).Add(new StoredProgressStep(reader.GetString(1), reader.GetInt32(2), reader.GetInt64(3), reader.GetInt64(4)));
        }

        return result;
    }

    /// <summary>
    /// Must return a connection that is already open, since the queries execute on it straight
    /// away. Ownership passes to the query, which disposes it, so a shared connection must not be
    /// returned.
    /// </summary>
    private protected abstract DbConnection OpenConnection();

    /// <summary>
    /// A new TrackerTable value needs an entry here, or counting it throws. The names must match
    /// those the migrations create.
    /// </summary>
    internal static string TableName(TrackerTable table) => table switch
    {
        TrackerTable.Players => "players",
        TrackerTable.SessionRecords => "session_records",
        TrackerTable.LegacySessions => "legacy_sessions",
        TrackerTable.ProgressSteps => "progress_steps",
        TrackerTable.ProgressBatches => "progress_batches",
        TrackerTable.Attributions => "attributions",
        TrackerTable.AdvertiserIds => "advertiser_ids",
        TrackerTable.PushTokens => "push_tokens",
        TrackerTable.AbTestReports => "ab_test_reports",
        TrackerTable.PerformanceReports => "performance_reports",
        _ => throw new ArgumentOutOfRangeException(nameof(table), table, "unknown table"),
    };

    /// <summary>
    /// Takes the name without the @ that the SQL text puts before it. The value must not be null;
    /// callers pass ids only.
    /// </summary>
    private static void AddParameter(DbCommand command, string name, object value)
    {
        DbParameter parameter = command.CreateParameter();
        parameter.ParameterName = name;
        parameter.Value = value;
        command.Parameters.Add(parameter);
    }
}
