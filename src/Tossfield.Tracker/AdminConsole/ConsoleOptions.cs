using System.Data.Common;
using System.Net;
using Tossfield.Tracker.Games;

namespace Tossfield.Tracker.AdminConsole;

/// <summary>What the console needs from the server that hosts it.</summary>
internal sealed class ConsoleOptions
{
    public required ConsoleDatabase Database { get; init; }

    private volatile Func<IReadOnlyList<TrackerGame>>? _games;

    /// <summary>The games the tracker serves, as of now (none until the server has read them).</summary>
    public IReadOnlyList<TrackerGame> Games => _games?.Invoke() ?? [];

    public required TimeProvider Time { get; init; }

    /// <summary>
    /// Proxies whose X-Forwarded-For and X-Forwarded-Proto are believed; headers from anyone else are
    /// ignored. A request that came through one over https gets a Secure cookie.
    /// </summary>
    public IReadOnlyList<IPAddress> TrustedProxies { get; init; } = [];

    public bool IsReady => Database.IsAttached && _games is not null;

    /// <summary>Called once the server's store is open and its games are read.</summary>
    public void Attach(Func<DbConnection> open, bool isPostgres, Func<IReadOnlyList<TrackerGame>> games)
    {
        Database.Attach(open, isPostgres);
        _games = games;
    }
}
