using System.Collections;

namespace KorvetGM;

/// <summary>
/// Watches the platform's network reachability: once started it polls once per second of real time,
/// keeps one connected flag, raises <see cref="StatusChanged"/> when the flag changes and runs deferred
/// actions once a connection is there. It says nothing about whether a server answers.
/// </summary>
public static partial class InternetConnectionController
{
    private static readonly WorldSlot<PerWorld> Slot = new(static () => new PerWorld());

    private static PerWorld Statics => Slot.Current;

    /// <summary>Raised with the new flag whenever the connected flag changes.</summary>
    public static partial event Action<bool>? StatusChanged;

    /// <summary>Raised whenever the reachability value changes, with the connected flag as it was before.</summary>
    public static partial event Action<bool>? ConnectionSourceChanged;

    public static bool HasConnection => Statics.HasConnection;

    public static bool IsInitialized => Statics.IsInitialized;

    public static void Initialize()
    {
        if (Statics.IsInitialized)
        {
            return;
        }

        Statics.IsInitialized = true;
        SetReachability(PlatformServices.Reachability);
        CoroutineController.StartCoroutine(PollRoutine());
    }

    /// <summary>Runs <paramref name="action"/> now when connected, otherwise once on the first change to connected.</summary>
    public static void DoAfterConnectionAvailable(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (Statics.HasConnection)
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
        if (reachability == Statics.InternetReachability)
        {
            return;
        }

        Statics.InternetReachability = reachability;
        Statics.ConnectionSourceChanged?.Invoke(Statics.HasConnection);
        var connected = reachability != NetworkReachability.NotReachable;
        if (connected == Statics.HasConnection)
        {
            return;
        }

        Statics.HasConnection = connected;
        Statics.StatusChanged?.Invoke(connected);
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

    /// <summary>Everything this class keeps for one world; a new world starts with a fresh one.</summary>
    private sealed class PerWorld
    {
        public NetworkReachability InternetReachability;
        public bool HasConnection;
        public bool IsInitialized;
        public Action<bool>? StatusChanged;
        public Action<bool>? ConnectionSourceChanged;
    }
}
