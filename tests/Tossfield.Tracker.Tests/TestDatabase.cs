using Npgsql;
using Tossfield.Tracker.Storage;

namespace Tossfield.Tracker.Tests;

/// <summary>
/// An empty database of one kind for one test: a SQLite file in a temporary folder, or a fresh database on
/// the PostgreSQL server that TOSSFIELD_TEST_POSTGRES names (.ci/run starts a throwaway one). Without that
/// variable the test reports itself skipped, or fails under CI, where PostgreSQL must be there.
/// </summary>
internal sealed class TestDatabase : IAsyncDisposable
{
    public const string ServerVariable = "TOSSFIELD_TEST_POSTGRES";

    private readonly string? _adminConnection;
    private readonly string? _databaseName;

    private TestDatabase(StoreLocation location, string? adminConnection, string? databaseName, string? passwordFreeText, string? password)
    {
        Location = location;
        _adminConnection = adminConnection;
        _databaseName = databaseName;
        CommandLineText = passwordFreeText ?? location.SqlitePath!;
        Password = password;
    }

    public StoreLocation Location { get; }

    /// <summary>The --database value for this database, without a password.</summary>
    public string CommandLineText { get; }

    /// <summary>The PostgreSQL password, for a password file; null for SQLite.</summary>
    public string? Password { get; }

    public static async Task<TestDatabase> CreateAsync(StoreKind kind, string folder)
    {
        if (kind == StoreKind.Sqlite)
        {
            return new TestDatabase(StoreLocation.Sqlite(Path.Combine(folder, "tracker.db")), null, null, null, null);
        }

        string admin = RequireServer();
        string name = "tossfield_test_" + Guid.NewGuid().ToString("N");
        await using (var connection = new NpgsqlConnection(admin))
        {
            await connection.OpenAsync(TestContext.Current.CancellationToken);
            await using var create = new NpgsqlCommand($"CREATE DATABASE {name};", connection);
            await create.ExecuteNonQueryAsync(TestContext.Current.CancellationToken);
        }

        var builder = new NpgsqlConnectionStringBuilder(admin) { Database = name, Pooling = true };
        string? password = builder.Password;
        StoreLocation location = StoreLocation.Parse(builder.ConnectionString, fromCommandLine: false, environment: _ => null);
        builder.Remove("Password");
        return new TestDatabase(location, admin, name, builder.ConnectionString, password);
    }

    /// <summary>The admin connection string, or a skip (a failure under CI) when no server is configured.</summary>
    public static string RequireServer()
    {
        string? admin = Environment.GetEnvironmentVariable(ServerVariable);
        if (string.IsNullOrEmpty(admin))
        {
            if (Environment.GetEnvironmentVariable("CI") == "true")
            {
                Assert.Fail($"{ServerVariable} is not set: CI must start PostgreSQL for the store tests");
            }

            Assert.Skip($"no PostgreSQL server: set {ServerVariable} (.ci/run starts a throwaway cluster)");
        }

        return admin;
    }

    /// <summary>Runs SQL on this database directly (to shape a schema for a test).</summary>
    public async Task ExecuteAsync(string sql)
    {
        if (Location.IsPostgres)
        {
            var builder = new NpgsqlConnectionStringBuilder(_adminConnection) { Database = _databaseName, Pooling = false };
            await using var connection = new NpgsqlConnection(builder.ConnectionString);
            await connection.OpenAsync(TestContext.Current.CancellationToken);
            await using var command = new NpgsqlCommand(sql, connection);
            await command.ExecuteNonQueryAsync(TestContext.Current.CancellationToken);
        }
        else
        {
            await using var connection = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + Location.SqlitePath + ";Pooling=False");
            await connection.OpenAsync(TestContext.Current.CancellationToken);
            await using var command = connection.CreateCommand();
            command.CommandText = sql;
            await command.ExecuteNonQueryAsync(TestContext.Current.CancellationToken);
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (_adminConnection is null)
        {
            return;
        }

        NpgsqlConnection.ClearAllPools();
        await using var connection = new NpgsqlConnection(_adminConnection);
        await connection.OpenAsync();
        await using var drop = new NpgsqlCommand($"DROP DATABASE IF EXISTS {_databaseName} WITH (FORCE);", connection);
        await drop.ExecuteNonQueryAsync();
    }
}
