using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Logging;
using Tossfield.DataFiles;
using Tossfield.Tracker.Storage;

namespace Tossfield.Tracker.Games;

/// <summary>
/// The games the server accepts, as the database holds them. The server works from a snapshot that it
/// renews at most once per check interval (one second unless configured), so a game added or a secret
/// rotated by any node or command reaches every node within that time. A games file, when the server has
/// one, is imported into the database when the database holds no games yet, and again whenever its content
/// differs from the content imported last; an unchanged file never overwrites later changes, and games put
/// into the database by other means are never overwritten by a file. A file or database that turns unreadable keeps the last good games in place.
/// </summary>
internal sealed class GameRegistry
{
    private readonly ITrackerStore _store;
    private readonly string? _gamesFile;
    private readonly long _checkIntervalTicks;
    private readonly ILogger _log;
    private readonly TimeProvider _time;
    private readonly SemaphoreSlim _refreshGate = new(1, 1);
    private Snapshot _snapshot = new(new Dictionary<int, TrackerGame>(), SecretHash.Create(RandomSecret(), SecretHash.DefaultIterations));
    private long _nextCheckTicks;
    private DateTime _fileStamp;
    private long _fileLength = -1;
    private bool _databaseErrorLogged;

    private GameRegistry(ITrackerStore store, string? gamesFile, TimeSpan checkInterval, ILogger log, TimeProvider time)
    {
        _store = store;
        _gamesFile = gamesFile;
        _checkIntervalTicks = (long)(checkInterval.TotalSeconds * Stopwatch.Frequency);
        _log = log;
        _time = time;
    }

    /// <summary>
    /// A hash no secret matches, as costly to check as the games' own: an unknown game id is checked
    /// against it, so it takes the same path and time as a known id with a wrong secret.
    /// </summary>
    public SecretHash UnknownGameSecret => Volatile.Read(ref _snapshot).UnknownGameSecret;

    /// <summary>
    /// Loads the games: <paramref name="games"/> (given in code) are written to the database first, then
    /// the games file is imported when it changed, then the snapshot is read.
    /// </summary>
    public static async Task<GameRegistry> StartAsync(ITrackerStore store, string? gamesFile, IReadOnlyList<TrackerGame>? games,
        TimeSpan checkInterval, ILogger log, TimeProvider time, CancellationToken cancellationToken)
    {
        var registry = new GameRegistry(store, gamesFile, checkInterval, log, time);
        if (games is not null)
        {
            await store.SaveGamesAsync(registry.ToStored(games), null, cancellationToken).ConfigureAwait(false);
        }

        if (gamesFile is not null)
        {
            if (!File.Exists(gamesFile))
            {
                throw new DataFileException(gamesFile, "does not exist");
            }

            // At start a broken file is an error the operator sees at once, not a log line.
            await registry.ImportFileIfChangedAsync(throwOnError: true, cancellationToken).ConfigureAwait(false);
        }

        await registry.ReloadFromStoreAsync(cancellationToken).ConfigureAwait(false);
        registry._nextCheckTicks = Stopwatch.GetTimestamp() + registry._checkIntervalTicks;
        return registry;
    }

    /// <summary>The game with this id, or null. Renews the snapshot first when it is due.</summary>
    public async ValueTask<TrackerGame?> FindAsync(int gameId, CancellationToken cancellationToken = default)
    {
        if (Stopwatch.GetTimestamp() >= Interlocked.Read(ref _nextCheckTicks))
        {
            await RefreshAsync(cancellationToken).ConfigureAwait(false);
        }

        return Volatile.Read(ref _snapshot).Games.GetValueOrDefault(gameId);
    }

    /// <summary>Every game of the current snapshot, ordered by id.</summary>
    public IReadOnlyList<TrackerGame> All
    {
        get
        {
            var games = new List<TrackerGame>(Volatile.Read(ref _snapshot).Games.Values);
            games.Sort((a, b) => a.GameId.CompareTo(b.GameId));
            return games;
        }
    }

    public static string Digest(byte[] content) => Convert.ToHexString(SHA256.HashData(content));

    private async Task RefreshAsync(CancellationToken cancellationToken)
    {
        // One refresh at a time; requests that arrive meanwhile wait for it and then use its result.
        await _refreshGate.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            if (Stopwatch.GetTimestamp() < Interlocked.Read(ref _nextCheckTicks))
            {
                return;
            }

            try
            {
                if (_gamesFile is not null)
                {
                    await ImportFileIfChangedAsync(throwOnError: false, cancellationToken).ConfigureAwait(false);
                }

                await ReloadFromStoreAsync(cancellationToken).ConfigureAwait(false);
                _databaseErrorLogged = false;
            }
            catch (StoreUnavailableException e)
            {
                if (!_databaseErrorLogged)
                {
                    _log.LogError("Games not reloaded, keeping the previous games: {Message}", e.Message);
                    _databaseErrorLogged = true;
                }
            }

            Interlocked.Exchange(ref _nextCheckTicks, Stopwatch.GetTimestamp() + _checkIntervalTicks);
        }
        finally
        {
            _refreshGate.Release();
        }
    }

    private async Task ImportFileIfChangedAsync(bool throwOnError, CancellationToken cancellationToken)
    {
        var info = new FileInfo(_gamesFile!);
        if (!info.Exists || (info.LastWriteTimeUtc == _fileStamp && info.Length == _fileLength))
        {
            return;
        }

        _fileStamp = info.LastWriteTimeUtc;
        _fileLength = info.Length;
        IReadOnlyList<TrackerGame> games;
        string digest;
        try
        {
            byte[] content = await File.ReadAllBytesAsync(_gamesFile!, cancellationToken).ConfigureAwait(false);
            digest = Digest(content);
            string? imported = await _store.ReadGamesFileDigestAsync(cancellationToken).ConfigureAwait(false);
            if (digest == imported)
            {
                return;
            }

            if (imported is null && (await _store.LoadGamesAsync(cancellationToken).ConfigureAwait(false)).Count > 0)
            {
                // The games were put into the database by other means (the commands with --database, or code):
                // they are managed there, and a games file never overwrites them.
                _log.LogInformation("Games file {File} not imported: the database already holds games managed in it", _gamesFile);
                return;
            }

            games = GamesFile.Parse(Encoding.UTF8.GetString(content), _gamesFile!);
        }
        catch (Exception e) when (!throwOnError && e is DataFileException or IOException or UnauthorizedAccessException)
        {
            // The stamp is remembered, so the error is logged once per change, not per request.
            _log.LogError("Games file not imported, keeping the previous games: {Message}", e.Message);
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DataFileException(_gamesFile!, "cannot be read: " + e.Message);
        }

        await _store.SaveGamesAsync(ToStored(games), digest, cancellationToken).ConfigureAwait(false);
        _log.LogInformation("Games file imported into the database: {Count} game(s)", games.Count);
    }

    private async Task ReloadFromStoreAsync(CancellationToken cancellationToken)
    {
        IReadOnlyList<StoredGame> stored = await _store.LoadGamesAsync(cancellationToken).ConfigureAwait(false);
        Snapshot previous = Volatile.Read(ref _snapshot);
        var games = new Dictionary<int, TrackerGame>(stored.Count);
        int iterations = SecretHash.MinimumIterations;
        foreach (StoredGame row in stored)
        {
            TrackerGame? game;
            if (previous.Definitions.TryGetValue(row.GameId, out string? definition) && definition == row.Definition)
            {
                // Unchanged: keep the same object, and with it the secret it has already accepted.
                game = previous.Games[row.GameId];
            }
            else
            {
                try
                {
                    game = GamesFile.ParseDefinition(row.Definition, $"database games[{row.GameId}]");
                }
                catch (DataFileException e)
                {
                    _log.LogError("Game {GameId} in the database is unusable, keeping its previous form: {Message}", row.GameId, e.Message);
                    game = previous.Games.GetValueOrDefault(row.GameId);
                    if (game is null)
                    {
                        continue;
                    }
                }
            }

            games[game.GameId] = game;
            iterations = Math.Max(iterations, game.Secret.Iterations);
        }

        SecretHash unknown = previous.UnknownGameSecret.Iterations == iterations
            ? previous.UnknownGameSecret
            : SecretHash.Create(RandomSecret(), iterations);
        var definitions = new Dictionary<int, string>(stored.Count);
        foreach (StoredGame row in stored)
        {
            if (games.ContainsKey(row.GameId))
            {
                definitions[row.GameId] = row.Definition;
            }
        }

        Volatile.Write(ref _snapshot, new Snapshot(games, unknown) { Definitions = definitions });
    }

    private List<StoredGame> ToStored(IReadOnlyList<TrackerGame> games)
    {
        long now = _time.GetUtcNow().ToUnixTimeMilliseconds();
        var seen = new HashSet<int>();
        var rows = new List<StoredGame>(games.Count);
        foreach (TrackerGame game in games)
        {
            if (!seen.Add(game.GameId))
            {
                throw new DataFileException(_gamesFile ?? "games", $"gameId {game.GameId} is listed more than once");
            }

            rows.Add(new StoredGame(game.GameId, GamesFile.ToJson(game).ToJsonString(), now));
        }

        return rows;
    }

    private static string RandomSecret() => Convert.ToHexString(RandomNumberGenerator.GetBytes(16));

    private sealed record Snapshot(Dictionary<int, TrackerGame> Games, SecretHash UnknownGameSecret)
    {
        public Dictionary<int, string> Definitions { get; init; } = [];
    }
}
