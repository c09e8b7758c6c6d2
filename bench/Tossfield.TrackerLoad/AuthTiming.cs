/*
 * Compares how long the server takes to answer two kinds of bad login and turns the result into an
 * exit code. RunAsync sends a few untimed pairs, then alternates the two requests over one
 * HttpClient, and TimeAsync times each one. The sorted samples go to LatencyLog.Percentile for the
 * medians, whose ratio decides the result.
 */
using System.Diagnostics;
using System.Globalization;

namespace Tossfield.TrackerLoad;

/// <summary>
/// Times refusals one after another: an unknown game id against a known one with a wrong secret, taking
/// turns so both see the same machine. Both should cost the same, so neither tells which ids exist.
/// </summary>
internal static class AuthTiming
{
    public static async Task<int> RunAsync(Uri node, int gameId, string secret, int count)
    {
        using var http = new HttpClient { BaseAddress = node };
        int unknownId = gameId + 1_000_000;
        var unknown = new List<double>(count);
        var wrong = new List<double>(count);
        // These ten results are dropped, so connection set-up and first-call costs stay out of the
        // samples.
        for (int i = 0; i < 5; i++)
        {
            await TimeAsync(http, unknownId, secret);
            await TimeAsync(http, gameId, secret + "-wrong");
        }

        for (int i = 0; i < count; i++)
        {
            unknown.Add(await TimeAsync(http, unknownId, secret));
            wrong.Add(await TimeAsync(http, gameId, secret + "-wrong"));
        }

        // Percentile picks by index and expects ascending order.
        unknown.Sort();
        wrong.Sort();
        double unknownMedian = LatencyLog.Percentile(unknown, 0.5);
        double wrongMedian = LatencyLog.Percentile(wrong, 0.5);
        // Larger over smaller, so the ratio is at least 1 whichever case is slower: medians of 2
        // ms and 5 ms give 2.5 and exit code 1, 2 ms and 3 ms give 1.5 and exit code 0.
        double ratio = Math.Max(unknownMedian, wrongMedian) / Math.Min(unknownMedian, wrongMedian);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Refusal time over {count} requests each: unknown game id median {unknownMedian:F2} ms (p90 {LatencyLog.Percentile(unknown, 0.9):F2}), wrong secret median {wrongMedian:F2} ms (p90 {LatencyLog.Percentile(wrong, 0.9):F2}); ratio {ratio:F2}"));
        return ratio <= 2 ? 0 : 1;
    }

    private static async Task<double> TimeAsync(HttpClient http, int gameId, string secret)
    {
        using var content = new FormUrlEncodedContent(
        [
            new("clientApiVersion", "1.2"), new("secretKey", secret), new("gameId", gameId.ToString(CultureInfo.InvariantCulture)),
            new("platform", "0"), new("environment", "3"), new("deviceId", "timing"), new("userAge", "0"), new("lang", "English"),
            new("deviceModel", "m"), new("deviceOs", "o"), new("clientVersion", "1.0"),
        ]);
        // The clock starts after the form is built, so only the request and the reading of its
        // reply are timed.
        long start = Stopwatch.GetTimestamp();
        using HttpResponseMessage response = await http.PostAsync("initialize", content);
        await response.Content.ReadAsStringAsync();
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }
}
