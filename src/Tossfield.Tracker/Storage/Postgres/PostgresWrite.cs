using Npgsql;

namespace Tossfield.Tracker.Storage.Postgres;

/// <summary>
/// One request's write on its way to the database, and the caller's task, which completes only once the
/// transaction holding the write has committed. Writes of one kind that meet in a batch go to the database as
/// one statement over arrays (<see cref="CreateCommand"/>), which returns one row per write: whether the
/// player is known, and the write's count.
/// </summary>
internal abstract class PostgresWrite
{
    private readonly TaskCompletionSource<long> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private long _value;
    private bool _unknownPlayer;

    /// <param name="orderKey">Writes of one batch run in this order, so batches that meet on shared rows lock them in the same order.</param>
    protected PostgresWrite(int gameId, long playerId, long nowMs, string orderKey)
    {
        GameId = gameId;
        PlayerId = playerId;
        NowMs = nowMs;
        OrderKey = orderKey;
    }

    public int GameId { get; }

    public long PlayerId { get; }

    public long NowMs { get; }

    public string OrderKey { get; }

    /// <summary>When the write was queued (a <see cref="System.Diagnostics.Stopwatch"/> timestamp).</summary>
    public long QueuedAt { get; set; }

    /// <summary>Writes of the same kind share a statement; kinds run in this order within a batch.</summary>
    public abstract int Kind { get; }

    public Task<long> Task => _done.Task;

    /// <summary>
    /// One statement for <paramref name="writes"/>, all of this write's kind and each for a different player, in
    /// the order given. It returns one row per write, in that order: (player known, count).
    /// </summary>
    public abstract NpgsqlBatchCommand CreateCommand(IReadOnlyList<PostgresWrite> writes);

    /// <summary>Whether the two writes, of this kind, change the same rows, so that one statement cannot hold both.</summary>
    public virtual bool SharesRowsWith(PostgresWrite other) => other.PlayerId == PlayerId && other.GameId == GameId;

    /// <summary>Reads this write's row and keeps the outcome; the caller hears of it in <see cref="Complete"/>, after the commit.</summary>
    public virtual void Read(NpgsqlDataReader reader)
    {
        _unknownPlayer = !reader.GetBoolean(0);
        _value = reader.GetInt64(1);
    }

    public void Complete()
    {
        if (_unknownPlayer)
        {
            _done.TrySetException(new UnknownPlayerException(PlayerId));
        }
        else
        {
            _done.TrySetResult(_value);
        }
    }

    public void Fail(Exception error) => _done.TrySetException(error);

    /// <summary>Keeps the count of a write whose row says nothing of an unknown player.</summary>
    protected void SetValue(long value)
    {
        _unknownPlayer = false;
        _value = value;
    }

    protected static void Add<T>(NpgsqlBatchCommand command, string name, T value) => command.Parameters.Add(new NpgsqlParameter<T>(name, value));

    /// <summary>The writes' game, player and time, as the arrays every statement starts from.</summary>
    protected static void AddWriters(NpgsqlBatchCommand command, IReadOnlyList<PostgresWrite> writes)
    {
        var games = new int[writes.Count];
        var players = new long[writes.Count];
        var nows = new long[writes.Count];
        for (int i = 0; i < writes.Count; i++)
        {
            games[i] = writes[i].GameId;
            players[i] = writes[i].PlayerId;
            nows[i] = writes[i].NowMs;
        }

        Add(command, "games", games);
        Add(command, "players", players);
        Add(command, "nows", nows);
    }
}
