/*
 * Creates or opens the SQLite database, raises its schema step by step and hands out configured
 * connections. The schema version lives in SQLite's user_version header field, while the
 * tracker_meta table keeps string values by key, among them the server version that the schema
 * requires. OpenOrCreate is the way in: it migrates before it returns an instance, so callers of
 * Open meet a current schema. Migrate reads and writes both version records under one write lock
 * per step, so they change together with the tables.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Tossfield.Tracker.Storage.Sqlite;

/// <summary>Opens connections to the tracker's SQLite file and brings its schema up to date.</summary>
internal sealed class SqliteDatabase
{
    public const string FileName = "tracker.db";

    private readonly string _connectionString;

    private SqliteDatabase(string path, string connectionString)
    {
        Path = path;
        _connectionString = connectionString;
    }

    public string Path { get; }

    /// <summary>Creates the file if needed, switches it to write-ahead logging and runs pending migrations.</summary>
    public static SqliteDatabase OpenOrCreate(string path)
    {
        string connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        var database = new SqliteDatabase(path, connectionString);
        using SqliteConnection connection = database.Open();
        // The migration transactions are finished by the time the journal mode changes, because
        // SQLite cannot switch to WAL inside a transaction. The mode is stored in the file, so
        // Open need not set it again.
        Migrate(connection);
        using (SqliteCommand command = connection.CreateCommand())
        {
            command.CommandText = "PRAGMA journal_mode = WAL;";
            command.ExecuteNonQuery();
        }

        return database;
    }

    /// <summary>Closes the pooled connections, so the file is released once the server stops.</summary>
    public void ReleasePooledConnections()
    {
        // This connection is never opened; its connection string only identifies the pool to
        // clear.
        using var connection = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(connection);
    }

    /// <summary>
    /// The caller owns the returned connection and must dispose it, which gives it back to the
    /// pool.
    /// </summary>
    public SqliteConnection Open()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        using SqliteCommand command = connection.CreateCommand();
        // Both settings belong to a connection and not to the file, so they are applied on each
        // open. The busy timeout is in milliseconds: 30000 waits up to 30 seconds for a lock.
        command.CommandText = "PRAGMA synchronous = FULL; PRAGMA busy_timeout = 30000;";
        command.ExecuteNonQuery();
        return connection;
    }

    public static int ReadVersion(SqliteConnection connection, SqliteTransaction? transaction = null)
    {
        using SqliteCommand command = connection.CreateCommand();
        // While a transaction is open on the connection, Microsoft.Data.Sqlite refuses a command
        // that does not carry it.
        command.Transaction = transaction;
        command.CommandText = "PRAGMA user_version;";
        // SQLite returns a 64-bit integer, narrowed here; a newly created file reads as 0.
        return Convert.ToInt32(command.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Brings the database up to <paramref name="targetVersion"/> (the latest by default). Each migration
    /// runs in its own immediate transaction, so of several servers starting at once one migrates and the
    /// others wait for the file's write lock, then find nothing left to do.
    /// </summary>
    public static void Migrate(SqliteConnection connection, int? targetVersion = null)
    {
        int target = targetVersion ?? TrackerSchema.LatestVersion;
        while (true)
        {
            using SqliteTransaction transaction = connection.BeginTransaction(deferred: false);
            // Read again on each pass, under the write lock, so a step just committed by another
            // server is seen and not repeated.
            int current = ReadVersion(connection, transaction);
            TrackerSchema.CheckUsable(connection.DataSource, current, ReadRequiredVersion(connection, transaction, current));
            if (current >= target)
            {
                // Leaving disposes the uncommitted transaction, which releases the lock; this pass
                // has written nothing.
                return;
            }

            // The current version doubles as the index of the next step, so the list must stay in
            // version order without gaps. From version 1 to target 3, the passes run Migrations[1]
            // and Migrations[2], and a third pass reads 3 and returns.
            SchemaMigration migration = TrackerSchema.Migrations[current];
            Execute(connection, transaction, """
                CREATE TABLE IF NOT EXISTS tracker_meta (key TEXT PRIMARY KEY, value TEXT NOT NULL);
                """);
            Execute(connection, transaction, migration.Sqlite);
            WriteMeta(connection, transaction, TrackerSchema.RequiredVersionKey,
                TrackerSchema.RequiredServerVersion(migration.Version).ToString(CultureInfo.InvariantCulture));
            Execute(connection, transaction, string.Create(CultureInfo.InvariantCulture, $"PRAGMA user_version = {migration.Version};"));
            transaction.Commit();
        }
    }

    /// <summary>
    /// Returns null both when the key is absent and when the table does not exist yet, as in a new
    /// file, where selecting from it directly would fail.
    /// </summary>
    public static string? ReadMeta(SqliteConnection connection, SqliteTransaction? transaction, string key)
    {
        using SqliteCommand exists = connection.CreateCommand();
        exists.Transaction = transaction;
        exists.CommandText = "SELECT 1 FROM sqlite_master WHERE type = 'table' AND name = 'tracker_meta';";
        if (exists.ExecuteScalar() is null)
        {
            return null;
        }

        using SqliteCommand command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = "SELECT value FROM tracker_meta WHERE key = $key;";
        command.Parameters.AddWithValue("$key", key);
        return command.ExecuteScalar() as string;
    }

    public static void WriteMeta(SqliteConnection connection, SqliteTransaction transaction, string key, string value)
    {
        using SqliteCommand command = connection.CreateCommand();
        command.Transaction = transaction;
        // The primary key on key makes this an upsert: a second write of the same key replaces its
        // value, so each key keeps one row.
        command.CommandText = "INSERT INTO tracker_meta (key, value) VALUES ($key, $value) ON CONFLICT (key) DO UPDATE SET value = excluded.value;";
        command.Parameters.AddWithValue("$key", key);
        command.Parameters.AddWithValue("$value", value);
        command.ExecuteNonQuery();
    }

    /// <summary>A database without the record (written before it was kept) needs a server of its own version.</summary>
    private static int ReadRequiredVersion(SqliteConnection connection, SqliteTransaction transaction, int version) =>
        int.TryParse(ReadMeta(connection, transaction, TrackerSchema.RequiredVersionKey), NumberStyles.None, CultureInfo.InvariantCulture, out int required)
            ? required
            : version;

    private static void Execute(SqliteConnection connection, SqliteTransaction transaction, string sql)
    {
        using SqliteCommand command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
