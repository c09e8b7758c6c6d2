using KorvetGM.Models;
using KorvetGM.RemoteSettings;

namespace KorvetGM;

/// <summary>
/// Decides whether the app must ask the user for permission to track, starts the request (optionally
/// behind the app's own explanation overlay) and tells the rest of the system the outcome. Only iOS has
/// the prompt; everywhere else no authorization is needed and the status stays <see cref="IDFAAuthorizationStatus.NotNecessary"/>.
/// </summary>
public static partial class KorGmIDFAController
{
    private static readonly WorldSlot<PerWorld> Slot = new(static () => new PerWorld());

    private static PerWorld Statics => Slot.Current;

    public const string RequestedKey = "idfaAuthorizationRequested";
    public const string TotalTryCountKey = "idfaAuthorizationTotalTryCount";
    public const string InGameInitialShownKey = "idfaAuthorizationInGameInitialShown";

    private static readonly KorLog Log = new("KorGmIDFAController", DebugLevels.Debug);

    public static partial event Action<IDFAAuthorizationStatus>? AuthorizationStatusChanged;

    /// <summary>The app's own explanation overlay is to be shown (atStart, isInitial).</summary>
    public static partial event Action<bool, bool>? IDFACustomUiAuthorizationInitiated;

    /// <summary>The platform's prompt is being shown (atStart, isInitial, count).</summary>
    public static partial event Action<bool, bool, int>? IDFANativeUiAuthorizationInitiated;

    public static IDFAAuthorizationStatus IDFAAuthorizationStatus
    {
        get => Statics.IDFAAuthorizationStatus;
        set => Statics.IDFAAuthorizationStatus = value;
    }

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

    public static RemoteInt? AuthorizationInterval => Statics.Interval;

    public static RemoteInt? AuthorizationInitialThreshold => Statics.InitialThreshold;

    public static RemoteBool? AuthorizationEnabled => Statics.Enabled;

    public static RemoteBool? AuthorizationWithCustomUi => Statics.WithCustomUi;

    public static void Initialize()
    {
        Statics.Interval = new RemoteInt("idfaAuthorizationInterval", 3);
        Statics.InitialThreshold = new RemoteInt("idfaAuthorizationInitialThreshold", 1);
        Statics.Enabled = new RemoteBool("idfaAuthorizationEnabled", true);
        Statics.WithCustomUi = new RemoteBool("idfaAuthorizationWithCustomUi", false);
    }

    /// <summary>Whether the platform prompt still has to be shown; never on platforms without it.</summary>
    public static bool IsAuthorizationNeeded()
    {
        Log.Debug("Request Authorization is ONLY avaliable in iOS");
        return false;
    }

    public static void TryToInitiateAuthorization(bool overrideInterval, bool atStart, Action? callback)
    {
        Statics.Callback = callback;
        if (!IsAuthorizationNeeded())
        {
            ExecuteCallback();
        }
    }

    public static void TriggerRequestAuthorization(bool atStart, bool isInitial)
    {
        EnsureInitialized();
        if (Statics.WithCustomUi!)
        {
            Statics.IDFACustomUiAuthorizationInitiated?.Invoke(atStart, isInitial);
            return;
        }

        RequestAuthorization(false, false);
    }

    public static void RequestAuthorization(bool atStart, bool isInitial)
    {
        EnsureInitialized();
        if (Statics.Enabled! && !IDFAAuthorizationRequested)
        {
            IDFAAuthorizationRequested = true;
            IsAuthorizationNeeded();
        }
    }

    public static void ExecuteCallback()
    {
        var callback = Statics.Callback;
        Statics.Callback = null;
        callback?.Invoke();
    }

    private static void EnsureInitialized()
    {
        if (Statics.Enabled == null)
        {
            Initialize();
        }
    }

    // Only an iOS prompt raises these two; tests stand in for it.
    internal static void RaiseNativePrompt(bool atStart, bool isInitial, int count) => Statics.IDFANativeUiAuthorizationInitiated?.Invoke(atStart, isInitial, count);

    internal static void RaiseStatusChanged(IDFAAuthorizationStatus status)
    {
        IDFAAuthorizationStatus = status;
        Statics.AuthorizationStatusChanged?.Invoke(status);
    }

    /// <summary>Everything this class keeps for one world; a new world starts with a fresh one.</summary>
    private sealed class PerWorld
    {
        public Action? Callback;
        public RemoteInt? Interval;
        public RemoteInt? InitialThreshold;
        public RemoteBool? Enabled;
        public RemoteBool? WithCustomUi;
        public IDFAAuthorizationStatus IDFAAuthorizationStatus = IDFAAuthorizationStatus.NotNecessary;
        public Action<IDFAAuthorizationStatus>? AuthorizationStatusChanged;
        public Action<bool, bool>? IDFACustomUiAuthorizationInitiated;
        public Action<bool, bool, int>? IDFANativeUiAuthorizationInitiated;
    }
}
