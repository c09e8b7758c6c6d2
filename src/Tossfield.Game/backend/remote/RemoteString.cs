/*
 * Keeps a string in step with the remote store; an empty key skips listening and leaves the
 * default in place.
 */
namespace KorvetGM.RemoteSettings;

/// <summary>A remote string value.</summary>
public sealed class RemoteString : RemoteVariable
{
    public RemoteString(string remoteKey, string defaultValue)
        : base(remoteKey, defaultValue)
    {
        Attach();
    }

    public string Default => (string?)DefaultValue ?? string.Empty;

    /// <summary>
    /// A null default reads as empty text, so callers need no null check.
    /// </summary>
    public string TypedValue => (string?)Value ?? string.Empty;

    public override string ConvertToString() => (string?)Value ?? string.Empty;

    protected override void UpdateValue() => Value = KorGm.RemoteSettings.GetString(RemoteKey, string.Empty);
}
