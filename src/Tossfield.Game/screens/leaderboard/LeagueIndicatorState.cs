namespace CpiTemplate;

/// <summary>How a league's cup is shown: not reached yet, the player's league, or already left behind.</summary>
public enum LeagueIndicatorState
{
    Locked = 0,
    Current = 1,
    Passed = 2,
}
