namespace Tossfield.Engine;

/// <summary>
/// A clock that only moves when told to: by the headless frame driver (with simulated time) or by a test.
/// </summary>
public sealed class ManualClock : IClock
{
    private DateTime _utcNow;
    private double _elapsed;

    public ManualClock(DateTime startUtc)
    {
        _utcNow = DateTime.SpecifyKind(startUtc, DateTimeKind.Utc);
    }

    public ManualClock()
        : this(new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc))
    {
    }

    public DateTime UtcNow => _utcNow;

    public double ElapsedSeconds => _elapsed;

    public void Advance(double seconds)
    {
        if (seconds < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), "A clock cannot go backwards.");
        }

        _elapsed += seconds;
        _utcNow = _utcNow.AddTicks((long)(seconds * TimeSpan.TicksPerSecond));
    }

    public void SetUtcNow(DateTime utcNow) => _utcNow = DateTime.SpecifyKind(utcNow, DateTimeKind.Utc);
}
