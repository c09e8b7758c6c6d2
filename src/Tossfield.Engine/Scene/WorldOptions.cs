namespace Tossfield.Engine;

/// <summary>How a world is set up.</summary>
public sealed class WorldOptions
{
    /// <summary>The source of "now"; a <see cref="ManualClock"/> by default.</summary>
    public IClock? Clock { get; init; }

    /// <summary>When the clock is a <see cref="ManualClock"/>, advance it by each frame's real time.</summary>
    public bool ClockFollowsFrames { get; init; } = true;

    public int Seed { get; init; }

    /// <summary>
    /// Off-frame work (web requests, background loads) completes in lockstep with the frames: each takes exactly
    /// one frame of simulated time, and stepping waits in wall time for it. For headless runs; the window keeps real time.
    /// </summary>
    public bool Lockstep { get; init; }

    /// <summary>When set, the ids the install makes for itself are drawn from this seed instead of the system's random source.</summary>
    public int? IdentitySeed { get; init; }

    public int ScreenWidth { get; init; } = 540;

    public int ScreenHeight { get; init; } = 1170;

    public float ScreenDpi { get; init; } = 96f;
}
