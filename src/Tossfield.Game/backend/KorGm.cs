using System.Collections;
using System.Globalization;
using System.Text;
using KorvetGM.RemoteSettings;
using KorvetGM.Utils;

namespace KorvetGM;

/// <summary>
/// The backend client's facade: the install's identity as the tracker assigned it, the server's game
/// settings and time, the initialize handshake with its retries, the request builder every backend call
/// starts from and the hook that runs work once the backend is initialized. Built once by the backend
/// controller; everything it holds is static and lives for the run.
/// </summary>
public sealed partial class KorGm
{
    private static readonly WorldSlot<PerWorld> Slot = new(static () => new PerWorld());

    private static PerWorld Statics => Slot.Current;

    public const double ClientApiVersion = 1.2;
    public const int RetryIntervalInSeconds = 10;
    public const string GameSettingsKey = "gameSettings";
    public const string ServerTimeKey = "serverTime";
    public const string InitializeEndpoint = "initialize";
    public const int InitializeTimeoutSeconds = 5;
    public const int RetryInitializeTimeoutSeconds = 10;

    private static readonly KorLog Log = new("KorGm", DebugLevels.Debug);

    /// <summary>Why the last handshake with the tracker did not succeed, in words (no secrets); null when none failed.</summary>
    public static string? LastConnectionProblem
    {
        get => Statics.LastConnectionProblem;
        private set => Statics.LastConnectionProblem = value;
    }

    /// <summary>True when the tracker is not contacted at all (its settings cannot work); false while it is tried or retried.</summary>
    public static bool ConnectionGivenUp
    {
        get => Statics.ConnectionGivenUp;
        private set => Statics.ConnectionGivenUp = value;
    }

    /// <summary>Builds the facade's reporters in their fixed order (their constructors subscribe to its events).</summary>
    public KorGm(KorGmGameSettings gameSettings)
    {
        GameSettings = gameSettings ?? throw new ArgumentNullException(nameof(gameSettings));
        Reporting = new KorGmReporting();
        LiveTune = new KorGmLiveTune();
        PlayerProgress = new KorGmPlayerProgress(gameSettings.PersistentProgressEnabled);
    }

    /// <summary>Raised once when the handshake succeeds, with the reply's members and the merged game settings.</summary>
    public static partial event Action<Dictionary<string, object?>, KorGmGameSettings>? Initialized;

    /// <summary>Raised on every change of <see cref="Status"/>.</summary>
    public static partial event Action<InitializationStatus>? StatusChanged;

    public static KorGmReporting? Reporting
    {
        get => Statics.Reporting;
        private set => Statics.Reporting = value;
    }

    public static KorGmLiveTune? LiveTune
    {
        get => Statics.LiveTune;
        private set => Statics.LiveTune = value;
    }

    public static KorGmPlayerProgress? PlayerProgress
    {
        get => Statics.PlayerProgress;
        private set => Statics.PlayerProgress = value;
    }

    /// <summary>The remote settings store, made on first read.</summary>
    public static KorRemoteSettingsProvider RemoteSettings => Statics.RemoteSettings ??= new KorGmRemoteSettings();

    /// <summary>0 until the handshake succeeds; then the tracker's id of this install.</summary>
    public static long PlayerId
    {
        get => Statics.PlayerId;
        private set => Statics.PlayerId = value;
    }

    public static bool IsInitialized => PlayerId != 0;

    public static InitializationStatus Status
    {
        get => Statics.Status;
        set
        {
            if (StoredValue.Change(ref Statics.Status, value))
            {
                Statics.StatusChanged?.Invoke(value);
            }
        }
    }

    public static KorGmGameSettings GameSettings
    {
        get => Statics.GameSettings;
        private set => Statics.GameSettings = value;
    }

    public static KorGmConfig? Config
    {
        get => Statics.Config;
        set => Statics.Config = value;
    }

    /// <summary>The settings the backend runs with (tracker address, game id, secret key, ...).</summary>
    public static BackendSettings Settings
    {
        get => Statics.Settings;
        private set => Statics.Settings = value;
    }

    /// <summary>Base address of every endpoint, without a trailing slash.</summary>
    public static string KorGmTrackerUrl
    {
        get => Statics.TrackerUrl;
        set => Statics.TrackerUrl = TrackerAddress.Normalize(value ?? string.Empty);
    }

    /// <summary>The platform id reported on platforms other than iOS and Android.</summary>
    public static int SimulatePlatform
    {
        get => Statics.SimulatePlatform;
        set => Statics.SimulatePlatform = value;
    }

    /// <summary>The last server time received.</summary>
    public static DateTime ServerTime
    {
        get => Statics.ServerTime;
        set
        {
            Statics.ServerTime = value;
            Statics.ServerClientTimeDifference = Time.UtcNow - value;
            Log.Info("Server Time is set to " + ServerTimeNow.ToString("G", CultureInfo.InvariantCulture)
                + " Time Difference is " + Statics.ServerClientTimeDifference.TotalSeconds.ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>The server's "now": the device's UTC time corrected by the difference taken at the handshake.</summary>
    public static DateTime ServerTimeNow => IsInitialized ? CorrectedNow(Time.UtcNow, Statics.ServerClientTimeDifference) : Time.UtcNow;

    /// <summary>
    /// "now" minus the difference, held inside the calendar: a server clock at its very end (or a broken one)
    /// must not make every later read of the server's time throw.
    /// </summary>
    private static DateTime CorrectedNow(DateTime now, TimeSpan difference)
    {
        var ticks = now.Ticks - difference.Ticks;
        return new DateTime(Math.Clamp(ticks, DateTime.MinValue.Ticks, DateTime.MaxValue.Ticks), DateTimeKind.Utc);
    }

    /// <summary>The members of the successful initialize reply.</summary>
    public static IReadOnlyDictionary<string, object?> Parameters => Statics.Parameters;

    internal static bool HasFailedOnce => Statics.FailedOnce;

    /// <summary>Takes the program's settings: tracker address and the desktop's platform id.</summary>
    public static void ApplySettings(BackendSettings settings)
    {
        Settings = settings ?? throw new ArgumentNullException(nameof(settings));
        KorGmTrackerUrl = settings.TrackerUrl;
        SimulatePlatform = settings.SimulatePlatform;
    }

    /// <summary>Starts the handshake. Later calls, once initialized, only log.</summary>
    public static void Initialize(KorGmConfig config)
    {
        if (IsInitialized)
        {
            Log.Error("Already initialized!", "Initialize");
            return;
        }

        Config = config ?? throw new ArgumentNullException(nameof(config));
        if (Config.GameId == 0)
        {
            Log.Error("Please change default gameId to a valid value!");
            GiveUp("The backend game id is 0, so the tracker is not contacted.");
            return;
        }

        if (string.IsNullOrEmpty(Config.SecretKey))
        {
            Log.Error("The secret key is empty!");
            GiveUp("The backend secret key is empty, so the tracker is not contacted.");
            return;
        }

        var refused = TrackerAddress.Check(KorGmTrackerUrl);
        if (refused != null)
        {
            Log.Error(refused);
            GiveUp(refused);
            return;
        }

        if (!InternetConnectionController.HasConnection)
        {
            Status = InitializationStatus.WaitingToConnectInternet;
        }

        InternetConnectionController.DoAfterConnectionAvailable(StartInitialization);
    }

    /// <summary>A new form holding the fields every request starts with.</summary>
    public static WebForm CreateRequest()
    {
        var form = new WebForm();
        form.AddField("clientApiVersion", ClientApiVersion.ToString(CultureInfo.InvariantCulture));
        form.AddField("secretKey", Config?.SecretKey ?? string.Empty);
        form.AddField("gameId", Config?.GameId ?? 0);
        return form;
    }

    /// <summary>A form post to an endpoint of the tracker.</summary>
    public static WebRequest CreatePost(string endpoint, WebForm form, int timeoutSeconds)
    {
        var request = WebRequest.Post(KorGmTrackerUrl + "/" + endpoint, form);
        request.TimeoutSeconds = timeoutSeconds;
        return request;
    }

    /// <summary>A post about this player to an endpoint of the tracker: the common fields, the player id and one field more.</summary>
    public static WebRequest CreatePlayerPost(string endpoint, string field, string? value, int timeoutSeconds)
    {
        var form = CreateRequest();
        form.AddField("playerId", PlayerId);
        form.AddField(field, value);
        return CreatePost(endpoint, form, timeoutSeconds);
    }

    /// <summary>The initialize form: the common fields, then the install's description.</summary>
    public static WebForm CreateInitializeForm(out bool advertiserIdAdded)
    {
        var config = Config ?? throw new InvalidOperationException("No configuration.");
        var form = CreateRequest();
        form.AddField("platform", config.PlatformId);
        form.AddField("environment", config.Environment);
        form.AddField("deviceId", config.DeviceId);
        form.AddField("userAge", config.UserAge);
        form.AddField("lang", config.Language);
        form.AddField("deviceModel", config.DeviceModel);
        form.AddField("deviceOs", config.DeviceOs);
        form.AddField("clientVersion", config.ClientVersion.ToString("G", CultureInfo.InvariantCulture));
        advertiserIdAdded = false;
        var advertisingId = config.AdvertisingId;
        if (!string.IsNullOrEmpty(advertisingId))
        {
            form.AddField("advertiserId", advertisingId);
            advertiserIdAdded = true;
        }

        return form;
    }

    public static IEnumerator InitializeRoutine()
    {
        if (IsInitialized)
        {
            Log.Error("Already initialized!", "InitializeRoutine");
            yield break;
        }

        var config = Config!;
        if (PlatformServices.App.Platform == RuntimePlatformKind.Ios)
        {
            yield return new WaitUntilWithTimeout(() => config.IsAdvertisingIdReceived, 5f);
        }

        Log.Debug(new StringBuilder("Initialize: ")
            .Append("\nGameId: ").Append(config.GameId)
            .Append("\nPlatform: ").Append(config.PlatformId)
            .Append("\nDeviceId: ").Append(config.DeviceId)
            .Append("\nAdvertisingId: ").Append(config.AdvertisingId)
            .Append("\nUserAge: ").Append(config.UserAge)
            .Append("\nLanguage: ").Append(config.Language)
            .Append("\nDeviceModel: ").Append(config.DeviceModel)
            .Append("\nDeviceOs: ").Append(config.DeviceOs)
            .ToString());

        var form = CreateInitializeForm(out var advertiserIdAdded);
        var timeout = InitializeTimeoutSeconds;
        var request = CreatePost(InitializeEndpoint, form, timeout);
        Log.Debug("Sending INITIALIZATION request to server: " + KorGmTrackerUrl);
        if (Statics.FailedOnce)
        {
            Status = InitializationStatus.RetryingToSolveConnectionProblems;
            request.TimeoutSeconds = RetryInitializeTimeoutSeconds;
        }

        yield return request.Send();
        Log.Debug("Received initialization response.");

        var envelopeOk = KorGmHelper.GetServerResult(request.Text, out var parameters);
        Statics.Parameters = parameters ?? new Dictionary<string, object?>();
        if (request.StatusCode == 200 && envelopeOk && TryReadIdentity(Statics.Parameters, out var playerId, out var abTest))
        {
            PlayerId = playerId;
            if (abTest.HasValue)
            {
                config.AbTestId = abTest.Value.Id;
                config.AbTestGroup = abTest.Value.Group;
            }

            if (advertiserIdAdded)
            {
                config.IsAdvertisingIdUpdated = true;
            }

            MergeGameSettings(Statics.Parameters);
            if (Statics.Parameters.TryGetValue(ServerTimeKey, out var serverTime) && JsonValues.TryLong(serverTime, out var milliseconds))
            {
                ServerTime = milliseconds.FromUnixTimestamp();
            }

            LastConnectionProblem = null;
            Statics.Initialized?.Invoke(Statics.Parameters, GameSettings);
            Status = InitializationStatus.Initialized;
            Log.Debug("Initialization to GM server completed! PlayerId: " + PlayerId, "InitializeRoutine");
            yield break;
        }

        LastConnectionProblem = request.StatusCode == 0
            ? "no answer" + (string.IsNullOrEmpty(request.Error) ? string.Empty : " (" + request.Error + ")")
            : request.StatusCode != 200 ? "the tracker answered " + request.StatusCode.ToString(CultureInfo.InvariantCulture) : "the tracker's reply could not be read";
        Log.Error(string.Format(CultureInfo.InvariantCulture, "Initialization FAILED!\nresponseCode: {0}\nerror: {1}\ntext: {2}", request.StatusCode, request.Error, request.Text));
        OnInitializationFailed();
    }

    /// <summary>The failure step of the handshake: remember it, retry in 10 s, and say so through the status.</summary>
    public static void OnInitializationFailed()
    {
        Statics.FailedOnce = true;
        var config = Config;
        CoroutineController.DoAfterGivenTime(RetryIntervalInSeconds, () =>
        {
            if (config != null)
            {
                Initialize(config);
            }
        }, null, false, true);
        Status = InitializationStatus.Failed;
    }

    /// <summary>Runs the action now when initialized, otherwise once when the handshake succeeds.</summary>
    public static void DoAfterInitialized(Action<Dictionary<string, object?>, KorGmGameSettings> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (IsInitialized)
        {
            action(Statics.Parameters, GameSettings);
            return;
        }

        Action<Dictionary<string, object?>, KorGmGameSettings>? handler = null;
        handler = (parameters, settings) =>
        {
            Initialized -= handler;
            action(Statics.Parameters, GameSettings);
        };
        Initialized += handler;
    }

    public static void DoAfterInitialized(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        DoAfterInitialized((_, _) => action());
    }

    /// <summary>Opens the app's page in the platform's store.</summary>
    public static void OpenStorePage()
    {
        string address;
        switch (PlatformServices.App.Platform)
        {
            case RuntimePlatformKind.Android:
                address = Settings.AndroidStorePageUrl + GameSettings.AppStoreId;
                break;
            case RuntimePlatformKind.Ios:
                address = Settings.IosStorePageUrl + GameSettings.AppStoreId;
                break;
            default:
                address = Settings.StorePageUrl;
                break;
        }

        if (string.IsNullOrEmpty(address))
        {
            Log.Error("No store page address is set.", "OpenStorePage");
            return;
        }

        UrlOpener.Open(address);
    }

    private static void StartInitialization()
    {
        Log.Debug("Initialization is started");
        Status = InitializationStatus.Initializing;
        CoroutineController.StartCoroutine(InitializeRoutine());
    }

    /// <summary>
    /// A start that cannot reach a tracker (no game id, a refused address) ends as a failure without
    /// retries, so the remote settings fall back to their stored copy and the game starts.
    /// </summary>
    private static void GiveUp(string reason)
    {
        EngineLog.Error("Backend: " + reason);
        LastConnectionProblem = reason;
        ConnectionGivenUp = true;
        Status = InitializationStatus.Failed;
    }

    private static bool TryReadIdentity(Dictionary<string, object?> reply, out long playerId, out (int Id, int Group)? abTest)
    {
        abTest = null;
        playerId = 0;
        if (!reply.TryGetValue("playerId", out var id) || id is not long l || l <= 0)
        {
            Log.Error("The initialize reply has no usable \"playerId\".", "InitializeRoutine");
            return false;
        }

        if (reply.TryGetValue("abTestId", out var abId))
        {
            if (!JsonValues.TryInt(abId, out var testId) || !reply.TryGetValue("abTestGroup", out var abGroup) || !JsonValues.TryInt(abGroup, out var group))
            {
                Log.Error("The initialize reply has \"abTestId\" without a usable \"abTestGroup\".", "InitializeRoutine");
                return false;
            }

            abTest = (testId, group);
        }

        playerId = l;
        return true;
    }

    private static void MergeGameSettings(Dictionary<string, object?> reply)
    {
        if (!reply.TryGetValue(GameSettingsKey, out var member) || member is not string text)
        {
            Log.Debug("Server did NOT return any GameSettings");
            return;
        }

        if (Json.Deserialize(text) is not Dictionary<string, object?> map)
        {
            Log.Error("Server returned MALFORMED GameSettings: " + text);
            return;
        }

        GameSettings.CopyFrom(KorGmGameSettings.FromJson(map));
    }

    /// <summary>Everything this class keeps for one world; a new world starts with a fresh one.</summary>
    private sealed class PerWorld
    {
        public InitializationStatus Status;
        public bool FailedOnce;
        public Dictionary<string, object?> Parameters = new();
        public TimeSpan ServerClientTimeDifference;
        public DateTime ServerTime;
        public KorRemoteSettingsProvider? RemoteSettings;
        public string TrackerUrl = string.Empty;
        public KorGmReporting? Reporting;
        public KorGmLiveTune? LiveTune;
        public KorGmPlayerProgress? PlayerProgress;
        public long PlayerId;
        public KorGmGameSettings GameSettings = new();
        public KorGmConfig? Config;
        public BackendSettings Settings = new();
        public int SimulatePlatform;
        public Action<Dictionary<string, object?>, KorGmGameSettings>? Initialized;
        public Action<InitializationStatus>? StatusChanged;
        public string? LastConnectionProblem;
        public bool ConnectionGivenUp;
    }
}
