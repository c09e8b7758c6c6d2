using Tossfield.Engine;

namespace CpiTemplate;

/// <summary>
/// How the game-over panel is laid out, read when the game scene is built: the plain layout with one claim
/// button, or the gauge layout (multiplier gauge, a claim button meant for a rewarded video, and a reject
/// button that takes the plain amount); and the leaderboard in place of the emoji. There are no rewarded
/// videos on the desktop, so the default is the plain layout with the leaderboard.
/// </summary>
public static class GameOverOptions
{
    public const string PlainLayout = "plain";
    public const string GaugeLayout = "gauge";

    static GameOverOptions()
    {
        StaticReset.Register(Reset);
    }

    public static bool UseGaugeLayout { get; set; }

    public static bool ShowLeaderboard { get; set; } = true;

    /// <summary>Takes a layout name ("plain" or "gauge", any case) and the leaderboard switch; an unknown name is an argument error.</summary>
    public static void Apply(string layout, bool showLeaderboard)
    {
        ArgumentNullException.ThrowIfNull(layout);
        if (string.Equals(layout, GaugeLayout, StringComparison.OrdinalIgnoreCase))
        {
            UseGaugeLayout = true;
        }
        else if (string.Equals(layout, PlainLayout, StringComparison.OrdinalIgnoreCase))
        {
            UseGaugeLayout = false;
        }
        else
        {
            throw new ArgumentException("The game-over layout must be \"plain\" or \"gauge\", not \"" + layout + "\".", nameof(layout));
        }

        ShowLeaderboard = showLeaderboard;
    }

    private static void Reset()
    {
        UseGaugeLayout = false;
        ShowLeaderboard = true;
    }
}
