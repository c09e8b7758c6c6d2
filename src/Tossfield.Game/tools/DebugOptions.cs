using System.ComponentModel;
using System.Globalization;
using System.Text;
using KorvetAnalytics;
using KorvetGM;
using KorvetNavigation;

namespace CpiTemplate;

/// <summary>
/// The game's options for the in-game debug panel: build and backend information, the player's level,
/// coins, leaderboard standing and A/B test assignment, test analytics events, and wiping the device's
/// saved data. Reading and writing go straight to the sources; nothing happens unless a tester uses it.
/// </summary>
public sealed class DebugOptions : INotifyPropertyChanged
{
    private static readonly WorldSlot<PerWorld> Slot = new(static () => new PerWorld());

    private static PerWorld Statics => Slot.Current;

    public const string NotInitializedText = "Not Initialized yet.";

    private DebugOptions()
    {
    }

    /// <summary>Raised with the container and the name of a changed option.</summary>
    public event Action<object, string>? PropertyChanged;

    event PropertyChangedEventHandler? INotifyPropertyChanged.PropertyChanged
    {
        add => InterfacePropertyChangedEventHandler += value;
        remove => InterfacePropertyChangedEventHandler -= value;
    }

    private event PropertyChangedEventHandler? InterfacePropertyChangedEventHandler;

    public static DebugOptions Current => Statics.Current ??= new DebugOptions();

    /// <summary>Reads the leagues of the game over panel's leaderboard; set by the leaderboard when it is present.</summary>
    public static Func<GameOverPanel, IReadOnlyList<LeagueInfo>?>? LeagueReader
    {
        get => Statics.LeagueReader;
        set => Statics.LeagueReader = value;
    }

    [Category("Jenkins Informations")]
    public string ItemName => JenkinsBuffer.ItemName;

    [Category("Jenkins Informations")]
    public string BuildNumber => JenkinsBuffer.BuildNumber;

    [Category("Jenkins Informations")]
    public string BuildParameters => JenkinsBuffer.BuildParameters.Replace(",", "\n", StringComparison.Ordinal);

    [Category("Player Settings Informations")]
    public string BundleIdentifier => PlatformServices.App.PackageIdentifier;

    [Category("Player Settings Informations")]
    public string BundleVersion => ProjectSettingsBuffer.BundleVersion;

    [Category("Player Settings Informations")]
    public string BundleVersionCode => ProjectSettingsBuffer.BundleVersionCode;

    [Category("GamePlay")]
    [DisplayName("PlayerId")]
    public string PlayerId => KorGm.PlayerId == 0 ? NotInitializedText : KorGm.PlayerId.ToString(CultureInfo.InvariantCulture);

    [Category("GamePlay")]
    [DisplayName("ConnectedServer")]
    public string ConnectedServer => "GM" + " : " + KorGm.KorGmTrackerUrl;

    /// <summary>Whether the backend really talks to the tracker now, and if not, why.</summary>
    [Category("Desktop")]
    [DisplayName("BackendState")]
    public string BackendState => DescribeBackend();

    /// <summary>This desktop build: its name, version and the commit it was built from.</summary>
    [Category("Desktop")]
    [DisplayName("DesktopBuild")]
    public string DesktopBuild => DescribeBuild();

    [Category("GamePlay")]
    [DisplayName("Level")]
    public int Level
    {
        get => PlayerData.Instance.PlayerLevel;
        set => PlayerData.Instance.PlayerLevel = value;
    }

    [Category("Player")]
    [DisplayName("Coin Amount")]
    public int CoinAmount
    {
        get => PlayerData.Instance.CurrencyAmount;
        set => PlayerData.Instance.CurrencyAmount = value;
    }

    [Category("AbTest")]
    [DisplayName("ABTestId")]
    [Sort(4)]
    public int AbTestId
    {
        get => KorGm.Config?.AbTestId ?? 0;
        set
        {
            if (KorGm.Config != null)
            {
                KorGm.Config.AbTestId = value;
            }
        }
    }

    [Category("AbTest")]
    [DisplayName("ABTestGroup")]
    [Sort(5)]
    public int AbTestGroup
    {
        get => KorGm.Config?.AbTestGroup ?? 0;
        set
        {
            if (KorGm.Config != null)
            {
                KorGm.Config.AbTestGroup = value;
            }
        }
    }

    /// <summary>
    /// The backend's state in words, on two lines (the panel gives a line of its own to each): offline and
    /// why, connecting (and what went wrong last), or connected; then the tracker's address or the reason.
    /// </summary>
    public static string DescribeBackend()
    {
        var url = KorGm.KorGmTrackerUrl;
        if (PlatformServices.ForceOffline)
        {
            return "offline\nforceOffline is set in the settings";
        }

        var problem = KorGm.LastConnectionProblem ?? "failed";
        return KorGm.Status switch
        {
            KorGm.InitializationStatus.Initialized => "connected as player " + KorGm.PlayerId.ToString(CultureInfo.InvariantCulture) + "\n" + url,
            KorGm.InitializationStatus.WaitingToConnectInternet => "offline\nno network; connects when there is one",
            KorGm.InitializationStatus.Failed when KorGm.ConnectionGivenUp => "offline\n" + problem,
            KorGm.InitializationStatus.Failed => "offline, retrying " + url + "\nlast try: " + problem,
            KorGm.InitializationStatus.RetryingToSolveConnectionProblems => "connecting again to " + url + "\nlast try: " + problem,
            _ => "connecting\n" + url,
        };
    }

    /// <summary>"Tossfield desktop 1.0.0" and "commit 1234abc" on two lines: the version and commit come from the game's own build stamp.</summary>
    public static string DescribeBuild()
    {
        var stamp = typeof(DebugOptions).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false) is [System.Reflection.AssemblyInformationalVersionAttribute a, ..]
            ? a.InformationalVersion
            : "unknown";
        var plus = stamp.IndexOf('+', StringComparison.Ordinal);
        var version = plus < 0 ? stamp : stamp[..plus];
        var commit = plus < 0 ? "unknown" : stamp[(plus + 1)..];
        if (commit.Length > 12)
        {
            commit = commit[..12];
        }

        return "Tossfield desktop " + version + "\ncommit " + commit;
    }

    [Category("AnalyticsTest")]
    public string IsEngineAnalyticsEnabled => EngineAnalyticsService.Enabled ? "True" : "False";

    [Category("Leaderboard")]
    [DisplayName("LeagueData")]
    public string LeagueData
    {
        get
        {
            if (Nav.Panel is not { } panels
                || !panels.Definitions.TryGetValue(GameContentTypes.GameOverPanel, out var view)
                || view is not GameOverPanel gameOver)
            {
                return string.Empty;
            }

            var leagues = LeagueReader?.Invoke(gameOver);
            if (leagues == null)
            {
                return string.Empty;
            }

            var text = new StringBuilder();
            foreach (var league in leagues)
            {
                text.Append("\nLeague Name: ").Append(league.Name);
                text.Append(string.Format(CultureInfo.InvariantCulture, "\nTotal Competitors: {0}", league.PlayerCount));
                text.Append(string.Format(CultureInfo.InvariantCulture, "\nMin Progress: {0}", league.MINProgressAmount));
                text.Append(string.Format(CultureInfo.InvariantCulture, "\nMax Progress: {0}\n", league.MAXProgressAmount));
            }

            return text.ToString();
        }
    }

    [Category("Leaderboard")]
    [DisplayName("League")]
    public int League
    {
        get => PlayerData.Instance.LeaderboardLeagueIndex;
        set => PlayerData.Instance.LeaderboardLeagueIndex = value;
    }

    [Category("Leaderboard")]
    [DisplayName("PositionInTheLeague")]
    public int PositionInTheLeague
    {
        get => PlayerData.Instance.LeaderboardPosition;
        set => PlayerData.Instance.LeaderboardPosition = value;
    }

    /// <summary>Adds <see cref="Current"/> to the debug panel's registry; run once at application start-up.</summary>
    public static void OnStartup() => DebugOptionsRegistry.Add(Current);

    [Category("AbTest")]
    [DisplayName("Update AbTest")]
    [Sort(6)]
    [Confirm("Report this A/B test assignment, then delete all saved data and quit?")]
    public void UpdateAbTest() => ReportAbTest(AbTestId, AbTestGroup);

    [Category("AbTest")]
    [DisplayName("Clear AbTest")]
    [Sort(7)]
    [Confirm("Report A/B test 0, group 0, then delete all saved data and quit?")]
    public void ClearAbTest() => ReportAbTest(0, 0);

    [Category("AnalyticsTest")]
    [DisplayName("SendStringAndIntParameter")]
    public void SendStringAndIntParameter() =>
        KorAnalyticsController.Report("Test Event 1", null, new Dictionary<string, object?> { ["TestKey1"] = "TestValue1", ["TestKey2"] = 33 });

    [Category("AnalyticsTest")]
    [DisplayName("SendOnlyStringParameter")]
    public void SendOnlyStringParameter() =>
        KorAnalyticsController.Report("Test Event 2", null, new Dictionary<string, object?> { ["TestKey1"] = "TestValue1", ["TestKey2"] = "TestValue2" });

    /// <summary>
    /// Deletes every preference entry, writes the empty store, and quits without saving again: the stat
    /// store's save on quit would otherwise write the player's values back.
    /// </summary>
    [Category("Device Options")]
    [Confirm("Delete all saved data on this device and quit?")]
    public void ClearPreferences()
    {
        var store = Preferences.Store;
        store.SavesSuspended = false;
        store.DeleteAll();
        store.Save();
        store.Flush();
        store.SavesSuspended = true;
        PlatformServices.Quit();
    }

    public void OnPropertyChanged(string propertyName)
    {
        PropertyChanged?.Invoke(this, propertyName);
        InterfacePropertyChangedEventHandler?.Invoke(this, new PropertyChangedEventArgs(propertyName));
    }

    private void ReportAbTest(int abTestId, int abTestGroup)
    {
        var reporting = KorGm.Reporting;
        if (reporting == null)
        {
            EngineLog.Warning("The A/B test cannot be reported: the backend client has not started.");
            return;
        }

        reporting.UpdateAbTestAttributes(abTestId, abTestGroup, done =>
        {
            if (done)
            {
                ClearPreferences();
            }
        });
    }

    /// <summary>The option's text on the panel.</summary>
    [AttributeUsage(AttributeTargets.Property | AttributeTargets.Method)]
    public sealed class DisplayNameAttribute(string displayName) : Attribute
    {
        public string DisplayName { get; } = displayName;
    }

    /// <summary>Where the option sits in its category: lower first.</summary>
    [AttributeUsage(AttributeTargets.Property | AttributeTargets.Method)]
    public sealed class SortAttribute(int priority) : Attribute
    {
        public int Priority { get; } = priority;
    }

    /// <summary>The range a number option may take.</summary>
    [AttributeUsage(AttributeTargets.Property)]
    public sealed class NumberRangeAttribute(double min, double max) : Attribute
    {
        public double Min { get; } = min;

        public double Max { get; } = max;
    }

    /// <summary>The step of a number option's buttons.</summary>
    [AttributeUsage(AttributeTargets.Property)]
    public sealed class IncrementAttribute(double increment) : Attribute
    {
        public double Increment { get; } = increment;
    }

    /// <summary>An action the panel runs only after the tester confirms this question.</summary>
    [AttributeUsage(AttributeTargets.Method)]
    public sealed class ConfirmAttribute(string question) : Attribute
    {
        public string Question { get; } = question;
    }

    /// <summary>Everything this class keeps for one world; a new world starts with a fresh one.</summary>
    private sealed class PerWorld
    {
        public DebugOptions? Current;
        public Func<GameOverPanel, IReadOnlyList<LeagueInfo>?>? LeagueReader;
    }
}
