using Microsoft.Extensions.Logging;
using Tossfield.Tracker.Games;

namespace Tossfield.Tracker;

/// <summary>How to start a <see cref="TrackerServer"/>. Give either <see cref="GamesFile"/> or <see cref="Games"/>.</summary>
public sealed class TrackerServerOptions
{
    /// <summary>Folder of the SQLite database (created when missing).</summary>
    public required string DataFolder { get; init; }

    /// <summary>The games file; re-read when it changes while the server runs.</summary>
    public string? GamesFile { get; init; }

    /// <summary>Games held in memory instead of a file.</summary>
    public IReadOnlyList<TrackerGame>? Games { get; init; }

    /// <summary>Addresses to listen on; the loopback address on a free port when empty.</summary>
    public IReadOnlyList<string> Urls { get; init; } = [];

    public TrackerBodyLimits BodyLimits { get; init; } = new();

    /// <summary>Source of the server time handed out by the handshake and of stored timestamps.</summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;

    /// <summary>How often the games file is checked for changes.</summary>
    public TimeSpan GamesFileCheckInterval { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>
    /// Proxies whose forwarded headers the console believes: the client's address for slowing wrong
    /// passwords, and https for the Secure cookie. By default a proxy on this machine (the loopback address).
    /// </summary>
    public IReadOnlyList<System.Net.IPAddress> TrustedProxies { get; init; } = [System.Net.IPAddress.Loopback, System.Net.IPAddress.IPv6Loopback];

    /// <summary>Where log lines go; none by default.</summary>
    public ILoggerFactory? LoggerFactory { get; init; }
}
