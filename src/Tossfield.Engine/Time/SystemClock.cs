/*
 * Serves UTC time and monotonic seconds by querying the machine on each read; the only stored
 * state is the starting timestamp.
 */
using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;

namespace Tossfield.Engine;

/// <summary>The real clock of the machine.</summary>
[SuppressMessage("ApiDesign", "RS0030:Do not use banned APIs", Justification = "The window's clock: the one place the engine reads the machine's time.")]
public sealed class SystemClock : IClock
{
    /// <summary>
    /// Captured per instance, so each clock counts its seconds from its own construction.
    /// </summary>
    private readonly long _origin = Stopwatch.GetTimestamp();

    public DateTime UtcNow => DateTime.UtcNow;

    public double ElapsedSeconds => Stopwatch.GetElapsedTime(_origin).TotalSeconds;
}
