/*
 * Runs a tracker server for a test and talks to it over HTTP, while Server and Store let the test
 * look behind the replies. The static starters build options around a fresh temporary folder and
 * meet in the StartAsync that takes a folder and options. RegisterAsync goes through PostAsync,
 * which adds the common fields, then PostRawAsync, which form-encodes them, and SendAsync, which
 * parses the reply. Disposal ends the client, server, database and folder in that order.
 */
using System.Text.Json.Nodes;
using Tossfield.Tracker.Games;
using Tossfield.Tracker.Storage;

namespace Tossfield.Tracker.Tests;

/// <summary>
/// A real tracker on the loopback address with its own temporary data folder, and an HTTP client
/// that posts forms to it.
/// </summary>
internal sealed class TestTracker : IAsyncDisposable
{
    public const int GameId = 7;
    public const string Secret = "test-secret-7";
    public static readonly DateTimeOffset Now = new(2026, 12, 23, 12, 0, 0, TimeSpan.Zero);

    private readonly HttpClient _client;

    /// <summary>
    /// Set only by the StoreKind overload; otherwise null, so Database throws and disposal drops
    /// nothing. A node from StartNodeAsync leaves it null because the first tracker owns the shared
    /// database, so dispose nodes before that tracker.
    /// </summary>
    private TestDatabase? _database;

    private TestTracker(TrackerServer server, string folder)
    {
        Server = server;
        Folder = folder;
        _client = new HttpClient { BaseAddress = server.BaseAddress };
    }

    public TrackerServer Server { get; }

    public string Folder { get; }

    public TrackerStoreReader Store => Server.Store;

    public static string NewFolder()
    {
        // The GUID gives each call its own folder, so tests running side by side do not share
        // files.
        string folder = Path.Combine(Path.GetTempPath(), "tossfield-tracker-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        return folder;
    }

    public static Task<TestTracker> StartAsync(TrackerGame? game = null, TrackerBodyLimits? limits = null)
    {
        string folder = NewFolder();
        return StartAsync(folder, new TrackerServerOptions
        {
            DataFolder = Path.Combine(folder, "data"),
            Games = [game ?? TrackerGame.WithSecret(GameId, Secret)],
            BodyLimits = limits ?? new TrackerBodyLimits(),
            Time = new FixedTimeProvider(Now),
        });
    }

    /// <summary>
    /// The returned tracker takes over the folder and deletes it with its contents on disposal, so
    /// pass one that nothing else needs.
    /// </summary>
    public static async Task<TestTracker> StartAsync(string folder, TrackerServerOptions options)
    {
        TrackerServer server = await TrackerServer.StartAsync(options, TestContext.Current.CancellationToken);
        return new TestTracker(server, folder);
    }

    /// <summary>Starts a tracker on a fresh database of the given kind, which it drops when disposed.</summary>
    public static async Task<TestTracker> StartAsync(StoreKind kind, TrackerGame? game = null)
    {
        string folder = NewFolder();
        // Created before the server because its location goes into the options. This call can also
        // skip the test when no PostgreSQL server is configured.
        TestDatabase database = await TestDatabase.CreateAsync(kind, folder);
        TestTracker tracker = await StartAsync(folder, new TrackerServerOptions
        {
            DataFolder = Path.Combine(folder, "data"),
            Database = database.Location,
            Games = [game ?? TrackerGame.WithSecret(GameId, Secret)],
            Time = new FixedTimeProvider(Now),
        });
        tracker._database = database;
        return tracker;
    }

    /// <summary>Starts another node on the same database as <paramref name="first"/>, with no games of its own.</summary>
    public static Task<TestTracker> StartNodeAsync(TestTracker first, TimeSpan? gamesCheckInterval = null)
    {
        // A separate folder matters even with a shared database: disposing the node deletes its
        // folder, and a SQLite file lies in the first tracker's.
        string folder = NewFolder();
        return StartAsync(folder, new TrackerServerOptions
        {
            DataFolder = Path.Combine(folder, "data"),
            Database = first.Database.Location,
            Time = new FixedTimeProvider(Now),
            GamesFileCheckInterval = gamesCheckInterval ?? TimeSpan.FromSeconds(1),
        });
    }

    /// <summary>The database this tracker was started on by <see cref="StartAsync(StoreKind, TrackerGame?)"/>.</summary>
    public TestDatabase Database => _database ?? throw new InvalidOperationException("this tracker was not started on a test database");

    /// <summary>Posts the common fields of this tracker's game followed by <paramref name="fields"/>.</summary>
    public Task<TrackerReply> PostAsync(string endpoint, params (string Name, string Value)[] fields) =>
        PostRawAsync(endpoint, [("clientApiVersion", "1.2"), ("secretKey", Secret), ("gameId", GameId.ToString(System.Globalization.CultureInfo.InvariantCulture)), .. fields]);

    /// <summary>
    /// Sends just the given fields, in order and with repeated names kept, so a test can omit or
    /// falsify the secret or game id.
    /// </summary>
    public Task<TrackerReply> PostRawAsync(string endpoint, IEnumerable<(string Name, string Value)> fields)
    {
        var content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value)));
        return SendAsync(endpoint, content);
    }

    public async Task<TrackerReply> SendAsync(string endpoint, HttpContent content)
    {
        using HttpResponseMessage response = await _client.PostAsync(endpoint, content, TestContext.Current.CancellationToken);
        string text = await response.Content.ReadAsStringAsync(TestContext.Current.CancellationToken);
        // Valid JSON that is not an object, such as [] or null, ends in this exception. The HTTP
        // status is not checked, so error replies reach the caller too.
        var body = JsonNode.Parse(text) as JsonObject ?? throw new InvalidOperationException("reply is not a JSON object: " + text);
        return new TrackerReply(response.StatusCode, body);
    }

    /// <summary>Shakes hands as a device and returns the player id the tracker gave it.</summary>
    public async Task<long> RegisterAsync(string deviceId = "device-1", params (string Name, string Value)[] extra)
    {
        TrackerReply reply = await PostAsync("initialize", [.. HandshakeFields(deviceId), .. extra]);
        // Checked before playerId is read, so a refused handshake fails on its return code.
        Assert.Equal(0, reply.ReturnCode);
        return (long)reply.Body["playerId"]!;
    }

    public static (string Name, string Value)[] HandshakeFields(string deviceId) =>
    [
        ("platform", "0"), ("environment", "3"), ("deviceId", deviceId), ("userAge", "2"), ("lang", "English"),
        ("deviceModel", "Desktop PC"), ("deviceOs", "Linux 6.1"), ("clientVersion", "1.4"),
    ];

    public async ValueTask DisposeAsync()
    {
        _client.Dispose();
        // The server stops before its database is dropped and its files are deleted.
        await Server.DisposeAsync();
        if (_database is not null)
        {
            await _database.DisposeAsync();
        }

        try
        {
            // For SQLite this is what removes the database, since TestDatabase's own disposal does
            // nothing there.
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
            // A temporary folder left behind is harmless.
        }
    }
}
