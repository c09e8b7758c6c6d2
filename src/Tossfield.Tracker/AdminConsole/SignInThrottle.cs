using System.Data.Common;
using System.Globalization;

namespace Tossfield.Tracker.AdminConsole;

/// <summary>
/// Slows repeated wrong passwords. Failures are counted in the database (so every node sees them) under
/// three keys: the account from one address, the address, and the account. Each key allows a few free
/// failures; after those, every further failure doubles the wait before the next attempt is heard,
/// up to <see cref="MaximumDelay"/>. A correct password clears the account's keys for that address.
/// Counters older than <see cref="ForgetAfter"/> start over.
/// </summary>
internal sealed class SignInThrottle
{
    public static readonly TimeSpan MaximumDelay = TimeSpan.FromMinutes(15);
    public static readonly TimeSpan ForgetAfter = TimeSpan.FromHours(24);

    private readonly ConsoleDatabase _database;

    public SignInThrottle(ConsoleDatabase database)
    {
        _database = database;
    }

    /// <summary>How long the caller must wait before this attempt may be checked; zero when it may go ahead.</summary>
    public async Task<TimeSpan> WaitBeforeAttemptAsync(string account, string address, long nowMs, CancellationToken cancellationToken)
    {
        TimeSpan wait = TimeSpan.Zero;
        await using DbConnection connection = _database.Open();
        foreach ((string key, int free) in Keys(account, address))
        {
            await using DbCommand select = ConsoleDatabase.Command(connection,
                "SELECT failures, last_failure_at FROM console_signin_failures WHERE throttle_key = @key;", ("@key", key));
            await using DbDataReader reader = await select.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
            if (!await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
            {
                continue;
            }

            long failures = reader.GetInt64(0);
            long last = reader.GetInt64(1);
            if (nowMs - last > (long)ForgetAfter.TotalMilliseconds)
            {
                continue;
            }

            TimeSpan delay = DelayAfter(failures, free);
            TimeSpan remaining = TimeSpan.FromMilliseconds(last + delay.TotalMilliseconds - nowMs);
            if (remaining > wait)
            {
                wait = remaining;
            }
        }

        return wait;
    }

    public async Task RecordFailureAsync(string account, string address, long nowMs, CancellationToken cancellationToken)
    {
        await using DbConnection connection = _database.Open();
        await using DbTransaction transaction = await connection.BeginTransactionAsync(cancellationToken).ConfigureAwait(false);
        foreach ((string key, _) in Keys(account, address))
        {
            await using DbCommand upsert = ConsoleDatabase.Command(connection, """
                INSERT INTO console_signin_failures (throttle_key, failures, last_failure_at) VALUES (@key, 1, @now)
                ON CONFLICT (throttle_key) DO UPDATE SET
                    failures = CASE WHEN @now - console_signin_failures.last_failure_at > @forget THEN 1
                                    ELSE console_signin_failures.failures + 1 END,
                    last_failure_at = @now;
                """, ("@key", key), ("@now", nowMs), ("@forget", (long)ForgetAfter.TotalMilliseconds));
            upsert.Transaction = transaction;
            await upsert.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
        }

        await transaction.CommitAsync(cancellationToken).ConfigureAwait(false);
    }

    /// <summary>After a correct password: the account from this address starts with a clean slate.</summary>
    public async Task RecordSuccessAsync(string account, string address, CancellationToken cancellationToken)
    {
        await using DbConnection connection = _database.Open();
        await using DbCommand delete = ConsoleDatabase.Command(connection,
            "DELETE FROM console_signin_failures WHERE throttle_key = @pair OR throttle_key = @account;",
            ("@pair", PairKey(account, address)), ("@account", AccountKey(account)));
        await delete.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
    }

    /// <summary>The wait after <paramref name="failures"/> failures when <paramref name="free"/> of them cost nothing.</summary>
    public static TimeSpan DelayAfter(long failures, int free)
    {
        long excess = failures - free;
        if (excess <= 0)
        {
            return TimeSpan.Zero;
        }

        double seconds = Math.Pow(2, Math.Min(excess - 1, 20));
        return TimeSpan.FromSeconds(Math.Min(seconds, MaximumDelay.TotalSeconds));
    }

    private static (string Key, int Free)[] Keys(string account, string address) =>
    [
        (PairKey(account, address), 3),
        ("address:" + address, 10),
        (AccountKey(account), 10),
    ];

    private static string PairKey(string account, string address) =>
        string.Create(CultureInfo.InvariantCulture, $"pair:{AdminAccounts.NormalizeName(account)}|{address}");

    private static string AccountKey(string account) => "account:" + AdminAccounts.NormalizeName(account);
}
