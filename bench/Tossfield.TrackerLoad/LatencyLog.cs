namespace Tossfield.TrackerLoad;

/// <summary>Request latencies of one client, in milliseconds; merged after the run.</summary>
internal sealed class LatencyLog
{
    public List<double> Milliseconds { get; } = new(4096);

    public int Failures { get; set; }

    public static double Percentile(List<double> sorted, double fraction)
    {
        if (sorted.Count == 0)
        {
            return double.NaN;
        }

        int index = (int)Math.Ceiling(fraction * sorted.Count) - 1;
        return sorted[Math.Clamp(index, 0, sorted.Count - 1)];
    }
}
