namespace Tossfield.Tracker.Storage;

/// <summary>One keyed session record: foreground seconds and the impression text recorded with them.</summary>
internal sealed record SessionRecord(string Key, int Duration, string ImpressionData);
