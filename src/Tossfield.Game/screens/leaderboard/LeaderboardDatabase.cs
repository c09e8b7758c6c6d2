/*
 * Supplies leaderboard rows with a name and a flag, drawn separately on each call and not
 * remembered, so a competitor's name and flag are unrelated and a refilled row gets a fresh pair.
 */
namespace CpiTemplate;

/// <summary>The invented competitors: their names and flags. The player is always "YOU" under the rest-of-world flag.</summary>
public sealed class LeaderboardDatabase : Behaviour
{
    public const string PlayerName = "YOU";
    public const string PlayerFlagCode = "row";

    private static readonly string[] names =
    {
        "Luke", "Marianna", "Wilson", "Annabel", "Marshall", "Dawson", "Anderson", "Jake", "Ainsley", "Jacqueline",
        "Pierre", "Princess", "Ireland", "Sam", "Maximo", "David", "Hannah", "Kristin", "Lia", "Christine",
    };

    public static IReadOnlyList<string> Names => names;

    public CountryFlagsContainer? CountryFlagsContainer { get; set; }

    /// <summary>
    /// The length is an exclusive bound, so 20 names give indexes 0 to 19; repeats are possible
    /// between rows.
    /// </summary>
    public string GetName(bool isPlayer) => isPlayer ? PlayerName : names[EngineRandom.Range(0, names.Length)];

    public Sprite? GetFlag(bool isPlayer)
    {
        var container = CountryFlagsContainer;
        // Without a container, rows get a null flag but still get names.
        if (container == null)
        {
            return null;
        }

        return container.GetFlag(isPlayer ? PlayerFlagCode : container.GetRandomCountryCode());
    }
}
