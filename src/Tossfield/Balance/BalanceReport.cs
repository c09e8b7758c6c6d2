/*
 * Holds the tallies and attempts of a balance run and turns them into a text table and two CSV
 * texts. The constructor creates empty tallies for the whole level range; the code that plays the
 * levels fills them and the Attempts list afterwards. Table and Csv walk the levels in order and
 * fetch each tally through For, while AttemptsCsv uses only the attempt list. Numbers are
 * formatted with the invariant culture, so the output is the same on every machine's regional
 * settings.
 */
using System.Globalization;
using System.Text;

namespace Tossfield.Balance;

/// <summary>The results of a balance run: one tally per level for the buying and the never-buying player.</summary>
public sealed class BalanceReport
{
    /// <summary>
    /// Both ends of the range are included, so levels 3 to 7 give five tallies per player. A last
    /// level more than one below the first makes the array size negative and throws.
    /// </summary>
    public BalanceReport(int firstLevel, int lastLevel, int runs)
    {
        FirstLevel = firstLevel;
        LastLevel = lastLevel;
        Runs = runs;
        Buying = new LevelTally[lastLevel - firstLevel + 1];
        NeverBuying = new LevelTally[lastLevel - firstLevel + 1];
        for (var i = 0; i < Buying.Length; i++)
        {
            // A new array of a class type holds nulls, so each slot needs its own tally before For
            // can hand it out.
            Buying[i] = new LevelTally();
            NeverBuying[i] = new LevelTally();
        }
    }

    public int FirstLevel { get; }

    public int LastLevel { get; }

    public int Runs { get; }

    public LevelTally[] Buying { get; }

    public LevelTally[] NeverBuying { get; }

    /// <summary>
    /// Turns a level number into an array index: with FirstLevel 3, level 5 is index 2. A level
    /// outside the range throws instead of returning an empty tally.
    /// </summary>
    public LevelTally For(bool buying, int level) => (buying ? Buying : NeverBuying)[level - FirstLevel];

    /// <summary>Every tallied attempt in the order played, for seeing why a level is won or lost.</summary>
    public List<AttemptRecord> Attempts { get; } = new();

    /// <summary>One line per attempt: <c>policy,run,level,attempt,won,reason,reached_z,power_level,fire_rate_level,coins_at_start</c>.</summary>
    public string AttemptsCsv()
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.AppendLine("policy,run,level,attempt,won,reason,reached_z,power_level,fire_rate_level,coins_at_start");
        foreach (var a in Attempts)
        {
            // Run is written one higher than it is stored, so run 0 appears as 1; level and
            // attempt are written as they are.
            sb.Append(a.Buying ? "buy" : "never-buy").Append(',').Append((a.Run + 1).ToString(inv)).Append(',');
            sb.Append(a.Level.ToString(inv)).Append(',').Append(a.Attempt.ToString(inv)).Append(',').Append(a.Won ? '1' : '0').Append(',');
            // The reason is free text, so it is quoted and its inner quotes are doubled: a comma
            // or quote in it cannot shift the columns. For example, hit "wall" becomes "hit
            // ""wall""".
            sb.Append('"').Append(a.Reason.Replace("\"", "\"\"", StringComparison.Ordinal)).Append("\",");
            sb.Append(a.ReachedZ.ToString("0.0", inv)).Append(',').Append(a.PowerLevel.ToString(inv)).Append(',');
            sb.Append(a.FireRateLevel.ToString(inv)).Append(',').AppendLine(a.CoinsAtStart.ToString(inv));
        }

        return sb.ToString();
    }

    /// <summary>
    /// The pad widths below match the three header lines, so a changed column needs both edited.
    /// The never-buying side has no power or fire columns.
    /// </summary>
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

    /// <summary>
    /// Writes two rows per level, buying first, and keeps levels without attempts so that the row
    /// count depends only on the range.
    /// </summary>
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
                // The # places drop trailing zeros: a rate of two thirds is written as 0.667 and
                // one half as 0.5. Unlike in the table, the rate is a fraction and not a
                // percentage.
                sb.Append(t.WinRate.ToString("0.###", inv)).Append(',').Append(t.CoinsPerAttempt.ToString("0.#", inv)).Append(',');
                sb.Append(t.MeanPower.ToString("0.##", inv)).Append(',').Append(t.MeanFireRate.ToString("0.##", inv)).Append(',');
                sb.AppendLine(t.SecondsPerAttempt.ToString("0.##", inv));
            }
        }

        return sb.ToString();
    }

    /// <summary>
    /// Shows a dash when nothing was played, so that it is not mistaken for 0 percent. The result
    /// is six characters wide: a rate of 0.667 gives 67 padded to five, plus a space.
    /// </summary>
    private static string Percent(LevelTally t) =>
        (t.Attempts == 0 ? "-" : (t.WinRate * 100).ToString("0", CultureInfo.InvariantCulture)).PadLeft(5) + " ";
}
