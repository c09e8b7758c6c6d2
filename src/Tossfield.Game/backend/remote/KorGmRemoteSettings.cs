/*
 * Supplies typed setting values from a map that is filled either by the handshake reply or by the
 * copy in the preferences. The constructor subscribes to both outcomes, and each path ends in
 * SetRemoteSettingsReceived, which notifies listeners and later completes initialization. The
 * getters return the caller's default until settings count as received, and also when a key is
 * missing. The map belongs to the current world, while the received flag belongs to the instance.
 */
using System.Globalization;
using KorvetGM.Utils;

namespace KorvetGM.RemoteSettings;

/// <summary>
/// The remote settings store: takes the "settings" member of the handshake reply, keeps it in the
/// preference store, and falls back to that stored copy when the handshake fails or there is no network.
/// </summary>
public sealed class KorGmRemoteSettings : KorRemoteSettingsProvider
{
    private static readonly Tossfield.Engine.WorldSlot<PerWorld> Slot = new(static () => new PerWorld());

    private static PerWorld Statics => Slot.Current;

    public const string SettingsKey = "settings";

    public KorGmRemoteSettings()
    {
        KorGm.Initialized += MerGmOnInitialized;
        KorGm.StatusChanged += MerGmOnStatusChanged;
    }

    public void MerGmOnInitialized(Dictionary<string, object?> parameters, KorGmGameSettings gameSettings)
    {
        // Both handlers are detached first, so a later status change cannot replace the
        // handshake's settings with the stored copy.
        KorGm.Initialized -= MerGmOnInitialized;
        KorGm.StatusChanged -= MerGmOnStatusChanged;
        if (!parameters.TryGetValue(SettingsKey, out var member))
        {
            // Without settings the store still completes, from its stored copy or the defaults, so the game starts.
            Log.Info("Server did NOT return any RemoteSettings");
            InitializeInOfflineMode();
            return;
        }

        if (member is not string text)
        {
            Log.Error("Server returned RemoteSettings that are not JSON text.");
            InitializeInOfflineMode();
            return;
        }

        if (Json.Deserialize(text) is Dictionary<string, object?> map)
        {
            Statics.Settings = map;
            // Stored only after the text has parsed, so malformed text does not overwrite the last
            // good copy.
            BackendPrefs.SetString(SettingsKey, text);
        }
        else
        {
            Log.Error("Server returned MALFORMED RemoteSettings: " + text);
            // An empty map still counts as received: HasKey then answers false and the getters
            // fall back to their defaults.
            Statics.Settings = new Dictionary<string, object?>();
        }

        // Must come after the map is set, because listeners read their values during this call.
        SetRemoteSettingsReceived(true);
    }

    public void MerGmOnStatusChanged(KorGm.InitializationStatus status)
    {
        if (status != KorGm.InitializationStatus.WaitingToConnectInternet && status != KorGm.InitializationStatus.Failed)
        {
            return;
        }

        // Only the status handler is detached. The handshake handler stays, so a handshake that
        // completes later still replaces the offline values.
        KorGm.StatusChanged -= MerGmOnStatusChanged;
        InitializeInOfflineMode();
    }

    /// <summary>
    /// Loads the stored copy. Without a usable one it reports false, so the getters keep returning
    /// the caller's defaults, yet initialization still completes and waiting code runs.
    /// </summary>
    public void InitializeInOfflineMode()
    {
        var found = BackendPrefs.HasKey(SettingsKey);
        if (found)
        {
            var text = BackendPrefs.GetString(SettingsKey, null);
            if (Json.Deserialize(text) is Dictionary<string, object?> map)
            {
                Statics.Settings = map;
            }
            else
            {
                Tossfield.Engine.EngineLog.Error("The stored remote settings are not a JSON object; the built-in defaults are used.");
                Statics.Settings = new Dictionary<string, object?>();
                found = false;
            }
        }

        SetRemoteSettingsReceived(found);
    }

    public override bool HasKey(string key)
    {
        if (!CheckReceived())
        {
            return false;
        }

        return Statics.Settings.ContainsKey(key);
    }

    public override int GetInt(string key, int defaultValue)
    {
        if (!CheckReceived() || !Statics.Settings.TryGetValue(key, out var value))
        {
            return defaultValue;
        }

        // The default covers only a missing key. A value that is present but not a whole number
        // within int range, such as "1.5", gives 0.
        return int.TryParse(JsonValues.Text(value), NumberStyles.Integer, CultureInfo.InvariantCulture, out var result) ? result : 0;
    }

    public override float GetFloat(string key, float defaultValue)
    {
        if (!CheckReceived() || !Statics.Settings.TryGetValue(key, out var value))
        {
            return defaultValue;
        }

        // Parsed with the invariant culture, where a comma is a group separator: "1,500" gives
        // 1500 on any machine. Unreadable text gives 0, not the default.
        return float.TryParse(JsonValues.Text(value), NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.InvariantCulture, out var result) ? result : 0f;
    }

    public override bool GetBool(string key, bool defaultValue)
    {
        if (!CheckReceived() || !Statics.Settings.TryGetValue(key, out var value))
        {
            return defaultValue;
        }

        // Accepts "true" and "false" in any letter case; other text, "1" included, gives false
        // rather than the default.
        return bool.TryParse(JsonValues.Text(value), out var result) && result;
    }

    public override string GetString(string key, string defaultValue)
    {
        if (!CheckReceived() || !Statics.Settings.TryGetValue(key, out var value))
        {
            return defaultValue;
        }

        return JsonValues.Text(value);
    }

    public override Dictionary<string, object?> GetObject(string key, Dictionary<string, object?> defaultValue)
    {
        ArgumentNullException.ThrowIfNull(defaultValue);
        if (CheckReceived() && Statics.Settings.TryGetValue(key, out var value) && value is Dictionary<string, object?> map)
        {
            // This is the stored map itself, so a change made by the caller shows in later reads.
            // The fallback below is a shallow copy, which keeps the caller's default dictionary
            // unchanged.
            return map;
        }

        return new Dictionary<string, object?>(defaultValue);
    }

    public override List<T> GetArray<T>(string key, List<T> defaultValue)
    {
        ArgumentNullException.ThrowIfNull(defaultValue);
        // Copied so that the caller can edit the result without altering its default list.
        var result = new List<T>(defaultValue);
        if (!CheckReceived() || !Statics.Settings.TryGetValue(key, out var value))
        {
            return result;
        }

        if (value is not List<object?> list)
        {
            Log.Error("Incoming object is NOT list!!!!");
            return result;
        }

        // Elements are converted one by one, and nulls and failures are dropped, so positions can
        // shift. Read as int, ["3", 4, null, "x"] gives 3 and 4.
        var converted = new List<T>();
        foreach (var element in list)
        {
            try
            {
                if (element is T same)
                {
                    converted.Add(same);
                }
                else if (element != null)
                {
                    converted.Add((T)Convert.ChangeType(element, typeof(T), CultureInfo.InvariantCulture));
                }
            }
            catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException)
            {
                // An element that does not convert is skipped.
            }
        }

        // An empty list, or one where nothing converts, gives the defaults.
        return converted.Count > 0 ? converted : result;
    }

    /// <summary>
    /// Logs an error on each read made before settings are received, which points to code running
    /// ahead of initialization.
    /// </summary>
    private bool CheckReceived()
    {
        if (IsRemoteSettingsReceived)
        {
            return true;
        }

        Log.Error("MerRemoteSettings did NOT received!");
        return false;
    }

    /// <summary>Everything this class keeps for one world; a new world starts with a fresh one.</summary>
    private sealed class PerWorld
    {
        /// <summary>
        /// Replaced as a whole, not merged, so a key absent from the newest reply is gone.
        /// </summary>
        public Dictionary<string, object?> Settings = new();
    }
}
