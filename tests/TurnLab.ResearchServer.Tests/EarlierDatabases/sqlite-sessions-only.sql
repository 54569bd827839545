-- A sqlite database as the build before experiment table versions (446487b): session records only left it: its standalone service was sent
-- three records and one again, and where it had them a trace, a served table and an uploaded one; then dumped.
PRAGMA foreign_keys=OFF;
BEGIN TRANSACTION;
CREATE TABLE sessions (
    id INTEGER PRIMARY KEY AUTOINCREMENT,
    content_hash BLOB NOT NULL UNIQUE,
    received_at TEXT NOT NULL,
    user_id TEXT,
    application_version TEXT,
    session_number INTEGER NOT NULL,
    strategy TEXT,
    start_session_date TEXT,
    end_session_date TEXT,
    gameover_count INTEGER NOT NULL,
    total_game_score INTEGER NOT NULL,
    turning_points INTEGER NOT NULL,
    passed_time_periods TEXT NOT NULL,
    distances_on_turn TEXT NOT NULL,
    extra_fields TEXT,
    raw_data TEXT NOT NULL
);
INSERT INTO sessions VALUES(1,X'8d0dccab8db697fb14dce389326a72812f91342eefeb007e3600eb6e7242a31a','2027-01-04T12:06:55.9080494Z','old-user','1.0.3',6,'Baseline','03/15/2025 14:05:09','03/15/2025 14:06:41',1,19,12,'[1.25,0.5,0.75,2]','[0.1,0.35,-0.05]',NULL,'{"UserID": "old-user", "ApplicationVersion": "1.0.3", "SessionNumber": 6, "Strategy": "Baseline", "StartSessionDate": "03/15/2025 14:05:09", "EndSessionDate": "03/15/2025 14:06:41", "GameoverCount": 1, "TotalGameScore": 19, "TurningPoints": 12, "PassedTimePeriodsArray": [1.25, 0.5, 0.75, 2], "DistancesOnTurnArray": [0.1, 0.35, -0.05]}');
INSERT INTO sessions VALUES(2,X'2f0bf981f9b67cc2ac2c6f565febc6e2c528893290f99e6bf8b9c11deed26d05','2027-01-04T12:06:55.9283589Z','old-user','1.0.3',6,'Baseline','03/15/2025 14:05:09','03/15/2025 14:06:41',2,23,12,'[1.25,0.5,0.75,2]','[0.1,0.35,-0.05]',NULL,'{"UserID": "old-user", "ApplicationVersion": "1.0.3", "SessionNumber": 6, "Strategy": "Baseline", "StartSessionDate": "03/15/2025 14:05:09", "EndSessionDate": "03/15/2025 14:06:41", "GameoverCount": 2, "TotalGameScore": 23, "TurningPoints": 12, "PassedTimePeriodsArray": [1.25, 0.5, 0.75, 2], "DistancesOnTurnArray": [0.1, 0.35, -0.05]}');
INSERT INTO sessions VALUES(3,X'47d007bbb1cb3d0cf5d3dc5a09bee73ae255a318dbbcf434945c323fab12385f','2027-01-04T12:06:55.9317094Z','old-user','1.0.3',7,'Baseline','03/15/2025 14:05:09','03/15/2025 14:06:41',1,5,12,'[1.25,0.5,0.75,2]','[0.1,0.35,-0.05]','{"LevelSeed":7}','{"UserID": "old-user", "ApplicationVersion": "1.0.3", "SessionNumber": 7, "Strategy": "Baseline", "StartSessionDate": "03/15/2025 14:05:09", "EndSessionDate": "03/15/2025 14:06:41", "GameoverCount": 1, "TotalGameScore": 5, "TurningPoints": 12, "PassedTimePeriodsArray": [1.25, 0.5, 0.75, 2], "DistancesOnTurnArray": [0.1, 0.35, -0.05], "LevelSeed": 7}');
DELETE FROM sqlite_sequence;
INSERT INTO sqlite_sequence VALUES('sessions',4);
COMMIT;
