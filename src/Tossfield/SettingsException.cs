namespace Tossfield;

/// <summary>A settings file (or override) that cannot be used: the message names the file and the field.</summary>
public sealed class SettingsException : Exception
{
    public SettingsException(string message)
        : base(message)
    {
    }
}
