/*
 * Open migrates the schema and only then builds the store, which holds three pools to one
 * database: one for direct commands and two for the batcher. Session records, confirmations,
 * progress and handshakes without an advertiser id are queued as write objects, and the awaited
 * task yields a count or player id. Other requests run as delegates through PostgresWork, which
 * may run one again after a rollback, so a delegate creates its commands and transaction inside
 * itself. Inserts for a player test in the same statement that the player belongs to the game, and
 * zero rows becomes an UnknownPlayerException.
 */
using System.Globalization;
using Npgsql;
using NpgsqlTypes;
using Tossfield.Tracker.Games;

namespace Tossfield.Tracker.Storage.Postgres;

/// <summary>
/// The shared store for many tracker nodes: PostgreSQL through a pool of connections. Each write is one
/// statement (or one short transaction), so it is atomic on its own and safe to run from any number of
/// nodes at once: unique keys make resent session records a no-op, progress totals are added inside the
/// database, and player ids come from the database's identity column. The frequent writes (session records,
/// their confirmations, progress) go through <see cref="PostgresWriteBatcher"/>, which commits concurrent
/// requests together, each kind of write as one statement over all of them.
/// </summary>
internal sealed class PostgresTrackerStore : ITrackerStore
{
    /// <summary>
    /// Serves the direct commands and OpenConnection. Open creates it, and the store disposes it.
    /// </summary>
    private readonly NpgsqlDataSource _dataSource;
    /// <summary>
    /// At most 8 connections with automatic preparation off, used only through the batcher.
    /// </summary>
    private readonly NpgsqlDataSource _unpreparedSource;
    /// <summary>
    /// Forces generic plans and holds no more connections than the batcher has writers.
    /// </summary>
    private readonly NpgsqlDataSource _batchSource;
    /// <summary>
    /// Kept after opening because OpenReader builds a new data source from it.
    /// </summary>
    private readonly StoreLocation _location;
    private readonly PostgresWriteBatcher _batcher;

    private PostgresTrackerStore(NpgsqlDataSource dataSource, StoreLocation location)
    {
        // The schema behind this data source must already be migrated, since the batcher created
        // below works on the same database.
        _dataSource = dataSource;
        _location = location;
        _unpreparedSource = CreateDataSource(location, pooling: true, autoPrepare: false);
        _batchSource = CreateDataSource(location, pooling: true, genericPlans: true);
        _batcher = new PostgresWriteBatcher(_batchSource, _unpreparedSource);
    }

    public string Description => _location.Description;

    /// <summary>Connects, and migrates the schema under the migration lock.</summary>
    public static PostgresTrackerStore Open(StoreLocation location)
    {
        NpgsqlDataSource dataSource = CreateDataSource(location, pooling: true);
        try
        {
            // Runs before the constructor, so no batcher exists while the tables may still change.
            PostgresSchema.Migrate(dataSource, location.Description);
            return new PostgresTrackerStore(dataSource, location);
        }
        catch (Exception e) when (e is NpgsqlException or TrackerStoreException or InvalidOperationException)
        {
            // No store has been returned yet, so no caller could dispose this pool.
            dataSource.Dispose();
            if (e is TrackerStoreException)
            {
                // Already in the form callers expect, so it passes unchanged with its stack trace;
                // the other two kinds are turned into the same type below, with the location in
                // front.
                throw;
            }

            throw new TrackerStoreException($"{location.Description}: cannot be used: {e.Message}");
        }
    }

    /// <summary>A data source for the location, with pool settings suited to a tracker node unless the connection string sets them.</summary>
    /// <param name="genericPlans">
    /// Whether the server keeps one plan per prepared statement instead of planning it again for each call's
    /// values. The batched writes' plans do not depend on their values (arrays of a few dozen writes, each row
    /// found by its key), yet left to choose, PostgreSQL plans some of them afresh on every call, which cost
    /// about as much as running them.
    /// </param>
    internal static NpgsqlDataSource CreateDataSource(StoreLocation location, bool pooling, bool autoPrepare = true, bool genericPlans = false)
    {
        // Fails for a location without a connection string, before any pool is created.
        string connectionString = location.PostgresConnectionString ?? throw new ArgumentException("not a PostgreSQL location", nameof(location));
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        // The typed builder has a value for settings the string left out, so it cannot tell a
        // default from a choice. This plain one holds only the keywords actually written, under
        // the spelling used, which is why Given is asked for several spellings of one setting.
        var given = new System.Data.Common.DbConnectionStringBuilder { ConnectionString = connectionString };
        bool Given(params string[] names) => names.Any(name => given.ContainsKey(name));
        if (!pooling)
        {
            // The sizes and preparation settings below are for pooled use and are left as the
            // connection string has them.
            builder.Pooling = false;
        }
        else
        {
            if (!Given("Maximum Pool Size", "MaxPoolSize", "Max Pool Size"))
            {
                // An upper limit for this pool alone: the store's other pools come on top of it
                // when sizing the server's connection limit.
                builder.MaxPoolSize = 32;
            }

            if (!autoPrepare)
            {
                // Unlike the defaults around it, this overrides the connection string: preparation
                // is off even if the string asks for it. The pool is then capped, not set: the
                // default 32 becomes 8, while a given 5 stays 5.
                builder.MaxAutoPrepare = 0;
                builder.MaxPoolSize = Math.Min(builder.MaxPoolSize, 8);
            }
            else if (!Given("Max Auto Prepare", "MaxAutoPrepare"))
            {
                // The same few statements run all the time: prepared once per connection, they skip planning.
                builder.MaxAutoPrepare = 32;
                // A statement run only once on a connection is not prepared, so rare ones do not
                // take up the 32 places.
                builder.AutoPrepareMinUsages = 2;
            }

            if (!Given("No Reset On Close", "NoResetOnClose"))
            {
                // Every command is complete in itself; nothing session-wide needs resetting between requests.
                builder.NoResetOnClose = true;
            }
        }

        if (genericPlans)
        {
            const string GenericPlans = "-c plan_cache_mode=force_generic_plan";
            // Options already in the string are kept and this one goes after them: "-c
            // work_mem=64MB" becomes "-c work_mem=64MB -c plan_cache_mode=force_generic_plan".
            builder.Options = string.IsNullOrWhiteSpace(builder.Options) ? GenericPlans : builder.Options + " " + GenericPlans;
            // Only the batch writers use this pool, one connection each.
            builder.MaxPoolSize = Math.Min(builder.MaxPoolSize, PostgresWriteBatcher.Writers);
        }

        if (!Given("Application Name", "ApplicationName"))
        {
            // The name by which the server lists these sessions, for example in pg_stat_activity.
            builder.ApplicationName = "Tossfield.Tracker";
        }

        // Building opens no connection, so an unreachable server shows only at the first use.
        return new NpgsqlDataSourceBuilder(builder.ConnectionString).Build();
    }

    public async ValueTask DisposeAsync()
    {
        // The batcher goes first because it works on the two pools disposed right after it.
        await _batcher.DisposeAsync().ConfigureAwait(false);
        await _unpreparedSource.DisposeAsync().ConfigureAwait(false);
        await _batchSource.DisposeAsync().ConfigureAwait(false);
        await _dataSource.DisposeAsync().ConfigureAwait(false);
    }

    /// <summary>
    /// Each call builds an unpooled data source, so a reader takes no place in the pool that
    /// requests use, and its connections really close when disposed.
    /// </summary>
    public TrackerStoreReader OpenReader() => new PostgresStoreReader(CreateDataSource(_location, pooling: false), _location.Description);

    public bool IsPostgres => true;

    /// <summary>
    /// Takes a place in the main pool until the caller disposes the connection.
    /// </summary>
    public System.Data.Common.DbConnection OpenConnection() => _dataSource.OpenConnection();

    public async Task<PlayerAssignment> RegisterPlayerAsync(PlayerHandshake handshake, TrackerAbTest? abTest, int? qualitySetting, long nowMs)
    {
        // An advertiser id means rows in two tables, which must commit together, so such a
        // handshake takes its own transaction instead of joining a batch.
        if (handshake.AdvertiserId is not null)
        {
            return await RegisterWithAdvertiserIdAsync(handshake, abTest, qualitySetting, nowMs).ConfigureAwait(false);
        }

        // Only the player row: batched with other writes. A group assigned afterwards is the same whenever it
        // is assigned (it follows from the player id), so it needs no transaction with the row.
        var write = new PostgresHandshakeWrite(handshake, qualitySetting, nowMs);
        // The awaited value is the player id. StoredTest and StoredGroup may be read only after
        // this await, as the write learns them from the database.
        long playerId = await _batcher.WriteAsync(write).ConfigureAwait(false);
        // With no test running the answer names no group, and a group stored earlier stays in the
        // row untouched.
        if (abTest is null)
        {
            return new PlayerAssignment(playerId, null, null);
        }

        // A stored group counts only for the same test and within its range. For test 7 with 2
        // groups, a stored (7, 2) is kept, while (7, 3), (6, 1) or no stored test leads to a new
        // assignment.
        if (write.StoredTest == abTest.Id && write.StoredGroup is int group && group >= 1 && group <= abTest.Groups)
        {
            return new PlayerAssignment(playerId, abTest.Id, group);
        }

        int assigned = abTest.GroupFor(playerId);
        // The player row is already committed here. If this update fails, the request fails, and
        // the next handshake for the same test again finds no usable group and computes one.
        await RunAsync(async connection =>
        {
            await using var assign = new NpgsqlCommand(
                "UPDATE players SET ab_test_id = @test, ab_test_group = @group WHERE player_id = @player;", connection);
            Add(assign, "test", abTest.Id);
            Add(assign, "group", assigned);
            Add(assign, "player", playerId);
            // Returned only because RunAsync needs a result; the row count is not used.
            return await assign.ExecuteNonQueryAsync().ConfigureAwait(false);
        }).ConfigureAwait(false);
        return new PlayerAssignment(playerId, abTest.Id, assigned);
    }

    /// <summary>A handshake that also records an advertiser id: the player row and the id in one transaction.</summary>
    private Task<PlayerAssignment> RegisterWithAdvertiserIdAsync(PlayerHandshake handshake, TrackerAbTest? abTest, int? qualitySetting, long nowMs) =>
        RunAsync(async connection =>
        {
            // Disposing it without a commit rolls everything back, so an error at any step leaves
            // neither row, and a retry starts from a clean state.
            await using NpgsqlTransaction transaction = await connection.BeginTransactionAsync().ConfigureAwait(false);
            long playerId;
            int? storedTest;
            int? storedGroup;
            // A known (game, device) pair keeps its player id and created_at. The update does not
            // set the test columns, so RETURNING gives the group stored earlier. The block closes
            // the reader before the next command, because a connection runs one command at a time.
            await using (var upsert = new NpgsqlCommand("""
                INSERT INTO players (game_id, device_id, platform, environment, user_age, lang, device_model, device_os,
                                     client_version, advertiser_id, quality_setting, created_at, last_seen_at)
                VALUES (@game, @device, @platform, @environment, @age, @lang, @model, @os, @version, @advertiser, @quality, @now, @now)
                ON CONFLICT (game_id, device_id) DO UPDATE SET
                    platform = excluded.platform, environment = excluded.environment, user_age = excluded.user_age,
                    lang = excluded.lang, device_model = excluded.device_model, device_os = excluded.device_os,
                    client_version = excluded.client_version,
                    advertiser_id = COALESCE(excluded.advertiser_id, players.advertiser_id),
                    quality_setting = excluded.quality_setting,
                    last_seen_at = excluded.last_seen_at
                RETURNING player_id, ab_test_id, ab_test_group;
                """, connection, transaction))
            {
                Add(upsert, "game", handshake.GameId);
                Add(upsert, "device", handshake.DeviceId);
                Add(upsert, "platform", handshake.Platform);
                Add(upsert, "environment", handshake.Environment);
                Add(upsert, "age", handshake.UserAge);
                Add(upsert, "lang", handshake.Language);
                Add(upsert, "model", handshake.DeviceModel);
                Add(upsert, "os", handshake.DeviceOs);
                Add(upsert, "version", handshake.ClientVersion);
                AddText(upsert, "advertiser", handshake.AdvertiserId);
                // A null quality becomes DBNull, which carries no type of its own, so the
                // parameter states it.
                upsert.Parameters.Add(new NpgsqlParameter("quality", NpgsqlDbType.Integer) { Value = (object?)qualitySetting ?? DBNull.Value });
                Add(upsert, "now", nowMs);
                await using NpgsqlDataReader reader = await upsert.ExecuteReaderAsync().ConfigureAwait(false);
                // DO UPDATE returns a row for an insert and for a conflict alike, so the result
                // needs no check; DO NOTHING would return none on a conflict.
                await reader.ReadAsync().ConfigureAwait(false);
                playerId = reader.GetInt64(0);
                // NULL means no test was ever assigned; as null it cannot equal a running test's
                // id below.
                storedTest = reader.IsDBNull(1) ? null : reader.GetInt32(1);
                storedGroup = reader.IsDBNull(2) ? null : reader.GetInt32(2);
            }

            {
                // The player id comes from the upsert above, so no check for the player is needed.
                // There is no conflict clause: nothing here skips an id already recorded for this
                // player.
                await using var insert = new NpgsqlCommand(
                    "INSERT INTO advertiser_ids (game_id, player_id, advertiser_id, received_at) VALUES (@game, @player, @advertiser, @now);",
                    connection, transaction);
                Add(insert, "game", handshake.GameId);
                Add(insert, "player", playerId);
                Add(insert, "advertiser", handshake.AdvertiserId);
                Add(insert, "now", nowMs);
                await insert.ExecuteNonQueryAsync().ConfigureAwait(false);
            }

            var assignment = new PlayerAssignment(playerId, null, null);
            if (abTest is not null)
            {
                // A player keeps its group for as long as the game runs the same test.
                if (storedTest == abTest.Id && storedGroup is int group && group >= 1 && group <= abTest.Groups)
                {
                    // The same rule as in RegisterPlayerAsync, so the two must change together.
                    // Nothing is written, as the row already holds this pair.
                    assignment = new PlayerAssignment(playerId, abTest.Id, group);
                }
                else
                {
                    // Computed from the player id as on the batched path, but here the group
                    // commits together with the player row.
                    int assigned = abTest.GroupFor(playerId);
                    await using var assign = new NpgsqlCommand(
                        "UPDATE players SET ab_test_id = @test, ab_test_group = @group WHERE player_id = @player;", connection, transaction);
                    Add(assign, "test", abTest.Id);
                    Add(assign, "group", assigned);
                    Add(assign, "player", playerId);
                    await assign.ExecuteNonQueryAsync().ConfigureAwait(false);
                    assignment = new PlayerAssignment(playerId, abTest.Id, assigned);
                }
            }

            // The assignment leaves this method only after the commit, so a caller is not told of
            // a group that was rolled back.
            await transaction.CommitAsync().ConfigureAwait(false);
            return assignment;
        });

    public async Task<SessionStoreResult> StoreSessionRecordsAsync(int gameId, long playerId, IReadOnlyList<SessionRecord> records, long nowMs)
    {
        StoreRows.SessionRow[] rows = StoreRows.SessionRows(records);
        // Yields the number of records newly inserted; for a player unknown to the game the await
        // throws UnknownPlayerException instead.
        long stored = await _batcher.WriteAsync(new PostgresSessionRecordsWrite(gameId, playerId, rows, nowMs)).ConfigureAwait(false);
        // The rest were already held: 5 rows with 3 inserted give (3, 2), and a full resend of
        // them gives (0, 5).
        return new SessionStoreResult((int)stored, rows.Length - (int)stored);
    }

    /// <summary>
    /// The keys are copied because the write waits in a queue, where later changes to the caller's
    /// list must not reach it.
    /// </summary>
    public async Task<int> ConfirmSessionKeysAsync(int gameId, long playerId, IReadOnlyList<string> keys, long nowMs) =>
        (int)await _batcher.WriteAsync(new PostgresConfirmationWrite(gameId, playerId, keys.ToArray(), nowMs)).ConfigureAwait(false);

    /// <summary>
    /// The SELECT yields its one row only if the player exists in this game, so a wrong pair
    /// inserts nothing and InsertForPlayerAsync reports it. Unlike session records, there is no
    /// conflict clause to recognise a resend by.
    /// </summary>
    public Task StoreLegacySessionAsync(int gameId, long playerId, LegacySession session, long nowMs) =>
        InsertForPlayerAsync(playerId, """
            INSERT INTO legacy_sessions (game_id, player_id, duration, rewarded_watched, interstitial_watched, banner_watched,
                                         est_banner_revenue, est_interstitial_revenue, est_rewarded_revenue, received_at)
            SELECT @game, @player, @duration, @rewarded, @interstitial, @banner, @estBanner, @estInterstitial, @estRewarded, @now
            WHERE EXISTS (SELECT 1 FROM players WHERE player_id = @player AND game_id = @game);
            """, command =>
        {
            Add(command, "game", gameId);
            Add(command, "player", playerId);
            Add(command, "duration", session.Duration);
            Add(command, "rewarded", session.RewardedWatched);
            Add(command, "interstitial", session.InterstitialWatched);
            Add(command, "banner", session.BannerWatched);
            Add(command, "estBanner", session.EstBannerRevenue);
            Add(command, "estInterstitial", session.EstInterstitialRevenue);
            Add(command, "estRewarded", session.EstRewardedRevenue);
            Add(command, "now", nowMs);
        });

    /// <summary>
    /// The count handed over is that of the steps as received, taken before aggregation.
    /// </summary>
    public Task StoreProgressAsync(int gameId, long playerId, IReadOnlyList<ProgressStep> steps, string progressText, long nowMs) =>
        _batcher.WriteAsync(new PostgresProgressWrite(gameId, playerId, StoreRows.AggregateSteps(steps), steps.Count, progressText, nowMs));

    public Task StoreAttributionAsync(int gameId, long playerId, Attribution attribution, long nowMs) =>
        InsertForPlayerAsync(playerId, """
            INSERT INTO attributions (game_id, player_id, conversion_data, ref_source, ref_campaign, ref_ad_group, ref_creative, received_at)
            SELECT @game, @player, @data, @source, @campaign, @adGroup, @creative, @now
            WHERE EXISTS (SELECT 1 FROM players WHERE player_id = @player AND game_id = @game);
            """, command =>
        {
            Add(command, "game", gameId);
            Add(command, "player", playerId);
            Add(command, "data", attribution.ConversionData);
            // The four ref fields may be null and are then stored as NULL, hence AddText; the
            // conversion data above is bound as a plain value.
            AddText(command, "source", attribution.RefSource);
            AddText(command, "campaign", attribution.RefCampaign);
            AddText(command, "adGroup", attribution.RefAdGroup);
            AddText(command, "creative", attribution.RefCreative);
            Add(command, "now", nowMs);
        });

    /// <summary>
    /// One statement does both changes: the insert reads the player from the update's returned row,
    /// so an unknown player updates nothing, inserts nothing and gives a row count of zero.
    /// </summary>
    public Task StoreAdvertiserIdAsync(int gameId, long playerId, string advertiserId, long nowMs) =>
        InsertForPlayerAsync(playerId, """
            WITH player AS (
                UPDATE players SET advertiser_id = @advertiser WHERE player_id = @player AND game_id = @game RETURNING player_id)
            INSERT INTO advertiser_ids (game_id, player_id, advertiser_id, received_at)
            SELECT @game, player_id, @advertiser, @now FROM player;
            """, command =>
        {
            Add(command, "game", gameId);
            Add(command, "player", playerId);
            Add(command, "advertiser", advertiserId);
            Add(command, "now", nowMs);
        });

    /// <summary>
    /// Adds a row and leaves earlier tokens in place, so a reader of the table has to choose among
    /// them, for example by received_at.
    /// </summary>
    public Task StorePushTokenAsync(int gameId, long playerId, string pushToken, long nowMs) =>
        InsertForPlayerAsync(playerId, """
            INSERT INTO push_tokens (game_id, player_id, push_token, received_at)
            SELECT @game, @player, @token, @now
            WHERE EXISTS (SELECT 1 FROM players WHERE player_id = @player AND game_id = @game);
            """, command =>
        {
            Add(command, "game", gameId);
            Add(command, "player", playerId);
            Add(command, "token", pushToken);
            Add(command, "now", nowMs);
        });

    /// <summary>
    /// Records what the client reports and leaves the assignment in the players table as it is, so
    /// the two can differ.
    /// </summary>
    public Task StoreAbTestAsync(int gameId, long playerId, int abTestId, int abTestGroup, long nowMs) =>
        InsertForPlayerAsync(playerId, """
            INSERT INTO ab_test_reports (game_id, player_id, ab_test_id, ab_test_group, received_at)
            SELECT @game, @player, @test, @group, @now
            WHERE EXISTS (SELECT 1 FROM players WHERE player_id = @player AND game_id = @game);
            """, command =>
        {
            Add(command, "game", gameId);
            Add(command, "player", playerId);
            Add(command, "test", abTestId);
            Add(command, "group", abTestGroup);
            Add(command, "now", nowMs);
        });

    /// <summary>
    /// The report names no player, so it bypasses InsertForPlayerAsync and cannot fail with
    /// UnknownPlayerException.
    /// </summary>
    public Task StorePerformanceAsync(int gameId, PerformanceReport report, long nowMs) =>
        RunAsync(async connection =>
        {
            await using var command = new NpgsqlCommand("""
                INSERT INTO performance_reports (game_id, device_model, device_os, quality_setting, initial_fps, final_fps, received_at)
                VALUES (@game, @model, @os, @quality, @initial, @final, @now);
                """, connection);
            Add(command, "game", gameId);
            Add(command, "model", report.DeviceModel);
            Add(command, "os", report.DeviceOs);
            Add(command, "quality", report.QualitySetting);
            Add(command, "initial", report.InitialFps);
            Add(command, "final", report.FinalFps);
            Add(command, "now", nowMs);
            return await command.ExecuteNonQueryAsync().ConfigureAwait(false);
        });

    public Task<IReadOnlyList<StoredGame>> LoadGamesAsync(CancellationToken cancellationToken = default) =>
        RunAsync<IReadOnlyList<StoredGame>>(async connection =>
        {
            await using var command = new NpgsqlCommand("SELECT game_id, definition, updated_at FROM games ORDER BY game_id;", connection);
            await using NpgsqlDataReader reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
            // Created inside the delegate, so a retry starts from an empty list and does not
            // repeat games. An empty table gives an empty list, not null.
            var games = new List<StoredGame>();
            while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
            {
                games.Add(new StoredGame(reader.GetInt32(0), reader.GetString(1), reader.GetInt64(2)));
            }

            return games;
        }, cancellationToken);

    public Task SaveGamesAsync(IReadOnlyList<StoredGame> games, string? gamesFileDigest, CancellationToken cancellationToken = default) =>
        RunAsync(async connection =>
        {
            // Covers the games and the digest together: if any step fails, neither changes, so a
            // stored digest does not get ahead of the definitions it was saved with.
            await using NpgsqlTransaction transaction = await connection.BeginTransactionAsync(cancellationToken).ConfigureAwait(false);
            // One statement per game, so a game id occurring twice in the list is simply updated
            // again and the later entry wins. Games absent from the list are not deleted.
            foreach (StoredGame game in games)
            {
                await using var upsert = new NpgsqlCommand("""
                    INSERT INTO games (game_id, definition, updated_at) VALUES (@game, @definition, @now)
                    ON CONFLICT (game_id) DO UPDATE SET definition = excluded.definition, updated_at = excluded.updated_at;
                    """, connection, transaction);
                Add(upsert, "game", game.GameId);
                Add(upsert, "definition", game.Definition);
                Add(upsert, "now", game.UpdatedAt);
                await upsert.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
            }

            // Without a digest the stored one stays as it was.
            if (gamesFileDigest is not null)
            {
                // Given the open transaction so that the digest commits or rolls back with the
                // games.
                PostgresSchema.WriteMeta(connection, transaction, TrackerSchema.GamesFileDigestKey, gamesFileDigest);
            }

            await transaction.CommitAsync(cancellationToken).ConfigureAwait(false);
            return 0;
        }, cancellationToken);

    /// <summary>
    /// ReadMeta is synchronous, so the token can cancel opening the connection or a retry's wait,
    /// but not the read itself.
    /// </summary>
    public Task<string?> ReadGamesFileDigestAsync(CancellationToken cancellationToken = default) =>
        RunAsync(connection => Task.FromResult(PostgresSchema.ReadMeta(connection, null, TrackerSchema.GamesFileDigestKey)), cancellationToken);

    public Task CheckHealthAsync(CancellationToken cancellationToken = default) =>
        RunAsync(async connection =>
        {
            // A pooled connection may be handed out without contacting the server, so only a real
            // query shows that it answers.
            await using var command = new NpgsqlCommand("SELECT 1;", connection);
            return await command.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false);
        }, cancellationToken);

    /// <summary>
    /// The SQL must affect zero rows when the player does not belong to the game, since that is how
    /// it is detected. The bind callback runs again on a fresh command at each attempt, so it
    /// should only add parameters.
    /// </summary>
    private Task InsertForPlayerAsync(long playerId, string sql, Action<NpgsqlCommand> bind) =>
        RunAsync(async connection =>
        {
            await using var command = new NpgsqlCommand(sql, connection);
            bind(command);
            int rows = await command.ExecuteNonQueryAsync().ConfigureAwait(false);
            // This exception is none of those PostgresWork catches, so it reaches the caller at
            // once, without a retry.
            return rows == 0 ? throw new UnknownPlayerException(playerId) : rows;
        });

    /// <summary>
    /// The delegate may run up to three times, as a deadlock or serialization failure starts it
    /// again on a newly taken connection. It must therefore keep no state from an earlier attempt.
    /// </summary>
    private Task<T> RunAsync<T>(Func<NpgsqlConnection, Task<T>> work, CancellationToken cancellationToken = default) =>
        PostgresWork.RunAsync(_dataSource, work, cancellationToken);

    /// <summary>
    /// The database type follows from T, so the value is sent without boxing; values that may be
    /// null go through AddText or an explicitly typed parameter.
    /// </summary>
    private static void Add<T>(NpgsqlCommand command, string name, T value) => command.Parameters.Add(new NpgsqlParameter<T>(name, value));

    /// <summary>
    /// States the type because a null is sent as DBNull, from which no type can be inferred.
    /// </summary>
    private static void AddText(NpgsqlCommand command, string name, string? value) =>
        command.Parameters.Add(new NpgsqlParameter(name, NpgsqlDbType.Text) { Value = (object?)value ?? DBNull.Value });
}
