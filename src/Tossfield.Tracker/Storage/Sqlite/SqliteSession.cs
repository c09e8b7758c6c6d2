using Microsoft.Data.Sqlite;

namespace Tossfield.Tracker.Storage.Sqlite;

/// <summary>
/// The writer's connection inside the current batch's transaction. Commands are kept per statement text,
/// so each statement is prepared once for the life of the writer.
/// </summary>
internal sealed class SqliteSession : IDisposable
{
    private readonly Dictionary<string, SqliteCommand> _commands = new(StringComparer.Ordinal);
    private readonly HashSet<(int Game, long Player)> _knownPlayers = [];
    private readonly List<(int Game, long Player)> _seenInBatch = [];

    public SqliteSession(SqliteConnection connection)
    {
        Connection = connection;
    }

    public SqliteConnection Connection { get; }

    public SqliteTransaction? Transaction { get; set; }

    /// <summary>The command for <paramref name="sql"/>, bound to the current transaction, with no parameters.</summary>
    public SqliteCommand Command(string sql)
    {
        if (!_commands.TryGetValue(sql, out SqliteCommand? command))
        {
            command = Connection.CreateCommand();
            command.CommandText = sql;
            _commands.Add(sql, command);
        }

        command.Transaction = Transaction;
        command.Parameters.Clear();
        return command;
    }

    /// <summary>
    /// Whether the player is known to exist from an earlier, committed batch. Players are never deleted, so
    /// once committed a player stays known and its reports skip the lookup.
    /// </summary>
    public bool IsKnownPlayer(int gameId, long playerId) => _knownPlayers.Contains((gameId, playerId));

    /// <summary>Notes a player found in this batch; it becomes known once the batch commits.</summary>
    public void SawPlayer(int gameId, long playerId) => _seenInBatch.Add((gameId, playerId));

    /// <summary>The batch committed: what it saw is known from now on.</summary>
    public void Committed()
    {
        if (_knownPlayers.Count > 1_000_000)
        {
            _knownPlayers.Clear();
        }

        _knownPlayers.UnionWith(_seenInBatch);
        _seenInBatch.Clear();
    }

    /// <summary>The batch was rolled back: forget what it saw.</summary>
    public void RolledBack() => _seenInBatch.Clear();

    public void Dispose()
    {
        foreach (SqliteCommand command in _commands.Values)
        {
            command.Dispose();
        }

        _commands.Clear();
        Connection.Dispose();
    }
}
