/*
 * Opens a connection from the data source for each schema version read and for each request of the
 * base class; the version read disposes its connection itself, while OpenConnection hands an open
 * one to its caller.
 */
using System.Data.Common;
using Npgsql;

namespace Tossfield.Tracker.Storage.Postgres;

/// <summary>Reads a PostgreSQL tracker database through connections of its own.</summary>
internal sealed class PostgresStoreReader : TrackerStoreReader
{
    private readonly NpgsqlDataSource _dataSource;

    public PostgresStoreReader(NpgsqlDataSource dataSource, string description)
        : base(description)
    {
        _dataSource = dataSource;
    }

    public override int SchemaVersion
    {
        get
        {
            using NpgsqlConnection connection = _dataSource.OpenConnection();
            return PostgresSchema.ReadVersion(connection, null);
        }
    }

    private protected override DbConnection OpenConnection() => _dataSource.OpenConnection();
}
