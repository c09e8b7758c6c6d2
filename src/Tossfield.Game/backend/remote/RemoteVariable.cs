namespace KorvetGM.RemoteSettings;

/// <summary>
/// A value that can be changed from the tracker: a key, a built-in default, and the current value, which
/// updates itself whenever settings arrive. <see cref="Dispose"/> stops listening.
/// </summary>
public abstract class RemoteVariable : IDisposable
{
    protected static readonly KorLog Log = new("RemoteVariable", DebugLevels.Info);
    private bool _listening;

    protected RemoteVariable(string remoteKey, object? defaultValue)
    {
        RemoteKey = remoteKey ?? string.Empty;
        DefaultValue = defaultValue;
        Value = defaultValue;
    }

    /// <summary>Raised after each update of <see cref="Value"/> from received settings.</summary>
    public event Action? ValueUpdated;

    public bool IsUpdated { get; private set; }

    public string RemoteKey { get; }

    public object? DefaultValue { get; }

    public object? Value { get; protected set; }

    public static implicit operator string(RemoteVariable variable) => variable.ConvertToString();

    public abstract string ConvertToString();

    public override string ToString() => ConvertToString();

    public void TryUpdateValue(bool isSuccess)
    {
        var store = KorGm.RemoteSettings;
        if (!store.IsRemoteSettingsReceived)
        {
            return;
        }

        if (!store.HasKey(RemoteKey))
        {
            Log.Error("Key: '" + RemoteKey + "' does not exist in MerRemoteSettings.");
            return;
        }

        UpdateValue();
        IsUpdated = true;
        ValueUpdated?.Invoke();
    }

    public void Dispose()
    {
        if (_listening)
        {
            KorGm.RemoteSettings.RemoteSettingsReceived -= TryUpdateValue;
            _listening = false;
        }

        GC.SuppressFinalize(this);
    }

    protected abstract void UpdateValue();

    /// <summary>Takes the value at once when settings are there, then follows every arrival. Called by the typed constructors.</summary>
    protected void Attach()
    {
        if (RemoteKey.Length == 0)
        {
            return;
        }

        TryUpdateValue(false);
        KorGm.RemoteSettings.RemoteSettingsReceived += TryUpdateValue;
        _listening = true;
    }
}
