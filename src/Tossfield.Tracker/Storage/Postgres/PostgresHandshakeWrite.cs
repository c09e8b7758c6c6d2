/*
 * Upserts player rows for a group of handshakes in one statement and hands each write its player
 * id and stored A/B values. CreateCommand spreads the handshakes over parallel arrays, one element
 * per write, and the SQL returns one row per write in the same order. Read then takes a write's
 * own row, so StoredTest and StoredGroup mean something only after it has run. An existing row
 * keeps its created_at and A/B columns, which the update does not set.
 */
using System.Globalization;
using Npgsql;

namespace Tossfield.Tracker.Storage.Postgres;

/// <summary>
/// A handshake that only writes the player row: the install is added, or its details and last-seen time are
/// updated. Its count is the player id; the A/B test and group the row holds come with it.
/// </summary>
internal sealed class PostgresHandshakeWrite : PostgresWrite
{
    /// <summary>One row per install; with unique installs per statement each gets exactly one row back.</summary>
    private const string Sql = """
        WITH h AS (SELECT * FROM unnest(@games, @devices, @platforms, @environments, @ages, @langs, @models, @oses, @versions, @qualities, @nows)
                   WITH ORDINALITY AS h(game, device, platform, environment, age, lang, model, os, version, quality, now, n)),
        upserted AS (
            INSERT INTO players (game_id, device_id, platform, environment, user_age, lang, device_model, device_os,
                                 client_version, quality_setting, created_at, last_seen_at)
            SELECT h.game, h.device, h.platform, h.environment, h.age, h.lang, h.model, h.os, h.version, h.quality, h.now, h.now
            FROM h ORDER BY h.n
            ON CONFLICT (game_id, device_id) DO UPDATE SET
                platform = excluded.platform, environment = excluded.environment, user_age = excluded.user_age,
                lang = excluded.lang, device_model = excluded.device_model, device_os = excluded.device_os,
                client_version = excluded.client_version, quality_setting = excluded.quality_setting,
                last_seen_at = excluded.last_seen_at
            RETURNING game_id, device_id, player_id, ab_test_id, ab_test_group)
        SELECT u.player_id, u.ab_test_id, u.ab_test_group
        FROM h JOIN upserted u ON u.game_id = h.game AND u.device_id = h.device
        ORDER BY h.n;
        """;

    private readonly PlayerHandshake _handshake;
    private readonly int? _qualitySetting;

    /// <summary>
    /// The player id is passed as 0 because it is known only once the database answers. The order
    /// key pads the game id to 10 digits, the length of the largest int, so game and device cannot
    /// run together: game 1 with device "23" and game 12 with device "3" get different keys. Game 7
    /// with device "ab" gives "h0000000007ab".
    /// </summary>
    public PostgresHandshakeWrite(PlayerHandshake handshake, int? qualitySetting, long nowMs)
        : base(handshake.GameId, 0, nowMs, "h" + handshake.GameId.ToString("D10", CultureInfo.InvariantCulture) + handshake.DeviceId)
    {
        _handshake = handshake;
        _qualitySetting = qualitySetting;
    }

    public override int Kind => 3;

    public string DeviceId => _handshake.DeviceId;

    /// <summary>The A/B test the player row held, read with its id.</summary>
    public int? StoredTest { get; private set; }

    /// <summary>
    /// Null before Read, and also after it when the row holds no group.
    /// </summary>
    public int? StoredGroup { get; private set; }

    /// <summary>
    /// Two handshakes of the same install must not share a statement: PostgreSQL raises an error
    /// when ON CONFLICT DO UPDATE would touch one row twice. The player id cannot serve for this
    /// comparison, as it is 0 in each handshake.
    /// </summary>
    public override bool SharesRowsWith(PostgresWrite other) =>
        other is PostgresHandshakeWrite handshake && handshake.GameId == GameId && handshake.DeviceId == DeviceId;

    /// <summary>
    /// Expects the reader to stand on this write's row. Columns are read by position, so they must
    /// stay in the order of the final SELECT: player id, test, group.
    /// </summary>
    public override void Read(NpgsqlDataReader reader)
    {
        SetValue(reader.GetInt64(0));
        StoredTest = reader.IsDBNull(1) ? null : reader.GetInt32(1);
        StoredGroup = reader.IsDBNull(2) ? null : reader.GetInt32(2);
    }

    /// <summary>
    /// Uses the values of the listed writes, not those of the instance it is called on, which must
    /// be in the list itself to be written.
    /// </summary>
    public override NpgsqlBatchCommand CreateCommand(IReadOnlyList<PostgresWrite> writes)
    {
        int count = writes.Count;
        var games = new int[count];
        var devices = new string[count];
        var platforms = new int[count];
        var environments = new int[count];
        var ages = new int[count];
        var langs = new string[count];
        var models = new string[count];
        var oses = new string[count];
        var versions = new string[count];
        // Null stays null on its way to the database, and the update then replaces an earlier
        // quality setting with null.
        var qualities = new int?[count];
        var nows = new long[count];
        // Index i must mean the same write in every array, because unnest joins the arrays by
        // position into rows.
        for (int i = 0; i < count; i++)
        {
            var write = (PostgresHandshakeWrite)writes[i];
            PlayerHandshake handshake = write._handshake;
            games[i] = handshake.GameId;
            devices[i] = handshake.DeviceId;
            platforms[i] = handshake.Platform;
            environments[i] = handshake.Environment;
            ages[i] = handshake.UserAge;
            langs[i] = handshake.Language;
            models[i] = handshake.DeviceModel;
            oses[i] = handshake.DeviceOs;
            versions[i] = handshake.ClientVersion;
            qualities[i] = write._qualitySetting;
            nows[i] = write.NowMs;
        }

        var command = new NpgsqlBatchCommand(Sql);
        // The parameter names must match those in the SQL; the order of the columns is set there
        // by unnest, not by the order of these calls.
        Add(command, "games", games);
        Add(command, "devices", devices);
        Add(command, "platforms", platforms);
        Add(command, "environments", environments);
        Add(command, "ages", ages);
        Add(command, "langs", langs);
        Add(command, "models", models);
        Add(command, "oses", oses);
        Add(command, "versions", versions);
        Add(command, "qualities", qualities);
        Add(command, "nows", nows);
        return command;
    }
}
