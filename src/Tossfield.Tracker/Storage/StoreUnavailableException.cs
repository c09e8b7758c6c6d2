namespace Tossfield.Tracker.Storage;

/// <summary>The store could not be reached or gave up on a write; nothing of the request was kept, so the client may try again.</summary>
internal sealed class StoreUnavailableException : Exception
{
    public StoreUnavailableException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
