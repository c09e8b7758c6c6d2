using System.Globalization;
using System.Net;

namespace Tossfield.TrackerLoad;

/// <summary>The load run's command line.</summary>
internal sealed class LoadOptions
{
    public const string Usage = """
        Tossfield tracker load tool

        Usage: Tossfield.TrackerLoad [--seconds N] [--clients N] [--url URL --game-id N --database FILE]

          --seconds N      how long the simulated clients run (default 60)
          --clients N      number of concurrent simulated clients (default 200)
          --url URL        a running tracker on a loopback address (default: start one in-process)
          --game-id N      the game the clients use against --url; its secret key is read from
                           the environment variable TOSSFIELD_SECRET_KEY
          --database FILE  that tracker's tracker.db, for the final check
        """;

    public int Seconds { get; private init; } = 60;

    public int Clients { get; private init; } = 200;

    public Uri? Url { get; private init; }

    public int GameId { get; private init; }

    public string? Database { get; private init; }

    public static LoadOptions Parse(string[] args)
    {
        int seconds = 60;
        int clients = 200;
        Uri? url = null;
        int gameId = 0;
        string? database = null;
        for (int i = 0; i < args.Length; i++)
        {
            string flag = args[i];
            if (flag is "--help" or "-h")
            {
                throw new ArgumentException(Usage);
            }

            if (i + 1 >= args.Length)
            {
                throw new ArgumentException($"{flag} needs a value");
            }

            string value = args[++i];
            switch (flag)
            {
                case "--seconds":
                    seconds = PositiveInt(flag, value);
                    break;
                case "--clients":
                    clients = PositiveInt(flag, value);
                    break;
                case "--game-id":
                    gameId = PositiveInt(flag, value);
                    break;
                case "--database":
                    database = Path.GetFullPath(value);
                    break;
                case "--url":
                    url = LoopbackUrl(value);
                    break;
                default:
                    throw new ArgumentException($"unknown flag {flag}");
            }
        }

        if (url is not null && (gameId == 0 || database is null))
        {
            throw new ArgumentException("--url needs --game-id N and --database FILE (and the secret in TOSSFIELD_SECRET_KEY)");
        }

        if (url is null && (gameId != 0 || database is not null))
        {
            throw new ArgumentException("--game-id and --database only go with --url");
        }

        return new LoadOptions { Seconds = seconds, Clients = clients, Url = url, GameId = gameId, Database = database };
    }

    /// <summary>Only loopback targets: this tool floods whatever it is pointed at.</summary>
    private static Uri LoopbackUrl(string text)
    {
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
            loopback = resolved.Length > 0 && Array.TrueForAll(resolved, IPAddress.IsLoopback);
        }
        else
        {
            loopback = false;
        }

        if (!loopback)
        {
            throw new ArgumentException($"--url: {uri.Host} is not a loopback address; this tool only targets 127.0.0.0/8, ::1 or localhost");
        }

        return new Uri(uri.GetLeftPart(UriPartial.Path).TrimEnd('/') + "/");
    }

    private static int PositiveInt(string flag, string value)
    {
        if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int number) || number <= 0)
        {
            throw new ArgumentException($"{flag} must be a positive integer, not \"{value}\"");
        }

        return number;
    }
}
