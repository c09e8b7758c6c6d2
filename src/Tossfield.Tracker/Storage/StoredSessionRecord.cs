namespace Tossfield.Tracker.Storage;

/// <summary>A stored session record; <see cref="Confirmed"/> once the client confirmed its key.</summary>
public sealed record StoredSessionRecord(int GameId, long PlayerId, string Key, int Duration, string ImpressionData, bool Confirmed);
