namespace CpiTemplate;

/// <summary>The mechanics a player is told about once, the first time each comes into view.</summary>
public enum MechanicKind
{
    WallRide = 0,
    Pad = 1,
    Hole = 2,
    BigEnemy = 3,
    Crate = 4,
}
