namespace Tossfield;

/// <summary>A setting given in the environment that cannot be used: the message names the variable.</summary>
public sealed class SettingsException : Exception
{
    public SettingsException(string message)
        : base(message)
    {
    }
}
