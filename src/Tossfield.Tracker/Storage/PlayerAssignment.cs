namespace Tossfield.Tracker.Storage;

/// <summary>The player id given to an install, and its A/B test group when the game runs one.</summary>
internal sealed record PlayerAssignment(long PlayerId, int? AbTestId, int? AbTestGroup);
