using System.Diagnostics;
using System.Diagnostics.Metrics;
using System.Threading.Channels;
using Npgsql;
using Tossfield.Tracker.Operations;

namespace Tossfield.Tracker.Storage.Postgres;

/// <summary>
/// Group commit for PostgreSQL: writers each take every write waiting (up to a batch), send them in one round
/// trip as one transaction, and complete the callers' tasks only after it has committed. Under load many
/// requests share one round trip, one commit and one backend, which is most of what a small write costs the
/// database, and writes of one kind share one statement over arrays; a lone write goes out alone. Nothing
/// outlives its batch, so nodes stay stateless.
/// </summary>
/// <remarks>
/// <para>
/// Two writers always take work; the others join only while writes queue up faster than those two commit
/// them (a batch of at least <see cref="WakeSpareAt"/>), and go back to sleep once the batches they find are
/// small again. A node that shares its database with other nodes sees a share of the load, and fewer writers
/// in flight then make larger batches: fewer statements and commits for the same requests, which is most of
/// what a request costs PostgreSQL. A node carrying much load keeps all its writers busy.
/// </para>
/// <para>
/// A batch is all or nothing. When PostgreSQL refuses it (a deadlock with another node's batch, or a statement
/// that fails), nothing of it was stored, and each write is run again on its own, so a bad write fails alone.
/// When the connection is lost, whether the batch committed is unknown: every write in it fails as
/// unavailable, and the clients' resends decide, as for a single write.
/// </para>
/// </remarks>
internal sealed class PostgresWriteBatcher : IAsyncDisposable
{
    /// <summary>
    /// Batches in flight at once from one node at most, and so the connections its writers use: enough to keep
    /// a busy node's requests moving, few enough that the backends stay few and the batches large.
    /// </summary>
    public const int Writers = 4;

    /// <summary>Writers that always take work; the others are spares, woken by a backlog.</summary>
    public const int SteadyWriters = 2;

    /// <summary>The most writes in one batch, which bounds how long the first of them waits for the last.</summary>
    public const int MaxBatch = 64;

    /// <summary>A batch this large means writes are queueing up: a spare writer is woken to help.</summary>
    public const int WakeSpareAt = MaxBatch / 2;

    /// <summary>A spare writer keeps working while the batches it takes hold about this many writes or more.</summary>
    public const int KeepSpareAt = MaxBatch / 4;

    private readonly NpgsqlDataSource _dataSource;
    private readonly NpgsqlDataSource _unpreparedSource;
    private readonly Channel<PostgresWrite> _queue = Channel.CreateUnbounded<PostgresWrite>(new UnboundedChannelOptions { SingleReader = false });
    private readonly SemaphoreSlim _spareWake = new(0);
    private readonly CancellationTokenSource _closing = new();
    private readonly Task[] _writers;
    private readonly Meter _meter = new(TrackerMetrics.MeterName);
    private readonly Histogram<double> _waited;
    private readonly Histogram<double> _batchDuration;
    private readonly Histogram<long> _batchWrites;
    private int _idleSpares;

    /// <param name="dataSource">The pool batches run on, with statements prepared automatically.</param>
    /// <param name="unpreparedSource">A pool that prepares nothing, for writes run again after PostgreSQL refused their batch.</param>
    public PostgresWriteBatcher(NpgsqlDataSource dataSource, NpgsqlDataSource unpreparedSource)
    {
        _dataSource = dataSource;
        _unpreparedSource = unpreparedSource;
        _waited = _meter.CreateHistogram<double>("tracker.store.write.wait", unit: "s", description: "Time a write waited for a batch writer",
            advice: new InstrumentAdvice<double> { HistogramBucketBoundaries = [0.0005, 0.001, 0.002, 0.005, 0.01, 0.02, 0.05, 0.1, 0.5] });
        _batchDuration = _meter.CreateHistogram<double>("tracker.store.batch.duration", unit: "s", description: "Time a batch of writes took, commit included",
            advice: new InstrumentAdvice<double> { HistogramBucketBoundaries = [0.0005, 0.001, 0.002, 0.005, 0.01, 0.02, 0.05, 0.1, 0.5] });
        _batchWrites = _meter.CreateHistogram<long>("tracker.store.batch.writes", unit: "{write}", description: "Writes committed together in one batch",
            advice: new InstrumentAdvice<long> { HistogramBucketBoundaries = [1, 2, 4, 8, 16, 32] });
        _writers = new Task[Writers];
        for (int i = 0; i < _writers.Length; i++)
        {
            _writers[i] = i < SteadyWriters ? Task.Run(RunSteadyWriterAsync) : Task.Run(RunSpareWriterAsync);
        }
    }

    /// <summary>Queues the write; its task completes once it has committed (or fails).</summary>
    public Task<long> WriteAsync(PostgresWrite write)
    {
        write.QueuedAt = Stopwatch.GetTimestamp();
        if (!_queue.Writer.TryWrite(write))
        {
            write.Fail(new ObjectDisposedException(nameof(PostgresWriteBatcher), "the store is closed"));
        }

        return write.Task;
    }

    /// <summary>Takes no more writes, and waits for those already queued.</summary>
    public async ValueTask DisposeAsync()
    {
        _queue.Writer.TryComplete();
        await _closing.CancelAsync().ConfigureAwait(false);
        await Task.WhenAll(_writers).ConfigureAwait(false);
        _closing.Dispose();
        _spareWake.Dispose();
        _meter.Dispose();
    }

    private async Task RunSteadyWriterAsync()
    {
        var batch = new List<PostgresWrite>(MaxBatch);
        while (true)
        {
            // Each write wakes one idle writer, which then takes whatever else is waiting.
            try
            {
                batch.Add(await _queue.Reader.ReadAsync().ConfigureAwait(false));
            }
            catch (ChannelClosedException)
            {
                return;
            }

            TakeWaiting(batch);
            if (batch.Count >= WakeSpareAt && _spareWake.CurrentCount < Volatile.Read(ref _idleSpares))
            {
                _spareWake.Release();
            }

            await RunAsync(batch).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// Sleeps until a steady writer finds writes queueing up, then works like the others while its recent
    /// batches (an average that halves the past at each batch, starting from the batch that woke it) stay large.
    /// </summary>
    private async Task RunSpareWriterAsync()
    {
        var batch = new List<PostgresWrite>(MaxBatch);
        try
        {
            while (true)
            {
                Interlocked.Increment(ref _idleSpares);
                try
                {
                    await _spareWake.WaitAsync(_closing.Token).ConfigureAwait(false);
                }
                finally
                {
                    Interlocked.Decrement(ref _idleSpares);
                }

                for (int recent = WakeSpareAt; recent >= KeepSpareAt;)
                {
                    if (!await _queue.Reader.WaitToReadAsync(_closing.Token).ConfigureAwait(false))
                    {
                        return;
                    }

                    TakeWaiting(batch);
                    if (batch.Count > 0)
                    {
                        recent = (recent + batch.Count) / 2;
                        await RunAsync(batch).ConfigureAwait(false);
                    }
                }
            }
        }
        catch (OperationCanceledException)
        {
            // Closing: the steady writers take what is still queued.
        }
    }

    private void TakeWaiting(List<PostgresWrite> batch)
    {
        while (batch.Count < MaxBatch && _queue.Reader.TryRead(out PostgresWrite? write))
        {
            batch.Add(write);
        }
    }

    /// <summary>Runs the batch, records its figures and empties it for the next.</summary>
    private async Task RunAsync(List<PostgresWrite> batch)
    {
        long started = Stopwatch.GetTimestamp();
        foreach (PostgresWrite write in batch)
        {
            _waited.Record(Stopwatch.GetElapsedTime(write.QueuedAt, started).TotalSeconds);
        }

        if (batch.Count == 1)
        {
            await RunAloneAsync(batch[0], _dataSource).ConfigureAwait(false);
        }
        else
        {
            await RunBatchAsync(batch).ConfigureAwait(false);
        }

        _batchDuration.Record(Stopwatch.GetElapsedTime(started).TotalSeconds);
        _batchWrites.Record(batch.Count);
        batch.Clear();
    }

    /// <summary>
    /// Runs the batch on one connection: one transaction with one statement per kind of write, a player's
    /// second write of a kind in a later transaction. Every kind of a batch shares its commit, which costs
    /// PostgreSQL far less than a transaction per kind, even though the statements then run one after another.
    /// </summary>
    private async Task RunBatchAsync(List<PostgresWrite> batch)
    {
        batch.Sort(static (a, b) => a.Kind != b.Kind ? a.Kind.CompareTo(b.Kind) : string.CompareOrdinal(a.OrderKey, b.OrderKey));
        List<List<PostgresWrite>> transactions = SplitIntoTransactions(batch);
        int done = 0;
        try
        {
            await using NpgsqlConnection connection = await _dataSource.OpenConnectionAsync().ConfigureAwait(false);
            for (; done < transactions.Count; done++)
            {
                if (!await RunTransactionAsync(connection, transactions[done]).ConfigureAwait(false))
                {
                    // A refused batch can leave the connection's prepared statements out of step with the
                    // server (seen with automatic preparation), so no connection of the pool is used again and
                    // the rest goes write by write on connections that prepare nothing.
                    NpgsqlConnection.ClearPool(connection);
                    for (done++; done < transactions.Count; done++)
                    {
                        foreach (PostgresWrite write in transactions[done])
                        {
                            await RunAloneAsync(write, _unpreparedSource).ConfigureAwait(false);
                        }
                    }

                    return;
                }
            }
        }
        catch (Exception e)
        {
            // The connection was lost, or the reply could not be read: the transaction may have committed or
            // not, and those after it were not tried.
            Exception failure = e is NpgsqlException or InvalidOperationException or TimeoutException or IOException
                ? new StoreUnavailableException("the database is unavailable: " + e.Message, e)
                : e;
            for (; done < transactions.Count; done++)
            {
                foreach (PostgresWrite write in transactions[done])
                {
                    write.Fail(failure);
                }
            }
        }
    }

    /// <summary>
    /// Runs writes that make one statement per kind as one transaction; the callers hear once it has committed.
    /// Returns false when PostgreSQL refused it and each write was run again on its own.
    /// </summary>
    private async Task<bool> RunTransactionAsync(NpgsqlConnection connection, List<PostgresWrite> writes)
    {
        try
        {
            await ExecuteAsync(connection, writes).ConfigureAwait(false);
        }
        catch (PostgresException e) when (!PostgresWork.IsConnectionLost(e.SqlState))
        {
            // PostgreSQL refused the transaction, so none of it is stored: each write goes again on its own.
            foreach (PostgresWrite write in writes)
            {
                await RunAloneAsync(write, _unpreparedSource).ConfigureAwait(false);
            }

            return false;
        }

        foreach (PostgresWrite write in writes)
        {
            write.Complete();
        }

        return true;
    }

    /// <summary>
    /// Splits sorted writes into transactions run one after the other, each with one statement per kind: a
    /// player's second write of a kind goes into the next transaction, so no statement is sent twice in one round
    /// trip and each write is committed in its own turn.
    /// </summary>
    internal static List<List<PostgresWrite>> SplitIntoTransactions(List<PostgresWrite> writes)
    {
        var transactions = new List<List<PostgresWrite>>();
        List<List<PostgresWrite>> statements = GroupIntoStatements(writes);
        int round = 0;
        for (int i = 0; i < statements.Count; i++)
        {
            round = i > 0 && statements[i][0].Kind == statements[i - 1][0].Kind ? round + 1 : 0;
            if (round == transactions.Count)
            {
                transactions.Add([]);
            }

            transactions[round].AddRange(statements[i]);
        }

        return transactions;
    }

    private static async Task RunAloneAsync(PostgresWrite write, NpgsqlDataSource source)
    {
        try
        {
            await PostgresWork.RunAsync(source, async connection =>
            {
                await ExecuteAsync(connection, [write]).ConfigureAwait(false);
                return 0;
            }).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            write.Fail(e);
            return;
        }

        write.Complete();
    }

    /// <summary>
    /// Sends the writes as one batch: one statement per kind of write. With no transaction open, PostgreSQL runs the batch as one
    /// implicit transaction that commits at its end. The outcomes are kept until the whole reply, commit
    /// included, has been read.
    /// </summary>
    private static async Task ExecuteAsync(NpgsqlConnection connection, List<PostgresWrite> writes)
    {
        List<List<PostgresWrite>> statements = GroupIntoStatements(writes);
        await using var batch = new NpgsqlBatch(connection);
        foreach (List<PostgresWrite> statement in statements)
        {
            batch.BatchCommands.Add(statement[0].CreateCommand(statement));
        }

        await using NpgsqlDataReader reader = await batch.ExecuteReaderAsync().ConfigureAwait(false);
        foreach (List<PostgresWrite> statement in statements)
        {
            foreach (PostgresWrite write in statement)
            {
                if (!await reader.ReadAsync().ConfigureAwait(false))
                {
                    throw new InvalidOperationException("a write's statement returned too few rows");
                }

                write.Read(reader);
            }

            await reader.NextResultAsync().ConfigureAwait(false);
        }

        while (await reader.NextResultAsync().ConfigureAwait(false))
        {
        }
    }

    /// <summary>
    /// Splits writes sorted by kind and order into statements: one per kind, each player at most once in a
    /// statement; a player's second write of a kind goes into the next statement of that kind, and so on.
    /// </summary>
    internal static List<List<PostgresWrite>> GroupIntoStatements(List<PostgresWrite> writes)
    {
        var statements = new List<List<PostgresWrite>>();
        int kindStart = 0;
        for (int i = 0; i < writes.Count; i++)
        {
            PostgresWrite write = writes[i];
            if (statements.Count > kindStart && statements[kindStart][0].Kind != write.Kind)
            {
                kindStart = statements.Count;
            }

            int round = kindStart;
            while (round < statements.Count && SharesRows(statements[round], write))
            {
                round++;
            }

            if (round == statements.Count)
            {
                statements.Add([]);
            }

            statements[round].Add(write);
        }

        return statements;
    }

    private static bool SharesRows(List<PostgresWrite> statement, PostgresWrite write)
    {
        foreach (PostgresWrite other in statement)
        {
            if (write.SharesRowsWith(other))
            {
                return true;
            }
        }

        return false;
    }
}
