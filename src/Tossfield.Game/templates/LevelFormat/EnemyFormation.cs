namespace Tossfield.Game.Content;

/// <summary>How the members of an enemy group stand.</summary>
public enum EnemyFormation
{
    /// <summary>Side by side across the track.</summary>
    Line = 0,

    /// <summary>Rows across the track, one behind the other.</summary>
    Grid = 1,

    /// <summary>A point towards the character, widening behind.</summary>
    Wedge = 2,
}
