using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace Tossfield.Tracker.Storage.Sqlite;

/// <summary>
/// The one writer of a SQLite store. Requests queue their writes; the writer thread takes everything
/// queued (up to a batch limit), runs them inside one transaction, commits once, and only then completes
/// the callers' tasks. A write that fails fails alone (see <see cref="Commit"/>); a failed commit fails the
/// whole batch, and nothing of it was stored.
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
        // Fast path: every write in one transaction without savepoints. A write that refuses its request
        // (an unknown player) does so before it writes anything, so the others are unaffected. Any other
        // failure may have left half a write behind: the batch is rolled back and run again with a savepoint
        // around each write, so that write fails alone.
        if (!TryCommit(batch, failures, isolateEach: false))
        {
            Array.Clear(failures, 0, batch.Count);
            TryCommit(batch, failures, isolateEach: true);
        }
    }

    /// <summary>Runs the batch in one transaction; false when it had to give up on the fast path.</summary>
    private bool TryCommit(List<SqliteWrite> batch, Exception?[] failures, bool isolateEach)
    {
        try
        {
            using SqliteTransaction transaction = _session.Connection.BeginTransaction(deferred: false);
            _session.Transaction = transaction;
            for (int i = 0; i < batch.Count; i++)
            {
                if (isolateEach)
                {
                    _session.Command("SAVEPOINT w;").ExecuteNonQuery();
                }

                try
                {
                    batch[i].Run(_session);
                }
                catch (UnknownPlayerException e)
                {
                    failures[i] = e;
                }
                catch (Exception e) when (isolateEach)
                {
                    _session.Command("ROLLBACK TO w;").ExecuteNonQuery();
                    failures[i] = e;
                }
                catch (Exception)
                {
                    transaction.Rollback();
                    _session.RolledBack();
                    return false;
                }

                if (isolateEach)
                {
                    _session.Command("RELEASE w;").ExecuteNonQuery();
                }
            }

            transaction.Commit();
            _session.Committed();
        }
        catch (SqliteException e)
        {
            _session.RolledBack();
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

        return true;
    }
}
