/*
 * Collects the totals of a run and builds a JSON object from them by hand, in a fixed field order
 * and with invariant number formatting, so the text does not vary with the machine's culture.
 */
using System.Globalization;
using System.Text;

namespace Tossfield;

/// <summary>The one JSON line a headless run ends with.</summary>
public sealed record RunSummary
{
    public long Frames { get; init; }

    public double SimulatedSeconds { get; init; }

    public int PlayerLevel { get; init; }

    public long Coins { get; init; }

    public int LevelsWon { get; init; }

    public int LevelsLost { get; init; }

    /// <summary>Hash of the final game state, for replays; empty when not computed.</summary>
    public string StateHash { get; init; } = string.Empty;

    public string ToJson()
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append("{\"frames\":").Append(Frames.ToString(inv));
        // Keeps at most three decimals and drops trailing zeros: 12.5 stays 12.5, and 3.00049
        // becomes 3.
        sb.Append(",\"simulatedSeconds\":").Append(Math.Round(SimulatedSeconds, 3).ToString("0.###", inv));
        sb.Append(",\"playerLevel\":").Append(PlayerLevel.ToString(inv));
        sb.Append(",\"coins\":").Append(Coins.ToString(inv));
        sb.Append(",\"levelsWon\":").Append(LevelsWon.ToString(inv));
        sb.Append(",\"levelsLost\":").Append(LevelsLost.ToString(inv));
        if (StateHash.Length > 0)
        {
            // The hash is appended without escaping, so it must hold no quotes, backslashes or
            // control characters.
            sb.Append(",\"stateHash\":\"").Append(StateHash).Append('"');
        }

        sb.Append('}');
        return sb.ToString();
    }
}
