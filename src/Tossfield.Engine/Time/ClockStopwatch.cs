/*
 * Adds up the time between Start and Stop as differences of the clock's readings, so repeated runs
 * accumulate until Reset.
 */
namespace Tossfield.Engine;

/// <summary>An elapsed-time stopwatch driven by an injected clock.</summary>
public sealed class ClockStopwatch
{
    private readonly IClock _clock;
    private double _startedAt;
    private double _accumulated;
    private bool _running;

    public ClockStopwatch(IClock clock)
    {
        _clock = clock;
    }

    public bool IsRunning => _running;

    /// <summary>
    /// Start at 10, Stop at 12.5, Start at 20: read at 21, this gives 2.5 + 1 = 3.5.
    /// </summary>
    public double ElapsedSeconds => _accumulated + (_running ? _clock.ElapsedSeconds - _startedAt : 0);

    public TimeSpan Elapsed => TimeSpan.FromSeconds(ElapsedSeconds);

    public static ClockStopwatch StartNew(IClock clock)
    {
        var watch = new ClockStopwatch(clock);
        watch.Start();
        return watch;
    }

    public void Start()
    {
        // A second Start keeps the first start time.
        if (_running)
        {
            return;
        }

        _startedAt = _clock.ElapsedSeconds;
        _running = true;
    }

    public void Stop()
    {
        if (!_running)
        {
            return;
        }

        _accumulated += _clock.ElapsedSeconds - _startedAt;
        _running = false;
    }

    public void Reset()
    {
        _accumulated = 0;
        _running = false;
    }

    public void Restart()
    {
        // Reset must come first, because Start does nothing on a running watch.
        Reset();
        Start();
    }
}
