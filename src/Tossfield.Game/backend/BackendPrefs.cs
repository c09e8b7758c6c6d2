namespace KorvetGM;

/// <summary>
/// The backend's reads and writes of the install's preference store, in one place. Every write asks the
/// store to persist (in the background, from a snapshot), so records the tracker has not accepted yet
/// survive a crash, not only a clean quit. Backend writes are rare (reports, pauses), never per frame.
/// Values that must change together (a record and the seconds it took over, say) are staged with the
/// <c>Stage</c> methods and persisted by one <see cref="Save"/>, so no snapshot holds one without the other.
/// </summary>
internal static class BackendPrefs
{
    public static bool HasKey(string key) => Preferences.HasKey(key);

    public static string? GetString(string key, string? defaultValue) => Preferences.HasKey(key) ? Preferences.GetString(key, defaultValue ?? string.Empty) : defaultValue;

    public static void SetString(string key, string? value)
    {
        StageString(key, value);
        Save();
    }

    public static int GetInt(string key, int defaultValue) => Preferences.GetInt(key, defaultValue);

    public static void SetInt(string key, int value)
    {
        StageInt(key, value);
        Save();
    }

    public static float GetFloat(string key, float defaultValue) => Preferences.GetFloat(key, defaultValue);

    public static void SetFloat(string key, float value)
    {
        Preferences.SetFloat(key, value);
        Save();
    }

    public static bool GetFlag(string key) => Preferences.GetInt(key, 0) == 1;

    public static void SetFlag(string key, bool value) => SetInt(key, value ? 1 : 0);

    public static void DeleteKey(string key)
    {
        if (!Preferences.HasKey(key))
        {
            return;
        }

        Preferences.DeleteKey(key);
        Save();
    }

    /// <summary>Changes the value in memory only; the next <see cref="Save"/> persists it. Null deletes the key.</summary>
    public static void StageString(string key, string? value)
    {
        if (value == null)
        {
            Preferences.DeleteKey(key);
            return;
        }

        Preferences.SetString(key, value);
    }

    /// <summary>Changes the value in memory only; the next <see cref="Save"/> persists it.</summary>
    public static void StageInt(string key, int value) => Preferences.SetInt(key, value);

    /// <summary>Changes the flag in memory only; the next <see cref="Save"/> persists it.</summary>
    public static void StageFlag(string key, bool value) => Preferences.SetInt(key, value ? 1 : 0);

    /// <summary>Snapshots every value now and persists the snapshot in the background.</summary>
    public static PendingSave Save()
    {
        var store = Preferences.Store;
        return new PendingSave(store, store.Save());
    }
}
