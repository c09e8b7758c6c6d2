namespace Tossfield.Tracker.Storage;

/// <summary>A report names a player id this server never gave to that game.</summary>
internal sealed class UnknownPlayerException : Exception
{
    public UnknownPlayerException(long playerId)
        : base("playerId " + playerId + " is not a player of this game")
    {
    }
}
