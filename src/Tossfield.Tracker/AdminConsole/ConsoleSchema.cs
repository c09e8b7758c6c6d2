/*
 * Holds the SQL that creates and fills the console's tables, as two steps, each written once for
 * SQLite and once for PostgreSQL. The base script has to run before the groups script of the same
 * database, which alters funnel_steps and redefines its progress trigger. After that the triggers
 * carry the data: a write to progress_steps updates funnel_steps, and a new row or changed
 * finished flag there updates funnel_days, from which ConsoleReports reads its totals. The CREATE
 * statements have no IF NOT EXISTS, so a script fails if it is run again on the same database.
 */
namespace Tossfield.Tracker.AdminConsole;

/// <summary>
/// The console's part of the tracker schema: admin accounts, sign-in failure counters, the
/// data-protection key ring, the quality level handed to each player, indexes for the reports, and the
/// funnel's pre-aggregation. The funnel tables are kept up to date by triggers on the progress totals,
/// in the same transaction as every progress write, so a report never rescans a million progress rows.
/// funnel_steps holds one row per player and step; funnel_days counts them per install day, spread over
/// <see cref="FunnelShards"/> rows by player id so that nodes writing at once do not queue on one row.
/// </summary>
internal static class ConsoleSchema
{
    /// <summary>Milliseconds in a UTC day: stored times are milliseconds since 1970, so day = time / this.</summary>
    public const long DayMilliseconds = 86_400_000;

    /// <summary>
    /// A player's shard is player_id % 16, so player 35 counts in shard 3, and readers sum over the
    /// shards. The scripts spell out 16 instead of using this constant, so changing it here alone
    /// does not change the triggers. A new count would also need funnel_days rebuilt: when a player
    /// finishes a step, the update looks for the row under the current modulus, and rows counted
    /// under the old one would be missed or hold another player's share.
    /// </summary>
    public const int FunnelShards = 16;

    /// <summary>
    /// The closing INSERT fills funnel_steps from existing progress and must follow the triggers,
    /// because funnel_days gets its starting counts only by their firing. Pace is seconds per run,
    /// with a divisor of at least 1: a row with 3 runs and 90 seconds has pace 30, and a further
    /// progress row of 1 run and 50 seconds makes it 140 / 4 = 35. SET expressions see the values
    /// from before the update, so pace repeats the sums instead of reading the new runs and
    /// seconds. MAX keeps finished at 1 once any inserted progress row had status 1.
    /// </summary>
    public const string Sqlite = """
        CREATE TABLE console_admins (
            name TEXT PRIMARY KEY,
            password_hash TEXT NOT NULL,
            created_at INTEGER NOT NULL
        );
        CREATE TABLE console_signin_failures (
            throttle_key TEXT PRIMARY KEY,
            failures INTEGER NOT NULL,
            last_failure_at INTEGER NOT NULL
        );
        CREATE TABLE console_protection_keys (
            id INTEGER PRIMARY KEY,
            friendly_name TEXT NOT NULL,
            xml TEXT NOT NULL
        );
        ALTER TABLE players ADD COLUMN quality_setting INTEGER;
        CREATE INDEX players_by_created ON players (game_id, created_at);
        CREATE INDEX players_by_seen ON players (game_id, last_seen_at);
        CREATE INDEX session_records_by_received ON session_records (game_id, received_at);
        CREATE INDEX legacy_sessions_by_received ON legacy_sessions (game_id, received_at);
        CREATE INDEX progress_batches_by_received ON progress_batches (game_id, received_at);
        CREATE INDEX attributions_by_player ON attributions (game_id, player_id, id);
        CREATE INDEX performance_reports_by_received ON performance_reports (game_id, received_at);

        CREATE TABLE funnel_steps (
            game_id INTEGER NOT NULL,
            step_name TEXT NOT NULL,
            player_id INTEGER NOT NULL,
            install_day INTEGER NOT NULL,
            finished INTEGER NOT NULL,
            runs INTEGER NOT NULL,
            seconds INTEGER NOT NULL,
            pace REAL NOT NULL,
            PRIMARY KEY (game_id, step_name, player_id)
        );
        CREATE INDEX funnel_steps_by_pace ON funnel_steps (game_id, step_name, pace, install_day);
        CREATE TABLE funnel_days (
            game_id INTEGER NOT NULL,
            step_name TEXT NOT NULL,
            install_day INTEGER NOT NULL,
            shard INTEGER NOT NULL,
            reached INTEGER NOT NULL,
            finished INTEGER NOT NULL,
            PRIMARY KEY (game_id, install_day, step_name, shard)
        );

        CREATE TRIGGER funnel_steps_to_days_insert AFTER INSERT ON funnel_steps
        BEGIN
            INSERT INTO funnel_days (game_id, step_name, install_day, shard, reached, finished)
            VALUES (NEW.game_id, NEW.step_name, NEW.install_day, NEW.player_id % 16, 1, NEW.finished)
            ON CONFLICT (game_id, install_day, step_name, shard) DO UPDATE SET
                reached = funnel_days.reached + 1,
                finished = funnel_days.finished + excluded.finished;
        END;
        CREATE TRIGGER funnel_steps_to_days_update AFTER UPDATE OF finished ON funnel_steps
        WHEN NEW.finished <> OLD.finished
        BEGIN
            UPDATE funnel_days SET finished = finished + NEW.finished - OLD.finished
            WHERE game_id = NEW.game_id AND install_day = NEW.install_day AND step_name = NEW.step_name AND shard = NEW.player_id % 16;
        END;
        CREATE TRIGGER progress_steps_to_funnel_insert AFTER INSERT ON progress_steps
        BEGIN
            INSERT INTO funnel_steps (game_id, step_name, player_id, install_day, finished, runs, seconds, pace)
            SELECT NEW.game_id, NEW.step_name, NEW.player_id, p.created_at / 86400000, NEW.status = 1,
                   NEW.step_count, NEW.step_duration, CAST(NEW.step_duration AS REAL) / MAX(NEW.step_count, 1)
            FROM players p WHERE p.player_id = NEW.player_id
            ON CONFLICT (game_id, step_name, player_id) DO UPDATE SET
                finished = MAX(funnel_steps.finished, excluded.finished),
                runs = funnel_steps.runs + excluded.runs,
                seconds = funnel_steps.seconds + excluded.seconds,
                pace = CAST(funnel_steps.seconds + excluded.seconds AS REAL) / MAX(funnel_steps.runs + excluded.runs, 1);
        END;
        CREATE TRIGGER progress_steps_to_funnel_update AFTER UPDATE OF step_count, step_duration ON progress_steps
        BEGIN
            UPDATE funnel_steps SET
                runs = runs + NEW.step_count - OLD.step_count,
                seconds = seconds + NEW.step_duration - OLD.step_duration,
                pace = CAST(seconds + NEW.step_duration - OLD.step_duration AS REAL) / MAX(runs + NEW.step_count - OLD.step_count, 1)
            WHERE game_id = NEW.game_id AND step_name = NEW.step_name AND player_id = NEW.player_id;
        END;

        INSERT INTO funnel_steps (game_id, step_name, player_id, install_day, finished, runs, seconds, pace)
        SELECT ps.game_id, ps.step_name, ps.player_id, MIN(p.created_at) / 86400000, MAX(ps.status = 1),
               SUM(ps.step_count), SUM(ps.step_duration), CAST(SUM(ps.step_duration) AS REAL) / MAX(SUM(ps.step_count), 1)
        FROM progress_steps ps JOIN players p ON p.player_id = ps.player_id
        GROUP BY ps.game_id, ps.step_name, ps.player_id;
        """;

    /// <summary>
    /// Keeps the same tables and arithmetic as the SQLite script, so a change to one belongs in
    /// both. Times and days are BIGINT because PostgreSQL's INTEGER has 32 bits, too few for
    /// milliseconds since 1970. CASE turns the status test into 1 or 0, since a boolean does not
    /// convert to an integer column by itself, and GREATEST stands where SQLite uses two-argument
    /// MAX. An upsert that hits an existing row sets finished and so fires the update trigger even
    /// if the value is unchanged; the inequality test then skips funnel_days. RETURN NULL is fine
    /// because AFTER row triggers ignore the result.
    /// </summary>
    public const string Postgres = """
        CREATE TABLE console_admins (
            name TEXT PRIMARY KEY,
            password_hash TEXT NOT NULL,
            created_at BIGINT NOT NULL
        );
        CREATE TABLE console_signin_failures (
            throttle_key TEXT PRIMARY KEY,
            failures BIGINT NOT NULL,
            last_failure_at BIGINT NOT NULL
        );
        CREATE TABLE console_protection_keys (
            id BIGINT GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY,
            friendly_name TEXT NOT NULL,
            xml TEXT NOT NULL
        );
        ALTER TABLE players ADD COLUMN quality_setting INTEGER;
        CREATE INDEX players_by_created ON players (game_id, created_at);
        CREATE INDEX players_by_seen ON players (game_id, last_seen_at);
        CREATE INDEX session_records_by_received ON session_records (game_id, received_at);
        CREATE INDEX legacy_sessions_by_received ON legacy_sessions (game_id, received_at);
        CREATE INDEX progress_batches_by_received ON progress_batches (game_id, received_at);
        CREATE INDEX attributions_by_player ON attributions (game_id, player_id, id);
        CREATE INDEX performance_reports_by_received ON performance_reports (game_id, received_at);

        CREATE TABLE funnel_steps (
            game_id INTEGER NOT NULL,
            step_name TEXT NOT NULL,
            player_id BIGINT NOT NULL,
            install_day BIGINT NOT NULL,
            finished INTEGER NOT NULL,
            runs BIGINT NOT NULL,
            seconds BIGINT NOT NULL,
            pace DOUBLE PRECISION NOT NULL,
            PRIMARY KEY (game_id, step_name, player_id)
        );
        CREATE INDEX funnel_steps_by_pace ON funnel_steps (game_id, step_name, pace, install_day);
        -- The medians read the pace index alone when its pages are marked all-visible: vacuum this table early.
        ALTER TABLE funnel_steps SET (autovacuum_vacuum_insert_scale_factor = 0.02, autovacuum_vacuum_scale_factor = 0.02);
        CREATE TABLE funnel_days (
            game_id INTEGER NOT NULL,
            step_name TEXT NOT NULL,
            install_day BIGINT NOT NULL,
            shard INTEGER NOT NULL,
            reached BIGINT NOT NULL,
            finished BIGINT NOT NULL,
            PRIMARY KEY (game_id, install_day, step_name, shard)
        );

        CREATE FUNCTION funnel_steps_to_days() RETURNS trigger LANGUAGE plpgsql AS $$
        BEGIN
            IF TG_OP = 'INSERT' THEN
                INSERT INTO funnel_days (game_id, step_name, install_day, shard, reached, finished)
                VALUES (NEW.game_id, NEW.step_name, NEW.install_day, NEW.player_id % 16, 1, NEW.finished)
                ON CONFLICT (game_id, install_day, step_name, shard) DO UPDATE SET
                    reached = funnel_days.reached + 1,
                    finished = funnel_days.finished + excluded.finished;
            ELSIF NEW.finished <> OLD.finished THEN
                UPDATE funnel_days SET finished = finished + NEW.finished - OLD.finished
                WHERE game_id = NEW.game_id AND install_day = NEW.install_day AND step_name = NEW.step_name AND shard = NEW.player_id % 16;
            END IF;
            RETURN NULL;
        END
        $$;
        CREATE TRIGGER funnel_steps_to_days AFTER INSERT OR UPDATE OF finished ON funnel_steps
            FOR EACH ROW EXECUTE FUNCTION funnel_steps_to_days();

        CREATE FUNCTION progress_steps_to_funnel() RETURNS trigger LANGUAGE plpgsql AS $$
        BEGIN
            IF TG_OP = 'INSERT' THEN
                INSERT INTO funnel_steps (game_id, step_name, player_id, install_day, finished, runs, seconds, pace)
                SELECT NEW.game_id, NEW.step_name, NEW.player_id, p.created_at / 86400000, CASE WHEN NEW.status = 1 THEN 1 ELSE 0 END,
                       NEW.step_count, NEW.step_duration, NEW.step_duration::double precision / GREATEST(NEW.step_count, 1)
                FROM players p WHERE p.player_id = NEW.player_id
                ON CONFLICT (game_id, step_name, player_id) DO UPDATE SET
                    finished = GREATEST(funnel_steps.finished, excluded.finished),
                    runs = funnel_steps.runs + excluded.runs,
                    seconds = funnel_steps.seconds + excluded.seconds,
                    pace = (funnel_steps.seconds + excluded.seconds)::double precision / GREATEST(funnel_steps.runs + excluded.runs, 1);
            ELSE
                UPDATE funnel_steps SET
                    runs = runs + NEW.step_count - OLD.step_count,
                    seconds = seconds + NEW.step_duration - OLD.step_duration,
                    pace = (seconds + NEW.step_duration - OLD.step_duration)::double precision / GREATEST(runs + NEW.step_count - OLD.step_count, 1)
                WHERE game_id = NEW.game_id AND step_name = NEW.step_name AND player_id = NEW.player_id;
            END IF;
            RETURN NULL;
        END
        $$;
        CREATE TRIGGER progress_steps_to_funnel AFTER INSERT OR UPDATE OF step_count, step_duration ON progress_steps
            FOR EACH ROW EXECUTE FUNCTION progress_steps_to_funnel();

        INSERT INTO funnel_steps (game_id, step_name, player_id, install_day, finished, runs, seconds, pace)
        SELECT ps.game_id, ps.step_name, ps.player_id, MIN(p.created_at) / 86400000, MAX(CASE WHEN ps.status = 1 THEN 1 ELSE 0 END),
               SUM(ps.step_count), SUM(ps.step_duration), SUM(ps.step_duration)::double precision / GREATEST(SUM(ps.step_count), 1)
        FROM progress_steps ps JOIN players p ON p.player_id = ps.player_id
        GROUP BY ps.game_id, ps.step_name, ps.player_id;
        """;

    /// <summary>
    /// The funnel rows carry the player's A/B test and group (kept in step by a trigger on players), with
    /// an index that serves each group's counts and medians the way the pace index serves the whole funnel.
    /// </summary>
    public const string SqliteGroups = """
        ALTER TABLE funnel_steps ADD COLUMN ab_test_id INTEGER;
        ALTER TABLE funnel_steps ADD COLUMN ab_test_group INTEGER;
        UPDATE funnel_steps SET
            ab_test_id = (SELECT p.ab_test_id FROM players p WHERE p.player_id = funnel_steps.player_id),
            ab_test_group = (SELECT p.ab_test_group FROM players p WHERE p.player_id = funnel_steps.player_id);
        CREATE INDEX funnel_steps_by_player ON funnel_steps (game_id, player_id);
        CREATE INDEX funnel_steps_by_group ON funnel_steps (game_id, ab_test_id, ab_test_group, step_name, pace, install_day, finished);
        DROP TRIGGER progress_steps_to_funnel_insert;
        CREATE TRIGGER progress_steps_to_funnel_insert AFTER INSERT ON progress_steps
        BEGIN
            INSERT INTO funnel_steps (game_id, step_name, player_id, install_day, finished, runs, seconds, pace, ab_test_id, ab_test_group)
            SELECT NEW.game_id, NEW.step_name, NEW.player_id, p.created_at / 86400000, NEW.status = 1,
                   NEW.step_count, NEW.step_duration, CAST(NEW.step_duration AS REAL) / MAX(NEW.step_count, 1), p.ab_test_id, p.ab_test_group
            FROM players p WHERE p.player_id = NEW.player_id
            ON CONFLICT (game_id, step_name, player_id) DO UPDATE SET
                finished = MAX(funnel_steps.finished, excluded.finished),
                runs = funnel_steps.runs + excluded.runs,
                seconds = funnel_steps.seconds + excluded.seconds,
                pace = CAST(funnel_steps.seconds + excluded.seconds AS REAL) / MAX(funnel_steps.runs + excluded.runs, 1);
        END;
        CREATE TRIGGER players_group_to_funnel AFTER UPDATE OF ab_test_id, ab_test_group ON players
        WHEN NEW.ab_test_id IS NOT OLD.ab_test_id OR NEW.ab_test_group IS NOT OLD.ab_test_group
        BEGIN
            UPDATE funnel_steps SET ab_test_id = NEW.ab_test_id, ab_test_group = NEW.ab_test_group
            WHERE game_id = NEW.game_id AND player_id = NEW.player_id;
        END;
        """;

    /// <summary>
    /// CREATE OR REPLACE swaps the function body under the existing trigger, where SQLite must drop
    /// and recreate the trigger. The upsert leaves the group columns alone on conflict, as the
    /// players trigger maintains them on existing rows. IS DISTINCT FROM also sees a change from
    /// NULL to 2, which a plain inequality would not. Moving a player with 5 steps rewrites 5 rows,
    /// found through funnel_steps_by_player because the primary key has step_name before player_id;
    /// funnel_days is untouched, as finished is not set. The group index ends in install_day and
    /// finished so counts and medians can be read from it alone.
    /// </summary>
    public const string PostgresGroups = """
        ALTER TABLE funnel_steps ADD COLUMN ab_test_id INTEGER;
        ALTER TABLE funnel_steps ADD COLUMN ab_test_group INTEGER;
        UPDATE funnel_steps f SET ab_test_id = p.ab_test_id, ab_test_group = p.ab_test_group
        FROM players p WHERE p.player_id = f.player_id AND p.ab_test_id IS NOT NULL;
        CREATE INDEX funnel_steps_by_player ON funnel_steps (game_id, player_id);
        CREATE INDEX funnel_steps_by_group ON funnel_steps (game_id, ab_test_id, ab_test_group, step_name, pace, install_day, finished);

        CREATE OR REPLACE FUNCTION progress_steps_to_funnel() RETURNS trigger LANGUAGE plpgsql AS $$
        BEGIN
            IF TG_OP = 'INSERT' THEN
                INSERT INTO funnel_steps (game_id, step_name, player_id, install_day, finished, runs, seconds, pace, ab_test_id, ab_test_group)
                SELECT NEW.game_id, NEW.step_name, NEW.player_id, p.created_at / 86400000, CASE WHEN NEW.status = 1 THEN 1 ELSE 0 END,
                       NEW.step_count, NEW.step_duration, NEW.step_duration::double precision / GREATEST(NEW.step_count, 1),
                       p.ab_test_id, p.ab_test_group
                FROM players p WHERE p.player_id = NEW.player_id
                ON CONFLICT (game_id, step_name, player_id) DO UPDATE SET
                    finished = GREATEST(funnel_steps.finished, excluded.finished),
                    runs = funnel_steps.runs + excluded.runs,
                    seconds = funnel_steps.seconds + excluded.seconds,
                    pace = (funnel_steps.seconds + excluded.seconds)::double precision / GREATEST(funnel_steps.runs + excluded.runs, 1);
            ELSE
                UPDATE funnel_steps SET
                    runs = runs + NEW.step_count - OLD.step_count,
                    seconds = seconds + NEW.step_duration - OLD.step_duration,
                    pace = (seconds + NEW.step_duration - OLD.step_duration)::double precision / GREATEST(runs + NEW.step_count - OLD.step_count, 1)
                WHERE game_id = NEW.game_id AND step_name = NEW.step_name AND player_id = NEW.player_id;
            END IF;
            RETURN NULL;
        END
        $$;

        CREATE FUNCTION players_group_to_funnel() RETURNS trigger LANGUAGE plpgsql AS $$
        BEGIN
            IF NEW.ab_test_id IS DISTINCT FROM OLD.ab_test_id OR NEW.ab_test_group IS DISTINCT FROM OLD.ab_test_group THEN
                UPDATE funnel_steps SET ab_test_id = NEW.ab_test_id, ab_test_group = NEW.ab_test_group
                WHERE game_id = NEW.game_id AND player_id = NEW.player_id;
            END IF;
            RETURN NULL;
        END
        $$;
        CREATE TRIGGER players_group_to_funnel AFTER UPDATE OF ab_test_id, ab_test_group ON players
            FOR EACH ROW EXECUTE FUNCTION players_group_to_funnel();
        """;
}
