namespace KorvetGM.RemoteSettings;

/// <summary>
/// A store of remote settings: key-value pairs sent by the tracker at the handshake (or the copy kept from
/// an earlier run). Its initialization, online or offline, is what lets the game start.
/// </summary>
public abstract class KorRemoteSettingsProvider
{
    protected readonly KorLog Log = new("KorRemoteSettingsProvider", DebugLevels.Info);

    /// <summary>Raised one physics step after settings were set, with whether they came from the server or the stored copy.</summary>
    public event Action<bool>? Initialized;

    /// <summary>Raised at once whenever settings were set (received, loaded or found missing).</summary>
    public event Action<bool>? RemoteSettingsReceived;

    public bool IsInitialized { get; private set; }

    public bool IsRemoteSettingsReceived { get; private set; }

    public abstract bool HasKey(string key);

    public abstract int GetInt(string key, int defaultValue);

    public abstract float GetFloat(string key, float defaultValue);

    public abstract bool GetBool(string key, bool defaultValue);

    public abstract string GetString(string key, string defaultValue);

    public abstract Dictionary<string, object?> GetObject(string key, Dictionary<string, object?> defaultValue);

    public abstract List<T> GetArray<T>(string key, List<T> defaultValue);

    /// <summary>Runs the action now when initialized, otherwise once at the next initialization.</summary>
    public void DoAfterInitialized(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (IsInitialized)
        {
            action();
            return;
        }

        Action<bool>? handler = null;
        handler = _ =>
        {
            Initialized -= handler;
            action();
        };
        Initialized += handler;
    }

    public void SetRemoteSettingsReceived(bool isSuccess)
    {
        IsRemoteSettingsReceived = isSuccess;
        RemoteSettingsReceived?.Invoke(isSuccess);
        CoroutineController.DoAfterFixedUpdate(() =>
        {
            IsInitialized = true;
            Initialized?.Invoke(isSuccess);
        }, "gmRemoteSettingsInitialization", false);
    }
}
