/*
 * Runs a load test against tracker nodes and turns the outcome into an exit code. Main picks the
 * target, either an in-process node on a temporary folder or the given URLs with a secret from the
 * environment, then hands over to AuthTiming or RunAsync. RunAsync starts one task per
 * SimulatedClient, shows progress until they finish, and only then merges their logs and compares
 * what the clients remember with rows read through TrackerStoreReader. CheckSessionRecords comes
 * first because it creates the problem list that CheckProgress and CheckPlayers extend. After a
 * load run an empty list gives 0 and a non-empty one 1; bad arguments or a missing secret give 2.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using Tossfield.Tracker;
using Tossfield.Tracker.Games;
using Tossfield.Tracker.Storage;

namespace Tossfield.TrackerLoad;

/// <summary>
/// Floods loopback tracker nodes with simulated clients, prints throughput and latency percentiles while and
/// after it runs, and checks that the database holds every session record exactly once and every progress
/// step at least once (more only where a reply was lost after the store).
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

        string secret;
        TrackerServer? server = null;
        string? folder = null;
        IReadOnlyList<Uri> nodes;
        int gameId;
        if (options.Urls.Count == 0)
        {
            folder = Path.Combine(Path.GetTempPath(), "tossfield-tracker-load", Guid.NewGuid().ToString("N"));
            secret = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
            gameId = 1;
            // The node is given the same fresh secret that the clients will send, so the two match
            // without any configuration.
            server = await TrackerServer.StartAsync(folder, [TrackerGame.WithSecret(gameId, secret, iterations: SecretHash.DefaultIterations)]);
            nodes = [server.BaseAddress];
            Console.WriteLine($"Started a SQLite tracker node in-process at {server.BaseUrl} (data in {folder})");
        }
        else
        {
            secret = Environment.GetEnvironmentVariable("TOSSFIELD_SECRET_KEY") ?? "";
            if (secret.Length == 0)
            {
                Console.Error.WriteLine("--url needs the game's secret key in the environment variable TOSSFIELD_SECRET_KEY");
                return 2;
            }

            nodes = options.Urls;
            gameId = options.GameId;
        }

        try
        {
            // The timing mode uses only the first node and returns before a database is opened.
            if (options.AuthTiming > 0)
            {
                return await AuthTiming.RunAsync(nodes[0], gameId, secret, options.AuthTiming);
            }

            TrackerStoreReader store = server?.Store ?? TrackerStoreReader.Open(options.Database!);
            return await RunAsync(options, nodes, gameId, secret, store, ownServer: server is not null);
        }
        finally
        {
            if (server is not null)
            {
                // The node is stopped before its folder goes, because it keeps its data there.
                // Both steps also run when the test throws.
                await server.DisposeAsync();
                TryDelete(folder!);
            }
        }
    }

    private static async Task<int> RunAsync(LoadOptions options, IReadOnlyList<Uri> addresses, int gameId, string secret, TrackerStoreReader store, bool ownServer)
    {
        // Each node's connection limit equals the number of clients, so even if they all move to
        // one node none has to queue for a connection.
        using var nodes = new TrackerNodes(addresses, options.Clients);
        // Eight random hex digits go into every device id, so a second run against the same
        // database appears as new devices.
        string run = Convert.ToHexString(RandomNumberGenerator.GetBytes(4));
        var clients = new SimulatedClient[options.Clients];
        for (int i = 0; i < clients.Length; i++)
        {
            // The index also picks the starting node, modulo the node count: with 3 nodes, clients
            // 0 to 4 start on nodes 0, 1, 2, 0, 1. The distinct seeds give each client its own
            // repeatable sequence of random choices.
            clients[i] = new SimulatedClient(nodes, i, gameId, secret, $"load-{run}-{i}", seed: i + 1);
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Settings: {options.Clients} clients for {options.Warmup} + {options.Seconds} s over {nodes.Count} node(s) [{string.Join(", ", addresses)}]; database {store.DatabasePath}; {Environment.ProcessorCount} cores, load average {LoadAverage()}"));
        DateTime until = DateTime.UtcNow.AddSeconds(options.Warmup + options.Seconds);
        // Stopwatch ticks, not wall-clock time, because clients compare this with the Stopwatch
        // timestamp at which a request starts. It has to be set on every client before any of them
        // runs.
        long measureFrom = Stopwatch.GetTimestamp() + (options.Warmup * Stopwatch.Frequency);
        foreach (SimulatedClient client in clients)
        {
            client.MeasureFrom = measureFrom;
        }

        var clock = Stopwatch.StartNew();
        // Task.Run starts each client on the thread pool, so the work one does before its first
        // await does not delay the others.
        Task all = Task.WhenAll(Array.ConvertAll(clients, client => Task.Run(() => client.RunAsync(until))));
        await ShowProgressAsync(all, clients, nodes, clock);
        // ShowProgressAsync returns when the clients end but does not rethrow their exceptions;
        // this await does.
        await all;
        // Includes the time clients spend after the deadline resending unaccepted records: a 5 s
        // warm-up and a last client done at 35.4 s give 30.4 s. The floor keeps the rate finite if
        // all clients stop before the warm-up ends.
        double seconds = Math.Max(0.001, clock.Elapsed.TotalSeconds - options.Warmup);

        // The clients' logs are plain lists without locks, so they are merged only now that every
        // task has ended.
        var latencies = new List<double>();
        long requests = 0;
        int failures = 0;
        int moves = 0;
        foreach (SimulatedClient client in clients)
        {
            latencies.AddRange(client.Latency.Milliseconds);
            requests += client.MeasuredRequests;
            failures += client.Latency.Failures;
            moves += client.NodeMoves;
        }

        // The maximum below is read from the last element, so the list must be in ascending order
        // by then.
        latencies.Sort();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Requests: {requests} in {seconds:F1} s after a {options.Warmup} s warm-up = {requests / seconds:F0} per second; non-200 or failed (whole run): {failures}; clients moved to another node: {moves}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Latency ms: p50 {LatencyLog.Percentile(latencies, 0.50):F2}  p90 {LatencyLog.Percentile(latencies, 0.90):F2}  p99 {LatencyLog.Percentile(latencies, 0.99):F2}  max {(latencies.Count > 0 ? latencies[^1] : double.NaN):F2}"));

        (int expected, List<string> problems) = CheckSessionRecords(clients, store, gameId);
        (long extra, long lost) = CheckProgress(clients, store, problems);
        CheckPlayers(clients, store, ownServer, problems);
        // Only the first 20 problems are printed, but the failure line counts them all.
        foreach (string problem in problems.Take(20))
        {
            Console.WriteLine("  " + problem);
        }

        if (problems.Count == 0)
        {
            Console.WriteLine($"OK: the database holds each of the {expected} session records exactly once, one player per device, and every progress step at least once ({extra} stored more than once, within the {lost} sends whose reply was lost).");
            return 0;
        }

        Console.WriteLine($"FAILED: {problems.Count} problem(s) with {expected} session records made by the clients.");
        return 1;
    }

    private static async Task ShowProgressAsync(Task running, SimulatedClient[] clients, TrackerNodes nodes, Stopwatch clock)
    {
        long last = 0;
        double lastTime = 0;
        // Wakes every 5 seconds, or at once when the clients finish. The counters are read while
        // clients are still adding to them, so each line is a snapshot; the final figures are
        // summed afterwards.
        while (await Task.WhenAny(running, Task.Delay(5000)) != running)
        {
            long requests = 0;
            int failures = 0;
            foreach (SimulatedClient client in clients)
            {
                requests += client.Requests;
                failures += client.Latency.Failures;
            }

            double now = clock.Elapsed.TotalSeconds;
            var perNode = Enumerable.Range(0, nodes.Count).Select(i => nodes.Addresses[i].Port.ToString(CultureInfo.InvariantCulture) + " " + nodes.Answered(i).ToString(CultureInfo.InvariantCulture));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {now,5:F0} s: {requests} requests, {(requests - last) / (now - lastTime):F0}/s now, {failures} failed; answered by port: {string.Join(", ", perNode)}"));
            // Kept so that the next line shows the rate of its own interval: 12000 requests at 5 s
            // and 27000 at 10 s print 3000/s.
            last = requests;
            lastTime = now;
        }
    }

    /// <summary>
    /// Compares made and stored records as counts per distinct key, duration and impression data,
    /// so a duplicate is noticed as well as a loss.
    /// </summary>
    private static (int Expected, List<string> Problems) CheckSessionRecords(SimulatedClient[] clients, TrackerStoreReader store, int gameId)
    {
        var players = new HashSet<long>();
        var expected = new Dictionary<ExpectedRecord, int>();
        var problems = new List<string>();
        foreach (SimulatedClient client in clients)
        {
            players.Add(client.PlayerId);
            foreach (ExpectedRecord record in client.Made)
            {
                expected[record] = expected.GetValueOrDefault(record) + 1;
            }

            // These records are also in Made and so stay expected; one that never reached the
            // database is reported again below as stored 0 times.
            if (client.Unsent > 0)
            {
                problems.Add($"player {client.PlayerId} still held {client.Unsent} unaccepted record(s) when it gave up");
            }
        }

        var stored = new Dictionary<ExpectedRecord, int>();
        foreach (StoredSessionRecord record in store.GetSessionRecords(gameId))
        {
            // A database behind given URLs may hold records of other players, which must not count
            // as never made.
            if (players.Contains(record.PlayerId))
            {
                var key = new ExpectedRecord(record.Key, record.Duration, record.ImpressionData);
                stored[key] = stored.GetValueOrDefault(key) + 1;
            }
        }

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

        // Catches what the first pass cannot see. A record stored with a changed duration gives
        // two problems: the made one is found 0 times, and the stored one was never made.
        foreach ((ExpectedRecord record, int count) in stored)
        {
            if (!expected.ContainsKey(record))
            {
                problems.Add($"record {record.Key} (d={record.Duration}) stored {count} time(s) but never made");
            }
        }

        return (total, problems);
    }

    /// <summary>Each total must lie between the accepted steps and those plus the sends whose reply was lost.</summary>
    private static (long Extra, long Lost) CheckProgress(SimulatedClient[] clients, TrackerStoreReader store, List<string> problems)
    {
        IReadOnlyDictionary<long, IReadOnlyList<StoredProgressStep>> all = store.GetAllProgressSteps();
        long extra = 0;
        long lost = 0;
        foreach (SimulatedClient client in clients)
        {
            // Without a player there is nothing to look up; CheckPlayers reports this client.
            if (client.PlayerId == 0)
            {
                continue;
            }

            var stored = new Dictionary<(string, int), StoredProgressStep>();
            foreach (StoredProgressStep step in all.GetValueOrDefault(client.PlayerId) ?? [])
            {
                stored[(step.StepName, step.Status)] = step;
            }

            foreach (((string name, int status), ProgressLedger ledger) in client.Progress)
            {
                lost += ledger.LostCount;
                StoredProgressStep? found = stored.GetValueOrDefault((name, status));
                long count = found?.StepCount ?? 0;
                long duration = found?.StepDuration ?? 0;
                // Whatever is left in the dictionary after this loop has no ledger, so the client
                // never sent it.
                stored.Remove((name, status));
                extra += Math.Max(0, count - ledger.Count);
                // With 10 steps (500 s) accepted and 2 sends (90 s) lost, 10 to 12 steps and 500
                // to 590 s pass. A stored count of 12 adds 2 to the extra total.
                if (count < ledger.Count || count > ledger.Count + ledger.LostCount
                    || duration < ledger.Duration || duration > ledger.Duration + ledger.LostDuration)
                {
                    problems.Add($"player {client.PlayerId} {name}/{status}: stored {count} step(s) {duration} s; accepted {ledger.Count} ({ledger.Duration} s) plus up to {ledger.LostCount} lost ({ledger.LostDuration} s)");
                }
            }

            foreach ((string name, int status) in stored.Keys)
            {
                problems.Add($"player {client.PlayerId} {name}/{status}: stored but never sent");
            }
        }

        return (extra, lost);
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
        // The row count is compared only for the node started here, whose database began empty. It
        // exposes a repeated handshake that created another player, which the ids alone would miss
        // because a client keeps just the latest.
        if (ownServer && rows != clients.Length)
        {
            problems.Add($"{rows} player rows for {clients.Length} devices");
        }
    }

    /// <summary>
    /// Takes the first field of the Linux load file, the one-minute average; where that file does
    /// not exist the read throws an IOException and the result is "unknown".
    /// </summary>
    private static string LoadAverage()
    {
        try
        {
            return File.ReadAllText("/proc/loadavg").Split(' ')[0];
        }
        catch (IOException)
        {
            return "unknown";
        }
    }

    /// <summary>
    /// Runs inside Main's finally block, where an escaping exception would replace the test's exit
    /// code, so an IOException only leaves the folder behind.
    /// </summary>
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
