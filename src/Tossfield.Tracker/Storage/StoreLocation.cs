/*
 * Turns a database setting into either a full SQLite path or an Npgsql connection string. Parse
 * picks the form from the text: a postgres URL goes through FromUrl, text that starts like a
 * keyword goes to Npgsql's own parser, and anything else is a file path. For PostgreSQL it then
 * settles where the password comes from and builds a second string without it for display. Input
 * that cannot be used ends in a FormatException.
 */
using Npgsql;

namespace Tossfield.Tracker.Storage;

/// <summary>
/// Which database a tracker uses: a SQLite file (the embedded default) or a PostgreSQL server, from a
/// <c>--database</c> value. PostgreSQL is named by a URL (<c>postgres://user@host:port/db?sslmode=require</c>)
/// or by Npgsql's keyword form (<c>Host=…;Port=…;Username=…;Database=…</c>). The password never has to be on
/// the command line: it comes from a password file, the environment, or PostgreSQL's own PGPASSWORD and
/// PGPASSFILE (which Npgsql reads itself).
/// </summary>
public sealed class StoreLocation
{
    /// <summary>Environment variable holding the database password.</summary>
    public const string PasswordVariable = "TOSSFIELD_TRACKER_DATABASE_PASSWORD";

    /// <summary>
    /// Callers pass either a path or a connection string and null for the other; IsPostgres relies
    /// on that.
    /// </summary>
    private StoreLocation(string? sqlitePath, string? postgresConnectionString, string description)
    {
        SqlitePath = sqlitePath;
        PostgresConnectionString = postgresConnectionString;
        Description = description;
    }

    public string? SqlitePath { get; }

    /// <summary>The full Npgsql connection string, password included: never log it, log <see cref="Description"/>.</summary>
    internal string? PostgresConnectionString { get; }

    public bool IsPostgres => PostgresConnectionString is not null;

    /// <summary>The file path, or the connection string without its password.</summary>
    public string Description { get; }

    public override string ToString() => Description;

    public static StoreLocation Sqlite(string path)
    {
        // Made absolute at once, so a later change of the working directory does not lead to
        // another file.
        string full = Path.GetFullPath(path);
        return new StoreLocation(full, null, full);
    }

    /// <summary>
    /// Reads a <c>--database</c> value. <paramref name="fromCommandLine"/> refuses a password written into
    /// the value itself, where any user of the machine could read it from the process list.
    /// </summary>
    /// <exception cref="FormatException">The value or the password file cannot be used; the message says why.</exception>
    public static StoreLocation Parse(string text, bool fromCommandLine, string? passwordFile = null, Func<string, string?>? environment = null)
    {
        ArgumentNullException.ThrowIfNull(text);
        // A caller can pass its own lookup in place of the process environment.
        environment ??= Environment.GetEnvironmentVariable;
        string trimmed = text.Trim();
        if (trimmed.Length == 0)
        {
            throw new FormatException("is empty");
        }

        NpgsqlConnectionStringBuilder builder;
        if (trimmed.StartsWith("postgres://", StringComparison.OrdinalIgnoreCase) || trimmed.StartsWith("postgresql://", StringComparison.OrdinalIgnoreCase))
        {
            builder = FromUrl(trimmed);
        }
        else if (LooksLikeKeywords(trimmed))
        {
            try
            {
                builder = new NpgsqlConnectionStringBuilder(trimmed);
            }
            catch (ArgumentException e)
            {
                throw new FormatException("is not a valid connection string: " + e.Message);
            }

            if (string.IsNullOrEmpty(builder.Host))
            {
                throw new FormatException("names no Host");
            }
        }
        else
        {
            // Refused instead of ignored, because a password has no use with a SQLite file and its
            // presence suggests a mistyped database value.
            if (passwordFile is not null)
            {
                throw new FormatException("a password file only goes with a PostgreSQL database");
            }

            return Sqlite(trimmed);
        }

        // Must come before the password file and the variable are read: at this point a password
        // can only have come from the text itself.
        if (!string.IsNullOrEmpty(builder.Password) && fromCommandLine)
        {
            throw new FormatException(
                $"holds a password; keep it off the command line: use {PasswordVariable}, a password file, PGPASSWORD or PGPASSFILE");
        }

        // The file wins over a password in the value, and that one wins over the variable. With
        // none of them the password stays unset.
        if (passwordFile is not null)
        {
            builder.Password = ReadPasswordFile(passwordFile);
        }
        else if (string.IsNullOrEmpty(builder.Password) && environment(PasswordVariable) is { Length: > 0 } password)
        {
            builder.Password = password;
        }

        // Works on a copy, so that removing the password for display leaves the real connection
        // string whole.
        var shown = new NpgsqlConnectionStringBuilder(builder.ConnectionString);
        shown.Remove("Password");
        return new StoreLocation(null, builder.ConnectionString, shown.ConnectionString);
    }

    /// <summary>
    /// Decides by what stands before the first equals sign: only letters and spaces count as a
    /// keyword. "Host=db" and "User Id=ann" qualify; "tracker.db" has no equals sign and "./a=b.db"
    /// has a dot and a slash before it, so both are paths.
    /// </summary>
    private static bool LooksLikeKeywords(string text)
    {
        int equals = text.IndexOf('=', StringComparison.Ordinal);
        if (equals <= 0)
        {
            return false;
        }

        foreach (char c in text.AsSpan(0, equals))
        {
            if (!char.IsLetter(c) && c != ' ')
            {
                return false;
            }
        }

        return true;
    }

    private static NpgsqlConnectionStringBuilder FromUrl(string text)
    {
        if (!Uri.TryCreate(text, UriKind.Absolute, out Uri? uri) || string.IsNullOrEmpty(uri.Host))
        {
            throw new FormatException("is not a valid postgres:// address");
        }

        // An IPv6 host comes out of Uri in brackets, as in [::1], which belong to URL syntax and
        // not to the address.
        var builder = new NpgsqlConnectionStringBuilder { Host = uri.Host.Trim('[', ']') };
        // Without a port in the URL, Uri reports -1 for this scheme, and Npgsql's default is left
        // in place.
        if (!uri.IsDefaultPort && uri.Port > 0)
        {
            builder.Port = uri.Port;
        }

        if (uri.UserInfo.Length > 0)
        {
            // Splitting at the first colon only keeps later ones in the password: "ann:a:b" gives
            // user ann and password a:b. Unescaping comes after the split, so an escaped colon in
            // the user name does not divide it.
            string[] user = uri.UserInfo.Split(':', 2);
            builder.Username = Uri.UnescapeDataString(user[0]);
            if (user.Length == 2)
            {
                builder.Password = Uri.UnescapeDataString(user[1]);
            }
        }

        // An empty path leaves the database unset, and Npgsql's default applies.
        string database = Uri.UnescapeDataString(uri.AbsolutePath.TrimStart('/'));
        if (database.Length > 0)
        {
            builder.Database = database;
        }

        foreach (string pair in uri.Query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            // A name without an equals sign gets an empty value, which sslmode and connect_timeout
            // then refuse.
            string[] parts = pair.Split('=', 2);
            string name = Uri.UnescapeDataString(parts[0]);
            string value = parts.Length == 2 ? Uri.UnescapeDataString(parts[1]) : "";
            switch (name)
            {
                case "sslmode":
                    builder.SslMode = value switch
                    {
                        "disable" => SslMode.Disable,
                        "allow" => SslMode.Allow,
                        "prefer" => SslMode.Prefer,
                        "require" => SslMode.Require,
                        "verify-ca" => SslMode.VerifyCA,
                        "verify-full" => SslMode.VerifyFull,
                        _ => throw new FormatException($"sslmode \"{value}\" is not one of disable, allow, prefer, require, verify-ca, verify-full"),
                    };
                    break;
                case "sslrootcert":
                    builder.RootCertificate = value;
                    break;
                case "application_name":
                    builder.ApplicationName = value;
                    break;
                case "connect_timeout":
                    builder.Timeout = int.TryParse(value, out int seconds) && seconds > 0
                        ? seconds
                        : throw new FormatException($"connect_timeout \"{value}\" is not a positive number of seconds");
                    break;
                default:
                    // Unknown names fail, so a misspelt sslmode cannot silently leave the
                    // connection with other settings than intended. Names are compared with exact
                    // case.
                    throw new FormatException($"takes no parameter \"{name}\" (known: sslmode, sslrootcert, application_name, connect_timeout)");
            }
        }

        return builder;
    }

    private static string ReadPasswordFile(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new FormatException($"password file {path} cannot be read: {e.Message}");
        }

        // Only the first line counts, without its line ending, so a final newline does no harm.
        // Spaces are kept as part of the password.
        string password = text.Split('\n', 2)[0].TrimEnd('\r');
        // An empty first line is refused even when later lines hold text.
        return password.Length > 0 ? password : throw new FormatException($"password file {path} is empty");
    }
}
