namespace Tossfield.Tracker.Storage;

/// <summary>The database cannot be used as it is (for example it was written by a newer server).</summary>
public sealed class TrackerStoreException : Exception
{
    public TrackerStoreException(string message)
        : base(message)
    {
    }
}
