namespace Tossfield.Tracker.Games;

/// <summary>An A/B test that new handshakes are assigned to: groups are numbered 1 to <see cref="Groups"/>.</summary>
public sealed record TrackerAbTest(int Id, int Groups)
{
    public const int MaximumGroups = 1000;

    /// <summary>The group of a player: spread round-robin by player id, so it is stable for that player.</summary>
    public int GroupFor(long playerId) => (int)((playerId - 1) % Groups) + 1;
}
