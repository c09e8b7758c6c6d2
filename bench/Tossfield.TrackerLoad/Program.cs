using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using Tossfield.Tracker;
using Tossfield.Tracker.Games;
using Tossfield.Tracker.Storage;

namespace Tossfield.TrackerLoad;

/// <summary>
/// Floods a loopback tracker with simulated clients, prints throughput and latency percentiles, and checks
/// that the database holds every session record exactly once.
/// </summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        LoadOptions options;
        try
        {
            options = LoadOptions.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }

        string? secret;
        TrackerServer? server = null;
        string? folder = null;
        Uri baseAddress;
        int gameId;
        string databasePath;
        if (options.Url is null)
        {
            folder = Path.Combine(Path.GetTempPath(), "tossfield-tracker-load", Guid.NewGuid().ToString("N"));
            secret = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
            gameId = 1;
            server = await TrackerServer.StartAsync(folder, [TrackerGame.WithSecret(gameId, secret, iterations: SecretHash.DefaultIterations)]);
            baseAddress = server.BaseAddress;
            databasePath = server.DatabasePath;
            Console.WriteLine($"Started a tracker at {server.BaseUrl} (data in {folder})");
        }
        else
        {
            secret = Environment.GetEnvironmentVariable("TOSSFIELD_SECRET_KEY");
            if (string.IsNullOrEmpty(secret))
            {
                Console.Error.WriteLine("--url needs the game's secret key in the environment variable TOSSFIELD_SECRET_KEY");
                return 2;
            }

            baseAddress = options.Url;
            gameId = options.GameId;
            databasePath = options.Database!;
        }

        try
        {
            return await RunAsync(options, baseAddress, gameId, secret, databasePath);
        }
        finally
        {
            if (server is not null)
            {
                await server.DisposeAsync();
                TryDelete(folder!);
            }
        }
    }

    private static async Task<int> RunAsync(LoadOptions options, Uri baseAddress, int gameId, string secret, string databasePath)
    {
        using var handler = new SocketsHttpHandler
        {
            MaxConnectionsPerServer = options.Clients,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        };
        using var http = new HttpClient(handler) { BaseAddress = baseAddress, Timeout = TimeSpan.FromSeconds(30) };
        string run = Convert.ToHexString(RandomNumberGenerator.GetBytes(4));
        var clients = new SimulatedClient[options.Clients];
        for (int i = 0; i < clients.Length; i++)
        {
            clients[i] = new SimulatedClient(http, gameId, secret, $"load-{run}-{i}", seed: i + 1);
        }

        Console.WriteLine($"Running {options.Clients} clients for {options.Seconds} s against {baseAddress}");
        DateTime until = DateTime.UtcNow.AddSeconds(options.Seconds);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        await Task.WhenAll(Array.ConvertAll(clients, client => Task.Run(() => client.RunAsync(until, CancellationToken.None))));
        double seconds = clock.Elapsed.TotalSeconds;

        var latencies = new List<double>();
        long requests = 0;
        int failures = 0;
        foreach (SimulatedClient client in clients)
        {
            latencies.AddRange(client.Latency.Milliseconds);
            requests += client.Requests;
            failures += client.Latency.Failures;
        }

        latencies.Sort();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Requests: {requests} in {seconds:F1} s = {requests / seconds:F0} per second; non-200 or failed: {failures}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Latency ms: p50 {LatencyLog.Percentile(latencies, 0.50):F2}  p90 {LatencyLog.Percentile(latencies, 0.90):F2}  p99 {LatencyLog.Percentile(latencies, 0.99):F2}  max {(latencies.Count > 0 ? latencies[^1] : double.NaN):F2}"));

        TrackerStoreReader store = TrackerStoreReader.Open(databasePath);
        (int expected, List<string> problems) = CheckSessionRecords(clients, store, gameId);
        CheckProgress(clients, store, problems);
        CheckPlayers(clients, store, ownServer: options.Url is null, problems);
        foreach (string problem in problems.Take(20))
        {
            Console.WriteLine("  " + problem);
        }

        if (problems.Count == 0)
        {
            Console.WriteLine($"OK: the database holds each of the {expected} session records exactly once, one player per device, and progress totals match every accepted batch.");
            return 0;
        }

        Console.WriteLine($"FAILED: {problems.Count} problem(s) with {expected} session records made by the clients.");
        return 1;
    }

    private static (int Expected, List<string> Problems) CheckSessionRecords(SimulatedClient[] clients, TrackerStoreReader store, int gameId)
    {
        var players = new HashSet<long>();
        var expected = new Dictionary<ExpectedRecord, int>();
        foreach (SimulatedClient client in clients)
        {
            players.Add(client.PlayerId);
            foreach (ExpectedRecord record in client.Made)
            {
                expected[record] = expected.GetValueOrDefault(record) + 1;
            }
        }

        var stored = new Dictionary<ExpectedRecord, int>();
        foreach (StoredSessionRecord record in store.GetSessionRecords(gameId))
        {
            if (players.Contains(record.PlayerId))
            {
                var key = new ExpectedRecord(record.Key, record.Duration, record.ImpressionData);
                stored[key] = stored.GetValueOrDefault(key) + 1;
            }
        }

        var problems = new List<string>();
        int total = 0;
        foreach ((ExpectedRecord record, int count) in expected)
        {
            total += count;
            int found = stored.GetValueOrDefault(record);
            if (found != count)
            {
                problems.Add($"record {record.Key} (d={record.Duration}) made {count} time(s), stored {found} time(s)");
            }
        }

        foreach ((ExpectedRecord record, int count) in stored)
        {
            if (!expected.ContainsKey(record))
            {
                problems.Add($"record {record.Key} (d={record.Duration}) stored {count} time(s) but never made");
            }
        }

        return (total, problems);
    }

    private static void CheckProgress(SimulatedClient[] clients, TrackerStoreReader store, List<string> problems)
    {
        foreach (SimulatedClient client in clients)
        {
            if (!client.ProgressCertain || client.PlayerId == 0)
            {
                continue;
            }

            var stored = new Dictionary<(string, int), (long, long)>();
            foreach (StoredProgressStep step in store.GetProgressSteps(client.PlayerId))
            {
                stored[(step.StepName, step.Status)] = (step.StepCount, step.StepDuration);
            }

            bool same = stored.Count == client.ProgressSent.Count;
            foreach (((string, int) key, (long, long) totals) in client.ProgressSent)
            {
                same &= stored.TryGetValue(key, out (long, long) found) && found == totals;
            }

            if (!same)
            {
                problems.Add($"progress of player {client.PlayerId} differs from the batches it had accepted");
            }
        }
    }

    /// <summary>Repeated handshakes of one device must keep its one player.</summary>
    private static void CheckPlayers(SimulatedClient[] clients, TrackerStoreReader store, bool ownServer, List<string> problems)
    {
        var ids = new HashSet<long>();
        foreach (SimulatedClient client in clients)
        {
            if (client.PlayerId == 0)
            {
                problems.Add("a client never completed its handshake");
            }
            else if (!ids.Add(client.PlayerId))
            {
                problems.Add($"two devices were given player {client.PlayerId}");
            }
        }

        long rows = store.CountRows(TrackerTable.Players);
        if (ownServer && rows != clients.Length)
        {
            problems.Add($"{rows} player rows for {clients.Length} devices");
        }
    }

    private static void TryDelete(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
