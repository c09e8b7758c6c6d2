namespace Tossfield.Tracker.Storage;

/// <summary>The tables whose rows can be counted through <see cref="TrackerStoreReader"/>.</summary>
public enum TrackerTable
{
    Players,
    SessionRecords,
    LegacySessions,
    ProgressSteps,
    ProgressBatches,
    Attributions,
    AdvertiserIds,
    PushTokens,
    AbTestReports,
    PerformanceReports,
}
