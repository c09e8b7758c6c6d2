namespace Tossfield.Tracker.AdminConsole;

/// <summary>
/// Where a range's new players came from, by the latest attribution each reported: organic installs,
/// the others per media source, and the players who reported none.
/// </summary>
internal sealed record AttributionSummary(long NewPlayers, long Organic, IReadOnlyList<SourceCount> Sources)
{
    public long NonOrganic => Sources.Sum(s => s.Players);

    public long Unattributed => Math.Max(0, NewPlayers - Organic - NonOrganic);
}
