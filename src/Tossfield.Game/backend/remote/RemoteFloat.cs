/*
 * Keeps a float in step with the remote store, starting from the default and updated through
 * UpdateValue after Attach.
 */
namespace KorvetGM.RemoteSettings;

/// <summary>A remote float value.</summary>
public sealed class RemoteFloat : RemoteVariable
{
    public RemoteFloat(string remoteKey, float defaultValue)
        : base(remoteKey, defaultValue)
    {
        Attach();
    }

    public float Default => (float)DefaultValue!;

    public float TypedValue => (float)Value!;

    public static implicit operator float(RemoteFloat variable) => variable.TypedValue;

    /// <summary>
    /// The invariant culture gives "0.5" on every machine, a form GetFloat reads back.
    /// </summary>
    public override string ConvertToString() => ((float)Value!).ToString(System.Globalization.CultureInfo.InvariantCulture);

    protected override void UpdateValue() => Value = KorGm.RemoteSettings.GetFloat(RemoteKey, 0f);
}
