namespace Tossfield.Engine;

/// <summary>
/// The platform's services behind one settable facade: app and device information, reachability, web
/// transport, advertising id, address opener, display settings and quitting. The program installs the
/// desktop ones; tests swap in fakes. Everything goes back to the defaults on a static reset.
/// </summary>
public static class PlatformServices
{
    private static string? _dataFolder;
    private static IAppInfo? _app;
    private static IReachabilitySource? _reachability;
    private static IWebTransport? _webTransport;
    private static IAdvertisingIdSource? _advertisingId;
    private static IUrlOpener? _urlOpener;
    private static DisplaySettings _display = new();
    private static bool _forceOffline;
    private static readonly Lazy<OsReachability> OsReachabilitySource = new(() => new OsReachability());
    private static readonly Lazy<HttpWebTransport> SharedHttp = new(() => new HttpWebTransport());

    static PlatformServices()
    {
        StaticReset.Register(() =>
        {
            _dataFolder = null;
            _app = null;
            _reachability = null;
            _webTransport = null;
            _advertisingId = null;
            _urlOpener = null;
            _display = new DisplaySettings();
            _forceOffline = false;
            QuitRequested = false;
            QuitRequestedEvent = null;
        });
    }

    /// <summary>Raised when the game asks to quit.</summary>
    public static event Action? QuitRequestedEvent;

    /// <summary>The folder of this install's data (preferences, logs, device id, analytics records).</summary>
    public static string DataFolder
    {
        get => _dataFolder ??= Path.Combine(System.Environment.GetFolderPath(System.Environment.SpecialFolder.LocalApplicationData), "Tossfield");
        set
        {
            ArgumentException.ThrowIfNullOrEmpty(value);
            _dataFolder = value;
            _app = null;
        }
    }

    public static IAppInfo App
    {
        get => _app ??= new DesktopAppInfo(DataFolder);
        set => _app = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The source of reachability; the operating system's by default.</summary>
    public static IReachabilitySource ReachabilitySource
    {
        get => _reachability ?? OsReachabilitySource.Value;
        set => _reachability = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>When set, the network counts as not reachable whatever the source says.</summary>
    public static bool ForceOffline
    {
        get => _forceOffline;
        set => _forceOffline = value;
    }

    /// <summary>The reachability the game sees now.</summary>
    public static NetworkReachability Reachability => _forceOffline ? NetworkReachability.NotReachable : ReachabilitySource.Current;

    public static IWebTransport WebTransport
    {
        get => _webTransport ?? SharedHttp.Value;
        set => _webTransport = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static IAdvertisingIdSource AdvertisingId
    {
        get => _advertisingId ??= new DesktopAdvertisingId();
        set => _advertisingId = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static IUrlOpener UrlOpener
    {
        get => _urlOpener ??= new SystemUrlOpener();
        set => _urlOpener = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static DisplaySettings Display => _display;

    /// <summary>True once the game asked to quit; the host ends the run at the end of the frame.</summary>
    public static bool QuitRequested { get; private set; }

    public static void Quit()
    {
        QuitRequested = true;
        QuitRequestedEvent?.Invoke();
    }
}
