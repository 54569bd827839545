using System.Data.Common;

namespace TurnLab.ResearchServer.Storage;

/// <summary>
/// The tables the dashboard counts from in a SQLite file, so the database aggregates instead of
/// the service reading every record: one narrow row per record ("games": what it is filtered and
/// grouped by, and the trace it links to), one row per turn of a record ("turns": its per-frame
/// distance and turn time) and one per turn of a trace ("precise_turns"). Triggers keep them in
/// step with every insert and deletion, whoever writes; the step fills them for the rows already there.
/// </summary>
internal static class SqliteGameTables
{
    public static void Create(DbConnection connection, DbTransaction transaction, ILogger logger)
    {
        SchemaMigrator.Execute(connection, transaction, Tables);
        SchemaMigrator.Execute(connection, transaction, Backfill);
        SchemaMigrator.Execute(connection, transaction, Triggers);
        logger.LogInformation("Dashboard tables made and filled from the stored records and traces");
    }

    // What a trace's text says, read as the service's trace reader reads it: whether the game named
    // the experiment it played (a name and the five parameters, each of the type the game writes),
    // the hash of the table it came from, and the game's number in its launch (the last part of its id).
    private static string Member(string raw, string path) => $"json_extract({raw}, '$.{path}')";

    private static string Type(string raw, string path) => $"json_type({raw}, '$.{path}')";

    private static string Single(string raw, string key) =>
        $"{Type(raw, "Experiment." + key)} IN ('integer', 'real') AND abs({Member(raw, "Experiment." + key)}) <= 3.4028234663852886e38";

    private static string Int(string raw, string path) =>
        $"{Type(raw, "Experiment." + path)} = 'integer' AND {Member(raw, "Experiment." + path)} BETWEEN -2147483648 AND 2147483647";

    private static string Said(string raw) => $"""
        CASE WHEN json_valid({raw}) AND {Type(raw, "Experiment.Experiment")} = 'text' AND {Member(raw, "Experiment.Experiment")} NOT IN ('', 'NoExperiment')
            AND {Single(raw, "Probability")} AND {Single(raw, "BoxSize")} AND {Single(raw, "BoxSpeed")}
            AND {Int(raw, "EasyTurn.min")} AND {Int(raw, "EasyTurn.max")} AND {Int(raw, "HardTurn.min")} AND {Int(raw, "HardTurn.max")}
        THEN 1 ELSE 0 END
        """;

    private static string Text(string raw, string key) =>
        $"CASE WHEN json_valid({raw}) AND {Type(raw, key)} = 'text' AND length({Member(raw, key)}) <= 1024 THEN {Member(raw, key)} END";

    private static string GameNumber(string raw)
    {
        var id = Text(raw, "GameId");
        var last = $"substr({id}, length(rtrim({id}, replace({id}, '/', ''))) + 1)";
        var digits = $"ltrim({last}, '0')";
        return $"""
            CASE WHEN instr({id}, '/') > 0 AND {last} <> '' AND {last} NOT GLOB '*[^0-9]*'
                AND (length({digits}) < 10 OR (length({digits}) = 10 AND {digits} <= '2147483647'))
            THEN CAST({last} AS INTEGER) END
            """;
    }

    // A start the game wrote in its own form ("MM/dd/yyyy HH:mm:ss", UTC) and that names a real
    // time, in seconds since 1970; else the time the record arrived, as the dashboard always took it.
    private static string Started(string row) => $"""
        CASE WHEN {row}.start_session_date GLOB '[0-9][0-9]/[0-9][0-9]/[0-9][0-9][0-9][0-9] [0-9][0-9]:[0-9][0-9]:[0-9][0-9]'
            AND strftime('%m/%d/%Y %H:%M:%S', {Iso(row)}) = {row}.start_session_date
        THEN {Seconds(Iso(row))} ELSE {Seconds(row + ".received_at")} END
        """;

    private static string Iso(string row) =>
        $"substr({row}.start_session_date, 7, 4) || '-' || substr({row}.start_session_date, 1, 2) || '-' || substr({row}.start_session_date, 4, 2) || ' ' || substr({row}.start_session_date, 12, 8)";

    private static string Seconds(string time) => $"round((julianday({time}) - 2440587.5) * 86400.0, 3)";

    private static string GameOf(string row) => $"""
        SELECT {row}.id, COALESCE({row}.user_id, ''), COALESCE({row}.strategy, ''), {Started(row)}, {Seconds(row + ".received_at")},
            instr(COALESCE({row}.application_version, ''), '+autoplay') > 0, {row}.total_game_score, {row}.session_number,
            {row}.gameover_count, COALESCE({row}.start_session_date, ''), {ArrayLength(row + ".distances_on_turn")}, {ArrayLength(row + ".passed_time_periods")}
        """;

    private static string ArrayLength(string column) => $"CASE WHEN json_type({column}) = 'array' THEN json_array_length({column}) ELSE 0 END";

    // Anything but an array of numbers gives no turns (the record parser never stores one, but an earlier build might have).
    private static string Numbers(string column) =>
        $"json_each(CASE WHEN json_type({column}) = 'array' THEN {column} ELSE '[]' END) WHERE type IN ('integer', 'real')";

    private static string TurnsOf(string row) => $"""
        INSERT INTO turns (session_id, turn_index, distance) SELECT {row}.id, key, value FROM {Numbers(row + ".distances_on_turn")};
        INSERT INTO turns (session_id, turn_index, turn_time) SELECT {row}.id, key, value FROM {Numbers(row + ".passed_time_periods")}
            ON CONFLICT (session_id, turn_index) DO UPDATE SET turn_time = excluded.turn_time;
        """;

    private const string GameColumns = "session_id, user_key, experiment, started, received, bot, score, session_number, gameover_count, link_start, distance_count, time_count";

    // Of the traces with a record's link fields, the one of its session, else one kept without a session number.
    private const string LinkedTrace = """
        FROM traces t WHERE t.user_id = games.user_key AND t.start_session_date = games.link_start AND t.gameover_count = games.gameover_count
            AND t.session_number IN (games.session_number, 0) ORDER BY t.session_number = games.session_number DESC LIMIT 1
        """;

    private static readonly string Link = $"""
        UPDATE games SET (trace_id, said, said_hash, game_number, precise_count) =
            (SELECT t.id, {Said("t.raw_data")}, {Text("t.raw_data", "ExperimentTableHash")}, {GameNumber("t.raw_data")}, {PreciseCount} {LinkedTrace})
        """;

    private const string PreciseCount = "(SELECT COUNT(*) FROM precise_turns p WHERE p.trace_id = t.id)";

    private const string Tables = """
        CREATE TABLE games (
            session_id INTEGER PRIMARY KEY,
            user_key TEXT NOT NULL,
            experiment TEXT NOT NULL,
            started REAL NOT NULL,
            received REAL NOT NULL,
            bot INTEGER NOT NULL,
            score INTEGER NOT NULL,
            session_number INTEGER NOT NULL,
            gameover_count INTEGER NOT NULL,
            link_start TEXT NOT NULL,
            distance_count INTEGER NOT NULL,
            time_count INTEGER NOT NULL,
            trace_id INTEGER,
            said INTEGER,
            said_hash TEXT,
            game_number INTEGER,
            precise_count INTEGER
        );
        CREATE INDEX games_user ON games (user_key, session_id);
        CREATE INDEX games_link ON games (user_key, link_start, gameover_count);
        CREATE INDEX games_trace ON games (trace_id);
        CREATE INDEX games_experiment ON games (experiment);
        CREATE TABLE turns (
            session_id INTEGER NOT NULL,
            turn_index INTEGER NOT NULL,
            distance REAL,
            turn_time REAL,
            PRIMARY KEY (session_id, turn_index)
        ) WITHOUT ROWID;
        CREATE TABLE precise_turns (
            trace_id INTEGER NOT NULL,
            turn_index INTEGER NOT NULL,
            distance REAL NOT NULL,
            PRIMARY KEY (trace_id, turn_index)
        ) WITHOUT ROWID;
        """;

    private static readonly string Backfill = $"""
        INSERT INTO games ({GameColumns}) {GameOf("s")} FROM sessions s ORDER BY s.id;
        INSERT INTO turns (session_id, turn_index, distance) SELECT s.id, key, value FROM sessions s, {Numbers("s.distances_on_turn")};
        INSERT INTO turns (session_id, turn_index, turn_time) SELECT s.id, key, value FROM sessions s, {Numbers("s.passed_time_periods")}
            ON CONFLICT (session_id, turn_index) DO UPDATE SET turn_time = excluded.turn_time;
        INSERT INTO precise_turns (trace_id, turn_index, distance) SELECT t.id, key, value FROM traces t, {Numbers("t.precise_distances")};
        {Link} WHERE EXISTS (SELECT 1 {LinkedTrace});
        """;

    private static readonly string Triggers = $"""
        CREATE TRIGGER sessions_games AFTER INSERT ON sessions BEGIN
            INSERT INTO games ({GameColumns}) {GameOf("NEW")};
            {TurnsOf("NEW")}
            {Link} WHERE session_id = NEW.id AND EXISTS (SELECT 1 {LinkedTrace});
        END;
        CREATE TRIGGER sessions_games_deleted AFTER DELETE ON sessions BEGIN
            DELETE FROM games WHERE session_id = OLD.id;
            DELETE FROM turns WHERE session_id = OLD.id;
        END;
        CREATE TRIGGER traces_games AFTER INSERT ON traces BEGIN
            INSERT INTO precise_turns (trace_id, turn_index, distance) SELECT NEW.id, key, value FROM {Numbers("NEW.precise_distances")};
            UPDATE games SET trace_id = NEW.id, said = {Said("NEW.raw_data")}, said_hash = {Text("NEW.raw_data", "ExperimentTableHash")},
                game_number = {GameNumber("NEW.raw_data")}, precise_count = (SELECT COUNT(*) FROM precise_turns p WHERE p.trace_id = NEW.id)
            WHERE user_key = NEW.user_id AND link_start = NEW.start_session_date AND gameover_count = NEW.gameover_count
                AND (session_number = NEW.session_number OR (NEW.session_number = 0 AND trace_id IS NULL));
        END;
        CREATE TRIGGER traces_games_deleted AFTER DELETE ON traces BEGIN
            DELETE FROM precise_turns WHERE trace_id = OLD.id;
            UPDATE games SET trace_id = NULL, said = NULL, said_hash = NULL, game_number = NULL, precise_count = NULL WHERE trace_id = OLD.id;
            {Link} WHERE trace_id IS NULL AND user_key = OLD.user_id AND link_start = OLD.start_session_date AND gameover_count = OLD.gameover_count
                AND EXISTS (SELECT 1 {LinkedTrace});
        END;
        """;
}
