using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Tossfield.Tracker.AdminConsole;
using Tossfield.Tracker.Games;
using Tossfield.Tracker.Http;
using Tossfield.Tracker.Storage;

namespace Tossfield.Tracker;

/// <summary>
/// A running tracker: Kestrel serving the endpoints over HTTP, with its SQLite store in a data folder.
/// Tests and tools start one in-process with <see cref="StartAsync(TrackerServerOptions, CancellationToken)"/>.
/// </summary>
public sealed class TrackerServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly TrackerStore _store;
    private int _stopped;

    private TrackerServer(WebApplication app, TrackerStore store, string baseUrl, string databasePath)
    {
        _app = app;
        _store = store;
        BaseUrl = baseUrl;
        BaseAddress = new Uri(baseUrl + "/");
        DatabasePath = databasePath;
        Store = TrackerStoreReader.Open(databasePath);
    }

    /// <summary>
    /// The shipped games file with the development game (id 1), next to the program and next to the
    /// output of every project that references the tracker.
    /// </summary>
    public static string DevelopmentGamesFile => Path.Combine(AppContext.BaseDirectory, CommandLine.TrackerCommands.DevelopmentGamesFile);

    /// <summary>The address clients post to, without a trailing slash (endpoints are "/" plus their name).</summary>
    public string BaseUrl { get; }

    /// <summary>The same address with a trailing slash, ready for <see cref="HttpClient.BaseAddress"/>.</summary>
    public Uri BaseAddress { get; }

    public string DatabasePath { get; }

    /// <summary>Read-only queries on the server's database.</summary>
    public TrackerStoreReader Store { get; }

    /// <summary>Starts a server on the loopback address and a free port, with games from a file.</summary>
    public static Task<TrackerServer> StartAsync(string dataFolder, string gamesFile, CancellationToken cancellationToken = default) =>
        StartAsync(new TrackerServerOptions { DataFolder = dataFolder, GamesFile = gamesFile }, cancellationToken);

    /// <summary>Starts a server on the loopback address and a free port, with games held in memory.</summary>
    public static Task<TrackerServer> StartAsync(string dataFolder, IReadOnlyList<TrackerGame> games, CancellationToken cancellationToken = default) =>
        StartAsync(new TrackerServerOptions { DataFolder = dataFolder, Games = games }, cancellationToken);

    public static async Task<TrackerServer> StartAsync(TrackerServerOptions options, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        if ((options.GamesFile is null) == (options.Games is null))
        {
            throw new ArgumentException("give either a games file or a list of games", nameof(options));
        }

        ILoggerFactory loggerFactory = options.LoggerFactory ?? NullLoggerFactory.Instance;
        ILogger log = loggerFactory.CreateLogger("Tossfield.Tracker");
        GameRegistry games = options.GamesFile is not null
            ? GameRegistry.FromFile(options.GamesFile, options.GamesFileCheckInterval, log)
            : GameRegistry.FromList(options.Games!, log);

        Directory.CreateDirectory(options.DataFolder);
        string databasePath = Path.Combine(Path.GetFullPath(options.DataFolder), TrackerDatabase.FileName);
        TrackerDatabase database = TrackerDatabase.OpenOrCreate(databasePath);
        var store = new TrackerStore(database);

        WebApplicationBuilder builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions
        {
            ContentRootPath = Path.GetFullPath(options.DataFolder),
        });
        builder.Services.AddSingleton(loggerFactory);
        builder.Services.AddSingleton(typeof(ILogger<>), typeof(Logger<>));
        var console = new ConsoleOptions
        {
            Database = new ConsoleDatabase(database.Open, isPostgres: false),
            Games = games.All,
            Time = options.Time,
            TrustedProxies = options.TrustedProxies,
        };
        ConsoleApp.AddServices(builder.Services, console);
        builder.WebHost.UseKestrelCore();
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = options.BodyLimits.Largest;
            kestrel.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            if (options.Urls.Count == 0)
            {
                kestrel.Listen(IPAddress.Loopback, 0);
            }
        });
        if (options.Urls.Count > 0)
        {
            builder.WebHost.UseUrls([.. options.Urls]);
        }

        WebApplication app = builder.Build();
        var endpoints = new TrackerEndpoints(games, store, options.BodyLimits, options.Time, log);
        ConsoleApp.UseConsole(app, console);
        app.Run(endpoints.HandleAsync);
        try
        {
            await app.StartAsync(cancellationToken).ConfigureAwait(false);
        }
        catch
        {
            await app.DisposeAsync().ConfigureAwait(false);
            store.Dispose();
            throw;
        }

        string address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        string baseUrl = address.TrimEnd('/');
        log.LogInformation("Tracker listening on {Address}, database {Database}", baseUrl, databasePath);
        return new TrackerServer(app, store, baseUrl, databasePath);
    }

    /// <summary>Completes when the server was asked to stop (Ctrl+C in the console program).</summary>
    public Task WaitForShutdownAsync(CancellationToken cancellationToken = default) => _app.WaitForShutdownAsync(cancellationToken);

    public async Task StopAsync(CancellationToken cancellationToken = default)
    {
        if (Interlocked.Exchange(ref _stopped, 1) == 0)
        {
            await _app.StopAsync(cancellationToken).ConfigureAwait(false);
        }
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
        _store.Dispose();
    }
}
