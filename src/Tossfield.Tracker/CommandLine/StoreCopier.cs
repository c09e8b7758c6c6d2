/*
 * Moves a tracker database from SQLite to PostgreSQL as one all-or-nothing copy. RunAsync checks
 * the arguments, snapshots the source into a temporary file, brings both sides to the current
 * schema and hands the open ends to CopyAsync. CopyAsync then works on one connection and one
 * transaction: it refuses a target that holds rows, streams each table through binary COPY, resets
 * the id sequences and compares counts. The SQLite side decides which tables are copied; the
 * PostgreSQL side decides column order and types. The result is 0 after a commit and 1 after a
 * rollback for differing counts.
 */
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
/// transaction, every table and id included, then compares the row counts of every table and commits only
/// when they match.
/// The SQLite file is never changed: a copy of it is brought up to the current schema and read.
/// </summary>
internal static class StoreCopier
{
    /// <summary>Kept per database, not copied: the schema version each store records for itself.</summary>
    private const string MetaTable = "tracker_meta";

    /// <summary>
    /// The argument checks come before the temporary file is made, so a mistyped command leaves
    /// nothing to tidy up. Callers map UsageException to exit code 2 and TrackerStoreException to
    /// 1.
    /// </summary>
    public static async Task<int> RunAsync(ParsedArguments parsed, TextWriter output)
    {
        parsed.RejectUnknown("--from", "--to", "--database-password-file");
        string from = Path.GetFullPath(parsed.Value("--from") ?? throw new UsageException("migrate-store needs --from SQLITE-FILE"));
        // Checked here so that a wrong path counts as a usage error rather than as an unreadable
        // database.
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

        // StoreLocation can also describe a SQLite file, but COPY, the trigger switches and setval
        // below exist only in PostgreSQL.
        if (!to.IsPostgres)
        {
            throw new UsageException("--to must name a PostgreSQL database (postgres://… or Host=…)");
        }

        // The random part of the name keeps two runs on one machine from writing to the same copy.
        string copy = Path.Combine(Path.GetTempPath(), "tossfield-migrate-" + Guid.NewGuid().ToString("N") + ".db");
        try
        {
            TakeCopy(from, copy);
            // With pooling off, disposing the connection closes the file at once. That happens on
            // leaving the try block, before the finally block deletes the copy; an open file
            // cannot be deleted on Windows.
            using var source = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = copy, Pooling = false }.ToString());
            source.Open();
            // Migrate writes to the database it is given, which is why it gets the copy and not
            // the user's file.
            SqliteDatabase.Migrate(source);
            await using NpgsqlDataSource target = PostgresTrackerStore.CreateDataSource(to, pooling: false);
            // Runs before CopyAsync opens its transaction, so a rolled-back copy leaves the schema
            // itself in place.
            PostgresSchema.Migrate(target, to.Description);
            return await CopyAsync(source, target, from, to, output).ConfigureAwait(false);
        }
        catch (SqliteException e)
        {
            // SQLite errors raised while CopyAsync reads rows arrive here too; by then its
            // transaction has been disposed without a commit, which rolls it back.
            throw new TrackerStoreException($"{from}: cannot be read as a tracker database: {e.Message}");
        }
        catch (NpgsqlException e)
        {
            // PostgresException derives from NpgsqlException, so errors reported by the server
            // land here along with connection failures.
            throw new TrackerStoreException($"{to.Description}: {e.Message}; nothing was copied");
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            // File.Delete does not throw when the file is missing, so this also works if TakeCopy
            // failed before creating it.
            File.Delete(copy);
        }
    }

    /// <summary>
    /// Uses SQLite's backup call instead of a file copy, so changes still sitting in a write-ahead
    /// log are included and the result is consistent even if a tracker has the file open.
    /// </summary>
    private static void TakeCopy(string from, string copy)
    {
        using var original = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = from, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        // No mode is set here: the default one creates the file, while the source above is opened
        // read-only.
        using var destination = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = copy, Pooling = false }.ToString());
        original.Open();
        destination.Open();
        original.BackupDatabase(destination);
    }

    /// <summary>
    /// Copies every table the SQLite file holds (the console's included), column by column as PostgreSQL
    /// declares them. Triggers are off during the copy, so tables that triggers keep (totals) are copied as
    /// they are rather than built a second time.
    /// </summary>
    private static async Task<int> CopyAsync(SqliteConnection source, NpgsqlDataSource targetSource, string from, StoreLocation to, TextWriter output)
    {
        await using NpgsqlConnection target = await targetSource.OpenConnectionAsync().ConfigureAwait(false);
        // PostgreSQL has one transaction per connection, so each command on this connection
        // belongs to it, even those created without naming it. An exception before the commit
        // disposes it and undoes the work.
        await using NpgsqlTransaction transaction = await target.BeginTransactionAsync().ConfigureAwait(false);
        List<string> tables = SourceTables(source);
        // A separate first pass: all tables are known to be empty before the first row is written
        // to any of them.
        foreach (string table in tables)
        {
            long existing = await CountAsync(target, table).ConfigureAwait(false);
            if (existing > 0)
            {
                throw new UsageException($"--to: {to.Description} is not empty (table {table} has {existing} rows); migrate-store only fills an empty database, so run it before starting any tracker on it");
            }
        }

        var mismatches = new List<string>();
        foreach (string table in tables)
        {
            List<TargetColumn> columns = await TargetColumnsAsync(target, table).ConfigureAwait(false);
            HashSet<string> present = SourceColumns(source, table);
            // A column that only PostgreSQL has is left out of the COPY, so it takes its default.
            // For example, target columns id, name, note and source columns id, name give the list
            // "id, name".
            columns.RemoveAll(column => !present.Contains(column.Name));
            string list = string.Join(", ", columns.Select(column => column.Name));
            // USER leaves out the internal triggers behind constraints, which need superuser
            // rights to switch off. ALTER TABLE is transactional in PostgreSQL, so a rollback also
            // restores the triggers.
            await ExecuteAsync(target, $"ALTER TABLE {table} DISABLE TRIGGER USER;").ConfigureAwait(false);
            long copied = 0;
            // The connection can run nothing else while COPY is open, so the importer must be
            // disposed before the next command on the target.
            await using (NpgsqlBinaryImporter importer = await target.BeginBinaryImportAsync($"COPY {table} ({list}) FROM STDIN (FORMAT BINARY)").ConfigureAwait(false))
            {
                using SqliteCommand read = source.CreateCommand();
                // Uses the same column list as the COPY, so index i means the same column on both
                // sides.
                read.CommandText = $"SELECT {list} FROM {table} ORDER BY rowid;";
                using SqliteDataReader reader = read.ExecuteReader();
                while (reader.Read())
                {
                    await importer.StartRowAsync().ConfigureAwait(false);
                    // Each started row needs exactly as many values as the COPY lists columns,
                    // nulls included.
                    for (int i = 0; i < columns.Count; i++)
                    {
                        await WriteAsync(importer, reader, i, columns[i]).ConfigureAwait(false);
                    }

                    copied++;
                }

                // Without this call, disposing the importer cancels the COPY and its rows are
                // lost.
                await importer.CompleteAsync().ConfigureAwait(false);
            }

            await ExecuteAsync(target, $"ALTER TABLE {table} ENABLE TRIGGER USER;").ConfigureAwait(false);
            // COPY stores the given ids without advancing their sequence. Passing false to setval
            // makes the given number the next one handed out: a highest id of 41 gives 42 next,
            // and an empty table gives 0 + 1 = 1.
            foreach (TargetColumn column in columns.Where(column => column.Generated))
            {
                // New rows continue after the copied ids.
                await ExecuteAsync(target,
                    $"SELECT setval(pg_get_serial_sequence('{table}', '{column.Name}'), COALESCE((SELECT max({column.Name}) FROM {table}), 0) + 1, false);")
                    .ConfigureAwait(false);
            }

            long sourceCount = SourceCount(source, table);
            long targetCount = await CountAsync(target, table).ConfigureAwait(false);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {table,-26} {sourceCount,10} in SQLite  {targetCount,10} in PostgreSQL"));
            // All three numbers must agree: 120, 120 and 120 pass, while a target count of 119
            // lists the table. The loop carries on, so the output shows the counts of the
            // remaining tables too.
            if (sourceCount != targetCount || copied != sourceCount)
            {
                mismatches.Add(table);
            }
        }

        // SourceTables skips the meta table, so this one entry is carried over separately, in the
        // same transaction as the rows. A source without it writes nothing.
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

    /// <summary>
    /// The name pattern drops SQLite's internal tables, such as sqlite_sequence, which have no
    /// counterpart in PostgreSQL.
    /// </summary>
    private static List<string> SourceTables(SqliteConnection source)
    {
        using SqliteCommand command = source.CreateCommand();
        command.CommandText = "SELECT name FROM sqlite_master WHERE type = 'table' AND name NOT LIKE 'sqlite%' AND name <> $meta ORDER BY name;";
        command.Parameters.AddWithValue("$meta", MetaTable);
        using SqliteDataReader reader = command.ExecuteReader();
        var tables = new List<string>();
        while (reader.Read())
        {
            tables.Add(reader.GetString(0));
        }

        return tables;
    }

    private static HashSet<string> SourceColumns(SqliteConnection source, string table)
    {
        using SqliteCommand command = source.CreateCommand();
        command.CommandText = "SELECT name FROM pragma_table_info($table);";
        command.Parameters.AddWithValue("$table", table);
        using SqliteDataReader reader = command.ExecuteReader();
        var columns = new HashSet<string>(StringComparer.Ordinal);
        while (reader.Read())
        {
            columns.Add(reader.GetString(0));
        }

        return columns;
    }

    private static async Task<List<TargetColumn>> TargetColumnsAsync(NpgsqlConnection target, string table)
    {
        // The third value marks columns fed by a sequence: identity columns, or a default such as
        // nextval('t_id_seq'::regclass). The coalesce keeps a column without a default from
        // yielding NULL, which GetBoolean cannot read.
        await using var command = new NpgsqlCommand("""
            SELECT column_name, data_type, is_identity = 'YES' OR coalesce(column_default, '') LIKE 'nextval(%'
            FROM information_schema.columns WHERE table_schema = current_schema() AND table_name = @table ORDER BY ordinal_position;
            """, target);
        command.Parameters.Add(new NpgsqlParameter<string>("table", table));
        await using NpgsqlDataReader reader = await command.ExecuteReaderAsync().ConfigureAwait(false);
        var columns = new List<TargetColumn>();
        while (await reader.ReadAsync().ConfigureAwait(false))
        {
            string type = reader.GetString(1);
            // Must stay in step with WriteAsync: a new type needs an entry here and a matching
            // reader there. An unlisted type stops the copy rather than being guessed at.
            NpgsqlDbType kind = type switch
            {
                "integer" => NpgsqlDbType.Integer,
                "bigint" => NpgsqlDbType.Bigint,
                "smallint" => NpgsqlDbType.Smallint,
                "text" or "character varying" => NpgsqlDbType.Text,
                "double precision" => NpgsqlDbType.Double,
                "real" => NpgsqlDbType.Real,
                "boolean" => NpgsqlDbType.Boolean,
                "bytea" => NpgsqlDbType.Bytea,
                _ => throw new TrackerStoreException($"table {table} column {reader.GetString(0)} has type {type}, which migrate-store cannot copy"),
            };
            columns.Add(new TargetColumn(reader.GetString(0), kind, reader.GetBoolean(2)));
        }

        if (columns.Count == 0)
        {
            throw new TrackerStoreException($"the SQLite file has a table {table} that the PostgreSQL schema lacks");
        }

        return columns;
    }

    private static Task WriteAsync(NpgsqlBinaryImporter importer, SqliteDataReader reader, int i, TargetColumn column)
    {
        // Has to come first, because the typed getters below throw on NULL.
        if (reader.IsDBNull(i))
        {
            return importer.WriteNullAsync();
        }

        // The PostgreSQL type picks the getter, as SQLite has no boolean or fixed-width integer
        // types. A stored 1 becomes true in a boolean column and 0 becomes false. Only Text
        // reaches the last case, given the types TargetColumnsAsync lets through.
        return column.Type switch
        {
            NpgsqlDbType.Integer => importer.WriteAsync(reader.GetInt32(i), column.Type),
            NpgsqlDbType.Bigint => importer.WriteAsync(reader.GetInt64(i), column.Type),
            NpgsqlDbType.Smallint => importer.WriteAsync(reader.GetInt16(i), column.Type),
            NpgsqlDbType.Double => importer.WriteAsync(reader.GetDouble(i), column.Type),
            NpgsqlDbType.Real => importer.WriteAsync(reader.GetFloat(i), column.Type),
            NpgsqlDbType.Boolean => importer.WriteAsync(reader.GetInt64(i) != 0, column.Type),
            NpgsqlDbType.Bytea => importer.WriteAsync((byte[])reader.GetValue(i), column.Type),
            _ => importer.WriteAsync(reader.GetString(i), column.Type),
        };
    }

    private static async Task ExecuteAsync(NpgsqlConnection target, string sql)
    {
        await using var command = new NpgsqlCommand(sql, target);
        await command.ExecuteNonQueryAsync().ConfigureAwait(false);
    }

    private static long SourceCount(SqliteConnection source, string table)
    {
        using SqliteCommand command = source.CreateCommand();
        command.CommandText = $"SELECT COUNT(*) FROM {table};";
        return Convert.ToInt64(command.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Runs on the copying connection, so it sees rows that are not committed yet.
    /// </summary>
    private static async Task<long> CountAsync(NpgsqlConnection target, string table)
    {
        await using var command = new NpgsqlCommand($"SELECT COUNT(*) FROM {table};", target);
        return Convert.ToInt64(await command.ExecuteScalarAsync().ConfigureAwait(false), CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Generated tells CopyAsync to move the column's sequence past the copied ids.
    /// </summary>
    private sealed record TargetColumn(string Name, NpgsqlDbType Type, bool Generated);
}
