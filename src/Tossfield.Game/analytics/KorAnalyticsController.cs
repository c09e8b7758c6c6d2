using KorvetGM;

namespace KorvetAnalytics;

/// <summary>
/// The one entry point for analytics reports. It raises <see cref="ReportSent"/> per report; the
/// connectors, one per service, forward it. Also owns the once-per-install "FirstOpen" and
/// "FirstLevelCompleted" events.
/// </summary>
public sealed partial class KorAnalyticsController : Behaviour
{
    private static readonly WorldSlot<PerWorld> Slot = new(static () => new PerWorld());

    private static PerWorld Statics => Slot.Current;

    public const string FacebookFirstLevelCompletedKey = "facebookFirstLevelCompleted";
    private const string _firstLevelCompletedKey = "gmFirstLevelCompleted";
    private static readonly KorLog _log = new("KorAnalyticsController", DebugLevels.Debug);
    private readonly Dictionary<SupportedAnalyticsTools, KorAnalyticsConnectorBase> _korvetAnalyticsConnectors = new();

    /// <summary>Raised by <see cref="Report"/> with the event name, the value to sum and the parameters.</summary>
    public static partial event Action<string, float?, Dictionary<string, object?>?>? ReportSent;

    /// <summary>Raised once the controller has started; the connectors begin listening on it.</summary>
    public static partial event Action? AnalyticsControllerInitialized;

    public IReadOnlyDictionary<SupportedAnalyticsTools, KorAnalyticsConnectorBase> Connectors => _korvetAnalyticsConnectors;

    private static bool _firstLevelCompleted
    {
        get => Preferences.GetInt(_firstLevelCompletedKey, 0) == 1;
        set => Preferences.SetInt(_firstLevelCompletedKey, value ? 1 : 0);
    }

    public static void Report(string eventName, float? valueToSum = null, Dictionary<string, object?>? parameters = null)
    {
        Statics.ReportSent?.Invoke(eventName, valueToSum, parameters);
    }

    public static void ReportFirstLevelCompleted()
    {
        if (_firstLevelCompleted)
        {
            return;
        }

        _firstLevelCompleted = true;
        Report("FirstLevelCompleted");
    }

    protected override void OnCreated()
    {
        SceneObject.KeepAcrossSceneLoads();
        _korvetAnalyticsConnectors[SupportedAnalyticsTools.EngineAnalytics] = new KorEngineAnalyticsConnector();
        _korvetAnalyticsConnectors[SupportedAnalyticsTools.GameAnalytics] = new KorGameAnalyticsConnector();
        Initialize();
    }

    protected override void OnAppQuit()
    {
        // Records are written in the background; the last ones must reach the disk before the process ends.
        AnalyticsRecords.Flush(TimeSpan.FromSeconds(2));
    }

    private static void Initialize()
    {
        _log.Debug("Initializing the controller.");
        if (Preferences.HasKey(FacebookFirstLevelCompletedKey))
        {
            _log.Debug("Replacing facebook level completed key.");
            _firstLevelCompleted = true;
        }

        KorGm.DoAfterInitialized(() =>
        {
            if (KorGm.Config is { IsFirstSession: true })
            {
                Report("FirstOpen");
            }
        });
        Statics.AnalyticsControllerInitialized?.Invoke();
    }

    /// <summary>Everything this class keeps for one world; a new world starts with a fresh one.</summary>
    private sealed class PerWorld
    {
        public Action<string, float?, Dictionary<string, object?>?>? ReportSent;
        public Action? AnalyticsControllerInitialized;
    }
}
