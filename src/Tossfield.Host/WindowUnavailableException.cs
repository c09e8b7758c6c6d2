namespace Tossfield.Host;

/// <summary>The game window (or its drawing context) could not be made here; the message says why.</summary>
public sealed class WindowUnavailableException : Exception
{
    public WindowUnavailableException(string message)
        : base(message)
    {
    }
}
