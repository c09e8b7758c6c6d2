using Npgsql;

namespace Tossfield.Tracker.Storage.Postgres;

/// <summary>
/// One request's write on its way to the database: the statement it runs (which returns one row), how that
/// row is read, and the caller's task, which completes only once the transaction holding the write has committed.
/// </summary>
internal sealed class PostgresWrite
{
    private readonly Func<NpgsqlBatchCommand> _createCommand;
    private readonly Func<NpgsqlDataReader, long> _read;
    private readonly TaskCompletionSource<long> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private long _value;
    private UnknownPlayerException? _refusal;

    /// <param name="orderKey">Writes of one batch run in this order, so batches that meet on shared rows lock them in the same order.</param>
    /// <param name="createCommand">A new command for the statement, with its parameters.</param>
    /// <param name="read">Reads the statement's row; throws <see cref="UnknownPlayerException"/> to refuse the request.</param>
    public PostgresWrite(string orderKey, Func<NpgsqlBatchCommand> createCommand, Func<NpgsqlDataReader, long> read)
    {
        OrderKey = orderKey;
        _createCommand = createCommand;
        _read = read;
    }

    public string OrderKey { get; }

    public Task<long> Task => _done.Task;

    public NpgsqlBatchCommand CreateCommand() => _createCommand();

    /// <summary>Reads the row and keeps the outcome; the caller hears of it in <see cref="Complete"/>, after the commit.</summary>
    public void Read(NpgsqlDataReader reader)
    {
        try
        {
            _value = _read(reader);
            _refusal = null;
        }
        catch (UnknownPlayerException e)
        {
            _refusal = e;
        }
    }

    public void Complete()
    {
        if (_refusal is not null)
        {
            _done.TrySetException(_refusal);
        }
        else
        {
            _done.TrySetResult(_value);
        }
    }

    public void Fail(Exception error) => _done.TrySetException(error);
}
