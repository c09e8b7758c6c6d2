using System.Globalization;
using KorvetGM.RemoteSettings;

namespace KorvetGM;

/// <summary>
/// The scene component that boots the backend client and turns the app's lifecycle into events. At
/// creation it builds the facade; at start it creates the configuration and starts the handshake; it
/// raises <see cref="Initialized"/> once remote settings are available (from the tracker or the stored
/// copy), which is what the game waits for. It survives scene loads.
/// </summary>
public partial class KorGmControllerBase : SingletonBehaviour<KorGmControllerBase>
{
    private static readonly WorldSlot<PerWorld> Slot = new(static () => new PerWorld());

    private static PerWorld Statics => Slot.Current;

    public const string IsCustomBuildNumberUsageForcedKey = "IsCustomBuildNumberUsageForced";
    public const string CustomBuildNumberKey = "CustomBuildNumber";

    private KorLog _log = new("KorGmControllerBase", DebugLevels.Debug);
    private bool _firstFrame;
    private bool _subscribedToLiveTune;

    public static partial event Action? Initialized;

    public static partial event Action<bool>? PauseStateChanged;

    public static partial event Action<bool>? FocusStateChanged;

    public static partial event Action? ApplicationQuit;

    public static partial event Action? UpdateRequired;

    public static partial event Action<int, int>? ResolutionChanged;

    /// <summary>True once the remote settings are available; the game starts on this.</summary>
    public static bool IsInitialized
    {
        get => Statics.IsInitialized;
        set
        {
            if (StoredValue.Change(ref Statics.IsInitialized, value))
            {
                Statics.Initialized?.Invoke();
            }
        }
    }

    public static bool IsCustomBuildNumberUsageForced
    {
        get => BackendPrefs.GetFlag(IsCustomBuildNumberUsageForcedKey);
        set => BackendPrefs.SetFlag(IsCustomBuildNumberUsageForcedKey, value);
    }

    public static float CustomBuildNumber
    {
        get => BackendPrefs.GetFloat(CustomBuildNumberKey, 0f);
        set => BackendPrefs.SetFloat(CustomBuildNumberKey, value);
    }

    /// <summary>Tracker address, game id, secret key and the desktop's platform settings; taken at the controller's start.</summary>
    public BackendSettings Settings { get; set; } = new();

    /// <summary>Store id and the three switches, as authored for this build; read when the controller wakes, so set them before it is activated.</summary>
    public GameSettings GameSettings { get; set; } = new();

    /// <summary>Whether to start the tracking-authorization flow right after initialization.</summary>
    public RemoteBool? IdfaAuthenticationOnInitialize { get; private set; }

    public bool IsFirstFrame => _firstFrame;

    /// <summary>Runs the action now when initialized, otherwise once when <see cref="Initialized"/> fires with the flag set.</summary>
    public static void DoAfterInitialized(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (Statics.IsInitialized)
        {
            action();
            return;
        }

        Action? handler = null;
        handler = () =>
        {
            if (!Statics.IsInitialized)
            {
                return;
            }

            Initialized -= handler;
            action();
        };
        Initialized += handler;
    }

    /// <summary>No value while the backend is not initialized; otherwise whether the tracker's minimum version is above this client's.</summary>
    public bool? IsUpdateRequired()
    {
        if (!KorGm.IsInitialized)
        {
            _log.Error("Korvet GM is not initialized yet!");
            return null;
        }

        var clientVersion = KorGm.Config!.ClientVersion;
        var minimum = KorGm.GameSettings.minClientVersion;
        _log.Debug("ClientVersion: " + clientVersion.ToString("G", CultureInfo.InvariantCulture));
        _log.Debug("MinClientVersion: " + minimum.ToString("G", CultureInfo.InvariantCulture));
        return minimum > clientVersion;
    }

    public void Initialize()
    {
        _log.Debug("Initializing");
        var config = new KorGmConfig(Settings.GameId, Settings.SecretKey);
        KorGm.RemoteSettings.DoAfterInitialized(() => IsInitialized = true);
        KorGm.Initialize(config);
    }

    /// <summary>Turns a quality level (1 to 10) into a full-screen resolution of (level + 8) / 18 of the initial one.</summary>
    public virtual void OnQualitySettingsApplied(int qualitySetting)
    {
        var liveTune = KorGm.LiveTune;
        if (liveTune == null)
        {
            return;
        }

        var multiplier = (qualitySetting + 8) / 18f;
        _log.Debug("QualitySetting: " + qualitySetting + "Multiplier: " + multiplier.ToString(CultureInfo.InvariantCulture), "ApplyQualitySettings");
        var (width, height) = ResolutionFor(qualitySetting, liveTune.InitialWidth, liveTune.InitialHeight);
        if (width <= 0 || height <= 0)
        {
            _log.Error("No initial resolution to scale.", "ApplyQualitySettings");
            return;
        }

        PlatformServices.Display.SetResolution(width, height, true);
        _log.Debug("Resolution is set. W: " + width + ", H: " + height);
        if (width == liveTune.InitialWidth && height == liveTune.InitialHeight)
        {
            return;
        }

        _log.Debug("Resolution is changed!");
        Statics.ResolutionChanged?.Invoke(width, height);
    }

    /// <summary>(level + 8) / 18 of the initial resolution, each side rounded to the nearest integer, halves to even.</summary>
    public static (int Width, int Height) ResolutionFor(int qualitySetting, int initialWidth, int initialHeight)
    {
        var multiplier = (qualitySetting + 8) / 18f;
        var width = (int)Math.Round(multiplier * initialWidth, MidpointRounding.ToEven);
        var height = (int)Math.Round(multiplier * initialHeight, MidpointRounding.ToEven);
        return (width, height);
    }

    protected override void OnAwake()
    {
        SceneObject.KeepAcrossSceneLoads();
        _firstFrame = true;
        _log = new KorLog(GetType().Name, DebugLevels.Debug);
        CoroutineController.DoAfterFixedUpdate(() =>
        {
            _firstFrame = false;
            _log.Debug("First frame finished!");
        }, null, true);

        IdfaAuthenticationOnInitialize = new RemoteBool("idfaAuthenticationOnInitialize", true);
        InternetConnectionController.Initialize();

        // Certificates of the tracker are checked by the platform's standard validation (chain, dates,
        // host name); the web transport installs no callback that could loosen it.
        var storeId = PlatformServices.App.Platform switch
        {
            RuntimePlatformKind.Android => PlatformServices.App.PackageIdentifier,
            RuntimePlatformKind.Ios => GameSettings.AppStoreId,
            _ => string.Empty,
        };
        var gameSettings = new KorGmGameSettings(storeId, GameSettings.LegacyMarketingEnabled, GameSettings.SubscriptionEnabled, GameSettings.PersistentProgressEnabled);
        _ = new KorGm(gameSettings);
        if (KorGm.LiveTune != null)
        {
            KorGm.LiveTune.QualitySettingsApplied += OnQualitySettingsApplied;
            _subscribedToLiveTune = true;
        }
    }

    protected override void OnStarted()
    {
        base.OnStarted();

        // The settings are taken at start, so a controller whose settings were assigned after it woke still
        // contacts the tracker they name.
        ApplySettings();
        Initialize();
        DoAfterInitialized(OnPostInitialization);
    }

    protected override void OnDestroyed()
    {
        if (_subscribedToLiveTune && KorGm.LiveTune != null)
        {
            KorGm.LiveTune.QualitySettingsApplied -= OnQualitySettingsApplied;
            _subscribedToLiveTune = false;
        }

        base.OnDestroyed();
    }

    protected override void OnAppPause(bool paused)
    {
        _log.Debug("OnApplicationPause: " + (paused ? "True" : "False"));
        if (paused && !_firstFrame && KorGm.Config != null)
        {
            KorGm.Config.LastActiveAt = Time.UtcNow;
        }

        if (_firstFrame)
        {
            _log.Debug("On first frame. Will not fire Pause event.");
            return;
        }

        Statics.PauseStateChanged?.Invoke(paused);
    }

    protected override void OnAppFocus(bool focused)
    {
        _log.Debug("OnApplicationFocus: " + (focused ? "True" : "False"));
        if (_firstFrame)
        {
            _log.Debug("On first frame. Will not fire Focus event.");
            return;
        }

        Statics.FocusStateChanged?.Invoke(focused);
    }

    protected override void OnAppQuit()
    {
        if (KorGm.Config != null)
        {
            KorGm.Config.LastActiveAt = Time.UtcNow;
        }

        Statics.ApplicationQuit?.Invoke();
    }

    private void ApplySettings()
    {
        KorGm.ApplySettings(Settings);
        if (Settings.ForceOffline)
        {
            PlatformServices.ForceOffline = true;
            InternetConnectionController.SetReachability(PlatformServices.Reachability);
        }

        if (!string.IsNullOrWhiteSpace(Settings.AdvertisingId))
        {
            PlatformServices.AdvertisingId = new DesktopAdvertisingId(Settings.AdvertisingId);
        }

        var problem = Settings.Problem();
        if (problem != null)
        {
            // Said plainly at start, whatever the log switch: the game will run from stored settings.
            EngineLog.Error("Backend: " + problem);
        }
    }

    private void OnPostInitialization()
    {
        if (IdfaAuthenticationOnInitialize == null || IdfaAuthenticationOnInitialize)
        {
            KorGmIDFAController.TryToInitiateAuthorization(true, true, null);
        }

        var required = IsUpdateRequired();
        if (required == true)
        {
            _log.Error("Min Client Version requirement does NOT satisfied!");
            Statics.UpdateRequired?.Invoke();
        }
    }

    /// <summary>Everything this class keeps for one world; a new world starts with a fresh one.</summary>
    private sealed class PerWorld
    {
        public bool IsInitialized;
        public Action? Initialized;
        public Action<bool>? PauseStateChanged;
        public Action<bool>? FocusStateChanged;
        public Action? ApplicationQuit;
        public Action? UpdateRequired;
        public Action<int, int>? ResolutionChanged;
    }
}
