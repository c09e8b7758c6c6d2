using System.Collections;
using Tossfield.Engine;

namespace KorvetGM;

/// <summary>
/// Watches the platform's network reachability: once started it polls once per second of real time,
/// keeps one connected flag, raises <see cref="StatusChanged"/> when the flag changes and runs deferred
/// actions once a connection is there. It says nothing about whether a server answers.
/// </summary>
public static class InternetConnectionController
{
    private static NetworkReachability _internetReachability;
    private static bool _hasConnection;
    private static bool _isInitialized;

    static InternetConnectionController()
    {
        StaticReset.Register(() =>
        {
            _internetReachability = NetworkReachability.NotReachable;
            _hasConnection = false;
            _isInitialized = false;
            StatusChanged = null;
            ConnectionSourceChanged = null;
        });
    }

    /// <summary>Raised with the new flag whenever the connected flag changes.</summary>
    public static event Action<bool>? StatusChanged;

    /// <summary>Raised whenever the reachability value changes, with the connected flag as it was before.</summary>
    public static event Action<bool>? ConnectionSourceChanged;

    public static bool HasConnection => _hasConnection;

    public static bool IsInitialized => _isInitialized;

    public static void Initialize()
    {
        if (_isInitialized)
        {
            return;
        }

        _isInitialized = true;
        SetReachability(PlatformServices.Reachability);
        CoroutineController.StartCoroutine(PollRoutine());
    }

    /// <summary>Runs <paramref name="action"/> now when connected, otherwise once on the first change to connected.</summary>
    public static void DoAfterConnectionAvailable(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (_hasConnection)
        {
            action();
            return;
        }

        Action<bool>? handler = null;
        handler = connected =>
        {
            if (!connected)
            {
                return;
            }

            StatusChanged -= handler;
            action();
        };
        StatusChanged += handler;
    }

    internal static void SetReachability(NetworkReachability reachability)
    {
        if (reachability == _internetReachability)
        {
            return;
        }

        _internetReachability = reachability;
        ConnectionSourceChanged?.Invoke(_hasConnection);
        var connected = reachability != NetworkReachability.NotReachable;
        if (connected == _hasConnection)
        {
            return;
        }

        _hasConnection = connected;
        StatusChanged?.Invoke(connected);
    }

    private static IEnumerator PollRoutine()
    {
        var second = new WaitRealSeconds(1f);
        while (true)
        {
            SetReachability(PlatformServices.Reachability);
            yield return second;
        }
    }
}
