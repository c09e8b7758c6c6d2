namespace CpiTemplate;

/// <summary>What the debug options show of one league of the leaderboard.</summary>
public readonly record struct LeagueInfo(string Name, int PlayerCount, int MINProgressAmount, int MAXProgressAmount);
