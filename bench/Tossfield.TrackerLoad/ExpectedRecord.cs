namespace Tossfield.TrackerLoad;

/// <summary>A session record a simulated client made, as the database should hold it.</summary>
internal readonly record struct ExpectedRecord(string Key, int Duration, string ImpressionData);
