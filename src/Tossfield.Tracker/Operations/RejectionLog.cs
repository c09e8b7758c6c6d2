/*
 * Collects refused requests in memory, grouped by reason, and turns them into one warning per
 * interval. Add updates the current tallies under a lock; Flush takes the whole set away, leaves
 * an empty one and formats what it took. Flush is driven by a timer loop when the interval is
 * positive, by Add itself when the interval is zero, and one last time by DisposeAsync.
 */
using System.Globalization;
using System.Net;
using System.Text;
using Microsoft.Extensions.Logging;

namespace Tossfield.Tracker.Operations;

/// <summary>
/// Counts refused requests and writes them as one summary line per interval, so a flood of bad requests
/// costs a counter increment each instead of a log line each. The summary names each reason with its
/// count, the endpoints it hit, the number of sending addresses and the busiest one, and the last message.
/// </summary>
internal sealed class RejectionLog : IAsyncDisposable
{
    private readonly ILogger _log;
    private readonly TimeSpan _interval;
    private readonly Lock _lock = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;
    /// <summary>
    /// Read, changed and replaced only while holding _lock. Once Flush has swapped a dictionary
    /// out, Add can no longer reach it.
    /// </summary>
    private Dictionary<string, Tally> _tallies = new(StringComparer.Ordinal);

    public RejectionLog(ILogger log, TimeSpan interval)
    {
        _log = log;
        _interval = interval;
        // RunAsync starts executing inside this call and reads _interval at once, so the fields
        // above must be set first.
        _loop = interval > TimeSpan.Zero ? RunAsync() : Task.CompletedTask;
    }

    public void Add(string reason, string endpoint, IPAddress? address, string message)
    {
        lock (_lock)
        {
            if (!_tallies.TryGetValue(reason, out Tally? tally))
            {
                tally = new Tally();
                _tallies.Add(reason, tally);
            }

            tally.Count++;
            tally.Endpoints[endpoint] = tally.Endpoints.GetValueOrDefault(endpoint) + 1;
            string from = address?.ToString() ?? "unknown";
            // Caps the memory one reason can use between flushes. Once 10,000 addresses are held,
            // a new one is not recorded, though Count still grows; addresses already held keep
            // counting. The summary's address figure therefore stops at 10,000.
            if (tally.Addresses.Count < 10_000 || tally.Addresses.ContainsKey(from))
            {
                tally.Addresses[from] = tally.Addresses.GetValueOrDefault(from) + 1;
            }

            tally.LastMessage = message;
        }

        // No loop runs for a zero interval, so each refusal is written straight away.
        if (_interval == TimeSpan.Zero)
        {
            Flush();
        }
    }

    /// <summary>Writes the summary of what was counted since the last one, if anything.</summary>
    public void Flush()
    {
        Dictionary<string, Tally> tallies;
        lock (_lock)
        {
            if (_tallies.Count == 0)
            {
                return;
            }

            // Only the swap happens under the lock; sorting and formatting follow outside it, so
            // requests being refused meanwhile do not wait for them.
            tallies = _tallies;
            _tallies = new Dictionary<string, Tally>(StringComparer.Ordinal);
        }

        var text = new StringBuilder();
        long total = 0;
        foreach ((string reason, Tally tally) in tallies.OrderByDescending(t => t.Value.Count))
        {
            // A tally has at least one address, since the Add that creates it finds the address
            // table empty, so MaxBy has an entry to return.
            total += tally.Count;
            (string busiest, long busiestCount) = tally.Addresses.MaxBy(a => a.Value);
            text.Append(CultureInfo.InvariantCulture,
                $"; {tally.Count} {reason} (");
            text.AppendJoin(", ", tally.Endpoints.OrderByDescending(e => e.Value).Select(e => e.Key + " " + e.Value.ToString(CultureInfo.InvariantCulture)));
            text.Append(CultureInfo.InvariantCulture,
                $") from {tally.Addresses.Count} address(es), most from {busiest} ({busiestCount}), last: {tally.LastMessage}");
        }

        // Fractions of a second are cut off and the result is at least 1, so 2.9 s shows as 2 and
        // a zero interval as 1.
        _log.LogWarning("Rejected {Count} request(s) in the last {Seconds} s{Details}", total, (int)Math.Max(1, _interval.TotalSeconds), text.ToString());
    }

    /// <summary>
    /// The order matters: the loop must end before the final Flush, which writes what came in since
    /// the last tick, and the token source is disposed only when the loop no longer uses it.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync().ConfigureAwait(false);
        await _loop.ConfigureAwait(false);
        Flush();
        _stop.Dispose();
    }

    /// <summary>
    /// Cancellation is the normal way out of this loop. It is caught here so that awaiting _loop in
    /// DisposeAsync does not throw.
    /// </summary>
    private async Task RunAsync()
    {
        using var timer = new PeriodicTimer(_interval);
        try
        {
            while (await timer.WaitForNextTickAsync(_stop.Token).ConfigureAwait(false))
            {
                Flush();
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    private sealed class Tally
    {
        public long Count { get; set; }

        public Dictionary<string, long> Endpoints { get; } = new(StringComparer.Ordinal);

        public Dictionary<string, long> Addresses { get; } = new(StringComparer.Ordinal);

        public string LastMessage { get; set; } = "";
    }
}
