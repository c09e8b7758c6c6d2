namespace Tossfield;

/// <summary>A bad command line: the message names the flag and what is wrong with it.</summary>
public sealed class CommandLineException : Exception
{
    public CommandLineException(string message)
        : base(message)
    {
    }
}
