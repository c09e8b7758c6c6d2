/*
 * Keeps one connection string for the database path and opens a new connection from it on each
 * request, so no connection is shared between reads.
 */
using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Tossfield.Tracker.Storage.Sqlite;

/// <summary>Reads a SQLite tracker file through read-only connections of its own.</summary>
internal sealed class SqliteStoreReader : TrackerStoreReader
{
    private readonly string _connectionString;

    public SqliteStoreReader(string databasePath)
        : base(databasePath)
    {
        // Read-only mode makes opening a missing file fail instead of creating it; without
        // pooling, disposing a connection really closes it.
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = databasePath,
            Mode = SqliteOpenMode.ReadOnly,
            Pooling = false,
        }.ToString();
    }

    public override int SchemaVersion
    {
        get
        {
            using var connection = (SqliteConnection)OpenConnection();
            return SqliteDatabase.ReadVersion(connection);
        }
    }

    /// <summary>
    /// Returns the connection already open; the caller must dispose it, as SchemaVersion does.
    /// </summary>
    private protected override DbConnection OpenConnection()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        return connection;
    }
}
