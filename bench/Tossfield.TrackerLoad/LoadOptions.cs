/*
 * Turns the command line into a settings object and throws ArgumentException, with a message meant
 * for the user, for input it rejects. Parse reads flags and values in pairs into locals, then
 * checks the flags against each other once all are known, so their order on the command line does
 * not matter. PositiveInt and LoopbackUrl check single values on the way.
 */
using System.Globalization;
using System.Net;
using Tossfield.Tracker.Storage;

namespace Tossfield.TrackerLoad;

/// <summary>The load run's command line.</summary>
internal sealed class LoadOptions
{
    public const string Usage = """
        Tossfield tracker load tool

        Usage: Tossfield.TrackerLoad [--seconds N] [--clients N] [--url URL]... [--game-id N --database DB]
               Tossfield.TrackerLoad --auth-timing N [--url URL --game-id N]

          --seconds N       how long the simulated clients run (default 60, at most 3600)
          --warmup N        seconds at the start left out of the figures (default 5; the run still checks them)
          --clients N       number of concurrent simulated clients (default 200, at most 5000)
          --url URL         a running tracker node on a loopback address; give it once per node (or a
                            comma-separated list) and the clients are spread over the nodes; a client whose
                            node stops answering moves to the next one (default: start one SQLite node in-process)
          --game-id N       the game the clients use against --url; its secret key is read from
                            the environment variable TOSSFIELD_SECRET_KEY
          --database DB     the nodes' database (a tracker.db file or a PostgreSQL connection string, its
                            password from TOSSFIELD_TRACKER_DATABASE_PASSWORD), read for the final check
          --auth-timing N   instead of a load run: time N refusals of an unknown game id and N of a wrong
                            secret key, and print both medians and their ratio
        """;

    public int Seconds { get; private init; } = 60;

    public int Clients { get; private init; } = 200;

    public int Warmup { get; private init; } = 5;

    /// <summary>
    /// Empty when no --url was given, which the usage text describes as starting a node in-process.
    /// </summary>
    public IReadOnlyList<Uri> Urls { get; private init; } = [];

    public int GameId { get; private init; }

    public StoreLocation? Database { get; private init; }

    /// <summary>
    /// Zero means a load run; a positive value is the number of refusals to time for each case.
    /// </summary>
    public int AuthTiming { get; private init; }

    public static LoadOptions Parse(string[] args)
    {
        // These defaults repeat those of the properties, and the initializer at the end sets every
        // property from the locals. A default changed only on a property would therefore not reach
        // a parsed result.
        int seconds = 60;
        int clients = 200;
        int warmup = 5;
        var urls = new List<Uri>();
        int gameId = 0;
        StoreLocation? database = null;
        int authTiming = 0;
        for (int i = 0; i < args.Length; i++)
        {
            string flag = args[i];
            if (flag is "--help" or "-h")
            {
                // Help leaves by the same exception as an error, with the usage text as its
                // message.
                throw new ArgumentException(Usage);
            }

            // Every flag but help takes a value, so this comes before the name is looked at: a
            // lone unknown flag at the end is reported as needing a value.
            if (i + 1 >= args.Length)
            {
                throw new ArgumentException($"{flag} needs a value");
            }

            // Advancing i here makes the loop's own increment land on the next flag. The value is
            // taken as it stands, so "--seconds --clients" fails as a bad number.
            string value = args[++i];
            switch (flag)
            {
                case "--seconds":
                    seconds = PositiveInt(flag, value, 3600);
                    break;
                case "--warmup":
                    // PositiveInt refuses zero, so the exact text "0" is let through first to
                    // allow a run without warm-up; "00" is still refused.
                    warmup = value == "0" ? 0 : PositiveInt(flag, value, 600);
                    break;
                case "--clients":
                    clients = PositiveInt(flag, value, 5000);
                    break;
                case "--game-id":
                    gameId = PositiveInt(flag, value, int.MaxValue);
                    break;
                case "--auth-timing":
                    authTiming = PositiveInt(flag, value, 10_000);
                    break;
                case "--database":
                    try
                    {
                        // Rethrown as ArgumentException so that a malformed database reaches the
                        // caller like other bad input, with the flag named in front.
                        database = StoreLocation.Parse(value, fromCommandLine: true);
                    }
                    catch (FormatException e)
                    {
                        throw new ArgumentException("--database: " + e.Message);
                    }

                    break;
                case "--url":
                    // Adds to the list, so repeated flags and comma-separated values combine,
                    // while for the other flags the last one wins. Empty entries are skipped:
                    // "a,,b" gives two addresses.
                    foreach (string url in value.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                    {
                        urls.Add(LoopbackUrl(url));
                    }

                    break;
                default:
                    throw new ArgumentException($"unknown flag {flag}");
            }
        }

        // Zero can stand for "not given" here because PositiveInt never returns it.
        if (urls.Count > 0 && gameId == 0)
        {
            throw new ArgumentException("--url needs --game-id N (and the secret in TOSSFIELD_SECRET_KEY)");
        }

        // A timing run is exempt, since it makes no records to look up afterwards.
        if (urls.Count > 0 && database is null && authTiming == 0)
        {
            throw new ArgumentException("--url needs --database DB for the final check");
        }

        // Refuses these flags without a node to apply them to, rather than ignoring them silently.
        if (urls.Count == 0 && (gameId != 0 || database is not null))
        {
            throw new ArgumentException("--game-id and --database only go with --url");
        }

        return new LoadOptions { Seconds = seconds, Clients = clients, Urls = urls, GameId = gameId, Database = database, AuthTiming = authTiming, Warmup = warmup };
    }

    /// <summary>Only loopback targets: this tool floods whatever it is pointed at.</summary>
    private static Uri LoopbackUrl(string text)
    {
        // Relative text and other schemes are refused before the host is examined.
        if (!Uri.TryCreate(text, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            throw new ArgumentException($"--url: \"{text}\" is not an http(s) address");
        }

        bool loopback;
        if (IPAddress.TryParse(uri.IdnHost, out IPAddress? address))
        {
            loopback = IPAddress.IsLoopback(address);
        }
        else if (uri.IdnHost.Equals("localhost", StringComparison.OrdinalIgnoreCase))
        {
            IPAddress[] resolved = Dns.GetHostAddresses(uri.IdnHost);
            // Every resolved address must be loopback, so a hosts entry that points localhost
            // elsewhere is refused. The length check is needed because TrueForAll is true for an
            // empty array.
            loopback = resolved.Length > 0 && Array.TrueForAll(resolved, IPAddress.IsLoopback);
        }
        else
        {
            // Other names are refused without a lookup, even if they would resolve to loopback.
            loopback = false;
        }

        if (!loopback)
        {
            throw new ArgumentException($"--url: {uri.Host} is not a loopback address; this tool only targets 127.0.0.0/8, ::1 or localhost");
        }

        return new Uri(uri.GetLeftPart(UriPartial.Path).TrimEnd('/') + "/");
    }

    private static int PositiveInt(string flag, string value, int max)
    {
        // NumberStyles.None takes digits only, so "+5", " 5" and "1,000" fail. A number too large
        // for int also fails to parse and gets the same range message, as 3601 does for --seconds.
        if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int number) || number <= 0 || number > max)
        {
            throw new ArgumentException($"{flag} must be an integer from 1 to {max}, not \"{value}\"");
        }

        return number;
    }
}
