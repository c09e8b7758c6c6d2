/*
 * Generates players from a seeded random generator and inserts them with their related rows. Write
 * goes through the players one at a time and hands their rows to one Batch per table, which joins
 * them into multi-row INSERT statements on a shared transaction. The players batch is chained
 * ahead of the progress batch, so a player's row reaches the database first. Leftover rows are
 * flushed before the commit, and an exception on the way leaves nothing committed. The order of
 * random draws shapes the data: adding or moving one changes what follows for the same seed.
 */
using System.Data.Common;
using System.Globalization;
using System.Text;

namespace Tossfield.Testing;

/// <summary>
/// Fills a tracker database with the data of a made-up game that has been live for a while: players
/// installing day after day, playing levels with failures and churn, sessions, attribution, an A/B test
/// and quality levels. Rows go in through the tracker's own tables (and so through its funnel
/// triggers), in batches inside one transaction. The same seed gives the same data.
/// </summary>
internal sealed class SampleGameData
{
    private static readonly string[] Sources = ["googleadwords_int", "Facebook Ads", "unityads_int", "applovin_int", "tiktokglobal_int"];
    private static readonly string[] Models = ["Pixel 7", "Galaxy S22", "Redmi Note 12", "Galaxy A54", "Moto G84"];

    public int GameId { get; init; } = 1;

    public int Players { get; init; } = 300;

    public int Days { get; init; } = 30;

    public DateOnly LastDay { get; init; } = new(2026, 12, 23);

    public int Levels { get; init; } = 20;

    public int Seed { get; init; } = 17;

    /// <summary>Chance that a player who finished a level goes on to the next one.</summary>
    public double KeepPlaying { get; init; } = 0.86;

    public bool WithActivity { get; init; } = true;

    public long ProgressRows { get; private set; }

    /// <summary>
    /// Also supplies the content hash of each session row, so rows written by one instance get
    /// different hashes. A second Write goes on counting from here.
    /// </summary>
    public long SessionRecords { get; private set; }

    public void Write(DbConnection connection)
    {
        var random = new Random(Seed);
        // Days are counted from the Unix epoch, so multiplying by 86,400,000 gives Unix
        // milliseconds. The + 1 makes both ends count: with 30 days, the first lies 29 days before
        // LastDay.
        long firstDay = LastDay.DayNumber - DateOnly.FromDateTime(DateTime.UnixEpoch).DayNumber - Days + 1;
        using DbTransaction transaction = connection.BeginTransaction();
        var players = new Batch(connection, transaction,
            "INSERT INTO players (player_id, game_id, device_id, platform, environment, user_age, lang, device_model, device_os, client_version, ab_test_id, ab_test_group, created_at, last_seen_at, quality_setting) VALUES ");
        var progress = new Batch(connection, transaction,
            "INSERT INTO progress_steps (game_id, player_id, step_name, status, step_count, step_duration, updated_at) VALUES ");
        progress.Before = players;
        var sessions = new Batch(connection, transaction,
            "INSERT INTO session_records (game_id, player_id, record_key, duration, impression_data, content_hash, occurrence, received_at) VALUES ");
        var attributions = new Batch(connection, transaction,
            "INSERT INTO attributions (game_id, player_id, conversion_data, ref_source, received_at) VALUES ");
        var performance = new Batch(connection, transaction,
            "INSERT INTO performance_reports (game_id, device_model, device_os, quality_setting, initial_fps, final_fps, received_at) VALUES ");

        // Gives each game a range of ten million ids: game 1 starts at 10,000,001 and game 2 at
        // 20,000,001. Ranges stay apart while Players is at most ten million.
        long playerIdBase = ((long)GameId * 10_000_000) + 1;
        for (int i = 0; i < Players; i++)
        {
            long player = playerIdBase + i;
            // More installs on later days, as a game that is growing.
            long day = firstDay + (long)Math.Floor(Math.Sqrt(random.NextDouble()) * Days);
            long created = (day * 86_400_000) + random.NextInt64(86_400_000);
            // One draw decides: 20% of players get 5, 35% get 7 and the other 45% get 8.
            int quality = random.NextDouble() switch { < 0.2 => 5, < 0.55 => 7, _ => 8 };
            // Alternates by index instead of drawing, so the two test groups differ by at most one
            // player.
            int group = (i % 2) + 1;
            string model = Models[random.Next(Models.Length)];
            long lastSeen = created;

            if (WithActivity)
            {
                // Gives 1 to 8 days in a row, limited by the days left: a player installing on the
                // last day has one day left, Next(1) returns 0, and only that day is active.
                int activeDays = 1 + random.Next(Math.Max(1, (int)Math.Min(8, firstDay + Days - day)));
                for (int d = 0; d < activeDays; d++)
                {
                    int sessionsToday = 1 + random.Next(3);
                    for (int s = 0; s < sessionsToday; s++)
                    {
                        // Sessions get slots starting 0, 4 and 8 hours into the day, each delayed
                        // by less than 50 minutes.
                        long start = ((day + d) * 86_400_000) + (s * 4 * 3_600_000L) + random.NextInt64(3_000_000);
                        if (d == 0)
                        {
                            // A session on the install day cannot begin before the install itself.
                            start = Math.Max(start, created);
                        }

                        if (start / 86_400_000 > firstDay + Days - 1)
                        {
                            continue;
                        }

                        int records = 2 + random.Next(8);
                        for (int r = 0; r < records; r++)
                        {
                            long time = start + (r * 30_000L);
                            // The key holds whole seconds and records lie 30 seconds apart, so
                            // records within one session get different keys.
                            string key = "'" + player.ToString(CultureInfo.InvariantCulture) + "_" + (time / 1000).ToString(CultureInfo.InvariantCulture) + "'";
                            sessions.Add(GameId, player, key, 30, "'{}'", "'" + Convert.ToHexString(BitConverter.GetBytes(SessionRecords)) + "'", 1, time);
                            SessionRecords++;
                            lastSeen = Math.Max(lastSeen, time);
                        }
                    }
                }

                // 45% of players are organic, 47% come from a paid source, and the remaining 8%
                // get no attribution row.
                double roll = random.NextDouble();
                if (roll < 0.45)
                {
                    attributions.Add(GameId, player, "'{\"af_status\":\"Organic\"}'", "'Organic'", created + 60_000);
                }
                else if (roll < 0.92)
                {
                    // The power pulls the draw towards zero, so earlier sources are more common:
                    // the first of five gets about 37% and the last about 13%.
                    string source = Sources[Math.Min(Sources.Length - 1, (int)Math.Floor(Math.Pow(random.NextDouble(), 1.6) * Sources.Length))];
                    attributions.Add(GameId, player, "'{\"af_status\":\"Non-organic\"}'", "'" + source + "'", created + 60_000);
                }

                performance.Add(GameId, "'" + model + "'", "'Android 14'", quality, 40 + random.Next(21), 50 + random.Next(11), created + 120_000);
            }

            // Added after the sessions, which settle lastSeen, and before this player's progress,
            // so that a progress flush takes this row along.
            players.Add(player, GameId, "'device-" + player.ToString(CultureInfo.InvariantCulture) + "'", 0, 3, 2, "'English'", "'" + model + "'",
                "'Android 14'", "'1.4'", 3, group, created, lastSeen, quality);

            // Progress: GameStart, then level after level until the player gives up.
            long at = created + 5_000;
            progress.Add(GameId, player, "'GameStart'", 1, 1, 3 + random.Next(12), at);
            // Skill lies between 0.55 and 0.95, and group 2 gets 0.03 more, which gives the A/B
            // test a small real effect.
            double skill = 0.55 + (random.NextDouble() * 0.4) + (group == 2 ? 0.03 : 0);
            for (int level = 1; level <= Levels; level++)
            {
                string step = "'L" + level.ToString("000", CultureInfo.InvariantCulture) + "'";
                double difficulty = 0.15 + (level * 0.025);
                int failures = 0;
                // The chance to fail is 1 - (skill - difficulty + 0.35). At skill 0.55 it is 27.5%
                // on level 1 and 75% on level 20; at skill 0.95, level 1 is never failed. Six
                // failures end the tries.
                while (failures < 6 && random.NextDouble() > skill - difficulty + 0.35)
                {
                    failures++;
                }

                int seconds = 25 + (level * 2);
                // Counts the failed tries and one more: two failures on level 1 add 3 × 27
                // seconds.
                at += (failures + 1) * seconds * 1000L;
                if (failures > 0)
                {
                    // A level's failures share one row with status 0 and their number as the step
                    // count; finishing adds a second row with status 1.
                    progress.Add(GameId, player, step, 0, failures, failures * (seconds - 8 + random.Next(10)), at);
                }

                // Even after the tries, finishing is a matter of chance: 97% without failures, 47%
                // after five, and impossible after six.
                bool finished = failures < 6 && random.NextDouble() < 0.97 - (failures * 0.1);
                if (finished)
                {
                    progress.Add(GameId, player, step, 1, 1, seconds + random.Next(15), at);
                }

                if (!finished || random.NextDouble() > KeepPlaying)
                {
                    break;
                }
            }
        }

        // Each batch may still hold fewer than 2000 rows, which would be lost without these calls.
        players.Flush();
        progress.Flush();
        sessions.Flush();
        attributions.Flush();
        performance.Flush();
        ProgressRows = progress.Total;
        transaction.Commit();
    }

    /// <summary>Rows collected into multi-row INSERT statements (the values are this class's own numbers and fixed texts).</summary>
    private sealed class Batch(DbConnection connection, DbTransaction transaction, string insert)
    {
        private readonly StringBuilder _sql = new();

        /// <summary>A batch written first whenever this one is (players before their progress, which the funnel triggers look up).</summary>
        public Batch? Before { get; set; }

        public int Count { get; private set; }

        public long Total { get; private set; }

        /// <summary>
        /// Values are copied into the SQL as they stand, so a text must bring its own quotes, as in
        /// "'Organic'". The 2000th row sends the batch at once, which limits the statement's size.
        /// </summary>
        public void Add(params object[] values)
        {
            _sql.Append(Count == 0 ? insert : ",").Append('(');
            for (int i = 0; i < values.Length; i++)
            {
                _sql.Append(i == 0 ? string.Empty : ",").Append(Convert.ToString(values[i], CultureInfo.InvariantCulture));
            }

            _sql.Append(')');
            Count++;
            Total++;
            if (Count >= 2000)
            {
                Flush();
            }
        }

        /// <summary>
        /// The earlier batch goes out even when this one is empty. Resetting Count makes the next
        /// Add start a new INSERT, while Total keeps running.
        /// </summary>
        public void Flush()
        {
            Before?.Flush();
            if (Count == 0)
            {
                return;
            }

            using DbCommand command = connection.CreateCommand();
            command.Transaction = transaction;
            command.CommandText = _sql.ToString();
            command.ExecuteNonQuery();
            _sql.Clear();
            Count = 0;
        }
    }
}
