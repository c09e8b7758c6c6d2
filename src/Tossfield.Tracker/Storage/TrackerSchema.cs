/*
 * Brings a SQLite file from whatever layout it has to the one this server needs. Migrate reads the
 * version stored in the file, refuses a file newer than the list of migrations, then runs the
 * missing entries in order, committing each before the next begins. The list and the version
 * number are tied by position: version n means that the first n entries have been applied. Migrate
 * must therefore run on an open connection before other code relies on the tables.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Tossfield.Tracker.Storage;

/// <summary>
/// The database layout, as an ordered list of migrations. The version reached is kept in SQLite's
/// user_version; each migration runs in its own transaction together with the version bump.
/// </summary>
internal static class TrackerSchema
{
    /// <summary>
    /// The entry at index i takes the database from version i to i + 1, so new migrations go at the
    /// end. Inserting, removing or reordering entries would make existing files skip a step or run
    /// a wrong one. One entry may hold several statements, which run as one command.
    /// </summary>
    private static readonly string[] Migrations =
    [
        // 1: players, the reports they send, and the session records.
        """
        CREATE TABLE players (
            player_id INTEGER PRIMARY KEY AUTOINCREMENT,
            game_id INTEGER NOT NULL,
            device_id TEXT NOT NULL,
            platform INTEGER NOT NULL,
            environment INTEGER NOT NULL,
            user_age INTEGER NOT NULL,
            lang TEXT NOT NULL,
            device_model TEXT NOT NULL,
            device_os TEXT NOT NULL,
            client_version TEXT NOT NULL,
            advertiser_id TEXT,
            ab_test_id INTEGER,
            ab_test_group INTEGER,
            created_at INTEGER NOT NULL,
            last_seen_at INTEGER NOT NULL,
            UNIQUE (game_id, device_id)
        );
        CREATE TABLE session_records (
            id INTEGER PRIMARY KEY,
            game_id INTEGER NOT NULL,
            player_id INTEGER NOT NULL,
            record_key TEXT NOT NULL,
            duration INTEGER NOT NULL,
            impression_data TEXT NOT NULL,
            content_hash TEXT NOT NULL,
            occurrence INTEGER NOT NULL,
            received_at INTEGER NOT NULL,
            UNIQUE (game_id, record_key, content_hash, occurrence)
        );
        CREATE TABLE legacy_sessions (
            id INTEGER PRIMARY KEY,
            game_id INTEGER NOT NULL,
            player_id INTEGER NOT NULL,
            duration INTEGER NOT NULL,
            rewarded_watched INTEGER NOT NULL,
            interstitial_watched INTEGER NOT NULL,
            banner_watched INTEGER NOT NULL,
            est_banner_revenue INTEGER NOT NULL,
            est_interstitial_revenue INTEGER NOT NULL,
            est_rewarded_revenue INTEGER NOT NULL,
            received_at INTEGER NOT NULL
        );
        CREATE TABLE progress_steps (
            game_id INTEGER NOT NULL,
            player_id INTEGER NOT NULL,
            step_name TEXT NOT NULL,
            status INTEGER NOT NULL,
            step_count INTEGER NOT NULL,
            step_duration INTEGER NOT NULL,
            updated_at INTEGER NOT NULL,
            PRIMARY KEY (game_id, player_id, step_name, status)
        );
        CREATE TABLE progress_batches (
            id INTEGER PRIMARY KEY,
            game_id INTEGER NOT NULL,
            player_id INTEGER NOT NULL,
            step_rows INTEGER NOT NULL,
            progress TEXT NOT NULL,
            received_at INTEGER NOT NULL
        );
        CREATE TABLE attributions (
            id INTEGER PRIMARY KEY,
            game_id INTEGER NOT NULL,
            player_id INTEGER NOT NULL,
            conversion_data TEXT NOT NULL,
            ref_source TEXT,
            ref_campaign TEXT,
            ref_ad_group TEXT,
            ref_creative TEXT,
            received_at INTEGER NOT NULL
        );
        CREATE TABLE advertiser_ids (
            id INTEGER PRIMARY KEY,
            game_id INTEGER NOT NULL,
            player_id INTEGER NOT NULL,
            advertiser_id TEXT NOT NULL,
            received_at INTEGER NOT NULL
        );
        CREATE TABLE push_tokens (
            id INTEGER PRIMARY KEY,
            game_id INTEGER NOT NULL,
            player_id INTEGER NOT NULL,
            push_token TEXT NOT NULL,
            received_at INTEGER NOT NULL
        );
        CREATE TABLE ab_test_reports (
            id INTEGER PRIMARY KEY,
            game_id INTEGER NOT NULL,
            player_id INTEGER NOT NULL,
            ab_test_id INTEGER NOT NULL,
            ab_test_group INTEGER NOT NULL,
            received_at INTEGER NOT NULL
        );
        CREATE TABLE performance_reports (
            id INTEGER PRIMARY KEY,
            game_id INTEGER NOT NULL,
            device_model TEXT NOT NULL,
            device_os TEXT NOT NULL,
            quality_setting INTEGER NOT NULL,
            initial_fps INTEGER NOT NULL,
            final_fps INTEGER NOT NULL,
            received_at INTEGER NOT NULL
        );
        """,

        // 2: confirmation of accepted session records, looked up by key.
        """
        ALTER TABLE session_records ADD COLUMN confirmed_at INTEGER;
        CREATE INDEX session_records_by_key ON session_records (game_id, record_key);
        """,

        // 3: the publisher console's accounts, key ring, report indexes and funnel totals.
        AdminConsole.ConsoleSchema.Sqlite,
    ];

    /// <summary>
    /// Follows from the list's length, so appending a migration raises it without a second number
    /// to keep in step.
    /// </summary>
    public static int LatestVersion => Migrations.Length;

    /// <summary>
    /// A newly created SQLite file reports 0, which makes Migrate start with the first entry.
    /// </summary>
    public static int ReadVersion(SqliteConnection connection)
    {
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = "PRAGMA user_version;";
        // SQLite hands integers back as 64-bit values; user_version itself is a 32-bit field, so
        // the narrowing fits.
        return Convert.ToInt32(command.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    /// <summary>Brings the database up to <paramref name="targetVersion"/> (the latest by default).</summary>
    public static void Migrate(SqliteConnection connection, int? targetVersion = null)
    {
        // A target below the file's current version leaves the loop without work; nothing is ever
        // migrated downwards.
        int target = targetVersion ?? LatestVersion;
        int current = ReadVersion(connection);
        // The comparison is with the newest known version, not with the target, and comes before
        // any change, so a file from a newer server is left as it was.
        if (current > LatestVersion)
        {
            throw new TrackerStoreException(
                $"{connection.DataSource}: database schema version {current} is newer than this server understands ({LatestVersion}); use a newer server");
        }

        // A file at version 1 with target 3 runs versions 2 and 3, which are Migrations[1] and
        // Migrations[2]. A file already at the target runs nothing, so calling this at each start
        // is harmless.
        for (int version = current + 1; version <= target; version++)
        {
            using SqliteTransaction transaction = connection.BeginTransaction();
            using (SqliteCommand command = connection.CreateCommand())
            {
                // Microsoft.Data.Sqlite refuses to execute a command whose Transaction is not the
                // one open on its connection, so both commands are tied to it explicitly.
                command.Transaction = transaction;
                command.CommandText = Migrations[version - 1];
                command.ExecuteNonQuery();
            }

            using (SqliteCommand command = connection.CreateCommand())
            {
                command.Transaction = transaction;
                command.CommandText = string.Create(CultureInfo.InvariantCulture, $"PRAGMA user_version = {version};");
                command.ExecuteNonQuery();
            }

            // Layout change and version number become durable together. If either command throws,
            // disposing the transaction undoes both while earlier versions stay committed: a
            // failure in version 3 leaves a file at 2, and the next start tries 3 again.
            transaction.Commit();
        }
    }
}
