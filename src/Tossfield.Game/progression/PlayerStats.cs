using System.Collections;
using System.Globalization;
using KorvetGM;

namespace CpiTemplate;

/// <summary>
/// The player's persistent values, one typed stat per key. <see cref="Initialize"/> adopts the defaults,
/// loads what the device already holds and writes the rest; from then on only dirty stats are written, every
/// 15 seconds of real time and whenever the host asks (pause, quit). Writes go to the obscuring preference
/// store in memory; the store persists its file off the frame.
/// </summary>
public static class PlayerStats
{
    private static readonly WorldSlot<PerWorld> Slot = new(static () => new PerWorld());

    private static PerWorld Statics => Slot.Current;

    private const float SaveIntervalSeconds = 15f;
    private const string MissingStatMessage = " does NOT exist in DefaultPlayerStats.";

    public static KorLog Log
    {
        get => Statics.Log;
        private set => Statics.Log = value;
    }

    /// <summary>True once <see cref="Initialize"/> has adopted a dictionary.</summary>
    public static bool IsInitialized => Statics.Stats != null;

    /// <summary>
    /// Adopts <paramref name="stats"/> itself (its number, flag and text entries are replaced by stats holding
    /// the device's values), writes every default the device lacks, and starts the periodic save.
    /// </summary>
    public static void Initialize(Dictionary<string, BaseStat> stats)
    {
        ArgumentNullException.ThrowIfNull(stats);
        Statics.Stats = stats;
        var keys = new string[stats.Count];
        stats.Keys.CopyTo(keys, 0);
        var wroteDefaults = false;
        foreach (var key in keys)
        {
            if (ObscuredPreferences.HasKey(key))
            {
                PopulateFromDeviceStore(key);
            }
            else
            {
                SaveToDeviceStore(key);
                wroteDefaults = true;
            }
        }

        if (wroteDefaults)
        {
            ObscuredPreferences.Save();
        }

        CoroutineController.StartCoroutine(SavePlayerStatsRoutine(SaveIntervalSeconds), false, null);
    }

    public static bool HasStat(string statKey) => Stats.ContainsKey(statKey);

    /// <summary>The value of a stat; an unknown key or a wrong type is logged and rethrown.</summary>
    public static T Get<T>(string statKey)
    {
        try
        {
            return Stats[statKey].Get<T>();
        }
        catch (Exception)
        {
            Log.Error(statKey + MissingStatMessage, string.Empty);
            throw;
        }
    }

    /// <summary>Changes a stat in memory (it becomes dirty when the value changed); the device is written later.</summary>
    public static void Set<T>(string statKey, T value)
    {
        try
        {
            Stats[statKey].Set(value);
        }
        catch (Exception)
        {
            Log.Error(statKey + MissingStatMessage, string.Empty);
            throw;
        }
    }

    public static T GetMin<T>(string statKey) => StatRange.Min<T>(Stats, statKey);

    public static T GetMax<T>(string statKey) => StatRange.Max<T>(Stats, statKey);

    /// <summary>Writes every dirty stat to the device store and marks it clean; nothing dirty writes nothing.</summary>
    public static void SaveDirtyStats()
    {
        var stats = Stats;
        var wrote = false;
        foreach (var pair in stats)
        {
            var stat = pair.Value;
            if (!stat._isDirty)
            {
                continue;
            }

            SaveToDeviceStore(pair.Key);
            stat.IsDirty = false;
            wrote = true;
            if (LogsDebug)
            {
                Log.Debug(string.Format(CultureInfo.CurrentCulture, " {0} stat saved as {1}", pair.Key, stat.GetStatType()), nameof(SavePlayerStatsRoutine));
            }
        }

        if (wrote)
        {
            ObscuredPreferences.Save();
        }
    }

    /// <summary>Saves what is dirty and waits until the device file holds it, since the process is about to end.</summary>
    public static void OnAppQuit()
    {
        SaveDirtyStats();
        Preferences.Flush();
    }

    public static void OnPauseStateChanged(bool isPaused)
    {
        if (isPaused)
        {
            SaveDirtyStats();
        }
    }

    internal static Dictionary<string, BaseStat> Stats => Statics.Stats ?? throw new InvalidOperationException("PlayerStats is used before Initialize.");

    private static bool LogsDebug => KorLog.IsDebugModeOn && Log.DebugLevel <= DebugLevels.Debug;

    private static KorLog NewLog() => new(nameof(PlayerStats), DebugLevels.Info);

    private static void PopulateFromDeviceStore(string statKey)
    {
        Log.Debug("Populating " + statKey, string.Empty);
        var stats = Stats;
        var stat = stats[statKey].ReadStored(statKey);
        stats[statKey] = stat;
        if (LogsDebug)
        {
            Log.Debug(string.Format(CultureInfo.CurrentCulture, "Value {0} with Key {1} Loaded", stat.Describe(), statKey), nameof(PopulateFromDeviceStore));
        }
    }

    private static void SaveToDeviceStore(string statKey)
    {
        var stat = Stats[statKey];
        try
        {
            stat.WriteStored(statKey);
            if (LogsDebug)
            {
                Log.Debug(string.Format(CultureInfo.CurrentCulture, "Value {0} with Key {1} Saved", stat.Describe(), statKey), nameof(SaveToDeviceStore));
            }
        }
        catch (Exception)
        {
            Log.Warning(statKey + " can not be represented as string with current language info. Culture: " + CultureInfo.CurrentCulture.Name, string.Empty);
        }
    }

    private static IEnumerator SavePlayerStatsRoutine(float waitTime)
    {
        var wait = new WaitRealSeconds(waitTime);
        while (true)
        {
            SaveDirtyStats();
            yield return wait;
        }
    }

    /// <summary>Everything this class keeps for one world; a new world starts with a fresh one.</summary>
    private sealed class PerWorld
    {
        public Dictionary<string, BaseStat>? Stats;
        public KorLog Log = NewLog();
    }
}
