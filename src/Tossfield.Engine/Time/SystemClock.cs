using System.Diagnostics;

namespace Tossfield.Engine;

/// <summary>The real clock of the machine.</summary>
public sealed class SystemClock : IClock
{
    private readonly long _origin = Stopwatch.GetTimestamp();

    public DateTime UtcNow => DateTime.UtcNow;

    public double ElapsedSeconds => Stopwatch.GetElapsedTime(_origin).TotalSeconds;
}
