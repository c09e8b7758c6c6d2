using Microsoft.Data.Sqlite;

namespace Tossfield.Tracker.Storage.Sqlite;

/// <summary>One request's share of a group commit: its work, and the task its caller awaits.</summary>
internal abstract class SqliteWrite
{
    public abstract void Run(SqliteSession session);

    /// <summary>Completes the caller's task once the batch holding this write is durable (or failed).</summary>
    public abstract void Complete(Exception? failure);
}
