using KorvetGM;
using Tossfield.Engine;

namespace CpiTemplate;

/// <summary>The in-memory twin of <see cref="PlayerStats"/>: the same typed access, never written to the device.</summary>
public static class TempStats
{
    private static Dictionary<string, BaseStat>? _stats;

    static TempStats()
    {
        StaticReset.Register(() =>
        {
            _stats = null;
            Log = NewLog();
        });
    }

    public static KorLog Log { get; private set; } = NewLog();

    public static void Initialize(Dictionary<string, BaseStat> stats)
    {
        ArgumentNullException.ThrowIfNull(stats);
        _stats = stats;
    }

    public static bool HasStat(string statKey) => Stats.ContainsKey(statKey);

    public static T Get<T>(string statKey) => Stats[statKey].Get<T>();

    public static void Set<T>(string statKey, T value) => Stats[statKey].Set(value);

    public static T GetMin<T>(string statKey) => StatRange.Min<T>(Stats, statKey);

    public static T GetMax<T>(string statKey) => StatRange.Max<T>(Stats, statKey);

    private static Dictionary<string, BaseStat> Stats => _stats ?? throw new InvalidOperationException("TempStats is used before Initialize.");

    private static KorLog NewLog() => new(nameof(TempStats), DebugLevels.Info);
}
