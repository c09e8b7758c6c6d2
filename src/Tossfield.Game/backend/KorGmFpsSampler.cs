/*
 * Samples the frame rate over time in a coroutine and hands one average to a callback. TakeSample
 * empties the list and starts SampleRoutine, which fills it and then calls AverageWithoutOutliers;
 * that filters through SkipOutliers, which relies on StandardDeviation. The static helpers hold no
 * state.
 */
using System.Collections;

namespace KorvetGM;

/// <summary>Measures frame rates: a number of instantaneous samples at a rate, averaged without outliers.</summary>
public sealed class KorGmFpsSampler
{
    /// <summary>
    /// Shared by the runs of one instance; the last run's samples stay readable until the next
    /// TakeSample.
    /// </summary>
    private readonly List<float> _samples = new();
    private readonly KorLog _log = new("KorGmFpsSampler", DebugLevels.Info);

    public IReadOnlyList<float> Samples => _samples;

    /// <summary>The population standard deviation of the selected values (0 for none).</summary>
    public static double StandardDeviation<T>(IEnumerable<T> values, Func<T, double> selector)
    {
        var count = 0;
        var sum = 0d;
        foreach (var value in values)
        {
            sum += selector(value);
            count++;
        }

        if (count == 0)
        {
            return 0;
        }

        var mean = sum / count;
        var squares = 0d;
        // Second pass over the input, so the sequence must give the same values twice. For 2, 4,
        // 4, 4, 5, 5, 7, 9 the mean is 5, the squares sum to 32, and the result is 2.
        foreach (var value in values)
        {
            var d = selector(value) - mean;
            squares += d * d;
        }

        return Math.Sqrt(squares / count);
    }

    /// <summary>The values within <paramref name="k"/> standard deviations of the mean, in order.</summary>
    public static IEnumerable<T> SkipOutliers<T>(IEnumerable<T> values, double k, Func<T, double> selector)
    {
        var list = values as IList<T> ?? new List<T>(values);
        if (list.Count == 0)
        {
            yield break;
        }

        var sum = 0d;
        foreach (var value in list)
        {
            sum += selector(value);
        }

        var mean = sum / list.Count;
        var deviation = StandardDeviation(list, selector);
        foreach (var value in list)
        {
            // The comparison includes equality so that values with zero deviation are kept. With k
            // = 1, samples 60, 60, 60, 10 have mean 47.5 and deviation about 21.7; 10 is dropped
            // and the average becomes 60.
            if (Math.Abs(selector(value) - mean) <= k * deviation)
            {
                yield return value;
            }
        }
    }

    /// <summary>The mean of the samples that are not outliers (32-bit float).</summary>
    public static float AverageWithoutOutliers(IReadOnlyList<float> samples)
    {
        var sum = 0d;
        var count = 0;
        foreach (var value in SkipOutliers(samples, 1, v => v))
        {
            sum += value;
            count++;
        }

        return count == 0 ? 0f : (float)(sum / count);
    }

    /// <summary>
    /// With a sample count of 0 or less nothing is measured and the callback receives 0.
    /// </summary>
    public void TakeSample(int sampleCount, int sampleRate, Action<float> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        _samples.Clear();
        CoroutineController.StartCoroutine(SampleRoutine(sampleCount, sampleRate, onComplete));
    }

    private IEnumerator SampleRoutine(int sampleCount, int sampleRate, Action<float> onComplete)
    {
        // Rates below 1 count as 1, which avoids dividing by zero; a rate of 4 waits 0.25 seconds.
        var wait = new WaitRealSeconds(1f / Math.Max(1, sampleRate));
        while (_samples.Count < sampleCount)
        {
            yield return wait;
            var frame = Time.UnscaledDeltaTime;
            // A frame time of 0.02 gives 50; a zero frame time gives 0 instead of infinity.
            _samples.Add(frame > 0f ? 1f / frame : 0f);
        }

        var average = AverageWithoutOutliers(_samples);
        _log.Info("Average FPS: " + average.ToString(System.Globalization.CultureInfo.InvariantCulture));
        onComplete(average);
    }
}
