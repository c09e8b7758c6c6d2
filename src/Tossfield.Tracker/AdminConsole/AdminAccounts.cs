using System.Data.Common;
using System.Text.RegularExpressions;
using Tossfield.Tracker.Games;

namespace Tossfield.Tracker.AdminConsole;

/// <summary>The console's admin accounts, kept in the tracker's database.</summary>
internal sealed partial class AdminAccounts
{
    public const int MinimumPasswordLength = 12;
    public const int MaximumPasswordLength = 256;

    /// <summary>Key derivation rounds for admin passwords: slow on purpose, a sign-in is rare.</summary>
    public const int DefaultIterations = 600_000;

    // Checked when the account does not exist, so a wrong name takes as long as a wrong password.
    private static readonly Lazy<SecretHash> DecoyHash = new(() => SecretHash.Create("decoy password that matches nothing", DefaultIterations));

    private readonly ConsoleDatabase _database;

    public AdminAccounts(ConsoleDatabase database)
    {
        _database = database;
    }

    /// <summary>Names are case-insensitive: they are kept and compared in lower case.</summary>
    public static string NormalizeName(string name) => name.Trim().ToLowerInvariant();

    /// <summary>Throws <see cref="ArgumentException"/> with a readable reason when the name cannot be used.</summary>
    public static void ValidateName(string name)
    {
        if (!NamePattern().IsMatch(name))
        {
            throw new ArgumentException("the admin name must be 1 to 64 letters, digits or . _ @ -");
        }
    }

    public static void ValidatePassword(string password)
    {
        ArgumentNullException.ThrowIfNull(password);
        if (password.Length < MinimumPasswordLength)
        {
            throw new ArgumentException($"the password must be at least {MinimumPasswordLength} characters");
        }

        if (password.Length > MaximumPasswordLength)
        {
            throw new ArgumentException($"the password must be at most {MaximumPasswordLength} characters");
        }

        foreach (char c in password)
        {
            if (char.IsControl(c))
            {
                throw new ArgumentException("the password contains a control character");
            }
        }
    }

    /// <summary>Adds an account; false when one with that name exists already (it is left as it was).</summary>
    public bool Add(string name, string password, long nowMs, int iterations = DefaultIterations)
    {
        string normalized = NormalizeName(name);
        ValidateName(normalized);
        ValidatePassword(password);
        SecretHash hash = SecretHash.Create(password, iterations);
        using DbConnection connection = _database.Open();
        using DbCommand insert = ConsoleDatabase.Command(connection, """
            INSERT INTO console_admins (name, password_hash, created_at) VALUES (@name, @hash, @now)
            ON CONFLICT (name) DO NOTHING;
            """, ("@name", normalized), ("@hash", hash.ToString()), ("@now", nowMs));
        return insert.ExecuteNonQuery() == 1;
    }

    public async Task<AdminAccount?> FindAsync(string name, CancellationToken cancellationToken)
    {
        await using DbConnection connection = _database.Open();
        await using DbCommand select = ConsoleDatabase.Command(connection,
            "SELECT password_hash FROM console_admins WHERE name = @name;", ("@name", NormalizeName(name)));
        object? stored = await select.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false);
        if (stored is not string text || !SecretHash.TryParse(text, out SecretHash? hash, out _))
        {
            return null;
        }

        return new AdminAccount(NormalizeName(name), hash!);
    }

    /// <summary>The account when the password is right; null for a wrong name or password, after the same work.</summary>
    public async Task<AdminAccount?> VerifyAsync(string name, string password, CancellationToken cancellationToken)
    {
        AdminAccount? account = name.Length <= 64 ? await FindAsync(name, cancellationToken).ConfigureAwait(false) : null;
        if (password.Length > MaximumPasswordLength)
        {
            return null;
        }

        bool matches = (account?.PasswordHash ?? DecoyHash.Value).Matches(password);
        return account is not null && matches ? account : null;
    }

    [GeneratedRegex("^[a-z0-9._@-]{1,64}$")]
    private static partial Regex NamePattern();
}
