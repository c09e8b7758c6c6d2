namespace Tossfield.Tracker.AdminConsole;

/// <summary>How many players (or reports) carry one graphics quality level.</summary>
internal sealed record LevelCount(int Level, long Count);
