/*
 * Checks how player stats travel between memory, the preference store and a restarted game.
 * SavedGame supplies the folder and the restarts: Start reopens the store and initializes the
 * stats, while OpenStore stops short of that so a test can act in between. A changed stat is dirty
 * until a save pass, a pause or a quit writes it to the preferences. The tests therefore compare
 * PlayerData, the value in memory, with ObscuredPreferences, the stored one.
 */
using CpiTemplate;
using KorvetGM;
using Tossfield.Engine;
using Xunit;

namespace Tossfield.Game.Tests.Progression;

public sealed class PlayerStatsPersistenceTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each test gets its own folder and
    /// Dispose removes it.
    /// </summary>
    private readonly SavedGame _game = new();

    public void Dispose() => _game.Dispose();

    [Fact]
    public void A_fresh_install_reads_the_defaults_and_writes_every_key_at_once()
    {
        _game.Start();
        var data = PlayerData.Instance;
        Assert.Equal(0, data.CurrencyAmount);
        Assert.Equal(1, data.PlayerLevel);
        Assert.True(data.Vibration);
        Assert.True(data.SoundEnabled);
        Assert.Equal(-1, data.LeaderboardLeagueIndex);
        Assert.Equal(1, data.LeaderboardPosition);
        Assert.Empty(data.UpgradeDataList);
        Assert.False(data.FirstLevelCompleted);
        Assert.False(data.DragTutorialPlayed);
        Assert.False(data.UpgradePopupShown);

        // No frame has been stepped yet, so initialization itself must have written the defaults
        // and left the stats clean.
        foreach (var pair in PlayerData.Stats)
        {
            Assert.True(ObscuredPreferences.HasKey(pair.Key), pair.Key);
            Assert.False(pair.Value.IsDirty, pair.Key);
        }

        // The list is stored as JSON inside an object with a _list field, so even an empty list
        // has text.
        Assert.Equal("{\"_list\":[]}", ObscuredPreferences.GetString(StatKeys.UpgradeDataList));
    }

    [Fact]
    public void A_restart_keeps_coins_level_upgrade_levels_and_flags()
    {
        _game.Start();
        var data = PlayerData.Instance;
        data.CurrencyAmount = 1234;
        data.PlayerLevel = 7;
        data.FirstLevelCompleted = true;
        data.DragTutorialPlayed = true;
        data.UpgradePopupShown = true;
        data.SoundEnabled = false;
        data.LeaderboardLeagueIndex = 2;
        data.UpgradeDataList.Add(new UpgradeData("PowerUpgradeKey", 4));
        data.UpgradeDataList.Add(new UpgradeData("FireRateUpgradeKey", 2));
        // No frame runs in this test, so the timed save pass never gets a turn and this call is
        // what writes the changes.
        PlayerStats.OnAppQuit();

        _game.Start();
        // Start sets up fresh static state, so the instance has to be fetched again; the old
        // reference belongs to the previous session.
        data = PlayerData.Instance;
        Assert.Equal(1234, data.CurrencyAmount);
        Assert.Equal(7, data.PlayerLevel);
        Assert.True(data.FirstLevelCompleted);
        Assert.True(data.DragTutorialPlayed);
        Assert.True(data.UpgradePopupShown);
        Assert.False(data.SoundEnabled);
        Assert.True(data.Vibration);
        Assert.Equal(2, data.LeaderboardLeagueIndex);
        // The loaded entries are new objects, so this relies on UpgradeData comparing by value,
        // and on the list keeping its order.
        Assert.Equal(
            new[] { new UpgradeData("PowerUpgradeKey", 4), new UpgradeData("FireRateUpgradeKey", 2) },
            data.UpgradeDataList.ToArray());

        // Loaded stats are clean, and keep the range of their defaults.
        Assert.False(PlayerData.Stats[StatKeys.CurrencyAmount].IsDirty);
        // The minimum level is 1, so -3 is raised to 1 even though the stat was loaded as 7.
        data.PlayerLevel = -3;
        Assert.Equal(1, data.PlayerLevel);
    }

    [Fact]
    public void Dirty_stats_are_saved_every_fifteen_seconds_and_a_crash_loses_only_what_came_after()
    {
        _game.Start();

        // Real seconds: a paused game (time scale 0) still saves.
        _game.World.Clock.TimeScale = 0f;
        var data = PlayerData.Instance;
        // Gets the save pass at the start out of the way before the coins change.
        _game.Run(1f);
        data.CurrencyAmount = 10;
        data.CurrencyAmount = 20;
        Assert.True(PlayerData.Stats[StatKeys.CurrencyAmount].IsDirty);

        // Not yet: the last pass ran at the start.
        _game.Run(13f);
        // 14 seconds have passed in all, one short of the next pass, so the device still holds the
        // default. Two more seconds bring the total to 16 and the pass writes 20, the later of the
        // two values.
        Assert.Equal(0, ObscuredPreferences.GetInt(StatKeys.CurrencyAmount));
        _game.Run(2f);
        Assert.Equal(20, ObscuredPreferences.GetInt(StatKeys.CurrencyAmount));
        Assert.False(PlayerData.Stats[StatKeys.CurrencyAmount].IsDirty);
        // Makes the store persist what it holds, so the 20 coins survive when the store is
        // abandoned below.
        _game.Store.Flush();

        data.CurrencyAmount = 99;
        data.PlayerLevel = 3;
        // This ends 21 seconds in, well before the next pass at about 30, so 99 coins and level 3
        // exist only in memory.
        _game.Run(5f);

        // The old store is not disposed here. The file must still load without a problem, with the
        // coins from the last pass and the level written at the first start.
        _game.Start(afterCrash: true);
        Assert.Null(_game.Store.LoadProblem);
        Assert.Equal(20, PlayerData.Instance.CurrencyAmount);
        Assert.Equal(1, PlayerData.Instance.PlayerLevel);
    }

    [Fact]
    public void Pausing_saves_at_once_and_resuming_does_not()
    {
        _game.Start();
        PlayerData.Instance.CurrencyAmount = 5;
        // False means the game resumes. The coins stay dirty and the device keeps 0 until the call
        // with true.
        PlayerStats.OnPauseStateChanged(false);
        Assert.Equal(0, ObscuredPreferences.GetInt(StatKeys.CurrencyAmount));
        PlayerStats.OnPauseStateChanged(true);
        Assert.Equal(5, ObscuredPreferences.GetInt(StatKeys.CurrencyAmount));

        _game.Start();
        Assert.Equal(5, PlayerData.Instance.CurrencyAmount);
    }

    [Fact]
    public void Unknown_keys_and_wrong_types_are_logged_and_rethrown()
    {
        _game.Start();
        KorLog.IsDebugModeOn = true;
        var lines = new List<string>();
        // Attached after Start, so only lines from the two failing calls are collected.
        EngineLog.MessageReceived += (text, _, kind) => lines.Add(kind + " " + text);

        Assert.Throws<KeyNotFoundException>(() => PlayerStats.Get<int>("Gems"));
        // A float for an int stat logs the same text as a missing key; only the exception type
        // tells the two apart. The stored amount stays untouched.
        Assert.Throws<InvalidCastException>(() => PlayerStats.Set(StatKeys.CurrencyAmount, 3f));
        Assert.Equal(0, PlayerData.Instance.CurrencyAmount);
        Assert.Equal(
            new[]
            {
                "Error [PlayerStats] : Gems does NOT exist in DefaultPlayerStats.",
                "Error [PlayerStats] : CurrencyAmount does NOT exist in DefaultPlayerStats.",
            },
            lines);
    }

    [Fact]
    public void Ranges_are_given_for_numbers_only()
    {
        _game.Start();
        Assert.Equal(-1, PlayerStats.GetMin<int>(StatKeys.LeaderboardLeagueTypeIndex));
        Assert.Equal(int.MaxValue, PlayerStats.GetMax<int>(StatKeys.CurrencyAmount));
        // Both calls name an int stat. Float is numeric but the wrong type, so the cast fails,
        // while string is refused as not numerical with its own exception.
        Assert.Throws<InvalidCastException>(() => PlayerStats.GetMin<float>(StatKeys.CurrencyAmount));
        var e = Assert.Throws<CustomStatException>(() => PlayerStats.GetMax<string>(StatKeys.CurrencyAmount));
        Assert.Equal("Given Type: String is NOT numerical", e.Message);
    }

    [Fact]
    public void Unreadable_saved_list_text_keeps_the_default_and_the_rest_of_the_save()
    {
        _game.Start();
        PlayerData.Instance.CurrencyAmount = 300;
        PlayerStats.SaveDirtyStats();
        // Writes JSON cut off in the middle straight to the preferences, past the stat store, to
        // imitate a damaged entry.
        ObscuredPreferences.SetString(StatKeys.UpgradeDataList, "{\"_list\":[{\"Upgr");
        ObscuredPreferences.Save();

        var lines = new List<string>();
        // OpenStore is used instead of Start so the log listener can be attached after the new
        // world exists and before Initialize reads the broken text.
        _game.OpenStore();
        EngineLog.MessageReceived += (text, _, kind) => lines.Add(kind + " " + text);
        PlayerStats.Initialize(PlayerData.Stats);

        Assert.Equal(300, PlayerData.Instance.CurrencyAmount);
        Assert.Empty(PlayerData.Instance.UpgradeDataList);
        Assert.Contains(lines, l => l.StartsWith("Error", StringComparison.Ordinal) && l.Contains(StatKeys.UpgradeDataList, StringComparison.Ordinal));

        // Nothing overwrites the stored text until the list changes.
        PlayerStats.SaveDirtyStats();
        Assert.Equal("{\"_list\":[{\"Upgr", ObscuredPreferences.GetString(StatKeys.UpgradeDataList));
    }

    [Fact]
    public void A_default_of_an_unsupported_type_found_on_the_device_fails_initialization()
    {
        _game.OpenStore();
        // The key must already be on the device, so that initialization tries to load a value for
        // it.
        ObscuredPreferences.SetString("Odd", "x");
        var stats = new Dictionary<string, BaseStat> { ["Odd"] = new OddStat() };
        var e = Assert.Throws<InvalidCastException>(() => PlayerStats.Initialize(stats));
        Assert.Equal("Wrong Type Guid in default player data dictionary ", e.Message);
    }

    /// <summary>
    /// Reports Guid as its type, which initialization has no way to load.
    /// </summary>
    private sealed class OddStat : BaseStat
    {
        public override T Get<T>() => default!;

        public override Type GetStatType() => typeof(Guid);
    }
}
