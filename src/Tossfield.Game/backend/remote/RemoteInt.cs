/*
 * Keeps an int in step with the remote store, starting from the default and updated through
 * UpdateValue after Attach.
 */
namespace KorvetGM.RemoteSettings;

/// <summary>A remote int value.</summary>
public sealed class RemoteInt : RemoteVariable
{
    public RemoteInt(string remoteKey, int defaultValue)
        : base(remoteKey, defaultValue)
    {
        Attach();
    }

    public int Default => (int)DefaultValue!;

    /// <summary>
    /// Unboxing needs an exact int, so UpdateValue must not store a long.
    /// </summary>
    public int TypedValue => (int)Value!;

    public static implicit operator int(RemoteInt variable) => variable.TypedValue;

    public override string ConvertToString() => ((int)Value!).ToString(System.Globalization.CultureInfo.InvariantCulture);

    protected override void UpdateValue() => Value = KorGm.RemoteSettings.GetInt(RemoteKey, 0);
}
