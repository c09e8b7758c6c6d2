/*
 * Turns a command line into one of the tracker's operations and its outcome into an exit code.
 * RunAsync parses the arguments, picks the command and translates the known exceptions into a
 * message and a code, so the command methods simply throw. Commands that edit games open a
 * GamesTarget, load the full list, change it and save it; serve starts the server and waits for a
 * stop signal; add-admin opens the store directly. Database, DataFolder and GamesFilePath settle
 * where data lives from flags, environment variables and defaults. Secrets arrive through
 * ReadSecretLine, an environment variable or the random generator, never as a flag's value.
 */
using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Logging;
using Tossfield.DataFiles;
using Tossfield.Tracker.AdminConsole;
using Tossfield.Tracker.Games;
using Tossfield.Tracker.Storage;
using Tossfield.Tracker.Storage.Postgres;
using Tossfield.Tracker.Storage.Sqlite;

namespace Tossfield.Tracker.CommandLine;

/// <summary>The program's commands: serve (the default), add-game, set-secret, list-games, migrate-store and add-admin.</summary>
internal static class TrackerCommands
{
    public const string DevelopmentGamesFile = "games.development.json";
    public const string DefaultGamesFileName = "games.json";
    /// <summary>
    /// Consulted only when --data-dir is absent.
    /// </summary>
    public const string DataFolderVariable = "TOSSFIELD_TRACKER_DATA";
    /// <summary>
    /// Consulted only when --database is absent.
    /// </summary>
    public const string DatabaseVariable = "TOSSFIELD_TRACKER_DATABASE";
    /// <summary>
    /// A loopback address, so the server can be reached only from its own machine until --urls says
    /// otherwise.
    /// </summary>
    public const string DefaultUrl = "http://127.0.0.1:5280";

    /// <summary>
    /// Shared by add-game and set-secret, which each add their own flags when they call
    /// RejectUnknown.
    /// </summary>
    private static readonly string[] SecretFlags =
        ["--secret-from-stdin", "--secret-from-env", "--generate-secret", "--iterations", "--data-dir", "--games", "--database", "--database-password-file"];

    /// <summary>
    /// The defaults and variable names appear here as plain text, not taken from the constants
    /// above, so a change to one of those needs the same change here.
    /// </summary>
    public const string Usage = """
        Tossfield tracker server

        Usage:
          Tossfield.Tracker [serve] [--urls URL[;URL...]] [--data-dir DIR] [--games FILE] [DATABASE]
                                    [--rate-limit N [--rate-limit-burst N]] [--trusted-proxy ADDR[;ADDR...]]
          Tossfield.Tracker add-game --id N [--name TEXT] SECRET-SOURCE [--data-dir DIR] [--games FILE | DATABASE]
          Tossfield.Tracker set-secret --id N SECRET-SOURCE [--data-dir DIR] [--games FILE | DATABASE]
          Tossfield.Tracker list-games [--data-dir DIR] [--games FILE | DATABASE]
          Tossfield.Tracker migrate-store --from SQLITE-FILE --to POSTGRES [--database-password-file FILE]
          Tossfield.Tracker add-admin --name NAME --password-from-stdin [--data-dir DIR] [DATABASE]

        DATABASE is --database DB [--database-password-file FILE]; DB is a SQLite file, a PostgreSQL address
        (postgres://user@host:port/db?sslmode=require) or an Npgsql connection string (Host=...;Username=...).
        Default: $TOSSFIELD_TRACKER_DATABASE, else tracker.db in the data folder. The PostgreSQL password comes
        from the password file, $TOSSFIELD_TRACKER_DATABASE_PASSWORD, PGPASSWORD or PGPASSFILE; a password
        written into --database itself is refused.

        SECRET-SOURCE is one of:
          --secret-from-stdin      read the secret key from the first line of standard input
          --secret-from-env NAME   read it from the environment variable NAME
          --generate-secret        generate a random one and print it once

        add-admin makes a sign-in account for the publisher console (served under /console); the password is
        read from the first line of standard input (asked for without echo at a terminal) and stored only as
        a salted hash.

        The data folder (default: $TOSSFIELD_TRACKER_DATA, else the user's local data folder + Tossfield.Tracker)
        holds the database tracker.db and, unless --games names another file, the games file games.json,
        which is created from the development games file when it is missing. The games file is imported into
        the database whenever its content changed; with DATABASE the game commands change the database itself.
        --rate-limit N allows each client address N requests a second (off unless given).
        --trusted-proxy names the reverse proxies whose X-Forwarded-For and X-Forwarded-Proto the console
        believes (default: a proxy on this machine, 127.0.0.1 and ::1).
        Default address: http://127.0.0.1:5280
        """;

    /// <summary>
    /// Returns 0 for success, 2 for something the user must correct in the command or games file,
    /// and 1 for a database failure or a migration whose counts differ. Exceptions of other types
    /// pass through to the caller. The cancellation token reaches only serve.
    /// </summary>
    public static async Task<int> RunAsync(IReadOnlyList<string> args, TextReader input, TextWriter output, TextWriter error,
        CancellationToken cancellationToken = default)
    {
        try
        {
            ParsedArguments parsed = ParsedArguments.Parse(args);
            // Tested before the command is chosen, so "serve --help" prints the text and starts
            // nothing.
            if (parsed.Has("--help") || parsed.Has("-h") || parsed.Command == "help")
            {
                output.WriteLine(Usage);
                return 0;
            }

            // Each command is awaited here rather than returned as a task; otherwise its
            // exceptions would escape the catch blocks below.
            return parsed.Command switch
            {
                "serve" => await ServeAsync(parsed, output, cancellationToken).ConfigureAwait(false),
                "add-game" => await AddGameAsync(parsed, input, output).ConfigureAwait(false),
                "set-secret" => await SetSecretAsync(parsed, input, output).ConfigureAwait(false),
                "list-games" => await ListGamesAsync(parsed, output).ConfigureAwait(false),
                "migrate-store" => await StoreCopier.RunAsync(parsed, output).ConfigureAwait(false),
                "add-admin" => await AddAdminAsync(parsed, input, output).ConfigureAwait(false),
                _ => throw new UsageException($"unknown command \"{parsed.Command}\" (see --help)"),
            };
        }
        catch (UsageException e)
        {
            // Errors go to their own writer, so redirected output of list-games holds only games.
            error.WriteLine("Tossfield.Tracker: " + e.Message);
            return 2;
        }
        catch (DataFileException e)
        {
            error.WriteLine("Tossfield.Tracker: games file: " + e.Message);
            return 2;
        }
        catch (ListenAddressInUseException e)
        {
            error.WriteLine("Tossfield.Tracker: --urls: " + e.Message);
            // Counts as a usage error because choosing another --urls value resolves it.
            return 2;
        }
        catch (TrackerStoreException e)
        {
            error.WriteLine("Tossfield.Tracker: database: " + e.Message);
            return 1;
        }
    }

    /// <summary>
    /// Checks every flag it reads except --trusted-proxy before building the logger, and that one
    /// before StartAsync, so a bad value is reported without a server having started. After that it
    /// holds the process until Ctrl+C, SIGTERM or the caller's token ends the wait.
    /// </summary>
    private static async Task<int> ServeAsync(ParsedArguments parsed, TextWriter output, CancellationToken cancellationToken)
    {
        parsed.RejectUnknown("--urls", "--data-dir", "--games", "--database", "--database-password-file", "--rate-limit", "--rate-limit-burst",
            "--trusted-proxy");
        string dataFolder = DataFolder(parsed);
        string gamesFile = parsed.Value("--games") is string explicitGames
            ? Path.GetFullPath(explicitGames)
            : Path.Combine(dataFolder, DefaultGamesFileName);
        // Only a file the user named has to exist. The default one may be missing, since the
        // options below give the server a template for it.
        if (parsed.Value("--games") is not null && !File.Exists(gamesFile))
        {
            throw new UsageException($"--games: {gamesFile} does not exist");
        }

        // Null stands for the default database and is passed on as it is.
        StoreLocation? database = Database(parsed);
        int? rateLimit = parsed.Int("--rate-limit");
        int? rateBurst = parsed.Int("--rate-limit-burst");
        // A flag that was not given is null and matches neither pattern, so only real values such
        // as 0 or -5 are refused.
        if (rateLimit is <= 0 || rateBurst is <= 0)
        {
            throw new UsageException("--rate-limit and --rate-limit-burst must be positive integers");
        }

        if (rateBurst is not null && rateLimit is null)
        {
            throw new UsageException("--rate-limit-burst goes with --rate-limit");
        }

        string urls = parsed.Value("--urls") ?? DefaultUrl;
        // Blank entries and spaces around entries are dropped, so "A; B;" gives the two entries A
        // and B.
        string[] urlList = urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        foreach (string url in urlList)
        {
            // Only absolute http addresses pass; an https one is refused as well.
            if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || uri.Scheme != Uri.UriSchemeHttp)
            {
                throw new UsageException($"--urls: \"{url}\" is not an http:// address");
            }
        }

        using ILoggerFactory loggerFactory = LoggerFactory.Create(logging =>
        {
            logging.AddSimpleConsole(console =>
            {
                console.SingleLine = true;
                console.TimestampFormat = "HH:mm:ss ";
            });
            logging.SetMinimumLevel(LogLevel.Information);
            // The filter with the longest matching category wins, so the host's own category below
            // stays at Critical although it also starts with "Microsoft".
            logging.AddFilter("Microsoft", LogLevel.Warning);

            // A failed start (a busy port) is reported once, plainly, by the command itself.
            logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.Critical);
        });
        var options = new TrackerServerOptions
        {
            DataFolder = dataFolder,
            Database = database,
            GamesFile = gamesFile,
            GamesFileTemplate = TrackerServer.DevelopmentGamesFile,
            Urls = urlList,
            RateLimitPerSecond = rateLimit,
            RateLimitBurst = rateBurst,
            TrustedProxies = TrustedProxies(parsed),
            LoggerFactory = loggerFactory,
        };
        // Disposal covers an exception later in this method; the normal way out calls StopAsync
        // first.
        await using TrackerServer server = await TrackerServer.StartAsync(options, cancellationToken).ConfigureAwait(false);
        output.WriteLine($"Tracker listening on {server.BaseUrl}");
        output.WriteLine($"Database: {server.DatabasePath}");
        if (rateLimit is int limit)
        {
            // Without --rate-limit-burst the burst shown equals the rate: --rate-limit 10 alone
            // prints bursts of 10.
            output.WriteLine($"Rate limit: {limit} requests a second per address, bursts of {rateBurst ?? limit}");
        }

        output.WriteLine($"Games file: {gamesFile}");
        output.WriteLine("Press Ctrl+C to stop.");

        // Joins three ways to stop into one token: the caller's own token, Ctrl+C and SIGTERM.
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        ConsoleCancelEventHandler onCancel = (_, e) =>
        {
            // Keeps the runtime from ending the process at once, so that the orderly stop below
            // can run.
            e.Cancel = true;
            stop.Cancel();
        };
        Console.CancelKeyPress += onCancel;
        // Declared after the token source and therefore disposed before it, so the signal handler
        // is gone before the source it cancels.
        using var terminate = System.Runtime.InteropServices.PosixSignalRegistration.Create(
            System.Runtime.InteropServices.PosixSignal.SIGTERM, context =>
            {
                context.Cancel = true;
                stop.Cancel();
            });
        try
        {
            // This delay can end only by cancellation, which is why the exception it throws is the
            // expected way out and is swallowed.
            await Task.Delay(Timeout.Infinite, stop.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
        }
        finally
        {
            // CancelKeyPress is a static event: a handler left behind would outlive this call and
            // cancel a disposed token source.
            Console.CancelKeyPress -= onCancel;
        }

        output.WriteLine("Stopping.");
        // The caller's token may be the one that was just cancelled; passing it on could cut the
        // shutdown short.
        await server.StopAsync(CancellationToken.None).ConfigureAwait(false);
        return 0;
    }

    /// <summary>
    /// Reads and checks the secret before opening the target, so a bad or missing secret changes
    /// nothing.
    /// </summary>
    private static async Task<int> AddGameAsync(ParsedArguments parsed, TextReader input, TextWriter output)
    {
        parsed.RejectUnknown([.. SecretFlags, "--id", "--name"]);
        int id = parsed.Int("--id") ?? throw new UsageException("add-game needs --id N");
        if (id <= 0)
        {
            throw new UsageException("--id must be a positive integer");
        }

        // Game 7 without --name is called "game 7".
        string name = parsed.Value("--name") ?? "game " + id;
        int iterations = parsed.Int("--iterations") ?? SecretHash.DefaultIterations;
        (string secret, bool generated) = ReadSecret(parsed, input);
        await using GamesTarget target = await GamesTarget.OpenAsync(parsed, mustExist: false).ConfigureAwait(false);
        List<TrackerGame> games = [.. await target.LoadAsync().ConfigureAwait(false)];
        // Ids are unique within a target. Refusing here keeps add-game from overwriting the secret
        // and settings of an existing game.
        if (games.Exists(g => g.GameId == id))
        {
            throw new UsageException($"game {id} already exists in {target.Description}; use set-secret to change its secret key");
        }

        var game = new TrackerGame(id, name, HashSecret(secret, iterations), TrackerGame.DefaultGameSettings(), TrackerGame.DefaultRemoteSettings());
        games.Add(game);
        // The target receives both the whole list and the one game that changed; the two must
        // agree.
        await target.SaveAsync(games, game).ConfigureAwait(false);
        output.WriteLine($"Added game {id} to {target.Description}.");
        // Comes after the save, so a generated key is never shown for a game that could not be
        // stored.
        PrintGenerated(output, secret, generated);
        return 0;
    }

    /// <summary>
    /// Follows the same load, change and save path as AddGameAsync, but the game has to be there
    /// already.
    /// </summary>
    private static async Task<int> SetSecretAsync(ParsedArguments parsed, TextReader input, TextWriter output)
    {
        parsed.RejectUnknown([.. SecretFlags, "--id"]);
        int id = parsed.Int("--id") ?? throw new UsageException("set-secret needs --id N");
        int iterations = parsed.Int("--iterations") ?? SecretHash.DefaultIterations;
        (string secret, bool generated) = ReadSecret(parsed, input);
        await using GamesTarget target = await GamesTarget.OpenAsync(parsed, mustExist: true).ConfigureAwait(false);
        List<TrackerGame> games = [.. await target.LoadAsync().ConfigureAwait(false)];
        // Gives -1 for an id that is not in the list, so the id needs no range check of its own.
        int index = games.FindIndex(g => g.GameId == id);
        if (index < 0)
        {
            throw new UsageException($"game {id} is not in {target.Description}; use add-game to add it");
        }

        TrackerGame old = games[index];
        // Builds a new game with a new hash and passes the other values along one by one. A value
        // later added to TrackerGame has to be passed here too, or changing a key would reset it.
        games[index] = new TrackerGame(old.GameId, old.Name, HashSecret(secret, iterations), old.GameSettings, old.Settings, old.QualitySetting, old.AbTest);
        await target.SaveAsync(games, games[index]).ConfigureAwait(false);
        output.WriteLine($"Secret key of game {id} replaced in {target.Description}; running servers pick it up within a second.");
        PrintGenerated(output, secret, generated);
        return 0;
    }

    private static async Task<int> ListGamesAsync(ParsedArguments parsed, TextWriter output)
    {
        parsed.RejectUnknown("--data-dir", "--games", "--database", "--database-password-file");
        await using GamesTarget target = await GamesTarget.OpenAsync(parsed, mustExist: true).ConfigureAwait(false);
        foreach (TrackerGame game in await target.LoadAsync().ConfigureAwait(false))
        {
            // One game a line, with a tab between id and name, so a name containing spaces can
            // still be split off by a script.
            output.WriteLine($"{game.GameId}\t{game.Name}");
        }

        return 0;
    }

    /// <summary>
    /// The database a command names with --database or $TOSSFIELD_TRACKER_DATABASE, or null for the
    /// default (tracker.db in the data folder).
    /// </summary>
    internal static StoreLocation? Database(ParsedArguments parsed)
    {
        string? flag = parsed.Value("--database");
        // The flag wins over the variable even when it is blank: --database "" hides the variable
        // and leads to the default.
        string? text = flag ?? Environment.GetEnvironmentVariable(DatabaseVariable);
        string? passwordFile = parsed.Value("--database-password-file");
        if (string.IsNullOrWhiteSpace(text))
        {
            // A password file with no database named is refused rather than ignored, because the
            // default is a SQLite file, which takes no password.
            return passwordFile is null ? null : throw new UsageException("--database-password-file goes with a PostgreSQL --database");
        }

        try
        {
            // Parse is told whether the text came from the command line or the environment; the
            // usage text promises that a password written into --database is refused.
            return StoreLocation.Parse(text, fromCommandLine: flag is not null, passwordFile);
        }
        catch (FormatException e)
        {
            // Names the place the bad text came from, so the user knows whether to correct the
            // flag or the variable.
            throw new UsageException((flag is not null ? "--database" : "$" + DatabaseVariable) + ": " + e.Message);
        }
    }

    private static SecretHash HashSecret(string secret, int iterations)
    {
        // The iteration count comes from --iterations without a check of its own, so an argument
        // that Create rejects is reported as the user's error.
        try
        {
            return SecretHash.Create(secret, iterations);
        }
        catch (ArgumentException e)
        {
            throw new UsageException(e.Message);
        }
    }

    /// <summary>
    /// Returns the secret together with whether it was made here, which PrintGenerated uses to
    /// decide if it must be shown.
    /// </summary>
    private static (string Secret, bool Generated) ReadSecret(ParsedArguments parsed, TextReader input)
    {
        bool fromStdin = parsed.Has("--secret-from-stdin");
        string? variable = parsed.Value("--secret-from-env");
        bool generate = parsed.Has("--generate-secret");
        // Counts the sources given: none makes 0 and two make 2, and both are refused, so no
        // source silently wins over another.
        int sources = (fromStdin ? 1 : 0) + (variable is not null ? 1 : 0) + (generate ? 1 : 0);
        if (sources != 1)
        {
            throw new UsageException("give exactly one of --secret-from-stdin, --secret-from-env NAME, --generate-secret");
        }

        string secret;
        if (generate)
        {
            // 24 bytes make exactly 32 Base64 characters, and as 24 divides by 3 there is no "="
            // padding. Replacing + and / leaves only letters, digits, - and _, which need no
            // escaping in URLs.
            secret = Convert.ToBase64String(RandomNumberGenerator.GetBytes(24)).Replace('+', '-').Replace('/', '_');
        }
        else if (variable is not null)
        {
            secret = Environment.GetEnvironmentVariable(variable)
                ?? throw new UsageException($"--secret-from-env: environment variable {variable} is not set");
        }
        else
        {
            // Null means the input ended before any line. An empty line is not null and goes on to
            // the check below.
            secret = ReadSecretLine(input, "Secret key: ") ?? throw new UsageException("--secret-from-stdin: standard input is empty");
        }

        try
        {
            // Applied to all three sources alike, the generated one included.
            SecretHash.ValidateSecret(secret);
        }
        catch (ArgumentException e)
        {
            throw new UsageException(e.Message);
        }

        return (secret, generate);
    }

    /// <summary>
    /// Returns null only at the end of piped input; pressing Enter straight away at a terminal
    /// gives an empty string.
    /// </summary>
    private static string? ReadSecretLine(TextReader input, string prompt)
    {
        // Only the real console can be read key by key. Any other reader is read as a plain line,
        // and so is redirected input, where Console.ReadKey would throw.
        if (!ReferenceEquals(input, Console.In) || Console.IsInputRedirected)
        {
            return input.ReadLine();
        }

        // At a terminal: prompt and read without echoing the secret.
        Console.Error.Write(prompt);
        var text = new StringBuilder();
        while (true)
        {
            // Intercept keeps the typed character off the screen.
            ConsoleKeyInfo key = Console.ReadKey(intercept: true);
            if (key.Key == ConsoleKey.Enter)
            {
                Console.Error.WriteLine();
                return text.ToString();
            }

            if (key.Key == ConsoleKey.Backspace)
            {
                // Backspace with nothing typed is ignored; after "abc" it leaves "ab".
                if (text.Length > 0)
                {
                    text.Length--;
                }
            }
            else if (!char.IsControl(key.KeyChar))
            {
                // Arrow and function keys carry a zero character, which counts as a control
                // character, so they add nothing.
                text.Append(key.KeyChar);
            }
        }
    }

    /// <summary>
    /// Checks the flags and the name, then reads and checks the password, and only then opens the
    /// store, so a rejected value creates neither a folder nor a database.
    /// </summary>
    private static async Task<int> AddAdminAsync(ParsedArguments parsed, TextReader input, TextWriter output)
    {
        parsed.RejectUnknown("--name", "--password-from-stdin", "--data-dir", "--database", "--database-password-file");
        string name = parsed.Value("--name") ?? throw new UsageException("add-admin needs --name NAME");
        // Standard input is the only source, yet the flag stays required so that the command says
        // where the password comes from.
        if (!parsed.Has("--password-from-stdin"))
        {
            throw new UsageException("add-admin needs --password-from-stdin (a password never goes on the command line)");
        }

        try
        {
            // Done before the password is read, so nobody types a password only to learn that the
            // name is refused. The name is normalized first because that form is the one checked.
            AdminAccounts.ValidateName(AdminAccounts.NormalizeName(name));
        }
        catch (ArgumentException e)
        {
            throw new UsageException("--name: " + e.Message);
        }

        string password = ReadSecretLine(input, "Password: ") ?? throw new UsageException("--password-from-stdin: standard input is empty");
        try
        {
            AdminAccounts.ValidatePassword(password);
        }
        catch (ArgumentException e)
        {
            throw new UsageException("--password-from-stdin: " + e.Message);
        }

        // DataFolder is consulted only when no database was named, so a missing local data folder
        // does not matter with --database.
        StoreLocation database = Database(parsed) ?? StoreLocation.Sqlite(Path.Combine(DataFolder(parsed), SqliteDatabase.FileName));
        if (!database.IsPostgres)
        {
            // Only a SQLite database needs a folder, which may not exist yet on first use.
            // CreateDirectory does nothing when it does.
            Directory.CreateDirectory(Path.GetDirectoryName(database.SqlitePath!)!);
        }

        // Opening is a blocking call, so it runs on a pool thread. The explicit type argument
        // gives the two kinds of store one common type.
        await using ITrackerStore store = await Task.Run<ITrackerStore>(() => database.IsPostgres
            ? PostgresTrackerStore.Open(database)
            : SqliteTrackerStore.Open(database.SqlitePath!)).ConfigureAwait(false);
        var accounts = new AdminAccounts(new ConsoleDatabase(store.OpenConnection, store.IsPostgres));
        string normalized = AdminAccounts.NormalizeName(name);
        // Add returns false when the name is taken. The creation time is passed as UTC
        // milliseconds since the Unix epoch.
        if (!await Task.Run(() => accounts.Add(name, password, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds())).ConfigureAwait(false))
        {
            throw new UsageException($"an admin named \"{normalized}\" exists already");
        }

        output.WriteLine($"Added console admin \"{normalized}\" to {store.Description}; sign in at /console.");
        return 0;
    }

    /// <summary>
    /// The addresses given replace the two loopback defaults instead of adding to them, so a proxy
    /// on this machine must then be listed as well.
    /// </summary>
    private static System.Net.IPAddress[] TrustedProxies(ParsedArguments parsed)
    {
        string? text = parsed.Value("--trusted-proxy");
        if (text is null)
        {
            return [System.Net.IPAddress.Loopback, System.Net.IPAddress.IPv6Loopback];
        }

        var proxies = new List<System.Net.IPAddress>();
        foreach (string part in text.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            // One entry that does not parse stops the command, rather than being skipped and
            // leaving a shorter list than the user asked for. Host names are refused too, since
            // nothing is looked up.
            if (!System.Net.IPAddress.TryParse(part, out System.Net.IPAddress? address))
            {
                throw new UsageException($"--trusted-proxy: \"{part}\" is not an IP address");
            }

            proxies.Add(address);
        }

        return [.. proxies];
    }

    /// <summary>
    /// A key the user supplied is not repeated in the output; only one generated here needs to be
    /// shown.
    /// </summary>
    private static void PrintGenerated(TextWriter output, string secret, bool generated)
    {
        if (generated)
        {
            // Shown once so the operator can put it in the game's settings; it is stored only as a hash.
            output.WriteLine("Generated secret key (shown only now): " + secret);
        }
    }

    /// <summary>
    /// Picks the folder from --data-dir, then the environment variable, then the user's local data
    /// folder. It only works out the path; creating the folder is left to callers.
    /// </summary>
    internal static string DataFolder(ParsedArguments parsed)
    {
        // A blank --data-dir still hides the variable, and then leads to the default below.
        string? folder = parsed.Value("--data-dir") ?? Environment.GetEnvironmentVariable(DataFolderVariable);
        if (string.IsNullOrWhiteSpace(folder))
        {
            // Without the Create option, GetFolderPath returns an empty string when the folder
            // does not exist yet, as can happen for a new user account.
            string root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
            if (string.IsNullOrEmpty(root))
            {
                throw new UsageException("no local data folder is known for this user; give --data-dir DIR");
            }

            folder = Path.Combine(root, "Tossfield.Tracker");
        }

        // Makes a relative --data-dir absolute against the current directory, so messages and
        // later steps use a full path.
        return Path.GetFullPath(folder);
    }

    /// <summary>
    /// Treats the two cases differently: a file named with --games is never created here, while the
    /// default file is made from the development games file when missing.
    /// </summary>
    internal static string GamesFilePath(ParsedArguments parsed, string dataFolder, bool mustExist)
    {
        string? explicitPath = parsed.Value("--games");
        if (explicitPath is not null)
        {
            string full = Path.GetFullPath(explicitPath);
            // With mustExist false, the path of a missing file is returned as it is, so the caller
            // has to cope with its absence.
            if (mustExist && !File.Exists(full))
            {
                throw new UsageException($"--games: {full} does not exist");
            }

            return full;
        }

        string path = Path.Combine(dataFolder, DefaultGamesFileName);
        if (!File.Exists(path))
        {
            string template = TrackerServer.DevelopmentGamesFile;
            // Checked first so that a missing template gives a message naming both paths, and
            // before the data folder is created.
            if (!File.Exists(template))
            {
                throw new UsageException($"no games file at {path}, and the development games file {template} is missing");
            }

            Directory.CreateDirectory(dataFolder);
            // This overload never overwrites: if another process creates the file in the meantime,
            // the copy throws and that file stays as it is.
            File.Copy(template, path);
        }

        return path;
    }
}
