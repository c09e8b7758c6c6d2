namespace CpiTemplate;

/// <summary>
/// How the game-over panel is laid out, read when the game scene is built: the plain layout with one claim
/// button, or the gauge layout (multiplier gauge, a claim button meant for a rewarded video, and a reject
/// button that takes the plain amount); and the leaderboard in place of the emoji. There are no rewarded
/// videos on the desktop, so the default is the plain layout with the leaderboard.
/// </summary>
public static class GameOverOptions
{
    private static readonly WorldSlot<PerWorld> Slot = new(static () => new PerWorld());

    private static PerWorld Statics => Slot.Current;

    public const string PlainLayout = "plain";
    public const string GaugeLayout = "gauge";

    public static ref bool UseGaugeLayout => ref Statics.UseGaugeLayout;

    public static ref bool ShowLeaderboard => ref Statics.ShowLeaderboard;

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

    /// <summary>Everything this class keeps for one world; a new world starts with a fresh one.</summary>
    private sealed class PerWorld
    {
        public bool UseGaugeLayout;
        public bool ShowLeaderboard = true;
    }
}
