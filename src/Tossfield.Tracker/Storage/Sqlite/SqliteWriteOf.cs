/*
 * Carries one delegate through a group commit: Run sets its result aside, and Complete, which must
 * follow, gives the waiting caller that result or the failure.
 */
namespace Tossfield.Tracker.Storage.Sqlite;

/// <summary>A write that produces a value for its caller.</summary>
internal sealed class SqliteWriteOf<T> : SqliteWrite
{
    private readonly Func<SqliteSession, T> _work;
    /// <summary>
    /// Continuations run asynchronously, so awaiting code does not execute inside Complete and hold
    /// up its thread.
    /// </summary>
    private readonly TaskCompletionSource<T> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private T? _result;

    public SqliteWriteOf(Func<SqliteSession, T> work)
    {
        _work = work;
    }

    public Task<T> Task => _done.Task;

    public override void Run(SqliteSession session) => _result = _work(session);

    public override void Complete(Exception? failure)
    {
        if (failure is null)
        {
            _done.TrySetResult(_result!);
        }
        else
        {
            _done.TrySetException(failure);
        }
    }
}
