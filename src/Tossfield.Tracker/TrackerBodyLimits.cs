namespace Tossfield.Tracker;

/// <summary>
/// Largest request bodies the tracker reads, in bytes. Session records and progress pile up on a
/// device that stays offline, so those two endpoints take more than the others.
/// </summary>
public sealed record TrackerBodyLimits
{
    public long DefaultBytes { get; init; } = 16 * 1024;

    public long SessionDataBytes { get; init; } = 1024 * 1024;

    public long ProgressBytes { get; init; } = 256 * 1024;

    public long AttributionBytes { get; init; } = 64 * 1024;

    public long Largest => Math.Max(Math.Max(DefaultBytes, SessionDataBytes), Math.Max(ProgressBytes, AttributionBytes));
}
