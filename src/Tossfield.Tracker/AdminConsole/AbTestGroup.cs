namespace Tossfield.Tracker.AdminConsole;

/// <summary>One group of an A/B test: the players assigned to it in the range and their funnel.</summary>
internal sealed record AbTestGroup(int TestId, int Group, long Players, IReadOnlyList<FunnelStep> Funnel);
