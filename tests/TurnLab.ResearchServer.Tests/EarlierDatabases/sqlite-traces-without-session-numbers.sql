-- A sqlite database as the build before traces had session numbers (20e1bea): records, table versions and a trace table unique on its link fields left it: its standalone service was sent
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
INSERT INTO sessions VALUES(1,X'8d0dccab8db697fb14dce389326a72812f91342eefeb007e3600eb6e7242a31a','2027-01-04T12:06:57.2189442Z','old-user','1.0.3',6,'Baseline','03/15/2025 14:05:09','03/15/2025 14:06:41',1,19,12,'[1.25,0.5,0.75,2]','[0.1,0.35,-0.05]',NULL,'{"UserID": "old-user", "ApplicationVersion": "1.0.3", "SessionNumber": 6, "Strategy": "Baseline", "StartSessionDate": "03/15/2025 14:05:09", "EndSessionDate": "03/15/2025 14:06:41", "GameoverCount": 1, "TotalGameScore": 19, "TurningPoints": 12, "PassedTimePeriodsArray": [1.25, 0.5, 0.75, 2], "DistancesOnTurnArray": [0.1, 0.35, -0.05]}');
INSERT INTO sessions VALUES(2,X'2f0bf981f9b67cc2ac2c6f565febc6e2c528893290f99e6bf8b9c11deed26d05','2027-01-04T12:06:57.2476857Z','old-user','1.0.3',6,'Baseline','03/15/2025 14:05:09','03/15/2025 14:06:41',2,23,12,'[1.25,0.5,0.75,2]','[0.1,0.35,-0.05]',NULL,'{"UserID": "old-user", "ApplicationVersion": "1.0.3", "SessionNumber": 6, "Strategy": "Baseline", "StartSessionDate": "03/15/2025 14:05:09", "EndSessionDate": "03/15/2025 14:06:41", "GameoverCount": 2, "TotalGameScore": 23, "TurningPoints": 12, "PassedTimePeriodsArray": [1.25, 0.5, 0.75, 2], "DistancesOnTurnArray": [0.1, 0.35, -0.05]}');
INSERT INTO sessions VALUES(3,X'47d007bbb1cb3d0cf5d3dc5a09bee73ae255a318dbbcf434945c323fab12385f','2027-01-04T12:06:57.2526710Z','old-user','1.0.3',7,'Baseline','03/15/2025 14:05:09','03/15/2025 14:06:41',1,5,12,'[1.25,0.5,0.75,2]','[0.1,0.35,-0.05]','','{"UserID": "old-user", "ApplicationVersion": "1.0.3", "SessionNumber": 7, "Strategy": "Baseline", "StartSessionDate": "03/15/2025 14:05:09", "EndSessionDate": "03/15/2025 14:06:41", "GameoverCount": 1, "TotalGameScore": 5, "TurningPoints": 12, "PassedTimePeriodsArray": [1.25, 0.5, 0.75, 2], "DistancesOnTurnArray": [0.1, 0.35, -0.05], "LevelSeed": 7}');
CREATE TABLE experiment_tables (
    id INTEGER PRIMARY KEY AUTOINCREMENT,
    uploaded INTEGER NOT NULL,
    content_hash TEXT NOT NULL,
    text TEXT NOT NULL,
    created_at TEXT NOT NULL,
    first_served_at TEXT
);
INSERT INTO experiment_tables VALUES(1,0,'5527dce972b70866e7284b80c5d8f36b74b0f267f463fe6915d110f7dfdac808',replace('Experiment	Baseline\nProbability	0.5\nBoxSize	1\nBoxSpeed	1\nEasyTurn	1	2\nHardTurn	3	7\nExperiment	FastSmall\nProbability	0.25\nBoxSize	0.7\nBoxSpeed	1.4\nEasyTurn	2	4\nHardTurn	2	5\nExperiment	SlowLarge\nProbability	0.25\nBoxSize	1.4\nBoxSpeed	0.75\nEasyTurn	3	6\nHardTurn	5	10\n','\n',char(10)),'2027-01-04T12:06:57.2779794Z','2027-01-04T12:06:57.2808944Z');
INSERT INTO experiment_tables VALUES(2,1,'8df4aae31d408636cedb92c6da3e25b447e97bca2036b27bcbda074b994ddc4c',replace('Experiment	Baseline\nProbability	1\nBoxSize	2.5\nBoxSpeed	0.5\nEasyTurn	4	6\nHardTurn	8	9\n','\n',char(10)),'2027-01-04T12:06:57.2929331Z','2027-01-04T12:06:57.3006749Z');
CREATE TABLE traces (
    id INTEGER PRIMARY KEY AUTOINCREMENT,
    received_at TEXT NOT NULL,
    user_id TEXT NOT NULL,
    start_session_date TEXT NOT NULL,
    gameover_count INTEGER NOT NULL,
    precise_distances TEXT NOT NULL,
    raw_data TEXT NOT NULL,
    UNIQUE (user_id, start_session_date, gameover_count)
);
INSERT INTO traces VALUES(1,'2027-01-04T12:06:57.2652423+00:00','old-user','03/15/2025 14:05:09',2,'[0.25,0.5]','{"UserID": "old-user", "StartSessionDate": "03/15/2025 14:05:09", "GameoverCount": 2, "SessionNumber": 6, "PreciseDistancesOnTurnArray": [0.25, 0.5]}');
DELETE FROM sqlite_sequence;
INSERT INTO sqlite_sequence VALUES('sessions',4);
INSERT INTO sqlite_sequence VALUES('traces',1);
INSERT INTO sqlite_sequence VALUES('experiment_tables',2);
COMMIT;
