/*
 * Brings the database to a wanted schema version and keeps that version in the tracker_meta table.
 * Migrate takes the lock, makes sure the table exists, reads the versions, has them checked and
 * then applies the missing migrations one by one. It commits only at the end, so a failure at any
 * step rolls back the whole run. ReadVersion, ReadMeta and WriteMeta can also be used by callers
 * with a connection of their own.
 */
using System.Globalization;
using Npgsql;

namespace Tossfield.Tracker.Storage.Postgres;

/// <summary>
/// Runs the schema's migrations on PostgreSQL. The whole run happens in one transaction that first takes
/// an advisory lock: when several servers start at once, one migrates and the others wait on the lock,
/// then find the schema up to date.
/// </summary>
internal static class PostgresSchema
{
    /// <summary>Any fixed number; every tracker takes the same one.</summary>
    private const long MigrationLock = 0x7472_6163_6b65_72;

    /// <summary>
    /// Without a target it goes to the latest version. A target at or below the current version
    /// applies nothing; there is no downgrade.
    /// </summary>
    public static void Migrate(NpgsqlDataSource dataSource, string description, int? targetVersion = null)
    {
        int target = targetVersion ?? TrackerSchema.LatestVersion;
        using NpgsqlConnection connection = dataSource.OpenConnection();
        using NpgsqlTransaction transaction = connection.BeginTransaction();
        // Must come before the version is read, or two servers could both see the old version and
        // run the same migrations. PostgreSQL releases the lock when the transaction ends.
        Execute(connection, transaction, "SELECT pg_advisory_xact_lock(" + MigrationLock.ToString(CultureInfo.InvariantCulture) + ");");
        Execute(connection, transaction, "CREATE TABLE IF NOT EXISTS tracker_meta (key TEXT PRIMARY KEY, value TEXT NOT NULL);");
        int current = ReadVersion(connection, transaction);
        // If no required version is stored, or it is not plain digits, the current version stands
        // in for it.
        int required = int.TryParse(ReadMeta(connection, transaction, TrackerSchema.RequiredVersionKey), NumberStyles.None,
            CultureInfo.InvariantCulture, out int r) ? r : current;
        TrackerSchema.CheckUsable(description, current, required);
        // Migrations is indexed from 0 and versions from 1: going from version 3 to 5 runs entries
        // 3 and 4.
        for (int version = current + 1; version <= target; version++)
        {
            Execute(connection, transaction, TrackerSchema.Migrations[version - 1].Postgres);
            WriteMeta(connection, transaction, TrackerSchema.VersionKey, version.ToString(CultureInfo.InvariantCulture));
            WriteMeta(connection, transaction, TrackerSchema.RequiredVersionKey,
                TrackerSchema.RequiredServerVersion(version).ToString(CultureInfo.InvariantCulture));
        }

        transaction.Commit();
    }

    /// <summary>
    /// Returns 0 when the table is missing or holds no readable version, which makes Migrate start
    /// at the first migration.
    /// </summary>
    public static int ReadVersion(NpgsqlConnection connection, NpgsqlTransaction? transaction)
    {
        // Asks for the table first, because selecting from a missing table is an error, and inside
        // a transaction that error would also make later commands fail.
        using (var exists = new NpgsqlCommand("SELECT to_regclass('tracker_meta') IS NOT NULL;", connection, transaction))
        {
            if (exists.ExecuteScalar() is not true)
            {
                return 0;
            }
        }

        return int.TryParse(ReadMeta(connection, transaction, TrackerSchema.VersionKey), NumberStyles.None, CultureInfo.InvariantCulture, out int version)
            ? version
            : 0;
    }

    /// <summary>
    /// Null means the key has no row. The table itself must exist.
    /// </summary>
    public static string? ReadMeta(NpgsqlConnection connection, NpgsqlTransaction? transaction, string key)
    {
        using var command = new NpgsqlCommand("SELECT value FROM tracker_meta WHERE key = @key;", connection, transaction);
        command.Parameters.Add(new NpgsqlParameter<string>("key", key));
        return command.ExecuteScalar() as string;
    }

    public static void WriteMeta(NpgsqlConnection connection, NpgsqlTransaction transaction, string key, string value)
    {
        using var command = new NpgsqlCommand(
            "INSERT INTO tracker_meta (key, value) VALUES (@key, @value) ON CONFLICT (key) DO UPDATE SET value = excluded.value;", connection, transaction);
        command.Parameters.Add(new NpgsqlParameter<string>("key", key));
        command.Parameters.Add(new NpgsqlParameter<string>("value", value));
        command.ExecuteNonQuery();
    }

    private static void Execute(NpgsqlConnection connection, NpgsqlTransaction transaction, string sql)
    {
        using var command = new NpgsqlCommand(sql, connection, transaction);
        command.ExecuteNonQuery();
    }
}
