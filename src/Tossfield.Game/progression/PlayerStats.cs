using System.Collections;
using System.Globalization;
using KorvetGM;
using Tossfield.Engine;

namespace CpiTemplate;

/// <summary>
/// The player's persistent values, one typed stat per key. <see cref="Initialize"/> adopts the defaults,
/// loads what the device already holds and writes the rest; from then on only dirty stats are written, every
/// 15 seconds of real time and whenever the host asks (pause, quit). Writes go to the obscuring preference
/// store in memory; the store persists its file off the frame.
/// </summary>
public static class PlayerStats
{
    private const float SaveIntervalSeconds = 15f;
    private const string MissingStatMessage = " does NOT exist in DefaultPlayerStats.";

    private static Dictionary<string, BaseStat>? _stats;

    static PlayerStats()
    {
        StaticReset.Register(() =>
        {
            _stats = null;
            Log = NewLog();
        });
    }

    public static KorLog Log { get; private set; } = NewLog();

    /// <summary>True once <see cref="Initialize"/> has adopted a dictionary.</summary>
    public static bool IsInitialized => _stats != null;

    /// <summary>
    /// Adopts <paramref name="stats"/> itself (its number, flag and text entries are replaced by stats holding
    /// the device's values), writes every default the device lacks, and starts the periodic save.
    /// </summary>
    public static void Initialize(Dictionary<string, BaseStat> stats)
    {
        ArgumentNullException.ThrowIfNull(stats);
        _stats = stats;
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
                SaveToDeviceStore(key, stats[key].GetStatType());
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

            var type = stat.GetStatType();
            SaveToDeviceStore(pair.Key, type);
            stat.IsDirty = false;
            wrote = true;
            if (LogsDebug)
            {
                Log.Debug(string.Format(CultureInfo.CurrentCulture, " {0} stat saved as {1}", pair.Key, type), nameof(SavePlayerStatsRoutine));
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

    internal static Dictionary<string, BaseStat> Stats => _stats ?? throw new InvalidOperationException("PlayerStats is used before Initialize.");

    private static bool LogsDebug => KorLog.IsDebugModeOn && Log.DebugLevel <= DebugLevels.Debug;

    private static KorLog NewLog() => new(nameof(PlayerStats), DebugLevels.Info);

    private static void PopulateFromDeviceStore(string statKey)
    {
        Log.Debug("Populating " + statKey, string.Empty);
        var stats = Stats;
        var old = stats[statKey];
        var type = old.GetStatType();
        object shown;
        if (type == typeof(int))
        {
            var read = LoadValueFromDeviceStore<int>(statKey);
            var def = (IntStat)old;
            stats[statKey] = new IntStat(def.Min, def.Max, read);
            shown = read;
        }
        else if (type == typeof(float))
        {
            var read = LoadValueFromDeviceStore<float>(statKey);
            var def = (FloatStat)old;
            stats[statKey] = new FloatStat(def.Min, def.Max, read);
            shown = read;
        }
        else if (type == typeof(string))
        {
            var read = LoadValueFromDeviceStore<string>(statKey);
            stats[statKey] = new StringStat(read);
            shown = read;
        }
        else if (IsObservable(type))
        {
            var read = LoadValueFromDeviceStore<string>(statKey);
            if (!TryReconstruct((StringStat)old, statKey, read))
            {
                return;
            }

            shown = read;
        }
        else if (type == typeof(bool))
        {
            var read = LoadValueFromDeviceStore<bool>(statKey);
            stats[statKey] = new BoolStat(read);
            shown = read;
        }
        else if (type == typeof(long))
        {
            var read = LoadValueFromDeviceStore<long>(statKey);
            var def = (LongStat)old;
            stats[statKey] = new LongStat(def.Min, def.Max, read);
            if (LogsDebug)
            {
                Log.Debug(string.Format(CultureInfo.CurrentCulture, "Value {0} with key {1} Loaded", read, statKey), nameof(PopulateFromDeviceStore));
            }

            return;
        }
        else if (type == typeof(DateTime))
        {
            var ticks = LoadValueFromDeviceStore<long>(statKey);
            stats[statKey] = new DateStat(ticks);
            if (LogsDebug)
            {
                var when = new DateTime(Math.Clamp(ticks, DateTime.MinValue.Ticks, DateTime.MaxValue.Ticks)).ToString("G", CultureInfo.InvariantCulture);
                Log.Debug(string.Format(CultureInfo.CurrentCulture, "Value {0} with key {1} Loaded", when, statKey), nameof(PopulateFromDeviceStore));
            }

            return;
        }
        else
        {
            throw new InvalidCastException(string.Format(CultureInfo.CurrentCulture, "Wrong Type {0} in default player data dictionary ", type.Name));
        }

        if (LogsDebug)
        {
            Log.Debug(string.Format(CultureInfo.CurrentCulture, "Value {0} with Key {1} Loaded", shown, statKey), nameof(PopulateFromDeviceStore));
        }
    }

    /// <summary>
    /// Rebuilds a list, dictionary or model stat from its stored text. Unreadable text keeps the default in
    /// memory and leaves the stored text untouched until the stat next changes.
    /// </summary>
    private static bool TryReconstruct(StringStat stat, string statKey, string text)
    {
        try
        {
            stat.Reconstruct(text);
            return true;
        }
        catch (Exception e)
        {
            EngineLog.Error("PlayerStats: " + statKey + " holds unreadable text and keeps its default: " + e.Message);
            return false;
        }
    }

    private static T LoadValueFromDeviceStore<T>(string statKey)
    {
        if (typeof(T) == typeof(int))
        {
            return (T)(object)ObscuredPreferences.GetInt(statKey);
        }

        if (typeof(T) == typeof(float))
        {
            return (T)(object)ObscuredPreferences.GetFloat(statKey);
        }

        if (typeof(T) == typeof(string))
        {
            return (T)(object)ObscuredPreferences.GetString(statKey);
        }

        if (typeof(T) == typeof(bool))
        {
            return (T)(object)ObscuredPreferences.GetBool(statKey);
        }

        if (typeof(T) == typeof(long))
        {
            return (T)(object)ObscuredPreferences.GetLong(statKey);
        }

        throw new InvalidCastException("The device store holds no values of type " + typeof(T).Name + ".");
    }

    private static void SaveToDeviceStore(string statKey, Type type)
    {
        try
        {
            object shown;
            if (type == typeof(int))
            {
                var value = Get<int>(statKey);
                ObscuredPreferences.SetInt(statKey, value);
                shown = value;
            }
            else if (type == typeof(float))
            {
                var value = Get<float>(statKey);
                ObscuredPreferences.SetFloat(statKey, value);
                shown = value;
            }
            else if (type == typeof(string))
            {
                var value = Get<string>(statKey);
                ObscuredPreferences.SetString(statKey, value);
                shown = value;
            }
            else if (type == typeof(bool))
            {
                var value = Get<bool>(statKey);
                ObscuredPreferences.SetBool(statKey, value);
                shown = value;
            }
            else if (type == typeof(long))
            {
                var value = Get<long>(statKey);
                ObscuredPreferences.SetLong(statKey, value);
                shown = value;
            }
            else if (IsObservable(type))
            {
                if (Stats[statKey] is StringStat text)
                {
                    ObscuredPreferences.SetString(statKey, text.Current ?? string.Empty);
                }

                return;
            }
            else if (Stats[statKey].GetStatType() == typeof(DateTime))
            {
                var value = Get<DateTime>(statKey);
                ObscuredPreferences.SetLong(statKey, value.Ticks);
                shown = value.ToString("G", CultureInfo.InvariantCulture);
            }
            else
            {
                throw new InvalidCastException("A stat of type " + type.Name + " cannot be written to the device store.");
            }

            if (LogsDebug)
            {
                Log.Debug(string.Format(CultureInfo.CurrentCulture, "Value {0} with Key {1} Saved", shown, statKey), nameof(SaveToDeviceStore));
            }
        }
        catch (Exception)
        {
            Log.Warning(statKey + " can not be represented as string with current language info. Culture: " + CultureInfo.CurrentCulture.Name, string.Empty);
        }
    }

    private static bool IsObservable(Type type)
    {
        if (type.IsGenericType)
        {
            var open = type.GetGenericTypeDefinition();
            if (open == typeof(ObservableList<>) || open == typeof(ObservableDict<,>))
            {
                return true;
            }
        }

        return typeof(IObservableModel).IsAssignableFrom(type);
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
}
