/*
 * Runs one measurement per database, first SQLite and then PostgreSQL if a server is named, and
 * prints its results as figures. Run blocks on RunAsync, which owns the temporary folder and the
 * throwaway database and removes both in finally blocks. MeasureAsync works in a fixed order:
 * start a tracker, seed it, add an admin account, sign in, then hand the signed-in client to
 * TimePagesAsync. On PostgreSQL the pages are timed twice, before and after a vacuum, under
 * separate labels.
 */
using System.Data.Common;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text.RegularExpressions;
using Npgsql;
using Tossfield.Testing;
using Tossfield.Tracker;
using Tossfield.Tracker.AdminConsole;
using Tossfield.Tracker.Games;
using Tossfield.Tracker.Storage;

namespace Tossfield.Bench;

/// <summary>
/// The console's funnel page on a large game: 100,000 players and about a million progress rows, seeded
/// through the tracker's tables (and so its funnel triggers), then the whole page (sign-in cookie,
/// queries, chart, HTML) fetched over HTTP from a running tracker. On SQLite always; on PostgreSQL when
/// TOSSFIELD_TEST_POSTGRES names a server (scripts/throwaway-postgres.sh starts one).
/// </summary>
public static partial class ConsoleFunnelBenchmark
{
    /// <summary>
    /// The page addresses in TimePagesAsync spell this id out as game=1, so change them together.
    /// </summary>
    private const int GameId = 1;
    private const string Password = "benchmark admin password";
    private const int Samples = 15;

    /// <summary>
    /// GetResult rethrows a failure as itself, where Wait would wrap it in an AggregateException.
    /// </summary>
    public static void Run() => RunAsync().GetAwaiter().GetResult();

    private static async Task RunAsync()
    {
        string folder = Path.Combine(Path.GetTempPath(), "tossfield-console-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            // SQLite goes first, so its figures are printed even when no PostgreSQL server is set.
            await MeasureAsync("sqlite", StoreLocation.Sqlite(Path.Combine(folder, "tracker.db")), folder);
            string? server = Environment.GetEnvironmentVariable("TOSSFIELD_TEST_POSTGRES");
            if (string.IsNullOrEmpty(server))
            {
                Console.WriteLine("consolefunnel.postgres=skipped (set TOSSFIELD_TEST_POSTGRES; scripts/throwaway-postgres.sh starts a server)");
                return;
            }

            // The "N" format leaves only hex digits, so the name is a valid identifier without
            // quotes, and a new one per run keeps runs from colliding.
            string name = "tossfield_bench_" + Guid.NewGuid().ToString("N");
            await ExecuteAsync(server, $"CREATE DATABASE {name};");
            try
            {
                var builder = new NpgsqlConnectionStringBuilder(server) { Database = name };
                await MeasureAsync("postgres", StoreLocation.Parse(builder.ConnectionString, fromCommandLine: false, environment: _ => null), folder);
            }
            finally
            {
                // The pools keep idle connections to the database open after the tracker is
                // disposed. They are closed before the drop, and FORCE ends any session still
                // left. The drop connects through the server's own connection string, because
                // PostgreSQL refuses to drop the database a session is connected to.
                NpgsqlConnection.ClearAllPools();
                await ExecuteAsync(server, $"DROP DATABASE IF EXISTS {name} WITH (FORCE);");
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static async Task MeasureAsync(string kind, StoreLocation location, string folder)
    {
        var games = new[] { TrackerGame.WithSecret(GameId, "benchmark-secret", qualitySetting: 7, abTest: new TrackerAbTest(3, 2)) };
        await using TrackerServer server = await TrackerServer.StartAsync(new TrackerServerOptions
        {
            DataFolder = Path.Combine(folder, kind),
            Database = location,
            Games = games,
        });

        // Days and LastDay must match the dates in the page addresses: 90 days ending 2026-12-20
        // begin on 2026-09-22 (9 days of September, 31, 30 and 20). The fixed last day makes the
        // result independent of the day the bench runs.
        var data = new SampleGameData { GameId = GameId, Players = 100_000, Days = 90, Levels = 60, KeepPlaying = 0.94, WithActivity = false, LastDay = new DateOnly(2026, 12, 20) };
        // Covers opening the connection, the seeding and, on PostgreSQL, the ANALYZE; it is read
        // when seedSeconds is printed.
        var seeding = Stopwatch.StartNew();
        using (DbConnection connection = server.WritableStore.OpenConnection())
        {
            data.Write(connection);
            // Statistics as autovacuum would gather them; the visibility map is left as the bulk load left it.
            if (server.WritableStore.IsPostgres)
            {
                using DbCommand analyze = connection.CreateCommand();
                analyze.CommandText = "ANALYZE;";
                analyze.ExecuteNonQuery();
            }
        }

        Figures.Print($"consolefunnel.{kind}.players", data.Players);
        Figures.Print($"consolefunnel.{kind}.progressRows", data.ProgressRows);
        Figures.Print($"consolefunnel.{kind}.seedSeconds", Math.Round(seeding.Elapsed.TotalSeconds, 1));

        // The account is written straight to the store with the lowest iteration count, which
        // keeps password hashing short; the sign-in that checks it is not timed.
        new AdminAccounts(new ConsoleDatabase(server.WritableStore.OpenConnection, server.WritableStore.IsPostgres))
            .Add("bench", Password, 0, SecretHash.MinimumIterations);
        var cookies = new CookieContainer();
        // The cookie container carries the sign-in into each later request. Redirects are not
        // followed, so a good sign-in can be recognised by its own 302 answer.
        using var client = new HttpClient(new HttpClientHandler { CookieContainer = cookies, AllowAutoRedirect = false }) { BaseAddress = server.BaseAddress };
        string form = await client.GetStringAsync("console/signin");
        // The token sits in an HTML attribute, so it is decoded before being posted back as a form
        // value.
        string token = WebUtility.HtmlDecode(TokenPattern().Match(form).Groups[1].Value);
        using (HttpResponseMessage signIn = await client.PostAsync("console/signin", new FormUrlEncodedContent(
            [new("__RequestVerificationToken", token), new("name", "bench"), new("password", Password), new("returnUrl", "/console")])))
        {
            if (signIn.StatusCode != HttpStatusCode.Found)
            {
                throw new InvalidOperationException("sign-in failed: " + signIn.StatusCode);
            }
        }

        await TimePagesAsync(client, data, kind);
        if (server.WritableStore.IsPostgres)
        {
            // Autovacuum reaches this state within a minute or two of such a load: the visibility map lets the
            // medians read the pace index alone.
            using (DbConnection connection = server.WritableStore.OpenConnection())
            using (DbCommand vacuum = connection.CreateCommand())
            {
                // VACUUM cannot run inside a transaction block, so it is sent alone and outside
                // any transaction.
                vacuum.CommandText = "VACUUM (ANALYZE) funnel_steps, funnel_days, players;";
                vacuum.ExecuteNonQuery();
            }

            await TimePagesAsync(client, data, kind + ".vacuumed");
        }
    }

    private static async Task TimePagesAsync(HttpClient client, SampleGameData data, string label)
    {
        string address = "console/funnel?game=1&from=2026-09-22&to=2026-12-20";
        var times = new List<double>();
        // The bound is inclusive: 16 fetches, the first reported apart as the cold page and the
        // other 15 going into the median and maximum.
        for (int i = 0; i <= Samples; i++)
        {
            var watch = Stopwatch.StartNew();
            string page = await client.GetStringAsync(address);
            watch.Stop();
            // Looks for "100,000" in the page, so a page without the seeded data fails the run
            // instead of giving a good time. The watch has already stopped, so the search is not
            // counted.
            if (!page.Contains(data.Players.ToString("N0", CultureInfo.InvariantCulture), StringComparison.Ordinal))
            {
                throw new InvalidOperationException("the funnel page does not show the seeded players");
            }

            if (i == 0)
            {
                Figures.Print($"consolefunnel.{label}.firstPageMs", Math.Round(watch.Elapsed.TotalMilliseconds, 1));
            }
            else
            {
                times.Add(watch.Elapsed.TotalMilliseconds);
            }
        }

        Figures.Print($"consolefunnel.{label}.pageMsMedian", Math.Round(Figures.Median(times), 1));
        Figures.Print($"consolefunnel.{label}.pageMsMax", Math.Round(times.Max(), 1));

        // The A/B page: the same funnel once per group (two groups here), through the group index.
        var abTimes = new List<double>();
        // No first fetch is set apart here; all five count, and the median is the third fastest,
        // which keeps one slow first page from setting the figure.
        for (int i = 0; i < 5; i++)
        {
            var watch = Stopwatch.StartNew();
            await client.GetStringAsync("console/abtests?game=1&from=2026-09-22&to=2026-12-20");
            abTimes.Add(watch.Elapsed.TotalMilliseconds);
        }

        Figures.Print($"consolefunnel.{label}.abTestsPageMsMedian", Math.Round(Figures.Median(abTimes), 1));
    }

    /// <summary>
    /// Opens its own connection for one statement, outside a transaction, as CREATE DATABASE and
    /// DROP DATABASE require.
    /// </summary>
    private static async Task ExecuteAsync(string connectionString, string sql)
    {
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// Expects the value attribute right after the name attribute, and captures up to the closing
    /// quote.
    /// </summary>
    [GeneratedRegex("name=\"__RequestVerificationToken\" value=\"([^\"]+)\"")]
    private static partial Regex TokenPattern();
}
