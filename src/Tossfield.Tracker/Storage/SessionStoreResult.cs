namespace Tossfield.Tracker.Storage;

/// <summary>How many records of a batch were new and how many were recognised as resent.</summary>
internal readonly record struct SessionStoreResult(int Stored, int Resent);
