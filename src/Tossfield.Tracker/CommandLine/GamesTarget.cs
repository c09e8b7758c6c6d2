/*
 * Lets commands load and save games without knowing whether a file or a database lies behind them.
 * OpenAsync picks the target from the options, and LoadAsync and SaveAsync then branch on whether
 * a store was opened. The caller disposes the object, which closes the store if there is one.
 */
using Tossfield.Tracker.Games;
using Tossfield.Tracker.Storage;
using Tossfield.Tracker.Storage.Postgres;
using Tossfield.Tracker.Storage.Sqlite;

namespace Tossfield.Tracker.CommandLine;

/// <summary>Where the game commands read and write games: the games file, or a database given with --database.</summary>
internal sealed class GamesTarget : IAsyncDisposable
{
    /// <summary>
    /// Exactly one of these two fields is set, as both calls to the constructor show; the methods
    /// test _store to tell which.
    /// </summary>
    private readonly string? _gamesFile;
    private readonly ITrackerStore? _store;

    private GamesTarget(string? gamesFile, ITrackerStore? store, string description)
    {
        _gamesFile = gamesFile;
        _store = store;
        Description = description;
    }

    public string Description { get; }

    public static async Task<GamesTarget> OpenAsync(ParsedArguments parsed, bool mustExist)
    {
        StoreLocation? database = TrackerCommands.Database(parsed);
        if (database is null)
        {
            string gamesFile = TrackerCommands.GamesFilePath(parsed, TrackerCommands.DataFolder(parsed), mustExist);
            return new GamesTarget(gamesFile, null, gamesFile);
        }

        if (parsed.Has("--games"))
        {
            throw new UsageException("give --games or --database, not both");
        }

        // Only a SQLite path can be checked on disk; a Postgres location skips this test.
        if (!database.IsPostgres && mustExist && !File.Exists(database.SqlitePath))
        {
            throw new UsageException($"--database: {database.SqlitePath} does not exist");
        }

        // Both Open methods are synchronous, so Task.Run keeps their work off the calling thread.
        ITrackerStore store = await Task.Run<ITrackerStore>(() => database.IsPostgres
            ? PostgresTrackerStore.Open(database)
            : SqliteTrackerStore.Open(database.SqlitePath!)).ConfigureAwait(false);
        return new GamesTarget(null, store, "the database " + database.Description);
    }

    public async Task<IReadOnlyList<TrackerGame>> LoadAsync()
    {
        if (_store is null)
        {
            // A missing file counts as no games, so a first game can be added before the file
            // exists.
            return File.Exists(_gamesFile) ? GamesFile.Load(_gamesFile!) : [];
        }

        var games = new List<TrackerGame>();
        foreach (StoredGame row in await _store.LoadGamesAsync().ConfigureAwait(false))
        {
            // The second argument names the row.
            games.Add(GamesFile.ParseDefinition(row.Definition, $"database games[{row.GameId}]"));
        }

        return games;
    }

    /// <summary>Writes the games; in a database only <paramref name="changed"/> is written, in one transaction.</summary>
    public async Task SaveAsync(IReadOnlyList<TrackerGame> games, TrackerGame changed)
    {
        // The file is written from the whole list, so games must already contain the changed one;
        // the database branch ignores that list.
        if (_store is null)
        {
            GamesFile.Save(_gamesFile!, games);
            return;
        }

        var row = new StoredGame(changed.GameId, GamesFile.ToJson(changed).ToJsonString(), DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        await _store.SaveGamesAsync([row], null).ConfigureAwait(false);
    }

    public ValueTask DisposeAsync() => _store?.DisposeAsync() ?? ValueTask.CompletedTask;
}
