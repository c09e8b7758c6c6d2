using Tossfield.Tracker.Games;

namespace Tossfield.Tracker.Storage;

/// <summary>
/// Where the tracker keeps what clients report, and its games. Every write is durable before its task
/// completes, so a reply that says "accepted" is never sent for data that could still be lost. Any number
/// of servers may share one store: nothing a request needs is kept only in a server's memory.
/// </summary>
internal interface ITrackerStore : IAsyncDisposable
{
    /// <summary>The store as it may be shown in logs: a file path, or a connection string without its password.</summary>
    string Description { get; }

    /// <summary>Gives an install its player id: the same id each time the same device of the same game shakes hands.</summary>
    /// <summary>The game's quality level, when it has one, is recorded as handed to the player.</summary>
    Task<PlayerAssignment> RegisterPlayerAsync(PlayerHandshake handshake, TrackerAbTest? abTest, int? qualitySetting, long nowMs);

    /// <summary>
    /// Stores the records of one batch. A record counts as resent when one with the same key and the same
    /// content is already stored; identical records inside one batch are told apart by their order among
    /// themselves, so a resend of the whole batch adds nothing while each distinct record is kept once.
    /// </summary>
    Task<SessionStoreResult> StoreSessionRecordsAsync(int gameId, long playerId, IReadOnlyList<SessionRecord> records, long nowMs);

    /// <summary>Marks the player's stored records with these keys as confirmed; returns how many records that touched.</summary>
    Task<int> ConfirmSessionKeysAsync(int gameId, long playerId, IReadOnlyList<string> keys, long nowMs);

    Task StoreLegacySessionAsync(int gameId, long playerId, LegacySession session, long nowMs);

    /// <summary>Adds a batch of finished steps to the player's totals per step name and outcome, in one atomic step.</summary>
    Task StoreProgressAsync(int gameId, long playerId, IReadOnlyList<ProgressStep> steps, string progressText, long nowMs);

    Task StoreAttributionAsync(int gameId, long playerId, Attribution attribution, long nowMs);

    Task StoreAdvertiserIdAsync(int gameId, long playerId, string advertiserId, long nowMs);

    Task StorePushTokenAsync(int gameId, long playerId, string pushToken, long nowMs);

    Task StoreAbTestAsync(int gameId, long playerId, int abTestId, int abTestGroup, long nowMs);

    Task StorePerformanceAsync(int gameId, PerformanceReport report, long nowMs);

    /// <summary>Every game with its definition (the games file's object for it, as JSON text).</summary>
    Task<IReadOnlyList<StoredGame>> LoadGamesAsync(CancellationToken cancellationToken = default);

    /// <summary>
    /// Adds or replaces games in one transaction. With a digest, also records it as the games file content
    /// last imported, so an unchanged file is not imported again over later changes.
    /// </summary>
    Task SaveGamesAsync(IReadOnlyList<StoredGame> games, string? gamesFileDigest, CancellationToken cancellationToken = default);

    /// <summary>The digest of the games file content imported last, or null when none was.</summary>
    Task<string?> ReadGamesFileDigestAsync(CancellationToken cancellationToken = default);

    /// <summary>Throws when the store cannot answer a trivial query now.</summary>
    Task CheckHealthAsync(CancellationToken cancellationToken = default);

    /// <summary>True for PostgreSQL, false for SQLite: the SQL dialect that <see cref="OpenConnection"/> speaks.</summary>
    bool IsPostgres { get; }

    /// <summary>A new open connection to the database, for the publisher console's own tables and its reports.</summary>
    System.Data.Common.DbConnection OpenConnection();

    /// <summary>Read-only queries on the same data, for tests, tools and measurements.</summary>
    TrackerStoreReader OpenReader();
}
