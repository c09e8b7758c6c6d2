using Tossfield.Engine;

namespace KorvetGM;

/// <summary>The backend's reads and writes of the install's preference store, in one place.</summary>
internal static class BackendPrefs
{
    public static bool HasKey(string key) => Preferences.HasKey(key);

    public static string? GetString(string key, string? defaultValue) => Preferences.HasKey(key) ? Preferences.GetString(key, defaultValue ?? string.Empty) : defaultValue;

    public static void SetString(string key, string? value)
    {
        if (value == null)
        {
            Preferences.DeleteKey(key);
            return;
        }

        Preferences.SetString(key, value);
    }

    public static int GetInt(string key, int defaultValue) => Preferences.GetInt(key, defaultValue);

    public static void SetInt(string key, int value) => Preferences.SetInt(key, value);

    public static float GetFloat(string key, float defaultValue) => Preferences.GetFloat(key, defaultValue);

    public static void SetFloat(string key, float value) => Preferences.SetFloat(key, value);

    public static bool GetFlag(string key) => Preferences.GetInt(key, 0) == 1;

    public static void SetFlag(string key, bool value) => Preferences.SetInt(key, value ? 1 : 0);

    public static void DeleteKey(string key) => Preferences.DeleteKey(key);
}
