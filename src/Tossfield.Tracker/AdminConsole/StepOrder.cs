using System.Globalization;

namespace Tossfield.Tracker.AdminConsole;

/// <summary>Orders progress steps as a player meets them: GameStart, then the levels by number, then anything else by name.</summary>
internal sealed class StepOrder : IComparer<string>
{
    public static readonly StepOrder Instance = new();

    public int Compare(string? x, string? y)
    {
        int rank = Rank(x, out long xLevel).CompareTo(Rank(y, out long yLevel));
        if (rank != 0)
        {
            return rank;
        }

        int level = xLevel.CompareTo(yLevel);
        return level != 0 ? level : string.CompareOrdinal(x, y);
    }

    private static int Rank(string? step, out long level)
    {
        level = 0;
        if (step == "GameStart")
        {
            return 0;
        }

        if (step is { Length: > 1 } && step[0] == 'L'
            && long.TryParse(step.AsSpan(1), NumberStyles.None, CultureInfo.InvariantCulture, out level))
        {
            return 1;
        }

        return 2;
    }
}
