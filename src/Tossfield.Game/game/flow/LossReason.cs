namespace Game.Scripts;

/// <summary>
/// Why the character's last level ended in a loss, in a few words the game-over panel shows under its title.
/// The texts are fixed, so noting a loss allocates nothing.
/// </summary>
public static class LossReason
{
    /// <summary>The character ran into an enemy its knives had not brought down.</summary>
    public const string EnemyReached = "AN ENEMY GOT YOU: UPGRADE OR STEER AROUND";

    /// <summary>The character ran into water or a hole instead of riding the wall or bouncing over it.</summary>
    public const string FellIn = "YOU FELL IN: RIDE THE WALL OR TAKE THE PAD";

    private static readonly WorldSlot<PerWorld> Slot = new(static () => new PerWorld());

    /// <summary>The reason of the loss being shown now; empty before any loss of this level.</summary>
    public static string Current => Slot.Current.Reason;

    /// <summary>Notes why the level is being lost; the first reason of a level wins.</summary>
    public static void Note(string reason)
    {
        var state = Slot.Current;
        if (state.Reason.Length == 0)
        {
            state.Reason = reason;
        }
    }

    /// <summary>Forgets the reason; a new level starts without one.</summary>
    public static void Clear() => Slot.Current.Reason = string.Empty;

    /// <summary>Everything this class keeps for one world; a new world starts with a fresh one.</summary>
    private sealed class PerWorld
    {
        public string Reason = string.Empty;
    }
}
