/*
 * Publishes request counts, latencies and refusals through one Meter, which owns the instruments
 * and ends them when disposed. Answered feeds two instruments per reply, and Rejected feeds a
 * separate counter, so the two calls are independent.
 */
using System.Diagnostics.Metrics;

namespace Tossfield.Tracker.Operations;

/// <summary>The tracker's instruments: requests by endpoint and status, their latency, and rejections by reason.</summary>
internal sealed class TrackerMetrics : IDisposable
{
    /// <summary>
    /// Listeners select the meter by this name, so changing it cuts off collectors configured with
    /// it.
    /// </summary>
    public const string MeterName = "Tossfield.Tracker";

    private readonly Meter _meter = new(MeterName);
    private readonly Counter<long> _requests;
    private readonly Histogram<double> _duration;
    private readonly Counter<long> _rejections;

    public TrackerMetrics()
    {
        _requests = _meter.CreateCounter<long>("tracker.requests", unit: "{request}", description: "Requests answered, by endpoint and HTTP status");
        _duration = _meter.CreateHistogram<double>("tracker.request.duration", unit: "s", description: "Time from reading a request to its reply",
            advice: new InstrumentAdvice<double> { HistogramBucketBoundaries = [0.001, 0.002, 0.005, 0.01, 0.02, 0.05, 0.1, 0.2, 0.5, 1, 2, 5] });
        _rejections = _meter.CreateCounter<long>("tracker.rejections", unit: "{request}", description: "Requests refused, by reason");
    }

    /// <summary>
    /// The duration is in seconds, matching the bucket bounds: 3 ms must arrive as 0.003, which
    /// falls between 0.002 and 0.005. It carries no status tag, so one endpoint's latencies form a
    /// single series across statuses.
    /// </summary>
    public void Answered(string endpoint, int status, double seconds)
    {
        var endpointTag = new KeyValuePair<string, object?>("endpoint", endpoint);
        _requests.Add(1, endpointTag, new KeyValuePair<string, object?>("status", status));
        _duration.Record(seconds, endpointTag);
    }

    public void Rejected(string reason) => _rejections.Add(1, new KeyValuePair<string, object?>("reason", reason));

    public void Dispose() => _meter.Dispose();
}
