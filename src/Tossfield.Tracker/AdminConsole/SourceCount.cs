namespace Tossfield.Tracker.AdminConsole;

/// <summary>New players attributed to one media source.</summary>
internal sealed record SourceCount(string Source, long Players);
