namespace Tossfield.Engine;

/// <summary>
/// The source of "now" (UTC) and of elapsed time for stopwatches. Nothing in the engine or the game reads
/// the system clock directly: the window uses <see cref="SystemClock"/>, headless runs and tests use
/// <see cref="ManualClock"/>, which moves with simulated time or by hand.
/// </summary>
public interface IClock
{
    DateTime UtcNow { get; }

    /// <summary>Monotonic seconds since an arbitrary origin.</summary>
    double ElapsedSeconds { get; }
}
