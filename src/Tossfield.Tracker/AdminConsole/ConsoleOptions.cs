using System.Net;
using Tossfield.Tracker.Games;

namespace Tossfield.Tracker.AdminConsole;

/// <summary>What the console needs from the server that hosts it.</summary>
internal sealed class ConsoleOptions
{
    public required ConsoleDatabase Database { get; init; }

    /// <summary>The games the tracker serves, as of now.</summary>
    public required Func<IReadOnlyList<TrackerGame>> Games { get; init; }

    public required TimeProvider Time { get; init; }

    /// <summary>
    /// Proxies whose X-Forwarded-For and X-Forwarded-Proto are believed; headers from anyone else are
    /// ignored. A request that came through one over https gets a Secure cookie.
    /// </summary>
    public IReadOnlyList<IPAddress> TrustedProxies { get; init; } = [];
}
