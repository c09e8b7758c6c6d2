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

    /// <summary>Seed of the player's own dice for its lapses; two players with different seeds lapse on different levels.</summary>
    public int LapseSeed { get; init; } = 7919;

    /// <summary>
    /// A person as the balance report plays one: reacts in a quarter of a second and, now and then, lets a level
    /// run straight. <paramref name="person"/> picks which of many such people (their dice differ).
    /// </summary>
    public static AutoPlayPolicy Person(bool buyUpgrades, int person) => new()
    {
        BuyUpgrades = buyUpgrades,
        ReactionSeconds = PersonReactionSeconds,
        LapseChance = PersonLapseChance,
        LapseSeed = 7919 + (person * 104729),
    };

    /// <summary>How long a person takes to act on what they see.</summary>
    public const float PersonReactionSeconds = 0.25f;

    /// <summary>Chance per level that a person's attention lapses.</summary>
    public const float PersonLapseChance = 0.03f;

    public static AutoPlayPolicy Default { get; } = new();

    public static AutoPlayPolicy NeverBuy { get; } = new() { BuyUpgrades = false };

    public static AutoPlayPolicy Careless { get; } = new() { BuyUpgrades = false, Steers = false };
}
