namespace Tossfield.Tracker.CommandLine;

/// <summary>A command line the program cannot act on; the message says which flag is wrong.</summary>
internal sealed class UsageException : Exception
{
    public UsageException(string message)
        : base(message)
    {
    }
}
