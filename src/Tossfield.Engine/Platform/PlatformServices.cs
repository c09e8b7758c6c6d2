namespace Tossfield.Engine;

/// <summary>
/// The platform's services behind one settable facade: app and device information, reachability, web
/// transport, advertising id, address opener, display settings and quitting. The program installs the
/// desktop ones; tests swap in fakes. Each world starts from the defaults.
/// </summary>
public static class PlatformServices
{
    private static readonly WorldSlot<State> Slot = new(static () => new State());

    private static State S => Slot.Current;

    private static readonly Lazy<OsReachability> OsReachabilitySource = new(() => new OsReachability());
    private static readonly Lazy<HttpWebTransport> SharedHttp = new(() => new HttpWebTransport());

    /// <summary>Raised when the game asks to quit.</summary>
    public static event Action? QuitRequestedEvent
    {
        add => S.QuitRequestedEvent += value;
        remove => S.QuitRequestedEvent -= value;
    }

    /// <summary>The folder of this install's data (preferences, logs, device id, analytics records).</summary>
    public static string DataFolder
    {
        get => S.DataFolder ??= Path.Combine(System.Environment.GetFolderPath(System.Environment.SpecialFolder.LocalApplicationData), "Tossfield");
        set
        {
            ArgumentException.ThrowIfNullOrEmpty(value);
            S.DataFolder = value;
            S.App = null;
        }
    }

    public static IAppInfo App
    {
        get => S.App ??= new DesktopAppInfo(DataFolder);
        set => S.App = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The source of reachability; the operating system's by default.</summary>
    public static IReachabilitySource ReachabilitySource
    {
        get => S.Reachability ?? OsReachabilitySource.Value;
        set => S.Reachability = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>When set, the network counts as not reachable whatever the source says.</summary>
    public static bool ForceOffline
    {
        get => S.ForceOffline;
        set => S.ForceOffline = value;
    }

    /// <summary>The reachability the game sees now.</summary>
    public static NetworkReachability Reachability => S.ForceOffline ? NetworkReachability.NotReachable : ReachabilitySource.Current;

    public static IWebTransport WebTransport
    {
        get => S.WebTransport ?? SharedHttp.Value;
        set => S.WebTransport = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static IAdvertisingIdSource AdvertisingId
    {
        get => S.AdvertisingId ??= new DesktopAdvertisingId();
        set => S.AdvertisingId = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static IUrlOpener UrlOpener
    {
        get => S.UrlOpener ??= new SystemUrlOpener();
        set => S.UrlOpener = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static DisplaySettings Display => S.Display;

    /// <summary>True once the game asked to quit; the host ends the run at the end of the frame.</summary>
    public static bool QuitRequested
    {
        get => S.QuitRequested;
        private set => S.QuitRequested = value;
    }

    public static void Quit()
    {
        QuitRequested = true;
        S.QuitRequestedEvent?.Invoke();
    }

    private sealed class State
    {
        public string? DataFolder;
        public IAppInfo? App;
        public IReachabilitySource? Reachability;
        public IWebTransport? WebTransport;
        public IAdvertisingIdSource? AdvertisingId;
        public IUrlOpener? UrlOpener;
        public DisplaySettings Display = new();
        public bool ForceOffline;
        public bool QuitRequested;
        public Action? QuitRequestedEvent;
    }
}
