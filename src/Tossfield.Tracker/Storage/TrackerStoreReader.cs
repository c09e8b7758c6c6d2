using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Tossfield.Tracker.Storage;

/// <summary>
/// Read-only queries on a tracker database, for tests and measurements. It opens its own read-only
/// connections, so it also works on a database whose server has stopped or was killed.
/// </summary>
public sealed class TrackerStoreReader
{
    private readonly string _connectionString;

    private TrackerStoreReader(string databasePath)
    {
        DatabasePath = databasePath;
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = databasePath,
            Mode = SqliteOpenMode.ReadOnly,
            Pooling = false,
        }.ToString();
    }

    public string DatabasePath { get; }

    /// <summary>Opens a reader on an existing tracker database file.</summary>
    public static TrackerStoreReader Open(string databasePath)
    {
        if (!File.Exists(databasePath))
        {
            throw new FileNotFoundException("No tracker database at " + databasePath, databasePath);
        }

        return new TrackerStoreReader(databasePath);
    }

    public int SchemaVersion
    {
        get
        {
            using SqliteConnection connection = Open();
            return TrackerSchema.ReadVersion(connection);
        }
    }

    public long CountRows(TrackerTable table)
    {
        using SqliteConnection connection = Open();
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM " + TableName(table) + ";";
        return Convert.ToInt64(command.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    public StoredPlayer? FindPlayer(long playerId)
    {
        using SqliteConnection connection = Open();
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = """
            SELECT player_id, game_id, device_id, platform, lang, device_model, device_os, client_version,
                   advertiser_id, ab_test_id, ab_test_group
            FROM players WHERE player_id = $player;
            """;
        command.Parameters.AddWithValue("$player", playerId);
        using SqliteDataReader reader = command.ExecuteReader();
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
        using SqliteConnection connection = Open();
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = """
            SELECT game_id, player_id, record_key, duration, impression_data, confirmed_at IS NOT NULL
            FROM session_records WHERE $game IS NULL OR game_id = $game ORDER BY id;
            """;
        command.Parameters.AddWithValue("$game", (object?)gameId ?? DBNull.Value);
        using SqliteDataReader reader = command.ExecuteReader();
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
        using SqliteConnection connection = Open();
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = """
            SELECT step_name, status, step_count, step_duration FROM progress_steps
            WHERE player_id = $player ORDER BY step_name, status;
            """;
        command.Parameters.AddWithValue("$player", playerId);
        using SqliteDataReader reader = command.ExecuteReader();
        var result = new List<StoredProgressStep>();
        while (reader.Read())
        {
            result.Add(new StoredProgressStep(reader.GetString(0), reader.GetInt32(1), reader.GetInt64(2), reader.GetInt64(3)));
        }

        return result;
    }

    private static string TableName(TrackerTable table) => table switch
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

    private SqliteConnection Open()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        return connection;
    }
}
