namespace CpiTemplate;

/// <summary>
/// The typed facade over the player's persistent values. It owns the defaults that the game hands to
/// <see cref="PlayerStats.Initialize"/>; every other part reads and changes coins, level, settings,
/// leaderboard standing, upgrade levels and tutorial flags through these properties.
/// </summary>
public sealed class PlayerData
{
    private static readonly WorldSlot<PerWorld> Slot = new(static () => new PerWorld());

    private static PerWorld Statics => Slot.Current;

    private const int Largest = int.MaxValue;

    private PlayerData()
    {
    }

    public static PlayerData Instance
    {
        get => Statics.Instance;
        private set => Statics.Instance = value;
    }

    /// <summary>The persistent defaults; after start-up the same dictionary holds the live stats.</summary>
    public static Dictionary<string, BaseStat> Stats
    {
        get => Statics.Stats;
        private set => Statics.Stats = value;
    }

    /// <summary>Temporary stats: created empty and never filled.</summary>
    public static Dictionary<string, BaseStat> TmpStats
    {
        get => Statics.TmpStats;
        private set => Statics.TmpStats = value;
    }

    public bool Vibration
    {
        get => PlayerStats.Get<bool>(StatKeys.Vibration);
        set => PlayerStats.Set(StatKeys.Vibration, value);
    }

    public bool SoundEnabled
    {
        get => PlayerStats.Get<bool>(StatKeys.SoundEnabled);
        set => PlayerStats.Set(StatKeys.SoundEnabled, value);
    }

    /// <summary>Whether the camera shakes and kicks; a player's setting, on by default.</summary>
    public bool ScreenShake
    {
        get => PlayerStats.Get<bool>(StatKeys.ScreenShake);
        set => PlayerStats.Set(StatKeys.ScreenShake, value);
    }

    /// <summary>Coins; never below 0.</summary>
    public int CurrencyAmount
    {
        get => PlayerStats.Get<int>(StatKeys.CurrencyAmount);
        set => PlayerStats.Set(StatKeys.CurrencyAmount, value);
    }

    /// <summary>The level number, from 1.</summary>
    public int PlayerLevel
    {
        get => PlayerStats.Get<int>(StatKeys.PlayerLevel);
        set => PlayerStats.Set(StatKeys.PlayerLevel, value);
    }

    public bool FirstLevelCompleted
    {
        get => PlayerStats.Get<bool>(StatKeys.FirstLevelCompleted);
        set => PlayerStats.Set(StatKeys.FirstLevelCompleted, value);
    }

    /// <summary>Stored under "LeaderboardLeagueTypeIndex"; -1 until a league is chosen.</summary>
    public int LeaderboardLeagueIndex
    {
        get => PlayerStats.Get<int>(StatKeys.LeaderboardLeagueTypeIndex);
        set => PlayerStats.Set(StatKeys.LeaderboardLeagueTypeIndex, value);
    }

    public int LeaderboardPosition
    {
        get => PlayerStats.Get<int>(StatKeys.LeaderboardPosition);
        set => PlayerStats.Set(StatKeys.LeaderboardPosition, value);
    }

    /// <summary>The live saved list of upgrade levels; change it in place and it is saved.</summary>
    public ObservableList<UpgradeData> UpgradeDataList => PlayerStats.Get<ObservableList<UpgradeData>>(StatKeys.UpgradeDataList);

    public bool DragTutorialPlayed
    {
        get => PlayerStats.Get<bool>(StatKeys.DragTutorialPlayed);
        set => PlayerStats.Set(StatKeys.DragTutorialPlayed, value);
    }

    public bool UpgradePopupShown
    {
        get => PlayerStats.Get<bool>(StatKeys.UpgradePopupShown);
        set => PlayerStats.Set(StatKeys.UpgradePopupShown, value);
    }

    /// <summary>The defaults in the order the store visits them.</summary>
    private static Dictionary<string, BaseStat> CreateDefaults() => new()
    {
        [StatKeys.CurrencyAmount] = new IntStat(0, Largest, 0),
        [StatKeys.PlayerLevel] = new IntStat(1, Largest, 1),
        [StatKeys.FirstLevelCompleted] = new BoolStat(false),
        [StatKeys.Vibration] = new BoolStat(true),
        [StatKeys.SoundEnabled] = new BoolStat(true),
        [StatKeys.LeaderboardLeagueTypeIndex] = new IntStat(-1, Largest, -1),
        [StatKeys.LeaderboardPosition] = new IntStat(1, Largest, 1),
        [StatKeys.UpgradeDataList] = new ListStat<UpgradeData>(string.Empty),
        [StatKeys.DragTutorialPlayed] = new BoolStat(false),
        [StatKeys.UpgradePopupShown] = new BoolStat(false),
        [StatKeys.ScreenShake] = new BoolStat(true),
    };

    /// <summary>Everything this class keeps for one world; a new world starts with a fresh one.</summary>
    private sealed class PerWorld
    {
        public Dictionary<string, BaseStat> Stats = CreateDefaults();
        public Dictionary<string, BaseStat> TmpStats = new();
        public PlayerData Instance = new();
    }
}
