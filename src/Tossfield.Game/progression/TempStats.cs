using KorvetGM;

namespace CpiTemplate;

/// <summary>The in-memory twin of <see cref="PlayerStats"/>: the same typed access, never written to the device.</summary>
public static class TempStats
{
    private static readonly WorldSlot<PerWorld> Slot = new(static () => new PerWorld());

    private static PerWorld Statics => Slot.Current;

    public static KorLog Log
    {
        get => Statics.Log;
        private set => Statics.Log = value;
    }

    public static void Initialize(Dictionary<string, BaseStat> stats)
    {
        ArgumentNullException.ThrowIfNull(stats);
        Statics.Stats = stats;
    }

    public static bool HasStat(string statKey) => Stats.ContainsKey(statKey);

    public static T Get<T>(string statKey) => Stats[statKey].Get<T>();

    public static void Set<T>(string statKey, T value) => Stats[statKey].Set(value);

    public static T GetMin<T>(string statKey) => StatRange.Min<T>(Stats, statKey);

    public static T GetMax<T>(string statKey) => StatRange.Max<T>(Stats, statKey);

    private static Dictionary<string, BaseStat> Stats => Statics.Stats ?? throw new InvalidOperationException("TempStats is used before Initialize.");

    private static KorLog NewLog() => new(nameof(TempStats), DebugLevels.Info);

    /// <summary>Everything this class keeps for one world; a new world starts with a fresh one.</summary>
    private sealed class PerWorld
    {
        public Dictionary<string, BaseStat>? Stats;
        public KorLog Log = NewLog();
    }
}
