namespace CpiTemplate;

/// <summary>One league of the leaderboard: its name, its size (the player enters at the last place) and the range of places gained per game over.</summary>
public readonly record struct LeagueData(string LeagueName, int PlayerCount, int MINProgressAmount, int MAXProgressAmount);
