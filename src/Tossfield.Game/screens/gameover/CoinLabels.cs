using Tossfield.Engine;

namespace CpiTemplate;

/// <summary>
/// Short coin labels for the amounts that count every frame (the earned amount counting down, the
/// multiplied amount under the sweeping gauge), each made once and kept, so a count passes over amounts
/// it has shown before without building strings.
/// </summary>
internal static class CoinLabels
{
    private static readonly WorldSlot<PerWorld> Slot = new(static () => new PerWorld());

    private static PerWorld Statics => Slot.Current;

    private const int CachedCount = 100000;

    public static string Of(int amount)
    {
        if (amount < 0 || amount >= CachedCount)
        {
            return KiloFormatter.KiloFormat(amount);
        }

        if (!Statics.Cache.TryGetValue(amount, out var label))
        {
            label = KiloFormatter.KiloFormat(amount);
            Statics.Cache.Add(amount, label);
        }

        return label;
    }

    /// <summary>Everything this class keeps for one world; a new world starts with a fresh one.</summary>
    private sealed class PerWorld
    {
        public readonly Dictionary<int, string> Cache = new();
    }
}
