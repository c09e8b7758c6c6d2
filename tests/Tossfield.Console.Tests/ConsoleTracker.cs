using System.Data.Common;
using System.Globalization;
using System.Net;
using Tossfield.Tracker;
using Tossfield.Tracker.AdminConsole;
using Tossfield.Tracker.Games;
using Tossfield.Tracker.Tests;

namespace Tossfield.Console.Tests;

/// <summary>
/// A real tracker on the loopback address with its own data folder and one console admin; it can be
/// stopped and started again on the same folder.
/// </summary>
internal sealed class ConsoleTracker : IAsyncDisposable
{
    public const int GameId = 5;
    public const string Secret = "console-test-secret";
    public const string AdminName = "ops";
    public const string AdminPassword = "correct horse battery staple";
    public static readonly DateTimeOffset Start = new(2026, 12, 20, 9, 0, 0, TimeSpan.Zero);

    private readonly IReadOnlyList<TrackerGame> _games;
    private readonly IReadOnlyList<IPAddress> _trustedProxies;
    private readonly TestDatabase _database;

    private ConsoleTracker(string folder, TestDatabase database, IReadOnlyList<TrackerGame> games, IReadOnlyList<IPAddress> trustedProxies, ManualClock clock)
    {
        Folder = folder;
        _database = database;
        _games = games;
        _trustedProxies = trustedProxies;
        Clock = clock;
    }

    public string Folder { get; }

    public ManualClock Clock { get; }

    public TrackerServer Server { get; private set; } = null!;

    public TrackerServerOptions Options => new()
    {
        DataFolder = Path.Combine(Folder, "data"),
        Database = _database.Location,
        Games = _games,
        Time = Clock,
        TrustedProxies = _trustedProxies,
    };

    /// <summary>A tracker on a fresh database of the given kind (PostgreSQL needs the test server of .ci/run).</summary>
    public static async Task<ConsoleTracker> StartAsync(StoreKind kind = StoreKind.Sqlite, IReadOnlyList<IPAddress>? trustedProxies = null)
    {
        string folder = Path.Combine(Path.GetTempPath(), "tossfield-console-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        TestDatabase database = await TestDatabase.CreateAsync(kind, folder);
        var tracker = new ConsoleTracker(folder, database, [new TrackerGame(GameId, "Tossfield", SecretHash.Create(Secret, SecretHash.MinimumIterations),
                TrackerGame.DefaultGameSettings(), TrackerGame.DefaultRemoteSettings(), qualitySetting: 7, abTest: new TrackerAbTest(3, 2))],
            trustedProxies ?? [], new ManualClock(Start));
        await tracker.RestartAsync();
        tracker.Accounts().Add(AdminName, AdminPassword, Start.ToUnixTimeMilliseconds(), iterations: SecretHash.MinimumIterations);
        return tracker;
    }

    /// <summary>Stops the server if it runs and starts a new one on the same data folder (a restarted node).</summary>
    public async Task RestartAsync()
    {
        if (Server is not null)
        {
            await Server.DisposeAsync();
        }

        Server = await TrackerServer.StartAsync(Options, TestContext.Current.CancellationToken);
    }

    public AdminAccounts Accounts() => new(Database());

    public ConsoleDatabase Database() => new(OpenConnection, Server.WritableStore.IsPostgres);

    public DbConnection OpenConnection() => Server.WritableStore.OpenConnection();

    public ConsoleClient NewClient() => new(Server.BaseAddress);

    /// <summary>Posts a tracker endpoint as a game client would.</summary>
    public async Task<string> PostAsync(string endpoint, params (string Name, string Value)[] fields)
    {
        using var client = new HttpClient { BaseAddress = Server.BaseAddress };
        var form = new FormUrlEncodedContent(
            [new("clientApiVersion", "1.2"), new("secretKey", Secret), new("gameId", GameId.ToString(CultureInfo.InvariantCulture)),
             .. fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value))]);
        using HttpResponseMessage response = await client.PostAsync(endpoint, form, TestContext.Current.CancellationToken);
        string body = await response.Content.ReadAsStringAsync(TestContext.Current.CancellationToken);
        Assert.True(response.IsSuccessStatusCode, endpoint + ": " + body);
        return body;
    }

    /// <summary>Shakes hands as a new device and returns its player id.</summary>
    public async Task<string> RegisterAsync(string deviceId)
    {
        string body = await PostAsync("initialize",
            ("platform", "0"), ("environment", "3"), ("deviceId", deviceId), ("userAge", "2"), ("lang", "English"),
            ("deviceModel", "Desktop PC"), ("deviceOs", "Linux 6.1"), ("clientVersion", "1.4"));
        return System.Text.Json.Nodes.JsonNode.Parse(body)!["playerId"]!.ToString();
    }

    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync();
        await _database.DisposeAsync();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
            // A temporary folder left behind is harmless.
        }
    }
}
