using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace Tossfield.Tracker.Storage.Sqlite;

/// <summary>
/// The one writer of a SQLite store. Requests queue their writes; the writer thread takes everything
/// queued (up to a batch limit), runs each write in its own savepoint inside one transaction, commits
/// once, and only then completes the callers' tasks. A write that fails rolls back to its savepoint and
/// fails alone; a failed commit fails the whole batch, and nothing of it was stored.
/// </summary>
internal sealed class SqliteGroupCommitter : IDisposable
{
    public const int MaxBatch = 512;

    private readonly Channel<SqliteWrite> _queue = Channel.CreateUnbounded<SqliteWrite>(new UnboundedChannelOptions { SingleReader = true });
    private readonly SqliteSession _session;
    private readonly Thread _thread;

    public SqliteGroupCommitter(SqliteConnection connection)
    {
        _session = new SqliteSession(connection);
        _thread = new Thread(Run) { IsBackground = true, Name = "SQLite writer" };
        _thread.Start();
    }

    public Task<T> WriteAsync<T>(Func<SqliteSession, T> work)
    {
        var write = new SqliteWriteOf<T>(work);
        if (!_queue.Writer.TryWrite(write))
        {
            throw new ObjectDisposedException(nameof(SqliteGroupCommitter), "the store is closed");
        }

        return write.Task;
    }

    /// <summary>Stops taking writes, finishes those queued, and closes the connection.</summary>
    public void Dispose()
    {
        if (_queue.Writer.TryComplete())
        {
            _thread.Join();
        }
    }

    private void Run()
    {
        var batch = new List<SqliteWrite>(MaxBatch);
        var failures = new Exception?[MaxBatch];
        try
        {
            while (_queue.Reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult())
            {
                while (batch.Count < MaxBatch && _queue.Reader.TryRead(out SqliteWrite? write))
                {
                    batch.Add(write);
                }

                Commit(batch, failures);
                for (int i = 0; i < batch.Count; i++)
                {
                    batch[i].Complete(failures[i]);
                    failures[i] = null;
                }

                batch.Clear();
            }
        }
        finally
        {
            _session.Dispose();
        }
    }

    private void Commit(List<SqliteWrite> batch, Exception?[] failures)
    {
        try
        {
            using SqliteTransaction transaction = _session.Connection.BeginTransaction(deferred: false);
            _session.Transaction = transaction;
            for (int i = 0; i < batch.Count; i++)
            {
                transaction.Save("w");
                try
                {
                    batch[i].Run(_session);
                    transaction.Release("w");
                }
                catch (Exception e)
                {
                    transaction.Rollback("w");
                    transaction.Release("w");
                    failures[i] = e;
                }
            }

            transaction.Commit();
        }
        catch (SqliteException e)
        {
            var unavailable = new StoreUnavailableException("the database could not store the request: " + e.Message, e);
            for (int i = 0; i < batch.Count; i++)
            {
                failures[i] ??= unavailable;
            }
        }
        finally
        {
            _session.Transaction = null;
        }
    }
}
