using System.Globalization;
using System.Text;

namespace Tossfield.Balance;

/// <summary>The results of a balance run: one tally per level for the buying and the never-buying player.</summary>
public sealed class BalanceReport
{
    public BalanceReport(int firstLevel, int lastLevel, int runs)
    {
        FirstLevel = firstLevel;
        LastLevel = lastLevel;
        Runs = runs;
        Buying = new LevelTally[lastLevel - firstLevel + 1];
        NeverBuying = new LevelTally[lastLevel - firstLevel + 1];
        for (var i = 0; i < Buying.Length; i++)
        {
            Buying[i] = new LevelTally();
            NeverBuying[i] = new LevelTally();
        }
    }

    public int FirstLevel { get; }

    public int LastLevel { get; }

    public int Runs { get; }

    public LevelTally[] Buying { get; }

    public LevelTally[] NeverBuying { get; }

    public LevelTally For(bool buying, int level) => (buying ? Buying : NeverBuying)[level - FirstLevel];

    public string Table()
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.AppendLine("Balance: " + Runs.ToString(inv) + " run(s) per policy; win % is wins per attempt; coins and seconds per attempt; upgrade levels when the level was played.");
        sb.AppendLine();
        sb.AppendLine("       |            buying upgrades                 |     never buying");
        sb.AppendLine(" level | win %  tries  coins  power  fire   secs  | win %  tries  coins   secs");
        sb.AppendLine("-------+--------------------------------------------+----------------------------");
        for (var level = FirstLevel; level <= LastLevel; level++)
        {
            var b = For(true, level);
            var n = For(false, level);
            sb.Append(level.ToString(inv).PadLeft(6)).Append(" | ");
            sb.Append(Percent(b)).Append(b.Attempts.ToString(inv).PadLeft(6)).Append(b.CoinsPerAttempt.ToString("0", inv).PadLeft(7));
            sb.Append(b.MeanPower.ToString("0.0", inv).PadLeft(7)).Append(b.MeanFireRate.ToString("0.0", inv).PadLeft(6));
            sb.Append(b.SecondsPerAttempt.ToString("0.0", inv).PadLeft(7)).Append("  | ");
            sb.Append(Percent(n)).Append(n.Attempts.ToString(inv).PadLeft(6)).Append(n.CoinsPerAttempt.ToString("0", inv).PadLeft(7));
            sb.Append(n.SecondsPerAttempt.ToString("0.0", inv).PadLeft(7));
            sb.AppendLine();
        }

        return sb.ToString();
    }

    public string Csv()
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.AppendLine("level,policy,runs,attempts,wins,win_rate,coins_per_attempt,power_level,fire_rate_level,seconds_per_attempt");
        for (var level = FirstLevel; level <= LastLevel; level++)
        {
            foreach (var buying in new[] { true, false })
            {
                var t = For(buying, level);
                sb.Append(level.ToString(inv)).Append(',').Append(buying ? "buy" : "never-buy").Append(',');
                sb.Append(t.Runs.ToString(inv)).Append(',').Append(t.Attempts.ToString(inv)).Append(',').Append(t.Wins.ToString(inv)).Append(',');
                sb.Append(t.WinRate.ToString("0.###", inv)).Append(',').Append(t.CoinsPerAttempt.ToString("0.#", inv)).Append(',');
                sb.Append(t.MeanPower.ToString("0.##", inv)).Append(',').Append(t.MeanFireRate.ToString("0.##", inv)).Append(',');
                sb.AppendLine(t.SecondsPerAttempt.ToString("0.##", inv));
            }
        }

        return sb.ToString();
    }

    private static string Percent(LevelTally t) =>
        (t.Attempts == 0 ? "-" : (t.WinRate * 100).ToString("0", CultureInfo.InvariantCulture)).PadLeft(5) + " ";
}
