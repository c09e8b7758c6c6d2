using Microsoft.Extensions.Logging;
using Tossfield.Tracker.Games;
using Tossfield.Tracker.Storage;

namespace Tossfield.Tracker;

/// <summary>How to start a <see cref="TrackerServer"/>. Give either <see cref="GamesFile"/> or <see cref="Games"/>, or neither when the database already holds the games.</summary>
public sealed class TrackerServerOptions
{
    /// <summary>Folder of the SQLite database (created when missing) unless <see cref="Database"/> names another store.</summary>
    public required string DataFolder { get; init; }

    /// <summary>The store; the SQLite file tracker.db in <see cref="DataFolder"/> when null.</summary>
    public StoreLocation? Database { get; init; }

    /// <summary>The games file, imported into the database whenever its content changed since the last import.</summary>
    public string? GamesFile { get; init; }

    /// <summary>Copied to <see cref="GamesFile"/> when that is missing, once the server holds its address.</summary>
    public string? GamesFileTemplate { get; init; }

    /// <summary>Games given in code, written to the database at start.</summary>
    public IReadOnlyList<TrackerGame>? Games { get; init; }

    /// <summary>Addresses to listen on; the loopback address on a free port when empty.</summary>
    public IReadOnlyList<string> Urls { get; init; } = [];

    public TrackerBodyLimits BodyLimits { get; init; } = new();

    /// <summary>Source of the server time handed out by the handshake and of stored timestamps.</summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;

    /// <summary>How often the games are re-read from the database and the games file checked for changes.</summary>
    public TimeSpan GamesFileCheckInterval { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>Requests per second one client address may make; no limit when null.</summary>
    public int? RateLimitPerSecond { get; init; }

    /// <summary>How many requests an address may make at once above its rate; the rate itself when null.</summary>
    public int? RateLimitBurst { get; init; }

    /// <summary>How often refused requests are summed up in one log line; zero logs each one at once.</summary>
    public TimeSpan RejectionSummaryInterval { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Proxies whose forwarded headers the console believes: the client's address for slowing wrong
    /// passwords, and https for the Secure cookie. By default a proxy on this machine (the loopback address).
    /// </summary>
    public IReadOnlyList<System.Net.IPAddress> TrustedProxies { get; init; } = [System.Net.IPAddress.Loopback, System.Net.IPAddress.IPv6Loopback];

    /// <summary>Where log lines go; none by default.</summary>
    public ILoggerFactory? LoggerFactory { get; init; }
}
