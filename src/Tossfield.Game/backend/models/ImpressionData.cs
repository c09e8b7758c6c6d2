/*
 * Carries one aggregated impression entry between memory and JSON. The one-letter fields are the
 * data itself; the longer properties only forward to them, so either name reads and writes the
 * same value. Write and Read use the same five keys and must change together, or stored entries
 * lose values.
 */
#pragma warning disable IDE1006 // one-letter member names are the stored and sent JSON names
using System.Text;

namespace KorvetGM.Models.UpdateSession;

/// <summary>Ad impressions of one network and format: counts and revenue aggregated.</summary>
public sealed class ImpressionData
{
    public string? g;
    public string? n;
    public string? f;
    public int c;
    public double r;

    public string? AdGroupType { get => g; set => g = value; }

    public string? AdNetwork { get => n; set => n = value; }

    public string? AdUnitFormat { get => f; set => f = value; }

    public int WatchCount { get => c; set => c = value; }

    public double AdRevenue { get => r; set => r = value; }

    internal void Write(StringBuilder text)
    {
        JsonObjectWriter.Begin(text).String("g", g).String("n", n).String("f", f).Number("c", c).Number("r", r).End();
    }

    /// <summary>
    /// A whole-number revenue arrives as long and a fractional one as double, so both are accepted:
    /// 2 gives 2.0. Anything else, text included, or a missing key gives 0.
    /// </summary>
    internal static ImpressionData Read(Dictionary<string, object?> map)
    {
        return new ImpressionData
        {
            g = JsonValues.String(map, "g"),
            n = JsonValues.String(map, "n"),
            f = JsonValues.String(map, "f"),
            c = JsonValues.Int(map, "c"),
            r = map.TryGetValue("r", out var rv) ? rv switch { long l => l, double d => d, _ => 0 } : 0,
        };
    }
}
