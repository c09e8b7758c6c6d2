/*
 * Forwards every property to the clocks of World.Current, looked up again on each access, so the
 * values follow whichever world is current and nothing is cached here.
 */
namespace Tossfield.Engine;

/// <summary>Shortcut to the current world's frame clock.</summary>
public static class Time
{
    private static FrameClock Clock => World.Current.Clock;

    public static float DeltaTime => Clock.DeltaTime;

    public static float UnscaledDeltaTime => Clock.UnscaledDeltaTime;

    public static float FixedDeltaTime
    {
        get => Clock.FixedDeltaTime;
        // Writes through to the world's clock, so the new step applies to everything that reads
        // it.
        set => Clock.FixedDeltaTime = value;
    }

    public static float TimeScale
    {
        get => Clock.TimeScale;
        set => Clock.TimeScale = value;
    }

    public static float Now => (float)Clock.Time;

    public static float UnscaledNow => (float)Clock.UnscaledTime;

    public static int FrameCount => Clock.FrameCount;

    /// <summary>UTC "now" from the world's injected clock.</summary>
    public static DateTime UtcNow => World.Current.UtcClock.UtcNow;
}
