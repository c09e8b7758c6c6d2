namespace Tossfield.Engine;

/// <summary>
/// The current world's preference store. Until the program installs its file-backed store with
/// <see cref="Use"/>, an in-memory store stands in (tests and tools run without a file).
/// </summary>
public static class Preferences
{
    private static readonly WorldSlot<State> Slot = new(static () => new State());

    private static State S => Slot.Current;

    public static PreferenceStore Store
    {
        get => S.Store;
        private set => S.Store = value;
    }

    public static void Use(PreferenceStore store) => Store = store ?? throw new ArgumentNullException(nameof(store));

    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);

    public static void SetString(string key, string value) => Store.SetString(key, value);

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);

    public static void SetInt(string key, int value) => Store.SetInt(key, value);

    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);

    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);

    public static bool HasKey(string key) => Store.HasKey(key);

    public static void DeleteKey(string key) => Store.DeleteKey(key);

    public static void DeleteAll() => Store.DeleteAll();

    public static long Save() => Store.Save();

    /// <summary>True once the save that returned <paramref name="ticket"/> is on disk (see <see cref="PreferenceStore.IsSaved"/>).</summary>
    public static bool IsSaved(long ticket) => Store.IsSaved(ticket);

    public static void Flush() => Store.Flush();

    private sealed class State
    {
        public PreferenceStore Store = PreferenceStore.InMemory();
    }
}
