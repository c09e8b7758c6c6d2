using System.Globalization;
using Microsoft.Data.Sqlite;
using Npgsql;
using NpgsqlTypes;
using Tossfield.Tracker.Storage;
using Tossfield.Tracker.Storage.Postgres;
using Tossfield.Tracker.Storage.Sqlite;

namespace Tossfield.Tracker.CommandLine;

/// <summary>
/// The migrate-store command: copies a SQLite tracker database into an empty PostgreSQL one in one
/// transaction, ids included, then compares the row counts of every table and commits only when they match.
/// The SQLite file is never changed: a copy of it is brought up to the current schema and read.
/// </summary>
internal static class StoreCopier
{
    private static readonly (string Table, string Columns, string Types, string? Identity)[] Tables =
    [
        ("players", "player_id, game_id, device_id, platform, environment, user_age, lang, device_model, device_os, client_version, advertiser_id, ab_test_id, ab_test_group, created_at, last_seen_at, quality_setting", "litiiitttttiilli", "player_id"),
        ("session_records", "id, game_id, player_id, record_key, duration, impression_data, content_hash, occurrence, received_at, confirmed_at", "liltittill", "id"),
        ("legacy_sessions", "id, game_id, player_id, duration, rewarded_watched, interstitial_watched, banner_watched, est_banner_revenue, est_interstitial_revenue, est_rewarded_revenue, received_at", "liliiiillll", "id"),
        ("progress_steps", "game_id, player_id, step_name, status, step_count, step_duration, updated_at", "iltilll", null),
        ("progress_batches", "id, game_id, player_id, step_rows, progress, received_at", "lilitl", "id"),
        ("attributions", "id, game_id, player_id, conversion_data, ref_source, ref_campaign, ref_ad_group, ref_creative, received_at", "liltttttl", "id"),
        ("advertiser_ids", "id, game_id, player_id, advertiser_id, received_at", "liltl", "id"),
        ("push_tokens", "id, game_id, player_id, push_token, received_at", "liltl", "id"),
        ("ab_test_reports", "id, game_id, player_id, ab_test_id, ab_test_group, received_at", "liliil", "id"),
        ("performance_reports", "id, game_id, device_model, device_os, quality_setting, initial_fps, final_fps, received_at", "littiiil", "id"),
        ("games", "game_id, definition, updated_at", "itl", null),
        // The console's accounts and key ring, so signed-in sessions carry over; the funnel tables are rebuilt
        // by the progress triggers as progress_steps is copied.
        ("console_admins", "name, password_hash, created_at", "ttl", null),
        ("console_protection_keys", "id, friendly_name, xml", "ltt", "id"),
    ];

    public static async Task<int> RunAsync(ParsedArguments parsed, TextWriter output)
    {
        parsed.RejectUnknown("--from", "--to", "--database-password-file");
        string from = Path.GetFullPath(parsed.Value("--from") ?? throw new UsageException("migrate-store needs --from SQLITE-FILE"));
        if (!File.Exists(from))
        {
            throw new UsageException($"--from: {from} does not exist");
        }

        string toText = parsed.Value("--to") ?? throw new UsageException("migrate-store needs --to POSTGRES");
        StoreLocation to;
        try
        {
            to = StoreLocation.Parse(toText, fromCommandLine: true, parsed.Value("--database-password-file"));
        }
        catch (FormatException e)
        {
            throw new UsageException("--to: " + e.Message);
        }

        if (!to.IsPostgres)
        {
            throw new UsageException("--to must name a PostgreSQL database (postgres://… or Host=…)");
        }

        string copy = Path.Combine(Path.GetTempPath(), "tossfield-migrate-" + Guid.NewGuid().ToString("N") + ".db");
        try
        {
            TakeCopy(from, copy);
            using var source = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = copy, Pooling = false }.ToString());
            source.Open();
            SqliteDatabase.Migrate(source);
            await using NpgsqlDataSource target = PostgresTrackerStore.CreateDataSource(to, pooling: false);
            PostgresSchema.Migrate(target, to.Description);
            return await CopyAsync(source, target, from, to, output).ConfigureAwait(false);
        }
        catch (SqliteException e)
        {
            throw new TrackerStoreException($"{from}: cannot be read as a tracker database: {e.Message}");
        }
        catch (NpgsqlException e)
        {
            throw new TrackerStoreException($"{to.Description}: {e.Message}; nothing was copied");
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            File.Delete(copy);
        }
    }

    private static void TakeCopy(string from, string copy)
    {
        using var original = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = from, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        using var destination = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = copy, Pooling = false }.ToString());
        original.Open();
        destination.Open();
        original.BackupDatabase(destination);
    }

    private static async Task<int> CopyAsync(SqliteConnection source, NpgsqlDataSource targetSource, string from, StoreLocation to, TextWriter output)
    {
        await using NpgsqlConnection target = await targetSource.OpenConnectionAsync().ConfigureAwait(false);
        await using NpgsqlTransaction transaction = await target.BeginTransactionAsync().ConfigureAwait(false);
        foreach ((string table, _, _, _) in Tables)
        {
            long existing = await CountAsync(target, table).ConfigureAwait(false);
            if (existing > 0)
            {
                throw new UsageException($"--to: {to.Description} is not empty (table {table} has {existing} rows); migrate-store only fills an empty database, so run it before starting any tracker on it");
            }
        }

        var mismatches = new List<string>();
        foreach ((string table, string columns, string types, string? identity) in Tables)
        {
            string kinds = types;
            if (kinds.Length != columns.Split(',').Length)
            {
                throw new InvalidOperationException("column kinds of " + table + " do not match its columns");
            }

            long copied = 0;
            await using (NpgsqlBinaryImporter importer = await target.BeginBinaryImportAsync($"COPY {table} ({columns}) FROM STDIN (FORMAT BINARY)").ConfigureAwait(false))
            {
                using SqliteCommand read = source.CreateCommand();
                read.CommandText = $"SELECT {columns} FROM {table} ORDER BY rowid;";
                using SqliteDataReader reader = read.ExecuteReader();
                while (reader.Read())
                {
                    await importer.StartRowAsync().ConfigureAwait(false);
                    for (int i = 0; i < kinds.Length; i++)
                    {
                        if (reader.IsDBNull(i))
                        {
                            await importer.WriteNullAsync().ConfigureAwait(false);
                        }
                        else if (kinds[i] == 'i')
                        {
                            await importer.WriteAsync(reader.GetInt32(i), NpgsqlDbType.Integer).ConfigureAwait(false);
                        }
                        else if (kinds[i] == 'l')
                        {
                            await importer.WriteAsync(reader.GetInt64(i), NpgsqlDbType.Bigint).ConfigureAwait(false);
                        }
                        else
                        {
                            await importer.WriteAsync(reader.GetString(i), NpgsqlDbType.Text).ConfigureAwait(false);
                        }
                    }

                    copied++;
                }

                await importer.CompleteAsync().ConfigureAwait(false);
            }

            if (identity is not null)
            {
                // New rows continue after the copied ids.
                await using var advance = new NpgsqlCommand(
                    $"SELECT setval(pg_get_serial_sequence('{table}', '{identity}'), COALESCE((SELECT max({identity}) FROM {table}), 0) + 1, false);",
                    target, transaction);
                await advance.ExecuteScalarAsync().ConfigureAwait(false);
            }

            long sourceCount = SourceCount(source, table);
            long targetCount = await CountAsync(target, table).ConfigureAwait(false);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {table,-20} {sourceCount,10} in SQLite  {targetCount,10} in PostgreSQL"));
            if (sourceCount != targetCount || copied != sourceCount)
            {
                mismatches.Add(table);
            }
        }

        string? digest = SqliteDatabase.ReadMeta(source, null, TrackerSchema.GamesFileDigestKey);
        if (digest is not null)
        {
            PostgresSchema.WriteMeta(target, transaction, TrackerSchema.GamesFileDigestKey, digest);
        }

        if (mismatches.Count > 0)
        {
            await transaction.RollbackAsync().ConfigureAwait(false);
            output.WriteLine($"FAILED: row counts differ in {string.Join(", ", mismatches)}; nothing was kept in {to.Description}.");
            return 1;
        }

        await transaction.CommitAsync().ConfigureAwait(false);
        output.WriteLine($"OK: copied {from} into {to.Description}; every table holds the same number of rows in both.");
        return 0;
    }

    private static long SourceCount(SqliteConnection source, string table)
    {
        using SqliteCommand command = source.CreateCommand();
        command.CommandText = $"SELECT COUNT(*) FROM {table};";
        return Convert.ToInt64(command.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    private static async Task<long> CountAsync(NpgsqlConnection target, string table)
    {
        await using var command = new NpgsqlCommand($"SELECT COUNT(*) FROM {table};", target);
        return Convert.ToInt64(await command.ExecuteScalarAsync().ConfigureAwait(false), CultureInfo.InvariantCulture);
    }
}
