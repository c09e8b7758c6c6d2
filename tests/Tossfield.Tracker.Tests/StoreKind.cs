namespace Tossfield.Tracker.Tests;

/// <summary>The stores the store tests run against.</summary>
public enum StoreKind
{
    Sqlite,
    Postgres,
}
