/*
 * Keeps the latest answer of Query in one field, which a timer thread rewrites and Current reads
 * without blocking. Query ranks the interfaces that are up: a local network beats a carrier
 * connection, which beats none. Dispose stops the refresh, and Current then keeps its last value.
 */
using System.Net.NetworkInformation;

namespace Tossfield.Engine;

/// <summary>
/// Reachability from the operating system: reachable while some interface other than loopback and
/// tunnels is up. The interface list is read on a background timer so the frame never waits for it.
/// </summary>
public sealed class OsReachability : IReachabilitySource, IDisposable
{
    private readonly Timer _timer;
    /// <summary>
    /// Volatile because the timer's thread writes it while other threads read it.
    /// </summary>
    private volatile int _current;

    public OsReachability(TimeSpan? refreshInterval = null)
    {
        // Queried on the constructing thread, so Current has a real answer before the first tick.
        _current = (int)Query();
        var interval = refreshInterval ?? TimeSpan.FromSeconds(1);
        _timer = new Timer(_ => _current = (int)Query(), null, interval, interval);
    }

    public NetworkReachability Current => (NetworkReachability)_current;

    public static NetworkReachability Query()
    {
        try
        {
            var best = NetworkReachability.NotReachable;
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus != OperationalStatus.Up)
                {
                    continue;
                }

                switch (nic.NetworkInterfaceType)
                {
                    case NetworkInterfaceType.Loopback:
                    case NetworkInterfaceType.Tunnel:
                        continue;
                    case NetworkInterfaceType.Ppp:
                    case NetworkInterfaceType.Wwanpp:
                    case NetworkInterfaceType.Wwanpp2:
                        // A carrier link is only remembered, since a later interface may still be
                        // local: PPP followed by Ethernet gives the local network.
                        if (best == NetworkReachability.NotReachable)
                        {
                            best = NetworkReachability.ReachableViaCarrierDataNetwork;
                        }

                        break;
                    default:
                        return NetworkReachability.ReachableViaLocalAreaNetwork;
                }
            }

            return best;
        }
        catch (NetworkInformationException)
        {
            // A failed listing counts as offline, which also keeps this exception from escaping
            // the timer callback.
            return NetworkReachability.NotReachable;
        }
    }

    public void Dispose() => _timer.Dispose();
}
