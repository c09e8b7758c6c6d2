/*
 * Persists players, their reported telemetry and the game definitions in SQLite. A write method
 * binds its values inside a delegate and hands it to the group committer, which runs it with a
 * session; the returned task yields the delegate's value. Registration comes first in a player's
 * life: it creates the row that the player-bound store methods look for through RequirePlayer
 * before they insert. Loading games, reading the digest and the health check instead open a
 * short-lived connection and finish before they return. Row shaping that needs no database, such
 * as hashing and summing, is done by StoreRows before the write is queued.
 */
using Microsoft.Data.Sqlite;
using Tossfield.Tracker.Games;

namespace Tossfield.Tracker.Storage.Sqlite;

/// <summary>
/// The embedded store: one SQLite file in write-ahead-log mode. All writes go through one group-commit
/// writer, so concurrent requests share a transaction and its flush to disk instead of queueing one by one;
/// reads use their own pooled connections beside it.
/// </summary>
internal sealed class SqliteTrackerStore : ITrackerStore
{
    /// <summary>
    /// Source of connections: one goes to the writer for its lifetime, and further ones are opened
    /// per read.
    /// </summary>
    private readonly SqliteDatabase _database;
    private readonly SqliteGroupCommitter _writer;

    /// <summary>
    /// Private so that construction goes through Open, which turns SQLite errors into the store's
    /// own exception. The writer gets its own connection here and keeps it until DisposeAsync.
    /// </summary>
    private SqliteTrackerStore(SqliteDatabase database)
    {
        _database = database;
        _writer = new SqliteGroupCommitter(database.Open());
    }

    public string Description => _database.Path;

    public string Path => _database.Path;

    /// <summary>Opens (creating it when missing) and migrates the database file.</summary>
    public static SqliteTrackerStore Open(string path)
    {
        // The try covers the constructor as well, so a failure to open the writer's connection is
        // reported in the same way as a file that cannot be created or migrated.
        try
        {
            return new SqliteTrackerStore(SqliteDatabase.OpenOrCreate(path));
        }
        catch (SqliteException e)
        {
            // Puts the path in front of SQLite's message, because that message alone need not say
            // which file was meant.
            throw new TrackerStoreException($"{path}: cannot be opened as a tracker database: {e.Message}");
        }
    }

    public ValueTask DisposeAsync()
    {
        // The writer goes first because it works on a connection to this database; clearing the
        // pool while it could still be writing would release connections too early.
        _writer.Dispose();
        _database.ReleasePooledConnections();
        return ValueTask.CompletedTask;
    }

    /// <summary>
    /// Hands over the path and not a connection, so the reader is independent of the writer and of
    /// this object's connections.
    /// </summary>
    public TrackerStoreReader OpenReader() => TrackerStoreReader.Open(_database.Path);

    public bool IsPostgres => false;

    /// <summary>
    /// Each call opens a connection that this class does not keep, so the caller has to dispose it.
    /// </summary>
    public System.Data.Common.DbConnection OpenConnection() => _database.Open();

    /// <summary>
    /// Creates or refreshes the player and settles its test group in one unit of work. A known game
    /// and device pair keeps its player_id and created_at, while the other reported fields take the
    /// new values. The advertiser id is the exception: COALESCE keeps the stored one when the
    /// handshake brings none. A null quality setting, by contrast, overwrites the stored one.
    /// </summary>
    public Task<PlayerAssignment> RegisterPlayerAsync(PlayerHandshake handshake, TrackerAbTest? abTest, int? qualitySetting, long nowMs) =>
        _writer.WriteAsync(session =>
        {
            SqliteCommand upsert = session.Command("""
                INSERT INTO players (game_id, device_id, platform, environment, user_age, lang, device_model, device_os,
                                     client_version, advertiser_id, quality_setting, created_at, last_seen_at)
                VALUES ($game, $device, $platform, $environment, $age, $lang, $model, $os, $version, $advertiser, $quality, $now, $now)
                ON CONFLICT (game_id, device_id) DO UPDATE SET
                    platform = excluded.platform, environment = excluded.environment, user_age = excluded.user_age,
                    lang = excluded.lang, device_model = excluded.device_model, device_os = excluded.device_os,
                    client_version = excluded.client_version,
                    advertiser_id = COALESCE(excluded.advertiser_id, players.advertiser_id),
                    quality_setting = excluded.quality_setting,
                    last_seen_at = excluded.last_seen_at
                RETURNING player_id, ab_test_id, ab_test_group;
                """);
            upsert.Parameters.AddWithValue("$game", handshake.GameId);
            upsert.Parameters.AddWithValue("$device", handshake.DeviceId);
            upsert.Parameters.AddWithValue("$platform", handshake.Platform);
            upsert.Parameters.AddWithValue("$environment", handshake.Environment);
            upsert.Parameters.AddWithValue("$age", handshake.UserAge);
            upsert.Parameters.AddWithValue("$lang", handshake.Language);
            upsert.Parameters.AddWithValue("$model", handshake.DeviceModel);
            upsert.Parameters.AddWithValue("$os", handshake.DeviceOs);
            upsert.Parameters.AddWithValue("$version", handshake.ClientVersion);
            // A missing value must be bound as DBNull, since the SQLite provider rejects a
            // parameter whose value is a plain null.
            upsert.Parameters.AddWithValue("$advertiser", (object?)handshake.AdvertiserId ?? DBNull.Value);
            upsert.Parameters.AddWithValue("$quality", (object?)qualitySetting ?? DBNull.Value);
            upsert.Parameters.AddWithValue("$now", nowMs);
            long playerId;
            int? storedTest;
            int? storedGroup;
            // The block closes the reader before the next statements run on the same connection,
            // so the upsert is finished by then.
            using (SqliteDataReader reader = upsert.ExecuteReader())
            {
                // The result needs no check: the statement either inserts or updates, without a
                // condition on the update, so RETURNING yields exactly one row.
                reader.Read();
                playerId = reader.GetInt64(0);
                // RETURNING shows the row after the upsert, but the upsert does not set the two
                // test columns. They therefore still hold the earlier assignment, or null for a
                // new player.
                storedTest = reader.IsDBNull(1) ? null : reader.GetInt32(1);
                storedGroup = reader.IsDBNull(2) ? null : reader.GetInt32(2);
            }

            // The players row holds only the latest id; this adds a row to the history as well. It
            // happens on each handshake that carries an id, even when the id is unchanged.
            if (handshake.AdvertiserId is not null)
            {
                InsertAdvertiserId(session, handshake.GameId, playerId, handshake.AdvertiserId, nowMs);
            }

            if (abTest is null)
            {
                // The stored test and group stay in the row untouched. If the same test is passed
                // again later, the player returns to its former group.
                return new PlayerAssignment(playerId, null, null);
            }

            // A player keeps its group for as long as the game runs the same test.
            if (storedTest == abTest.Id && storedGroup is int group && group >= 1 && group <= abTest.Groups)
            {
                return new PlayerAssignment(playerId, abTest.Id, group);
            }

            // Reached when no test is stored, when a different one is, or when the group no longer
            // fits. For example, stored test 7 with group 3 is kept while test 7 has 3 groups, but
            // is assigned anew once it has only 2.
            int assigned = abTest.GroupFor(playerId);
            SqliteCommand assign = session.Command("UPDATE players SET ab_test_id = $test, ab_test_group = $group WHERE player_id = $player;");
            assign.Parameters.AddWithValue("$test", abTest.Id);
            assign.Parameters.AddWithValue("$group", assigned);
            assign.Parameters.AddWithValue("$player", playerId);
            // Saving the choice is what lets the next handshake take the early return above,
            // instead of depending on GroupFor again.
            assign.ExecuteNonQuery();
            return new PlayerAssignment(playerId, abTest.Id, assigned);
        });

    public Task<SessionStoreResult> StoreSessionRecordsAsync(int gameId, long playerId, IReadOnlyList<SessionRecord> records, long nowMs)
    {
        // Hashing and numbering happen on the caller's side, before queueing, so the shared writer
        // spends its time only on database work.
        StoreRows.SessionRow[] rows = StoreRows.SessionRows(records);
        return _writer.WriteAsync(session =>
        {
            // Checked before the loop, so an unknown player throws before any record is inserted.
            RequirePlayer(session, gameId, playerId);
            int stored = 0;
            foreach (StoreRows.SessionRow row in rows)
            {
                // Makes a resend harmless. Two identical records in one call get occurrences 1 and
                // 2 and are both stored; sending the same pair again yields the same keys, and
                // both inserts do nothing. Changed content gives another hash and so a new row.
                SqliteCommand insert = session.Command("""
                    INSERT INTO session_records (game_id, player_id, record_key, duration, impression_data, content_hash, occurrence, received_at)
                    VALUES ($game, $player, $key, $duration, $impressions, $hash, $occurrence, $now)
                    ON CONFLICT (game_id, record_key, content_hash, occurrence) DO NOTHING;
                    """);
                insert.Parameters.AddWithValue("$game", gameId);
                insert.Parameters.AddWithValue("$player", playerId);
                insert.Parameters.AddWithValue("$key", row.Record.Key);
                insert.Parameters.AddWithValue("$duration", row.Record.Duration);
                insert.Parameters.AddWithValue("$impressions", row.Record.ImpressionData);
                insert.Parameters.AddWithValue("$hash", row.ContentHash);
                insert.Parameters.AddWithValue("$occurrence", row.Occurrence);
                insert.Parameters.AddWithValue("$now", nowMs);
                // An insert counts 1 and a skipped conflict counts 0, so the sum is the number of
                // new rows.
                stored += insert.ExecuteNonQuery();
            }

            // What was not stored was already present: 3 records of which 1 is known give 2 stored
            // and 1 duplicate.
            return new SessionStoreResult(stored, rows.Length - stored);
        });
    }

    /// <summary>
    /// Stamps the player's records as confirmed and returns the number of rows changed, which can
    /// differ from the number of keys. One key may cover several rows with different content or
    /// occurrence, and an unknown key covers none. No player check is needed, as a wrong player
    /// simply matches nothing.
    /// </summary>
    public Task<int> ConfirmSessionKeysAsync(int gameId, long playerId, IReadOnlyList<string> keys, long nowMs) =>
        _writer.WriteAsync(session =>
        {
            int touched = 0;
            foreach (string key in keys)
            {
                // The IS NULL condition keeps the first confirmation time. Repeating a key, in the
                // same call or a later one, changes no row and adds 0 to the count.
                SqliteCommand update = session.Command("""
                    UPDATE session_records SET confirmed_at = $now
                    WHERE game_id = $game AND record_key = $key AND player_id = $player AND confirmed_at IS NULL;
                    """);
                update.Parameters.AddWithValue("$now", nowMs);
                update.Parameters.AddWithValue("$game", gameId);
                update.Parameters.AddWithValue("$key", key);
                update.Parameters.AddWithValue("$player", playerId);
                touched += update.ExecuteNonQuery();
            }

            return touched;
        });

    /// <summary>
    /// Appends one row per call, with no conflict clause to recognise a repeat. The delegate's
    /// parameter is called s because session already names the reported data.
    /// </summary>
    public Task StoreLegacySessionAsync(int gameId, long playerId, LegacySession session, long nowMs) =>
        _writer.WriteAsync(s =>
        {
            RequirePlayer(s, gameId, playerId);
            SqliteCommand insert = s.Command("""
                INSERT INTO legacy_sessions (game_id, player_id, duration, rewarded_watched, interstitial_watched, banner_watched,
                                             est_banner_revenue, est_interstitial_revenue, est_rewarded_revenue, received_at)
                VALUES ($game, $player, $duration, $rewarded, $interstitial, $banner, $estBanner, $estInterstitial, $estRewarded, $now);
                """);
            insert.Parameters.AddWithValue("$game", gameId);
            insert.Parameters.AddWithValue("$player", playerId);
            insert.Parameters.AddWithValue("$duration", session.Duration);
            insert.Parameters.AddWithValue("$rewarded", session.RewardedWatched);
            insert.Parameters.AddWithValue("$interstitial", session.InterstitialWatched);
            insert.Parameters.AddWithValue("$banner", session.BannerWatched);
            insert.Parameters.AddWithValue("$estBanner", session.EstBannerRevenue);
            insert.Parameters.AddWithValue("$estInterstitial", session.EstInterstitialRevenue);
            insert.Parameters.AddWithValue("$estRewarded", session.EstRewardedRevenue);
            insert.Parameters.AddWithValue("$now", nowMs);
            return insert.ExecuteNonQuery();
        });

    /// <summary>
    /// Adds a batch of steps to the player's running totals and logs the batch itself. Both parts
    /// sit in one delegate, so they belong to the same unit of work.
    /// </summary>
    public Task StoreProgressAsync(int gameId, long playerId, IReadOnlyList<ProgressStep> steps, string progressText, long nowMs)
    {
        // Merges steps with equal name and status first, so each total is touched once per call.
        // Two reports of one step with counts 1 and 2 become a single row that adds 3.
        StoreRows.ProgressRow[] rows = StoreRows.AggregateSteps(steps);
        return _writer.WriteAsync(session =>
        {
            RequirePlayer(session, gameId, playerId);
            foreach (StoreRows.ProgressRow row in rows)
            {
                // On conflict the bare column names mean the stored row and excluded means the new
                // one. A stored count of 5 and an incoming 3 give 8. Totals are kept separately
                // for each status of a step.
                SqliteCommand upsert = session.Command("""
                    INSERT INTO progress_steps (game_id, player_id, step_name, status, step_count, step_duration, updated_at)
                    VALUES ($game, $player, $name, $status, $count, $duration, $now)
                    ON CONFLICT (game_id, player_id, step_name, status) DO UPDATE SET
                        step_count = step_count + excluded.step_count,
                        step_duration = step_duration + excluded.step_duration,
                        updated_at = excluded.updated_at;
                    """);
                upsert.Parameters.AddWithValue("$game", gameId);
                upsert.Parameters.AddWithValue("$player", playerId);
                upsert.Parameters.AddWithValue("$name", row.StepName);
                upsert.Parameters.AddWithValue("$status", row.Status);
                upsert.Parameters.AddWithValue("$count", row.StepCount);
                upsert.Parameters.AddWithValue("$duration", row.StepDuration);
                upsert.Parameters.AddWithValue("$now", nowMs);
                upsert.ExecuteNonQuery();
            }

            SqliteCommand batch = session.Command("""
                INSERT INTO progress_batches (game_id, player_id, step_rows, progress, received_at)
                VALUES ($game, $player, $rows, $progress, $now);
                """);
            batch.Parameters.AddWithValue("$game", gameId);
            batch.Parameters.AddWithValue("$player", playerId);
            // Records how many steps were reported, not how many rows were left after merging: two
            // reports of the same step count as 2 here.
            batch.Parameters.AddWithValue("$rows", steps.Count);
            batch.Parameters.AddWithValue("$progress", progressText);
            batch.Parameters.AddWithValue("$now", nowMs);
            return batch.ExecuteNonQuery();
        });
    }

    /// <summary>
    /// Appends one attribution row for the player, leaving earlier ones in place. The four ref
    /// fields are optional and stored as NULL when absent, whereas the conversion data is bound as
    /// it is.
    /// </summary>
    public Task StoreAttributionAsync(int gameId, long playerId, Attribution attribution, long nowMs) =>
        _writer.WriteAsync(session =>
        {
            RequirePlayer(session, gameId, playerId);
            SqliteCommand insert = session.Command("""
                INSERT INTO attributions (game_id, player_id, conversion_data, ref_source, ref_campaign, ref_ad_group, ref_creative, received_at)
                VALUES ($game, $player, $data, $source, $campaign, $adGroup, $creative, $now);
                """);
            insert.Parameters.AddWithValue("$game", gameId);
            insert.Parameters.AddWithValue("$player", playerId);
            insert.Parameters.AddWithValue("$data", attribution.ConversionData);
            insert.Parameters.AddWithValue("$source", (object?)attribution.RefSource ?? DBNull.Value);
            insert.Parameters.AddWithValue("$campaign", (object?)attribution.RefCampaign ?? DBNull.Value);
            insert.Parameters.AddWithValue("$adGroup", (object?)attribution.RefAdGroup ?? DBNull.Value);
            insert.Parameters.AddWithValue("$creative", (object?)attribution.RefCreative ?? DBNull.Value);
            insert.Parameters.AddWithValue("$now", nowMs);
            return insert.ExecuteNonQuery();
        });

    /// <summary>
    /// Replaces the player's current advertiser id and also appends it to the history, the same two
    /// effects that a handshake with an id has.
    /// </summary>
    public Task StoreAdvertiserIdAsync(int gameId, long playerId, string advertiserId, long nowMs) =>
        _writer.WriteAsync(session =>
        {
            RequirePlayer(session, gameId, playerId);
            // Filtering by player_id alone is enough, because RequirePlayer has just established
            // that this player belongs to the game.
            SqliteCommand update = session.Command("UPDATE players SET advertiser_id = $advertiser WHERE player_id = $player;");
            update.Parameters.AddWithValue("$advertiser", advertiserId);
            update.Parameters.AddWithValue("$player", playerId);
            update.ExecuteNonQuery();
            InsertAdvertiserId(session, gameId, playerId, advertiserId, nowMs);
            // The writer wants a value from each delegate; this one is not seen by callers, since
            // the method returns a plain Task.
            return 0;
        });

    /// <summary>
    /// Tokens are appended, not replaced, so received_at is what tells a player's newer token from
    /// an older one.
    /// </summary>
    public Task StorePushTokenAsync(int gameId, long playerId, string pushToken, long nowMs) =>
        _writer.WriteAsync(session =>
        {
            RequirePlayer(session, gameId, playerId);
            SqliteCommand insert = session.Command(
                "INSERT INTO push_tokens (game_id, player_id, push_token, received_at) VALUES ($game, $player, $token, $now);");
            insert.Parameters.AddWithValue("$game", gameId);
            insert.Parameters.AddWithValue("$player", playerId);
            insert.Parameters.AddWithValue("$token", pushToken);
            insert.Parameters.AddWithValue("$now", nowMs);
            return insert.ExecuteNonQuery();
        });

    /// <summary>
    /// Logs the test and group that were reported for the player. The assignment in the players
    /// table is not changed, so a report cannot move a player to another group.
    /// </summary>
    public Task StoreAbTestAsync(int gameId, long playerId, int abTestId, int abTestGroup, long nowMs) =>
        _writer.WriteAsync(session =>
        {
            RequirePlayer(session, gameId, playerId);
            SqliteCommand insert = session.Command("""
                INSERT INTO ab_test_reports (game_id, player_id, ab_test_id, ab_test_group, received_at)
                VALUES ($game, $player, $test, $group, $now);
                """);
            insert.Parameters.AddWithValue("$game", gameId);
            insert.Parameters.AddWithValue("$player", playerId);
            insert.Parameters.AddWithValue("$test", abTestId);
            insert.Parameters.AddWithValue("$group", abTestGroup);
            insert.Parameters.AddWithValue("$now", nowMs);
            return insert.ExecuteNonQuery();
        });

    /// <summary>
    /// The report belongs to a game and a device model, not to a player, so there is no player id
    /// to check or store.
    /// </summary>
    public Task StorePerformanceAsync(int gameId, PerformanceReport report, long nowMs) =>
        _writer.WriteAsync(session =>
        {
            SqliteCommand insert = session.Command("""
                INSERT INTO performance_reports (game_id, device_model, device_os, quality_setting, initial_fps, final_fps, received_at)
                VALUES ($game, $model, $os, $quality, $initial, $final, $now);
                """);
            insert.Parameters.AddWithValue("$game", gameId);
            insert.Parameters.AddWithValue("$model", report.DeviceModel);
            insert.Parameters.AddWithValue("$os", report.DeviceOs);
            insert.Parameters.AddWithValue("$quality", report.QualitySetting);
            insert.Parameters.AddWithValue("$initial", report.InitialFps);
            insert.Parameters.AddWithValue("$final", report.FinalFps);
            insert.Parameters.AddWithValue("$now", nowMs);
            return insert.ExecuteNonQuery();
        });

    /// <summary>
    /// Reads the definitions on a connection of its own, beside the writer. The work is done
    /// synchronously, so the returned task is already complete and a database error is thrown by
    /// the call itself.
    /// </summary>
    public Task<IReadOnlyList<StoredGame>> LoadGamesAsync(CancellationToken cancellationToken = default)
    {
        using SqliteConnection connection = _database.Open();
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = "SELECT game_id, definition, updated_at FROM games ORDER BY game_id;";
        using SqliteDataReader reader = command.ExecuteReader();
        // Stays an empty list, not null, when no game has been saved.
        var games = new List<StoredGame>();
        while (reader.Read())
        {
            games.Add(new StoredGame(reader.GetInt32(0), reader.GetString(1), reader.GetInt64(2)));
        }

        return Task.FromResult<IReadOnlyList<StoredGame>>(games);
    }

    /// <summary>
    /// Inserts or replaces the given games. Games that are stored but not in the list are left
    /// alone, so passing a shorter list deletes nothing.
    /// </summary>
    public Task SaveGamesAsync(IReadOnlyList<StoredGame> games, string? gamesFileDigest, CancellationToken cancellationToken = default) =>
        _writer.WriteAsync(session =>
        {
            foreach (StoredGame game in games)
            {
                SqliteCommand upsert = session.Command("""
                    INSERT INTO games (game_id, definition, updated_at) VALUES ($game, $definition, $now)
                    ON CONFLICT (game_id) DO UPDATE SET definition = excluded.definition, updated_at = excluded.updated_at;
                    """);
                upsert.Parameters.AddWithValue("$game", game.GameId);
                upsert.Parameters.AddWithValue("$definition", game.Definition);
                // The time comes from the game and not from the moment of saving, unlike the other
                // writes, which take nowMs.
                upsert.Parameters.AddWithValue("$now", game.UpdatedAt);
                upsert.ExecuteNonQuery();
            }

            if (gamesFileDigest is not null)
            {
                // Written on the session's own connection and transaction, so the digest is
                // committed along with the games it describes. A null digest leaves the stored one
                // as it was.
                SqliteDatabase.WriteMeta(session.Connection, session.Transaction!, TrackerSchema.GamesFileDigestKey, gamesFileDigest);
            }

            return 0;
        });

    public Task<string?> ReadGamesFileDigestAsync(CancellationToken cancellationToken = default)
    {
        using SqliteConnection connection = _database.Open();
        // The null stands for the transaction: this read runs on a fresh connection outside the
        // writer's batch, so it does not see uncommitted changes.
        return Task.FromResult(SqliteDatabase.ReadMeta(connection, null, TrackerSchema.GamesFileDigestKey));
    }

    /// <summary>
    /// Healthy means that a connection opens and answers a trivial query; otherwise the exception
    /// reaches the caller. The writer is not involved, so this does not show that writes go
    /// through.
    /// </summary>
    public Task CheckHealthAsync(CancellationToken cancellationToken = default)
    {
        using SqliteConnection connection = _database.Open();
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = "SELECT 1;";
        command.ExecuteScalar();
        return Task.CompletedTask;
    }

    /// <summary>
    /// Adds to the history only. Callers set the current id in the players table themselves, within
    /// the same session.
    /// </summary>
    private static void InsertAdvertiserId(SqliteSession session, int gameId, long playerId, string advertiserId, long nowMs)
    {
        SqliteCommand insert = session.Command(
            "INSERT INTO advertiser_ids (game_id, player_id, advertiser_id, received_at) VALUES ($game, $player, $advertiser, $now);");
        insert.Parameters.AddWithValue("$game", gameId);
        insert.Parameters.AddWithValue("$player", playerId);
        insert.Parameters.AddWithValue("$advertiser", advertiserId);
        insert.Parameters.AddWithValue("$now", nowMs);
        insert.ExecuteNonQuery();
    }

    /// <summary>
    /// Guards player-bound inserts: it returns quietly for a player of this game and throws
    /// UnknownPlayerException otherwise. The session's memory of players is asked first, which
    /// saves a query for those already seen.
    /// </summary>
    private static void RequirePlayer(SqliteSession session, int gameId, long playerId)
    {
        if (session.IsKnownPlayer(gameId, playerId))
        {
            return;
        }

        // Both ids must match, so an existing player under a different game counts as unknown.
        SqliteCommand check = session.Command("SELECT 1 FROM players WHERE player_id = $player AND game_id = $game;");
        check.Parameters.AddWithValue("$player", playerId);
        check.Parameters.AddWithValue("$game", gameId);
        if (check.ExecuteScalar() is null)
        {
            throw new UnknownPlayerException(playerId);
        }

        // Only a successful lookup is remembered. A player that was missing is looked up again
        // next time, and is found once it has registered.
        session.SawPlayer(gameId, playerId);
    }
}
