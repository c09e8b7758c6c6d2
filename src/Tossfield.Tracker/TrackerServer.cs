/*
 * Builds a Kestrel app, starts it, then opens the store and loads the games behind it, and hands
 * back one object that owns them. StartAsync runs the app with a DeferredHandler at the end of its
 * pipeline; that handler refuses requests until StartAsync sets its Endpoints. The rejection log
 * and the metrics are created first and shared by the rate limiter and the endpoints. A failed
 * start and DisposeAsync both release through DisposeAllAsync, so the release order is kept in one
 * place.
 */
using System.Net;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using OpenTelemetry.Metrics;
using Tossfield.DataFiles;
using Tossfield.Tracker.AdminConsole;
using Tossfield.Tracker.Games;
using Tossfield.Tracker.Http;
using Tossfield.Tracker.Operations;
using Tossfield.Tracker.Storage;
using Tossfield.Tracker.Storage.Postgres;
using Tossfield.Tracker.Storage.Sqlite;

namespace Tossfield.Tracker;

/// <summary>
/// A running tracker: Kestrel serving the endpoints over HTTP, with its store (a SQLite file in a data
/// folder, or a shared PostgreSQL database). It takes its address before it creates anything, so a busy
/// port leaves no files behind. Tests and tools start one in-process with <see cref="StartAsync(TrackerServerOptions, CancellationToken)"/>.
/// </summary>
public sealed class TrackerServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly ITrackerStore _store;
    private readonly RejectionLog _rejections;
    private readonly TrackerMetrics _metrics;
    /// <summary>
    /// 0 until the first StopAsync call and 1 from then on; changed only through Interlocked, so
    /// concurrent callers cannot both stop the app.
    /// </summary>
    private int _stopped;

    /// <summary>
    /// Opens a reader on the store, so it must run after the store is open. StartAsync calls it
    /// inside its second try block, where an exception still releases the app and the store.
    /// </summary>
    private TrackerServer(WebApplication app, ITrackerStore store, RejectionLog rejections, TrackerMetrics metrics, string baseUrl, GameRegistry games)
    {
        _app = app;
        _store = store;
        _rejections = rejections;
        _metrics = metrics;
        BaseUrl = baseUrl;
        BaseAddress = new Uri(baseUrl + "/");
        DatabasePath = store.Description;
        Store = store.OpenReader();
        Games = games;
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

    /// <summary>The SQLite file, or the PostgreSQL connection string without its password.</summary>
    public string DatabasePath { get; }

    /// <summary>Read-only queries on the server's database.</summary>
    public TrackerStoreReader Store { get; }

    internal GameRegistry Games { get; }

    internal ITrackerStore WritableStore => _store;

    /// <summary>Starts a server on the loopback address and a free port, with games from a file.</summary>
    public static Task<TrackerServer> StartAsync(string dataFolder, string gamesFile, CancellationToken cancellationToken = default) =>
        StartAsync(new TrackerServerOptions { DataFolder = dataFolder, GamesFile = gamesFile }, cancellationToken);

    /// <summary>Starts a server on the loopback address and a free port, with games held in memory.</summary>
    public static Task<TrackerServer> StartAsync(string dataFolder, IReadOnlyList<TrackerGame> games, CancellationToken cancellationToken = default) =>
        StartAsync(new TrackerServerOptions { DataFolder = dataFolder, Games = games }, cancellationToken);

    public static async Task<TrackerServer> StartAsync(TrackerServerOptions options, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        // Checked before anything is created, so this error leaves nothing to release. Giving
        // neither source passes.
        if (options.GamesFile is not null && options.Games is not null)
        {
            throw new ArgumentException("give a games file or a list of games, not both", nameof(options));
        }

        ILoggerFactory loggerFactory = options.LoggerFactory ?? NullLoggerFactory.Instance;
        ILogger log = loggerFactory.CreateLogger("Tossfield.Tracker");
        var metrics = new TrackerMetrics();
        var rejections = new RejectionLog(log, options.RejectionSummaryInterval);
        var handler = new DeferredHandler();

        // The console's services are registered while the app is being built, before a store
        // exists, so the console gets an empty ConsoleDatabase here and the Attach call below
        // connects it.
        var console = new ConsoleOptions { Database = new ConsoleDatabase(), Time = options.Time, TrustedProxies = options.TrustedProxies };
        WebApplication app = BuildApp(options, loggerFactory, metrics, rejections, handler, console);
        try
        {
            // From here on requests can arrive, although neither the store nor the endpoints exist
            // yet.
            await app.StartAsync(cancellationToken).ConfigureAwait(false);
        }
        catch (IOException e) when (e.InnerException is AddressInUseException)
        {
            // The store is passed as null because it is opened only after the app has started.
            await DisposeAllAsync(app, null, rejections, metrics).ConfigureAwait(false);
            throw new ListenAddressInUseException(options.Urls.Count > 0 ? string.Join(";", options.Urls) : "the loopback address", e);
        }
        catch
        {
            await DisposeAllAsync(app, null, rejections, metrics).ConfigureAwait(false);
            throw;
        }

        ITrackerStore? store = null;
        try
        {
            // Opening the store is synchronous work, so it runs on a pool thread instead of
            // holding up the caller. The token can cancel it only before it begins; an opening
            // already under way runs to its end.
            store = await Task.Run(() => OpenStore(options), cancellationToken).ConfigureAwait(false);
            string? gamesFile = PrepareGamesFile(options);
            GameRegistry games = await GameRegistry.StartAsync(store, gamesFile, options.Games, options.GamesFileCheckInterval, log, options.Time,
                cancellationToken).ConfigureAwait(false);
            // The games go in as a delegate, so each call reads games.All afresh instead of
            // keeping the list from startup. This comes before the endpoints are published.
            console.Attach(store.OpenConnection, store.IsPostgres, () => games.All);
            // This assignment ends the "starting" answers: requests that arrive later reach the
            // endpoints. It must stay after the store and the games are ready, since the endpoints
            // use both.
            handler.Endpoints = new TrackerEndpoints(games, store, options.BodyLimits, options.Time, log, rejections, metrics);
            // Read after the start because only then does the server list the port it really got
            // when port 0 was asked for. With several Urls, BaseUrl is the first address listed.
            string address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            string baseUrl = address.TrimEnd('/');
            log.LogInformation("Tracker listening on {Address}, database {Database}", baseUrl, store.Description);
            return new TrackerServer(app, store, rejections, metrics, baseUrl, games);
        }
        catch
        {
            // The store is still null here if opening it failed, and DisposeAllAsync then skips
            // it.
            await DisposeAllAsync(app, store, rejections, metrics).ConfigureAwait(false);
            throw;
        }
    }

    /// <summary>Completes when the server was asked to stop.</summary>
    public Task WaitForShutdownAsync(CancellationToken cancellationToken = default) => _app.WaitForShutdownAsync(cancellationToken);

    /// <summary>
    /// Exchange returns the previous value, so the first call sees 0 and stops the app, while a
    /// later call sees 1 and returns at once without waiting for the first.
    /// </summary>
    public async Task StopAsync(CancellationToken cancellationToken = default)
    {
        if (Interlocked.Exchange(ref _stopped, 1) == 0)
        {
            await _app.StopAsync(cancellationToken).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// Stops the app before releasing anything, so running requests get the chance to finish while
    /// the store is still open. After an earlier StopAsync the stop does nothing and only the
    /// release remains.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        await StopAsync().ConfigureAwait(false);
        await DisposeAllAsync(_app, _store, _rejections, _metrics).ConfigureAwait(false);
    }

    /// <summary>
    /// The order of the middleware matters: the rate limiter comes first and so also counts metrics
    /// scrapes and console requests, then come the metrics page and the console, and the deferred
    /// handler takes what they pass on.
    /// </summary>
    private static WebApplication BuildApp(TrackerServerOptions options, ILoggerFactory loggerFactory, TrackerMetrics metrics,
        RejectionLog rejections, DeferredHandler handler, ConsoleOptions console)
    {
        // The empty builder brings no server, logging or configuration, so whatever the app needs
        // is added by hand below. The content root is the program's own folder, so it does not
        // depend on the current directory.
        WebApplicationBuilder builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        // Registered as an existing instance, which the container does not dispose, so a factory
        // supplied by the caller outlives this server.
        builder.Services.AddSingleton(loggerFactory);
        builder.Services.AddSingleton(typeof(ILogger<>), typeof(Logger<>));
        ConsoleApp.AddServices(builder.Services, console);
        builder.Services.AddOpenTelemetry().WithMetrics(meters => meters.AddMeter(TrackerMetrics.MeterName).AddPrometheusExporter());
        if (options.RateLimitPerSecond is int perSecond)
        {
            builder.Services.AddRateLimiter(limits => ConfigureRateLimits(limits, perSecond, options.RateLimitBurst ?? perSecond, rejections, metrics));
        }

        builder.WebHost.UseKestrelCore();
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            // Kestrel's limit covers the whole server, so it has to admit the largest body that
            // one endpoint may take. With the default limits that is 1,048,576 bytes, from
            // SessionDataBytes.
            kestrel.Limits.MaxRequestBodySize = options.BodyLimits.Largest;
            kestrel.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            if (options.Urls.Count == 0)
            {
                // Port 0 lets the system choose a free port. Listen takes precedence over UseUrls,
                // so just one of the two is used, depending on whether Urls is empty.
                kestrel.Listen(IPAddress.Loopback, 0);
            }
        });
        if (options.Urls.Count > 0)
        {
            builder.WebHost.UseUrls([.. options.Urls]);
        }

        WebApplication app = builder.Build();
        // Must match the condition for AddRateLimiter above, because the middleware relies on the
        // services registered there.
        if (options.RateLimitPerSecond is not null)
        {
            app.UseRateLimiter();
        }

        app.UseOpenTelemetryPrometheusScrapingEndpoint();
        ConsoleApp.UseConsole(app, console);
        app.Run(handler.HandleAsync);
        return app;
    }

    /// <summary>A token bucket per client address: <paramref name="perSecond"/> requests a second, up to <paramref name="burst"/> at once.</summary>
    private static void ConfigureRateLimits(RateLimiterOptions limits, int perSecond, int burst, RejectionLog rejections, TrackerMetrics metrics)
    {
        // With 5 a second and a burst of 20, a quiet address can send 20 requests at once; the
        // 21st is refused immediately because nothing queues, and 5 tokens return each second. The
        // limiter accepts only positive numbers, so a rate of 0 is raised to 1.
        limits.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(context =>
            RateLimitPartition.GetTokenBucketLimiter(context.Connection.RemoteIpAddress?.ToString() ?? "", _ => new TokenBucketRateLimiterOptions
            {
                TokenLimit = Math.Max(1, burst),
                TokensPerPeriod = Math.Max(1, perSecond),
                ReplenishmentPeriod = TimeSpan.FromSeconds(1),
                QueueLimit = 0,
                AutoReplenishment = true,
            }));
        limits.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
        // Refused requests never reach the endpoints, so the log entry, both metrics and the
        // answer are produced here.
        limits.OnRejected = (rejected, cancellationToken) =>
        {
            HttpContext context = rejected.HttpContext;
            string endpoint = TrackerEndpoints.EndpointName(context.Request.Path.Value);
            rejections.Add("rate limited", endpoint, context.Connection.RemoteIpAddress, "too many requests from this address");
            metrics.Rejected("rate limited");
            metrics.Answered(endpoint, StatusCodes.Status429TooManyRequests, 0);
            return new ValueTask(TrackerEndpoints.WriteRejectionAsync(context, StatusCodes.Status429TooManyRequests, "too many requests; try again later"));
        };
    }

    /// <summary>
    /// PostgreSQL wins when chosen, then an explicit SQLite path, then the default file name inside
    /// DataFolder, which is made absolute first.
    /// </summary>
    private static ITrackerStore OpenStore(TrackerServerOptions options)
    {
        if (options.Database is { IsPostgres: true } postgres)
        {
            return PostgresTrackerStore.Open(postgres);
        }

        string path = options.Database?.SqlitePath ?? Path.Combine(Path.GetFullPath(options.DataFolder), SqliteDatabase.FileName);
        // SQLite creates a missing file but not a missing folder. An existing folder is left as it
        // is.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        return SqliteTrackerStore.Open(path);
    }

    /// <summary>
    /// Returns the GamesFile path unchanged, null included; the only effect is the copy made when
    /// the file is missing and a template is set.
    /// </summary>
    private static string? PrepareGamesFile(TrackerServerOptions options)
    {
        // A missing file without a template also passes through here, so this method does not
        // report it.
        if (options.GamesFile is null || File.Exists(options.GamesFile) || options.GamesFileTemplate is null)
        {
            return options.GamesFile;
        }

        if (!File.Exists(options.GamesFileTemplate))
        {
            throw new DataFileException(options.GamesFile, $"does not exist, and the development games file {options.GamesFileTemplate} is missing");
        }

        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(options.GamesFile))!);
        // Copy without the overwrite flag throws if the target exists, so a file that appeared
        // since the check above keeps its content.
        File.Copy(options.GamesFileTemplate, options.GamesFile);
        return options.GamesFile;
    }

    /// <summary>
    /// The app goes first so that no request is using the store when it closes. The rejection log
    /// and the metrics go last because requests write to them.
    /// </summary>
    private static async Task DisposeAllAsync(WebApplication app, ITrackerStore? store, RejectionLog rejections, TrackerMetrics metrics)
    {
        await app.DisposeAsync().ConfigureAwait(false);
        if (store is not null)
        {
            await store.DisposeAsync().ConfigureAwait(false);
        }

        await rejections.DisposeAsync().ConfigureAwait(false);
        metrics.Dispose();
    }

    /// <summary>Answers "starting" until the store is open, then hands every request to the endpoints.</summary>
    private sealed class DeferredHandler
    {
        /// <summary>
        /// Written once by the starting thread and read by request threads. The volatile write and
        /// read make sure that a request which sees the reference also sees the fully built object.
        /// </summary>
        private TrackerEndpoints? _endpoints;

        public TrackerEndpoints? Endpoints
        {
            get => Volatile.Read(ref _endpoints);
            set => Volatile.Write(ref _endpoints, value);
        }

        /// <summary>
        /// Reads the property once into a local, so the check and the call use the same value.
        /// </summary>
        public Task HandleAsync(HttpContext context) =>
            Endpoints is TrackerEndpoints endpoints
                ? endpoints.HandleAsync(context)
                : TrackerEndpoints.WriteRejectionAsync(context, StatusCodes.Status503ServiceUnavailable, "the tracker is starting; try again later");
    }
}
