using Npgsql;

namespace Tossfield.Tracker.Storage.Postgres;

/// <summary>How a unit of work meets the database: on a pooled connection, retried when PostgreSQL rolled it back for a deadlock or a serialization failure.</summary>
internal static class PostgresWork
{
    private const int MaxAttempts = 3;

    /// <summary>
    /// Runs one unit of work on a pooled connection. A deadlock or serialization failure rolled the work back,
    /// so it is tried again; a lost connection fails the request as "try again later", since whether its last
    /// statement committed is unknown and the client's resend is what decides.
    /// </summary>
    public static async Task<T> RunAsync<T>(NpgsqlDataSource dataSource, Func<NpgsqlConnection, Task<T>> work, CancellationToken cancellationToken = default)
    {
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                await using NpgsqlConnection connection = await dataSource.OpenConnectionAsync(cancellationToken).ConfigureAwait(false);
                return await work(connection).ConfigureAwait(false);
            }
            catch (PostgresException e) when (IsRolledBackToRetry(e.SqlState) && attempt < MaxAttempts)
            {
                await Task.Delay(Random.Shared.Next(1, 10 * attempt), cancellationToken).ConfigureAwait(false);
            }
            catch (PostgresException e) when (IsUnavailable(e.SqlState))
            {
                throw new StoreUnavailableException("the database is unavailable: " + e.MessageText, e);
            }
            catch (NpgsqlException e) when (e is not PostgresException)
            {
                throw new StoreUnavailableException("the database is unavailable: " + e.Message, e);
            }
        }
    }

    /// <summary>Errors of a server going away or refusing connections, after which a write's fate is unknown.</summary>
    public static bool IsConnectionLost(string sqlState) =>
        sqlState.StartsWith("08", StringComparison.Ordinal) || sqlState.StartsWith("57P", StringComparison.Ordinal)
        || sqlState == PostgresErrorCodes.TooManyConnections || sqlState == PostgresErrorCodes.CannotConnectNow;

    private static bool IsRolledBackToRetry(string sqlState) =>
        sqlState is PostgresErrorCodes.DeadlockDetected or PostgresErrorCodes.SerializationFailure;

    /// <summary>Errors of a server going away or refusing connections, as opposed to errors of the request.</summary>
    private static bool IsUnavailable(string sqlState) => IsConnectionLost(sqlState) || IsRolledBackToRetry(sqlState);
}
