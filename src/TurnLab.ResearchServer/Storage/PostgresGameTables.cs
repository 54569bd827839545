using System.Data.Common;

namespace TurnLab.ResearchServer.Storage;

/// <summary>
/// The dashboard's tables in PostgreSQL, as <see cref="SqliteGameTables"/> describes them: a row
/// per record, per turn of a record and per turn of a trace, kept in step by triggers and filled
/// for the rows already there.
/// </summary>
internal static class PostgresGameTables
{
    public static void Create(DbConnection connection, DbTransaction transaction, ILogger logger)
    {
        SchemaMigrator.Execute(connection, transaction, Tables);
        SchemaMigrator.Execute(connection, transaction, Functions);
        SchemaMigrator.Execute(connection, transaction, Backfill);
        SchemaMigrator.Execute(connection, transaction, Triggers);
        logger.LogInformation("Dashboard tables made and filled from the stored records and traces");
    }

    private const string Tables = """
        CREATE TABLE games (
            session_id BIGINT PRIMARY KEY,
            user_key TEXT NOT NULL,
            experiment TEXT NOT NULL,
            started DOUBLE PRECISION NOT NULL,
            received DOUBLE PRECISION NOT NULL,
            bot INTEGER NOT NULL,
            score INTEGER NOT NULL,
            session_number INTEGER NOT NULL,
            gameover_count INTEGER NOT NULL,
            link_start TEXT NOT NULL,
            distance_count INTEGER NOT NULL,
            time_count INTEGER NOT NULL,
            trace_id BIGINT,
            said INTEGER,
            said_hash TEXT,
            game_number INTEGER,
            precise_count INTEGER
        );
        -- A hash index keeps four bytes of a key: a record's user id may be far longer than a B-tree row may hold.
        CREATE INDEX games_user ON games USING hash (user_key);
        CREATE INDEX games_trace ON games (trace_id);
        CREATE TABLE turns (
            session_id BIGINT NOT NULL,
            turn_index INTEGER NOT NULL,
            distance DOUBLE PRECISION,
            turn_time DOUBLE PRECISION,
            PRIMARY KEY (session_id, turn_index)
        );
        CREATE TABLE precise_turns (
            trace_id BIGINT NOT NULL,
            turn_index INTEGER NOT NULL,
            distance DOUBLE PRECISION NOT NULL,
            PRIMARY KEY (trace_id, turn_index)
        );
        """;

    // The json type (unlike jsonb) takes every text the service stored; an unreadable one gives nothing rather than failing the insert.
    private const string Functions = """
        CREATE FUNCTION turnlab_numbers(text) RETURNS TABLE (turn_index INTEGER, value DOUBLE PRECISION) LANGUAGE plpgsql IMMUTABLE AS $$
        BEGIN
            IF json_typeof($1::json) = 'array' THEN
                RETURN QUERY SELECT (e.i - 1)::integer, e.v::text::double precision
                    FROM json_array_elements($1::json) WITH ORDINALITY AS e(v, i) WHERE json_typeof(e.v) = 'number';
            END IF;
        EXCEPTION WHEN others THEN
            RETURN;
        END $$;
        CREATE FUNCTION turnlab_count(text) RETURNS INTEGER LANGUAGE sql IMMUTABLE AS $$ SELECT COUNT(*)::integer FROM turnlab_numbers($1) $$;
        -- A start the game wrote in its own form ("MM/dd/yyyy HH:mm:ss", UTC) that names a real time, in seconds since 1970; else null.
        CREATE FUNCTION turnlab_start(text) RETURNS DOUBLE PRECISION LANGUAGE plpgsql IMMUTABLE AS $$
        BEGIN
            IF $1 IS NULL OR $1 !~ '^[0-9]{2}/[0-9]{2}/[0-9]{4} [0-9]{2}:[0-9]{2}:[0-9]{2}$'
                OR substr($1, 12, 2)::int > 23 OR substr($1, 15, 2)::int > 59 OR substr($1, 18, 2)::int > 59 THEN
                RETURN NULL;
            END IF;
            RETURN extract(epoch FROM make_timestamptz(substr($1, 7, 4)::int, substr($1, 1, 2)::int, substr($1, 4, 2)::int,
                substr($1, 12, 2)::int, substr($1, 15, 2)::int, substr($1, 18, 2)::int, 'UTC'));
        EXCEPTION WHEN others THEN
            RETURN NULL;
        END $$;
        -- What a trace's text says, read as the service's trace reader reads it: whether the game named the
        -- experiment it played (a name and the five parameters, each of the type the game writes), the
        -- hash of the table it came from, and the game's number in its launch (the last part of its id).
        CREATE FUNCTION turnlab_trace_facts(raw text, OUT said INTEGER, OUT said_hash TEXT, OUT game_number INTEGER) LANGUAGE plpgsql IMMUTABLE AS $$
        DECLARE
            trace json;
            experiment json;
            id text;
            last text;
        BEGIN
            said := 0;
            trace := raw::json;
            IF json_typeof(trace) <> 'object' THEN
                RETURN;
            END IF;
            experiment := trace -> 'Experiment';
            IF json_typeof(experiment) = 'object' AND json_typeof(experiment -> 'Experiment') = 'string'
                AND (experiment ->> 'Experiment') NOT IN ('', 'NoExperiment')
                AND turnlab_single(experiment -> 'Probability') AND turnlab_single(experiment -> 'BoxSize') AND turnlab_single(experiment -> 'BoxSpeed')
                AND turnlab_int(experiment -> 'EasyTurn' -> 'min') AND turnlab_int(experiment -> 'EasyTurn' -> 'max')
                AND turnlab_int(experiment -> 'HardTurn' -> 'min') AND turnlab_int(experiment -> 'HardTurn' -> 'max') THEN
                said := 1;
            END IF;
            IF json_typeof(trace -> 'ExperimentTableHash') = 'string' AND length(trace ->> 'ExperimentTableHash') <= 1024 THEN
                said_hash := trace ->> 'ExperimentTableHash';
            END IF;
            IF json_typeof(trace -> 'GameId') = 'string' AND length(trace ->> 'GameId') <= 1024 THEN
                id := trace ->> 'GameId';
                IF strpos(id, '/') > 0 THEN
                    last := substring(id FROM '[^/]*$');
                    IF last ~ '^[0-9]+$' AND ltrim(last, '0') ~ '^[0-9]{0,10}$' AND (ltrim(last, '0') = '' OR ltrim(last, '0')::bigint <= 2147483647) THEN
                        game_number := last::numeric::integer;
                    END IF;
                END IF;
            END IF;
        EXCEPTION WHEN others THEN
            said := 0;
            said_hash := NULL;
            game_number := NULL;
        END $$;
        CREATE FUNCTION turnlab_single(value json) RETURNS BOOLEAN LANGUAGE sql IMMUTABLE AS $$
            SELECT COALESCE(json_typeof(value) = 'number' AND abs(value::text::double precision) <= 3.4028234663852886e38, false)
        $$;
        CREATE FUNCTION turnlab_int(value json) RETURNS BOOLEAN LANGUAGE sql IMMUTABLE AS $$
            SELECT COALESCE(json_typeof(value) = 'number' AND value::text ~ '^-?[0-9]+$' AND value::text::numeric BETWEEN -2147483648 AND 2147483647, false)
        $$;
        CREATE FUNCTION turnlab_link(g games) RETURNS SETOF traces LANGUAGE sql STABLE AS $$
            SELECT * FROM traces t WHERE t.user_id = g.user_key AND t.start_session_date = g.link_start AND t.gameover_count = g.gameover_count
                AND t.session_number IN (g.session_number, 0) ORDER BY t.session_number = g.session_number DESC LIMIT 1
        $$;
        CREATE FUNCTION turnlab_relink(g games) RETURNS VOID LANGUAGE sql AS $$
            UPDATE games SET trace_id = t.id, said = f.said, said_hash = f.said_hash, game_number = f.game_number,
                precise_count = (SELECT COUNT(*) FROM precise_turns p WHERE p.trace_id = t.id)
            FROM turnlab_link(g) t, turnlab_trace_facts(t.raw_data) f WHERE games.session_id = g.session_id
        $$;
        CREATE FUNCTION turnlab_session_added() RETURNS trigger LANGUAGE plpgsql AS $$
        DECLARE g games;
        BEGIN
            INSERT INTO games (session_id, user_key, experiment, started, received, bot, score, session_number, gameover_count, link_start, distance_count, time_count)
            VALUES (NEW.id, COALESCE(NEW.user_id, ''), COALESCE(NEW.strategy, ''),
                COALESCE(turnlab_start(NEW.start_session_date), extract(epoch FROM NEW.received_at)), extract(epoch FROM NEW.received_at),
                (strpos(COALESCE(NEW.application_version, ''), '+autoplay') > 0)::int, NEW.total_game_score, NEW.session_number,
                NEW.gameover_count, COALESCE(NEW.start_session_date, ''), turnlab_count(NEW.distances_on_turn), turnlab_count(NEW.passed_time_periods))
            RETURNING * INTO g;
            INSERT INTO turns (session_id, turn_index, distance) SELECT NEW.id, n.turn_index, n.value FROM turnlab_numbers(NEW.distances_on_turn) n;
            INSERT INTO turns (session_id, turn_index, turn_time) SELECT NEW.id, n.turn_index, n.value FROM turnlab_numbers(NEW.passed_time_periods) n
                ON CONFLICT (session_id, turn_index) DO UPDATE SET turn_time = excluded.turn_time;
            PERFORM turnlab_relink(g);
            RETURN NULL;
        END $$;
        CREATE FUNCTION turnlab_session_deleted() RETURNS trigger LANGUAGE plpgsql AS $$
        BEGIN
            DELETE FROM games WHERE session_id = OLD.id;
            DELETE FROM turns WHERE session_id = OLD.id;
            RETURN NULL;
        END $$;
        CREATE FUNCTION turnlab_trace_added() RETURNS trigger LANGUAGE plpgsql AS $$
        DECLARE f record;
        BEGIN
            INSERT INTO precise_turns (trace_id, turn_index, distance) SELECT NEW.id, n.turn_index, n.value FROM turnlab_numbers(NEW.precise_distances) n;
            f := turnlab_trace_facts(NEW.raw_data);
            UPDATE games SET trace_id = NEW.id, said = f.said, said_hash = f.said_hash, game_number = f.game_number,
                precise_count = (SELECT COUNT(*) FROM precise_turns p WHERE p.trace_id = NEW.id)
            WHERE user_key = NEW.user_id AND link_start = NEW.start_session_date AND gameover_count = NEW.gameover_count
                AND (session_number = NEW.session_number OR (NEW.session_number = 0 AND trace_id IS NULL));
            RETURN NULL;
        END $$;
        CREATE FUNCTION turnlab_trace_deleted() RETURNS trigger LANGUAGE plpgsql AS $$
        BEGIN
            DELETE FROM precise_turns WHERE trace_id = OLD.id;
            UPDATE games SET trace_id = NULL, said = NULL, said_hash = NULL, game_number = NULL, precise_count = NULL WHERE trace_id = OLD.id;
            PERFORM turnlab_relink(g) FROM games g
                WHERE g.trace_id IS NULL AND g.user_key = OLD.user_id AND g.link_start = OLD.start_session_date AND g.gameover_count = OLD.gameover_count;
            RETURN NULL;
        END $$;
        """;

    private const string Backfill = """
        INSERT INTO games (session_id, user_key, experiment, started, received, bot, score, session_number, gameover_count, link_start, distance_count, time_count)
        SELECT s.id, COALESCE(s.user_id, ''), COALESCE(s.strategy, ''),
            COALESCE(turnlab_start(s.start_session_date), extract(epoch FROM s.received_at)), extract(epoch FROM s.received_at),
            (strpos(COALESCE(s.application_version, ''), '+autoplay') > 0)::int, s.total_game_score, s.session_number,
            s.gameover_count, COALESCE(s.start_session_date, ''), turnlab_count(s.distances_on_turn), turnlab_count(s.passed_time_periods)
        FROM sessions s;
        INSERT INTO turns (session_id, turn_index, distance) SELECT s.id, n.turn_index, n.value FROM sessions s, turnlab_numbers(s.distances_on_turn) n;
        INSERT INTO turns (session_id, turn_index, turn_time) SELECT s.id, n.turn_index, n.value FROM sessions s, turnlab_numbers(s.passed_time_periods) n
            ON CONFLICT (session_id, turn_index) DO UPDATE SET turn_time = excluded.turn_time;
        INSERT INTO precise_turns (trace_id, turn_index, distance) SELECT t.id, n.turn_index, n.value FROM traces t, turnlab_numbers(t.precise_distances) n;
        UPDATE games SET trace_id = x.id, said = (x.f).said, said_hash = (x.f).said_hash, game_number = (x.f).game_number, precise_count = x.n
        FROM (SELECT DISTINCT ON (g.session_id) g.session_id, t.id, turnlab_trace_facts(t.raw_data) AS f,
                (SELECT COUNT(*) FROM precise_turns p WHERE p.trace_id = t.id) AS n
            FROM games g JOIN traces t ON t.user_id = g.user_key AND t.start_session_date = g.link_start AND t.gameover_count = g.gameover_count
                AND t.session_number IN (g.session_number, 0)
            ORDER BY g.session_id, t.session_number = g.session_number DESC) x
        WHERE games.session_id = x.session_id;
        """;

    private const string Triggers = """
        CREATE TRIGGER sessions_games AFTER INSERT ON sessions FOR EACH ROW EXECUTE FUNCTION turnlab_session_added();
        CREATE TRIGGER sessions_games_deleted AFTER DELETE ON sessions FOR EACH ROW EXECUTE FUNCTION turnlab_session_deleted();
        CREATE TRIGGER traces_games AFTER INSERT ON traces FOR EACH ROW EXECUTE FUNCTION turnlab_trace_added();
        CREATE TRIGGER traces_games_deleted AFTER DELETE ON traces FOR EACH ROW EXECUTE FUNCTION turnlab_trace_deleted();
        """;
}
