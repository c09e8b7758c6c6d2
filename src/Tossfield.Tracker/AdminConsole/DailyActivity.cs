namespace Tossfield.Tracker.AdminConsole;

/// <summary>One UTC day of a game: players seen, players who installed, sessions begun, and foreground seconds reported.</summary>
internal sealed record DailyActivity(DateOnly Day, long Players, long NewPlayers, long Sessions, long PlaySeconds);
