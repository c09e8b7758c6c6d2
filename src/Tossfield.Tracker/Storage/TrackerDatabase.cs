using Microsoft.Data.Sqlite;

namespace Tossfield.Tracker.Storage;

/// <summary>Opens connections to the tracker's SQLite file and prepares its schema.</summary>
internal sealed class TrackerDatabase
{
    public const string FileName = "tracker.db";

    private readonly string _connectionString;

    private TrackerDatabase(string path, string connectionString)
    {
        Path = path;
        _connectionString = connectionString;
    }

    public string Path { get; }

    /// <summary>Creates the file if needed, switches it to write-ahead logging and runs pending migrations.</summary>
    public static TrackerDatabase OpenOrCreate(string path)
    {
        string connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        var database = new TrackerDatabase(path, connectionString);
        using SqliteConnection connection = database.Open();
        using (SqliteCommand command = connection.CreateCommand())
        {
            command.CommandText = "PRAGMA journal_mode = WAL;";
            command.ExecuteNonQuery();
        }

        TrackerSchema.Migrate(connection);
        return database;
    }

    /// <summary>Closes the pooled connections, so the file is released once the server stops.</summary>
    public void ReleasePooledConnections()
    {
        using var connection = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(connection);
    }

    public SqliteConnection Open()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = "PRAGMA synchronous = FULL; PRAGMA busy_timeout = 30000;";
        command.ExecuteNonQuery();
        return connection;
    }
}
