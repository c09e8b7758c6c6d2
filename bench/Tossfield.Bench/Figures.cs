using System.Globalization;

namespace Tossfield.Bench;

/// <summary>Prints one name=value line per figure, under a heading that says where the figures come from.</summary>
public static class Figures
{
    /// <summary>A heading for the figures after it: "# headless: ..." or "# window: ...".</summary>
    public static void Section(string host, string what) => Console.WriteLine("# " + host + ": " + what);

    public static void Print(string name, double value) =>
        Console.WriteLine(name + "=" + value.ToString(value == Math.Floor(value) && Math.Abs(value) < 1e15 ? "0" : "0.###", CultureInfo.InvariantCulture));

    public static double Median(List<double> samples)
    {
        samples.Sort();
        var n = samples.Count;
        return n == 0 ? 0 : n % 2 == 1 ? samples[n / 2] : (samples[n / 2 - 1] + samples[n / 2]) / 2;
    }
}
