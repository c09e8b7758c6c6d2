/*
 * Turns each client report into one SQLite transaction. The public methods hand a callback to
 * WriteAsync, which waits for the gate, opens a connection, runs the callback and commits; an
 * exception from the callback rolls the whole report back. Reports that belong to a player first
 * pass RequirePlayer, so RegisterPlayerAsync must have created the player before they are
 * accepted. Session records are deduplicated and progress is summed, while the other reports are
 * appended as rows. Timestamps come from the caller, so the rows of one report share one time.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Data.Sqlite;
using Tossfield.Tracker.Games;

namespace Tossfield.Tracker.Storage;

/// <summary>
/// Writes what clients report. Writes go through one gate, so concurrent requests queue in memory
/// instead of spinning on SQLite's file lock; each request is one transaction, committed before the
/// reply says it was accepted.
/// </summary>
internal sealed class TrackerStore : IDisposable
{
    private readonly TrackerDatabase _database;
    /// <summary>
    /// Holds a single permit, shared by the public write methods. It is not re-entrant: a callback
    /// that blocked on another write method of this store would wait for the permit its own caller
    /// holds.
    /// </summary>
    private readonly SemaphoreSlim _writeGate = new(1, 1);

    public TrackerStore(TrackerDatabase database)
    {
        _database = database;
    }

    /// <summary>
    /// Call this only when no write is running or waiting: a write that ends afterwards would call
    /// Release on a disposed semaphore, which throws.
    /// </summary>
    public void Dispose()
    {
        _database.ReleasePooledConnections();
        _writeGate.Dispose();
    }

    /// <summary>Gives an install its player id: the same id each time the same device of the same game shakes hands.</summary>
    public Task<PlayerAssignment> RegisterPlayerAsync(PlayerHandshake handshake, TrackerAbTest? abTest, int? qualitySetting, long nowMs) =>
        WriteAsync(transaction =>
        {
            using SqliteCommand upsert = Command(transaction, """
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
            // A null has to be passed as DBNull, since the provider rejects a parameter whose
            // value is a plain null. On conflict, COALESCE then keeps the advertiser id already
            // stored, so a handshake without one does not erase it.
            upsert.Parameters.AddWithValue("$advertiser", (object?)handshake.AdvertiserId ?? DBNull.Value);
            // Unlike the advertiser id, this is overwritten on conflict even by NULL, so the row
            // reflects the latest handshake.
            upsert.Parameters.AddWithValue("$quality", (object?)qualitySetting ?? DBNull.Value);
            // Fills both created_at and last_seen_at on insert. The conflict branch leaves
            // created_at out, so it keeps the time of the first handshake.
            upsert.Parameters.AddWithValue("$now", nowMs);
            long playerId;
            int? storedTest;
            int? storedGroup;
            using (SqliteDataReader reader = upsert.ExecuteReader())
            {
                // Insert and update both return exactly one row through RETURNING, so the result
                // of Read needs no check.
                reader.Read();
                playerId = reader.GetInt64(0);
                // The upsert does not write the two test columns, so these are the values from
                // before this handshake; both are NULL for a player just inserted.
                storedTest = reader.IsDBNull(1) ? null : reader.GetInt32(1);
                storedGroup = reader.IsDBNull(2) ? null : reader.GetInt32(2);
            }

            if (handshake.AdvertiserId is not null)
            {
                // Adds a history row on each handshake that carries an id, even if it equals the
                // last one; the players row holds just the current value.
                InsertAdvertiserId(transaction, handshake.GameId, playerId, handshake.AdvertiserId, nowMs);
            }

            if (abTest is null)
            {
                // The stored test and group stay in the row. If the same test is switched on again
                // later, the player gets its former group back.
                return new PlayerAssignment(playerId, null, null);
            }

            // A player keeps its group for as long as the game runs the same test.
            if (storedTest == abTest.Id && storedGroup is int group && group >= 1 && group <= abTest.Groups)
            {
                // The range check matters when a test's number of groups shrinks: with groups cut
                // from 4 to 2, a player in group 2 returns here, while one in group 3 falls
                // through and is assigned anew.
                return new PlayerAssignment(playerId, abTest.Id, group);
            }

            // Reached by new players, by players whose stored test is a different one and by those
            // whose group no longer exists. The choice is stored before it is returned, so the
            // next handshake finds it.
            int assigned = abTest.GroupFor(playerId);
            using SqliteCommand assign = Command(transaction, "UPDATE players SET ab_test_id = $test, ab_test_group = $group WHERE player_id = $player;");
            assign.Parameters.AddWithValue("$test", abTest.Id);
            assign.Parameters.AddWithValue("$group", assigned);
            assign.Parameters.AddWithValue("$player", playerId);
            assign.ExecuteNonQuery();
            return new PlayerAssignment(playerId, abTest.Id, assigned);
        });

    /// <summary>
    /// Stores the records of one batch. A record counts as resent when one with the same key and the same
    /// content is already stored; identical records inside one batch are told apart by their order among
    /// themselves, so a resend of the whole batch adds nothing while each distinct record is kept once.
    /// </summary>
    public Task<SessionStoreResult> StoreSessionRecordsAsync(int gameId, long playerId, IReadOnlyList<SessionRecord> records, long nowMs) =>
        WriteAsync(transaction =>
        {
            // Runs before the first insert, so a batch for an unknown player stores nothing.
            RequirePlayer(transaction, gameId, playerId);
            using SqliteCommand insert = Command(transaction, """
                INSERT INTO session_records (game_id, player_id, record_key, duration, impression_data, content_hash, occurrence, received_at)
                VALUES ($game, $player, $key, $duration, $impressions, $hash, $occurrence, $now)
                ON CONFLICT (game_id, record_key, content_hash, occurrence) DO NOTHING;
                """);
            // The parameters that vary per record are created once and get new values in the loop,
            // so one command serves the whole batch.
            SqliteParameter key = insert.Parameters.Add("$key", SqliteType.Text);
            SqliteParameter duration = insert.Parameters.Add("$duration", SqliteType.Integer);
            SqliteParameter impressions = insert.Parameters.Add("$impressions", SqliteType.Text);
            SqliteParameter hash = insert.Parameters.Add("$hash", SqliteType.Text);
            SqliteParameter occurrence = insert.Parameters.Add("$occurrence", SqliteType.Integer);
            insert.Parameters.AddWithValue("$game", gameId);
            insert.Parameters.AddWithValue("$player", playerId);
            insert.Parameters.AddWithValue("$now", nowMs);
            // Counts how often each pair of key and content has come up in this batch. It starts
            // empty on each call, which is what makes a resent batch produce the same numbers
            // again.
            var seen = new Dictionary<(string Key, string Hash), int>();
            int stored = 0;
            foreach (SessionRecord record in records)
            {
                string contentHash = ContentHash(record);
                // Numbers start at 1. A batch A, A, B under one key gives (A, 1), (A, 2), (B, 1)
                // and stores three rows; sent again it yields the same three, which all conflict.
                // A later batch with three times A would add just (A, 3).
                int nth = seen.GetValueOrDefault((record.Key, contentHash)) + 1;
                seen[(record.Key, contentHash)] = nth;
                key.Value = record.Key;
                duration.Value = record.Duration;
                impressions.Value = record.ImpressionData;
                hash.Value = contentHash;
                occurrence.Value = nth;
                // ExecuteNonQuery returns 1 for an inserted row and 0 when DO NOTHING skipped it,
                // so the sum is the number of new records.
                stored += insert.ExecuteNonQuery();
            }

            // What was not stored counts as resent: 5 records of which 2 were new give (2, 3). An
            // empty batch gives (0, 0).
            return new SessionStoreResult(stored, records.Count - stored);
        });

    /// <summary>Marks the stored records with these keys as confirmed; returns how many records that touched.</summary>
    public Task<int> ConfirmSessionKeysAsync(int gameId, IReadOnlyList<string> keys, long nowMs) =>
        WriteAsync(transaction =>
        {
            using SqliteCommand update = Command(transaction,
                "UPDATE session_records SET confirmed_at = $now WHERE game_id = $game AND record_key = $key AND confirmed_at IS NULL;");
            update.Parameters.AddWithValue("$now", nowMs);
            update.Parameters.AddWithValue("$game", gameId);
            SqliteParameter key = update.Parameters.Add("$key", SqliteType.Text);
            int touched = 0;
            foreach (string k in keys)
            {
                key.Value = k;
                // One key can match several records, as content and occurrence are part of the
                // unique key too, so this may add more than 1. Unknown keys add 0, and so does a
                // key repeated in the list or confirmed earlier, because confirmed_at is no longer
                // NULL; the first confirmation time is kept.
                touched += update.ExecuteNonQuery();
            }

            return touched;
        });

    /// <summary>
    /// Appends a row for each call, with no key to recognise a repeated session, unlike
    /// StoreSessionRecordsAsync.
    /// </summary>
    public Task StoreLegacySessionAsync(int gameId, long playerId, LegacySession session, long nowMs) =>
        WriteAsync(transaction =>
        {
            RequirePlayer(transaction, gameId, playerId);
            using SqliteCommand insert = Command(transaction, """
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
            insert.ExecuteNonQuery();
            // WriteAsync needs a result; callers see a plain Task, so the value is never used.
            return 0;
        });

    /// <summary>Adds a batch of finished steps to the player's totals per step name and outcome.</summary>
    public Task StoreProgressAsync(int gameId, long playerId, IReadOnlyList<ProgressStep> steps, string progressText, long nowMs) =>
        WriteAsync(transaction =>
        {
            // Checked before the totals are touched, because progress_steps itself has no foreign
            // key that would reject a stray player id.
            RequirePlayer(transaction, gameId, playerId);
            using SqliteCommand upsert = Command(transaction, """
                INSERT INTO progress_steps (game_id, player_id, step_name, status, step_count, step_duration, updated_at)
                VALUES ($game, $player, $name, $status, $count, $duration, $now)
                ON CONFLICT (game_id, player_id, step_name, status) DO UPDATE SET
                    step_count = step_count + excluded.step_count,
                    step_duration = step_duration + excluded.step_duration,
                    updated_at = excluded.updated_at;
                """);
            upsert.Parameters.AddWithValue("$game", gameId);
            upsert.Parameters.AddWithValue("$player", playerId);
            upsert.Parameters.AddWithValue("$now", nowMs);
            SqliteParameter name = upsert.Parameters.Add("$name", SqliteType.Text);
            SqliteParameter status = upsert.Parameters.Add("$status", SqliteType.Integer);
            SqliteParameter count = upsert.Parameters.Add("$count", SqliteType.Integer);
            SqliteParameter duration = upsert.Parameters.Add("$duration", SqliteType.Integer);
            // The totals are added up by the database: a stored count of 3 and duration of 40 plus
            // a step with 2 and 10 becomes 5 and 50. A batch that names the same step and outcome
            // twice adds both, the second on top of the first.
            foreach (ProgressStep step in steps)
            {
                name.Value = step.StepName;
                status.Value = step.Status;
                count.Value = step.StepCount;
                duration.Value = step.StepDuration;
                upsert.ExecuteNonQuery();
            }

            using SqliteCommand batch = Command(transaction, """
                INSERT INTO progress_batches (game_id, player_id, step_rows, progress, received_at)
                VALUES ($game, $player, $rows, $progress, $now);
                """);
            batch.Parameters.AddWithValue("$game", gameId);
            batch.Parameters.AddWithValue("$player", playerId);
            // The batch row is written even for an empty list, then with 0 rows. It shares the
            // transaction with the totals, so a batch is logged exactly when its steps were
            // counted.
            batch.Parameters.AddWithValue("$rows", steps.Count);
            batch.Parameters.AddWithValue("$progress", progressText);
            batch.Parameters.AddWithValue("$now", nowMs);
            batch.ExecuteNonQuery();
            return 0;
        });

    /// <summary>
    /// Appends a row per report and leaves earlier ones in place, so a player may have several
    /// attributions.
    /// </summary>
    public Task StoreAttributionAsync(int gameId, long playerId, Attribution attribution, long nowMs) =>
        WriteAsync(transaction =>
        {
            RequirePlayer(transaction, gameId, playerId);
            using SqliteCommand insert = Command(transaction, """
                INSERT INTO attributions (game_id, player_id, conversion_data, ref_source, ref_campaign, ref_ad_group, ref_creative, received_at)
                VALUES ($game, $player, $data, $source, $campaign, $adGroup, $creative, $now);
                """);
            insert.Parameters.AddWithValue("$game", gameId);
            insert.Parameters.AddWithValue("$player", playerId);
            insert.Parameters.AddWithValue("$data", attribution.ConversionData);
            // The four reference fields are optional and are stored as NULL when absent; the
            // conversion data is required by the table.
            insert.Parameters.AddWithValue("$source", (object?)attribution.RefSource ?? DBNull.Value);
            insert.Parameters.AddWithValue("$campaign", (object?)attribution.RefCampaign ?? DBNull.Value);
            insert.Parameters.AddWithValue("$adGroup", (object?)attribution.RefAdGroup ?? DBNull.Value);
            insert.Parameters.AddWithValue("$creative", (object?)attribution.RefCreative ?? DBNull.Value);
            insert.Parameters.AddWithValue("$now", nowMs);
            insert.ExecuteNonQuery();
            return 0;
        });

    public Task StoreAdvertiserIdAsync(int gameId, long playerId, string advertiserId, long nowMs) =>
        WriteAsync(transaction =>
        {
            RequirePlayer(transaction, gameId, playerId);
            using SqliteCommand update = Command(transaction, "UPDATE players SET advertiser_id = $advertiser WHERE player_id = $player;");
            // The WHERE clause can do with the player id alone, since RequirePlayer has just
            // confirmed that this player belongs to the game.
            update.Parameters.AddWithValue("$advertiser", advertiserId);
            update.Parameters.AddWithValue("$player", playerId);
            update.ExecuteNonQuery();
            // Current value and history row are written in one transaction, so the id in players
            // has its entry in advertiser_ids.
            InsertAdvertiserId(transaction, gameId, playerId, advertiserId, nowMs);
            return 0;
        });

    /// <summary>
    /// Tokens are appended, not replaced; the newest row of a player is its latest reported token.
    /// </summary>
    public Task StorePushTokenAsync(int gameId, long playerId, string pushToken, long nowMs) =>
        WriteAsync(transaction =>
        {
            RequirePlayer(transaction, gameId, playerId);
            using SqliteCommand insert = Command(transaction,
                "INSERT INTO push_tokens (game_id, player_id, push_token, received_at) VALUES ($game, $player, $token, $now);");
            insert.Parameters.AddWithValue("$game", gameId);
            insert.Parameters.AddWithValue("$player", playerId);
            insert.Parameters.AddWithValue("$token", pushToken);
            insert.Parameters.AddWithValue("$now", nowMs);
            insert.ExecuteNonQuery();
            return 0;
        });

    /// <summary>
    /// Records what the client says it runs. The test columns in players stay untouched, so this
    /// report has no influence on the group RegisterPlayerAsync hands out.
    /// </summary>
    public Task StoreAbTestAsync(int gameId, long playerId, int abTestId, int abTestGroup, long nowMs) =>
        WriteAsync(transaction =>
        {
            RequirePlayer(transaction, gameId, playerId);
            using SqliteCommand insert = Command(transaction, """
                INSERT INTO ab_test_reports (game_id, player_id, ab_test_id, ab_test_group, received_at)
                VALUES ($game, $player, $test, $group, $now);
                """);
            insert.Parameters.AddWithValue("$game", gameId);
            insert.Parameters.AddWithValue("$player", playerId);
            insert.Parameters.AddWithValue("$test", abTestId);
            insert.Parameters.AddWithValue("$group", abTestGroup);
            insert.Parameters.AddWithValue("$now", nowMs);
            insert.ExecuteNonQuery();
            return 0;
        });

    /// <summary>
    /// Takes no player id and makes no RequirePlayer check: the rows describe a device model within
    /// a game, and the table has no player column.
    /// </summary>
    public Task StorePerformanceAsync(int gameId, PerformanceReport report, long nowMs) =>
        WriteAsync(transaction =>
        {
            using SqliteCommand insert = Command(transaction, """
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
            insert.ExecuteNonQuery();
            return 0;
        });

    /// <summary>
    /// Gives the content part of the unique key in session_records. Changing the format would make
    /// resent records look new beside rows hashed the old way.
    /// </summary>
    private static string ContentHash(SessionRecord record)
    {
        // The line break keeps the two fields apart, as a formatted number cannot contain one.
        // Without it, duration 1 with data "23" and duration 12 with data "3" would both read
        // "123".
        string content = record.Duration.ToString(CultureInfo.InvariantCulture) + "\n" + record.ImpressionData;
        return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(content)));
    }

    /// <summary>
    /// Runs inside the caller's transaction, so the history row is kept or undone together with the
    /// caller's change to players.
    /// </summary>
    private static void InsertAdvertiserId(SqliteTransaction transaction, int gameId, long playerId, string advertiserId, long nowMs)
    {
        using SqliteCommand insert = Command(transaction,
            "INSERT INTO advertiser_ids (game_id, player_id, advertiser_id, received_at) VALUES ($game, $player, $advertiser, $now);");
        insert.Parameters.AddWithValue("$game", gameId);
        insert.Parameters.AddWithValue("$player", playerId);
        insert.Parameters.AddWithValue("$advertiser", advertiserId);
        insert.Parameters.AddWithValue("$now", nowMs);
        insert.ExecuteNonQuery();
    }

    /// <summary>
    /// Requires the pair of player and game, so an id that exists under another game is rejected as
    /// well. The check and the writes after it share a transaction, so the player cannot vanish in
    /// between.
    /// </summary>
    private static void RequirePlayer(SqliteTransaction transaction, int gameId, long playerId)
    {
        using SqliteCommand check = Command(transaction, "SELECT 1 FROM players WHERE player_id = $player AND game_id = $game;");
        check.Parameters.AddWithValue("$player", playerId);
        check.Parameters.AddWithValue("$game", gameId);
        // ExecuteScalar returns null just when there is no row, because the selected constant 1 is
        // never NULL.
        if (check.ExecuteScalar() is null)
        {
            // Leaves the callback, so WriteAsync skips the commit and the exception reaches the
            // caller through the task.
            throw new UnknownPlayerException(playerId);
        }
    }

    private static SqliteCommand Command(SqliteTransaction transaction, string sql)
    {
        // Connection is null once a transaction has completed, so this may be called only while
        // the callback runs. The caller disposes the command.
        SqliteCommand command = transaction.Connection!.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        return command;
    }

    /// <summary>
    /// The callback runs synchronously while the gate is held, so anything slow in it delays the
    /// other writers. It must not commit or keep the transaction, and it should leave the
    /// connection to this method.
    /// </summary>
    private async Task<T> WriteAsync<T>(Func<SqliteTransaction, T> work)
    {
        // Stands before the try block, so that the finally block releases only a permit that was
        // really taken.
        await _writeGate.WaitAsync().ConfigureAwait(false);
        try
        {
            using SqliteConnection connection = _database.Open();
            using SqliteTransaction transaction = connection.BeginTransaction();
            T result = work(transaction);
            // The result is returned only after the commit has succeeded. If the callback or the
            // commit throws, disposing the transaction rolls back what was written.
            transaction.Commit();
            return result;
        }
        finally
        {
            // Transaction and connection are declared inside the try block and so are disposed
            // before this runs; the next writer starts when the previous one has let go of the
            // database.
            _writeGate.Release();
        }
    }
}
