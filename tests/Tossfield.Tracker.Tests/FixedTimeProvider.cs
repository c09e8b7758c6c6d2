namespace Tossfield.Tracker.Tests;

/// <summary>A clock that stands still at a chosen moment.</summary>
internal sealed class FixedTimeProvider(DateTimeOffset now) : TimeProvider
{
    public override DateTimeOffset GetUtcNow() => now;
}
