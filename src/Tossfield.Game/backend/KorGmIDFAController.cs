using KorvetGM.Models;
using KorvetGM.RemoteSettings;
using Tossfield.Engine;

namespace KorvetGM;

/// <summary>
/// Decides whether the app must ask the user for permission to track, starts the request (optionally
/// behind the app's own explanation overlay) and tells the rest of the system the outcome. Only iOS has
/// the prompt; everywhere else no authorization is needed and the status stays <see cref="IDFAAuthorizationStatus.NotNecessary"/>.
/// </summary>
public static class KorGmIDFAController
{
    public const string RequestedKey = "idfaAuthorizationRequested";
    public const string TotalTryCountKey = "idfaAuthorizationTotalTryCount";
    public const string InGameInitialShownKey = "idfaAuthorizationInGameInitialShown";

    private static readonly KorLog Log = new("KorGmIDFAController", DebugLevels.Debug);
    private static Action? _callback;
    private static RemoteInt? _interval;
    private static RemoteInt? _initialThreshold;
    private static RemoteBool? _enabled;
    private static RemoteBool? _withCustomUi;

    static KorGmIDFAController()
    {
        StaticReset.Register(() =>
        {
            AuthorizationStatusChanged = null;
            IDFACustomUiAuthorizationInitiated = null;
            IDFANativeUiAuthorizationInitiated = null;
            IDFAAuthorizationStatus = IDFAAuthorizationStatus.NotNecessary;
            _callback = null;
            _interval = null;
            _initialThreshold = null;
            _enabled = null;
            _withCustomUi = null;
        });
    }

    public static event Action<IDFAAuthorizationStatus>? AuthorizationStatusChanged;

    /// <summary>The app's own explanation overlay is to be shown (atStart, isInitial).</summary>
    public static event Action<bool, bool>? IDFACustomUiAuthorizationInitiated;

    /// <summary>The platform's prompt is being shown (atStart, isInitial, count).</summary>
    public static event Action<bool, bool, int>? IDFANativeUiAuthorizationInitiated;

    public static IDFAAuthorizationStatus IDFAAuthorizationStatus { get; set; } = IDFAAuthorizationStatus.NotNecessary;

    public static bool IDFAAuthorizationRequested
    {
        get => BackendPrefs.GetFlag(RequestedKey);
        set => BackendPrefs.SetFlag(RequestedKey, value);
    }

    public static int IDFAAuthorizationTotalTryCount
    {
        get => BackendPrefs.GetInt(TotalTryCountKey, 0);
        set => BackendPrefs.SetInt(TotalTryCountKey, value);
    }

    public static bool IDFAAuthorizationInGameInitialShown
    {
        get => BackendPrefs.GetFlag(InGameInitialShownKey);
        set => BackendPrefs.SetFlag(InGameInitialShownKey, value);
    }

    public static RemoteInt? AuthorizationInterval => _interval;

    public static RemoteInt? AuthorizationInitialThreshold => _initialThreshold;

    public static RemoteBool? AuthorizationEnabled => _enabled;

    public static RemoteBool? AuthorizationWithCustomUi => _withCustomUi;

    public static void Initialize()
    {
        _interval = new RemoteInt("idfaAuthorizationInterval", 3);
        _initialThreshold = new RemoteInt("idfaAuthorizationInitialThreshold", 1);
        _enabled = new RemoteBool("idfaAuthorizationEnabled", true);
        _withCustomUi = new RemoteBool("idfaAuthorizationWithCustomUi", false);
    }

    /// <summary>Whether the platform prompt still has to be shown; never on platforms without it.</summary>
    public static bool IsAuthorizationNeeded()
    {
        Log.Debug("Request Authorization is ONLY avaliable in iOS");
        return false;
    }

    public static void TryToInitiateAuthorization(bool overrideInterval, bool atStart, Action? callback)
    {
        _callback = callback;
        if (!IsAuthorizationNeeded())
        {
            ExecuteCallback();
        }
    }

    public static void TriggerRequestAuthorization(bool atStart, bool isInitial)
    {
        EnsureInitialized();
        if (_withCustomUi!)
        {
            IDFACustomUiAuthorizationInitiated?.Invoke(atStart, isInitial);
            return;
        }

        RequestAuthorization(false, false);
    }

    public static void RequestAuthorization(bool atStart, bool isInitial)
    {
        EnsureInitialized();
        if (_enabled! && !IDFAAuthorizationRequested)
        {
            IDFAAuthorizationRequested = true;
            IsAuthorizationNeeded();
        }
    }

    public static void ExecuteCallback()
    {
        var callback = _callback;
        _callback = null;
        callback?.Invoke();
    }

    private static void EnsureInitialized()
    {
        if (_enabled == null)
        {
            Initialize();
        }
    }

    // Only an iOS prompt raises these two; tests stand in for it.
    internal static void RaiseNativePrompt(bool atStart, bool isInitial, int count) => IDFANativeUiAuthorizationInitiated?.Invoke(atStart, isInitial, count);

    internal static void RaiseStatusChanged(IDFAAuthorizationStatus status)
    {
        IDFAAuthorizationStatus = status;
        AuthorizationStatusChanged?.Invoke(status);
    }
}
