/*
 * Keeps a bool in step with the remote store: Attach takes the value now and follows later
 * arrivals through UpdateValue.
 */
namespace KorvetGM.RemoteSettings;

/// <summary>A remote bool value.</summary>
public sealed class RemoteBool : RemoteVariable
{
    public RemoteBool(string remoteKey, bool defaultValue)
        : base(remoteKey, defaultValue)
    {
        Attach();
    }

    public bool Default => (bool)DefaultValue!;

    public bool TypedValue => (bool)Value!;

    public static implicit operator bool(RemoteBool variable) => variable.TypedValue;

    public override string ConvertToString() => (bool)Value! ? "True" : "False";

    /// <summary>
    /// Runs only once the key is known to exist, so false here stands for unreadable text, not for
    /// Default.
    /// </summary>
    protected override void UpdateValue() => Value = KorGm.RemoteSettings.GetBool(RemoteKey, false);
}
