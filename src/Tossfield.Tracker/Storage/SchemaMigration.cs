namespace Tossfield.Tracker.Storage;

/// <summary>
/// One step of the database layout, written for each store. <see cref="OlderServersCanUse"/> says whether a
/// server that knows only the versions before this one keeps working on a database that has it (an added
/// table or column it never reads); a step that is not is incompatible and stops such servers at start.
/// </summary>
internal sealed record SchemaMigration(int Version, string Description, bool OlderServersCanUse, string Sqlite, string Postgres);
