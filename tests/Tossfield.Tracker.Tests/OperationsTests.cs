using System.Globalization;
using System.Net;
using Npgsql;
using Tossfield.Tracker.CommandLine;
using Tossfield.Tracker.Games;
using Tossfield.Tracker.Storage;
using static Tossfield.Tracker.Tests.BodyLimitTests;

namespace Tossfield.Tracker.Tests;

public sealed class OperationsTests
{
    [Fact]
    public async Task Health_and_metrics_are_served_beside_the_endpoints()
    {
        await using TestTracker tracker = await TestTracker.StartAsync();
        await tracker.RegisterAsync();
        await tracker.PostRawAsync("initialize", [("clientApiVersion", "1.2"), ("secretKey", "wrong"), ("gameId", "7")]);
        using var http = new HttpClient { BaseAddress = tracker.Server.BaseAddress };

        using HttpResponseMessage health = await http.GetAsync("healthz", TestContext.Current.CancellationToken);
        string metrics = await http.GetStringAsync("metrics", TestContext.Current.CancellationToken);

        Assert.Equal(HttpStatusCode.OK, health.StatusCode);
        Assert.Contains("\"ok\"", await health.Content.ReadAsStringAsync(TestContext.Current.CancellationToken), StringComparison.Ordinal);
        Assert.Contains("tracker_requests_total{", metrics, StringComparison.Ordinal);
        Assert.Contains("endpoint=\"initialize\"", metrics, StringComparison.Ordinal);
        Assert.Contains("tracker_request_duration_seconds_bucket{", metrics, StringComparison.Ordinal);
        Assert.Contains("reason=\"unknown game or wrong secret key\"", metrics, StringComparison.Ordinal);
    }

    public static TheoryData<string, string, string?> Locations() => new()
    {
        // --database value, what the log may show (contains), the SSL mode
        { "postgres://tracker@db.example:6432/games?sslmode=verify-full", "Host=db.example;Port=6432;Username=tracker;Database=games", "VerifyFull" },
        { "postgresql://tracker@127.0.0.1/games?sslmode=require&application_name=node-2", "Application Name=node-2", "Require" },
        { "Host=127.0.0.1;Port=5433;Username=tracker;Database=games;SSL Mode=Require", "Port=5433", "Require" },
        { "data/tracker.db", "tracker.db", null },
    };

    [Theory]
    [MemberData(nameof(Locations))]
    public void A_database_setting_names_sqlite_or_postgres_and_is_shown_without_its_password(string text, string shown, string? sslMode)
    {
        StoreLocation location = StoreLocation.Parse(text, fromCommandLine: true, environment: name => name == StoreLocation.PasswordVariable ? "pw-from-env" : null);

        Assert.Contains(shown, location.Description, StringComparison.Ordinal);
        Assert.DoesNotContain("pw-from-env", location.Description, StringComparison.Ordinal);
        Assert.Equal(sslMode is not null, location.IsPostgres);
        if (sslMode is not null)
        {
            var builder = new NpgsqlConnectionStringBuilder(location.PostgresConnectionString);
            Assert.Equal(("pw-from-env", sslMode), (builder.Password, builder.SslMode.ToString()));
        }
    }

    [Theory]
    [InlineData("postgres://tracker:secret@127.0.0.1/games", "holds a password")]
    [InlineData("Host=127.0.0.1;Password=secret", "holds a password")]
    [InlineData("postgres://127.0.0.1/games?sslmode=sometimes", "sslmode \"sometimes\"")]
    [InlineData("postgres://127.0.0.1/games?options=-c%20x", "takes no parameter \"options\"")]
    [InlineData("Username=tracker;Database=games", "names no Host")]
    public void A_password_on_the_command_line_and_unknown_settings_are_refused(string text, string expected)
    {
        var error = Assert.Throws<FormatException>(() => StoreLocation.Parse(text, fromCommandLine: true));

        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
        Assert.DoesNotContain("secret", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_password_file_supplies_the_password_and_a_password_in_the_environment_setting_is_allowed()
    {
        string file = Path.Combine(TestTracker.NewFolder(), "pw");
        File.WriteAllText(file, "from-file\n");

        StoreLocation fromFile = StoreLocation.Parse("postgres://tracker@127.0.0.1/games", fromCommandLine: true, file);
        StoreLocation fromVariable = StoreLocation.Parse("postgres://tracker:inline@127.0.0.1/games", fromCommandLine: false);

        Assert.Equal("from-file", new NpgsqlConnectionStringBuilder(fromFile.PostgresConnectionString).Password);
        Assert.Equal("inline", new NpgsqlConnectionStringBuilder(fromVariable.PostgresConnectionString).Password);
        Assert.DoesNotContain("inline", fromVariable.Description, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Migrate_store_copies_a_sqlite_store_into_an_empty_postgres_one_and_checks_the_counts()
    {
        string folder = TestTracker.NewFolder();
        await using TestDatabase target = await TestDatabase.CreateAsync(StoreKind.Postgres, folder);
        string sqlite;
        long playerId;
        await using (TestTracker source = await TestTracker.StartAsync(TestTracker.NewFolder(), new TrackerServerOptions
        {
            DataFolder = Path.Combine(folder, "source"),
            Games = [TrackerGame.WithSecret(TestTracker.GameId, TestTracker.Secret)],
        }))
        {
            sqlite = source.Server.DatabasePath;
            playerId = await source.RegisterAsync("device-1");
            await source.RegisterAsync("device-2");
            string player = playerId.ToString(CultureInfo.InvariantCulture);
            await source.PostAsync("updateSessionData", ("playerId", player), ("sessionData", SessionData((player + "_1", 30, "{}"), (player + "_2", 4, "{}"))));
            await source.PostAsync("updatePlayerProgress", ("playerId", player), ("progress", "[{\"stepName\":\"L002\",\"stepCount\":2,\"stepDuration\":50,\"status\":0}]"));
        }

        string passwordFile = Path.Combine(folder, "pw");
        await File.WriteAllTextAsync(passwordFile, target.Password!, TestContext.Current.CancellationToken);
        string[] args = ["migrate-store", "--from", sqlite, "--to", target.CommandLineText, "--database-password-file", passwordFile];
        var output = new StringWriter();
        var error = new StringWriter();
        int exit = await TrackerCommands.RunAsync(args, TextReader.Null, output, error, TestContext.Current.CancellationToken);
        var again = new StringWriter();
        int secondExit = await TrackerCommands.RunAsync(args, TextReader.Null, new StringWriter(), again, TestContext.Current.CancellationToken);

        Assert.True(exit == 0, error.ToString());
        Assert.Contains("OK: copied", output.ToString(), StringComparison.Ordinal);
        Assert.All(SqliteTables(sqlite), table => Assert.Matches($@"\s{table}\s+(\d+) in SQLite\s+\1 in PostgreSQL", output.ToString()));
        Assert.Equal(2, secondExit);
        Assert.Contains("is not empty", again.ToString(), StringComparison.Ordinal);
        TrackerStoreReader copied = TrackerStoreReader.Open(target.Location);
        Assert.Equal(2, copied.CountRows(TrackerTable.Players));
        Assert.Equal([30, 4], copied.GetSessionRecords().Select(r => r.Duration));
        Assert.Equal(("L002", 2L, 50L), copied.GetProgressSteps(playerId).Select(s => (s.StepName, s.StepCount, s.StepDuration)).Single());

        // A node on the copy carries on: the same device keeps its id, a new one gets the next.
        await using TestTracker node = await TestTracker.StartAsync(folder, new TrackerServerOptions
        {
            DataFolder = folder,
            Database = target.Location,
            Games = [TrackerGame.WithSecret(TestTracker.GameId, TestTracker.Secret)],
        });
        Assert.Equal(playerId, await node.RegisterAsync("device-1"));
        Assert.True(await node.RegisterAsync("device-3") > playerId + 1);
    }

    private static List<string> SqliteTables(string path)
    {
        using var connection = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + path + ";Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT name FROM sqlite_master WHERE type = 'table' AND name NOT LIKE 'sqlite%' AND name <> 'tracker_meta';";
        using var reader = command.ExecuteReader();
        var tables = new List<string>();
        while (reader.Read())
        {
            tables.Add(reader.GetString(0));
        }

        return tables;
    }
}
