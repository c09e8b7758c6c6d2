namespace Tossfield.Tracker.Games;

/// <summary>A games file that cannot be read or does not describe valid games; the message names the file and field.</summary>
public sealed class GamesFileException : Exception
{
    public GamesFileException(string message)
        : base(message)
    {
    }

    public GamesFileException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
