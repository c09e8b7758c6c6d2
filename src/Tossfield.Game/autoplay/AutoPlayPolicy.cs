namespace Tossfield.Game.Autoplay;

/// <summary>How the built-in player plays.</summary>
public sealed record AutoPlayPolicy
{
    /// <summary>Seconds between seeing something and the finger acting on it; a quick person needs about this long.</summary>
    public const float MinimumReactionSeconds = 0.15f;

    /// <summary>Whether affordable upgrades are bought in the upgrade popup.</summary>
    public bool BuyUpgrades { get; init; } = true;

    /// <summary>Reaction time in seconds of real time; never below <see cref="MinimumReactionSeconds"/>.</summary>
    public float ReactionSeconds { get; init; } = 0.18f;

    /// <summary>How far ahead along the track (world units) the player looks when choosing a lane.</summary>
    public float LookAhead { get; init; } = 26f;

    /// <summary>
    /// How many knives of the current power the player trusts to land before an enemy is reached; an enemy whose
    /// health label shows more than power times this is dodged.
    /// </summary>
    public float KnivesTrusted { get; init; } = 3f;

    /// <summary>Whether the player steers at all; a careless one only taps through the screens and lets the character run straight.</summary>
    public bool Steers { get; init; } = true;

    /// <summary>
    /// Chance, per level, that the player's attention lapses and it lets the character run straight for that
    /// level, as a person sometimes does; the player's own fixed-seed dice decide, so every run repeats it.
    /// </summary>
    public float LapseChance { get; init; }

    public static AutoPlayPolicy Default { get; } = new();

    public static AutoPlayPolicy NeverBuy { get; } = new() { BuyUpgrades = false };

    public static AutoPlayPolicy Careless { get; } = new() { BuyUpgrades = false, Steers = false };
}
