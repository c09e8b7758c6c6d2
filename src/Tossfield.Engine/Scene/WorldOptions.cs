namespace Tossfield.Engine;

/// <summary>How a world is set up.</summary>
public sealed class WorldOptions
{
    /// <summary>The source of "now"; a <see cref="ManualClock"/> by default.</summary>
    public IClock? Clock { get; init; }

    /// <summary>When the clock is a <see cref="ManualClock"/>, advance it by each frame's real time.</summary>
    public bool ClockFollowsFrames { get; init; } = true;

    public int Seed { get; init; }

    public int ScreenWidth { get; init; } = 540;

    public int ScreenHeight { get; init; } = 1170;

    public float ScreenDpi { get; init; } = 96f;
}
