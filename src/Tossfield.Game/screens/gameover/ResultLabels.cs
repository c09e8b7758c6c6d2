using System.Globalization;

namespace CpiTemplate;

/// <summary>
/// The game-over panel's texts that depend on the result: the earned amount with its plus sign and the
/// level-completed message. <see cref="Prepare"/> makes the ones a level can end with while the level is
/// built, so opening the panel builds no strings.
/// </summary>
internal static class ResultLabels
{
    private static readonly WorldSlot<PerWorld> Slot = new(static () => new PerWorld());

    private static PerWorld Statics => Slot.Current;

    /// <summary>Earned amounts below this have their label kept; a level pays 100 to 200 before any multiplier.</summary>
    private const int CachedEarned = 1000;

    /// <summary>"+" and the amount.</summary>
    public static string Earned(int amount)
    {
        if (amount < 0 || amount >= CachedEarned)
        {
            return "+" + amount.ToString(CultureInfo.InvariantCulture);
        }

        var cache = Statics.Earned;
        return cache[amount] ??= "+" + amount.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The message of a completed level.</summary>
    public static string LevelCompleted(int level)
    {
        var messages = Statics.LevelCompleted;
        if (!messages.TryGetValue(level, out var message))
        {
            message = string.Format(CultureInfo.InvariantCulture, GameOverPanel.SuccessMessageFormat, level);
            messages[level] = message;
        }

        return message;
    }

    /// <summary>Makes the earned-amount labels (once) and the completed message of the level about to be played.</summary>
    public static void Prepare(int level)
    {
        var statics = Statics;
        if (!statics.EarnedMade)
        {
            for (var amount = 0; amount < CachedEarned; amount++)
            {
                Earned(amount);
            }

            statics.EarnedMade = true;
        }

        LevelCompleted(level);
    }

    /// <summary>Everything this class keeps for one world; a new world starts with a fresh one.</summary>
    private sealed class PerWorld
    {
        public readonly string?[] Earned = new string?[CachedEarned];
        public readonly Dictionary<int, string> LevelCompleted = new();
        public bool EarnedMade;
    }
}
