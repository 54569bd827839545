-- A postgres database as the last build before schema versions (9cc5da1) left it: its standalone service was sent
-- three records and one again, and where it had them a trace, a served table and an uploaded one; then dumped.

SET statement_timeout = 0;
SET lock_timeout = 0;
SET idle_in_transaction_session_timeout = 0;
SET client_encoding = 'UTF8';
SET standard_conforming_strings = on;
SET check_function_bodies = false;
SET xmloption = content;
SET client_min_messages = warning;
SET row_security = off;

SET default_tablespace = '';

SET default_table_access_method = heap;

CREATE TABLE public.experiment_tables (
    id bigint NOT NULL,
    uploaded boolean NOT NULL,
    content_hash text NOT NULL,
    text text NOT NULL,
    created_at timestamp with time zone DEFAULT now() NOT NULL,
    first_served_at timestamp with time zone
);

ALTER TABLE public.experiment_tables ALTER COLUMN id ADD GENERATED ALWAYS AS IDENTITY (
    SEQUENCE NAME public.experiment_tables_id_seq
    START WITH 1
    INCREMENT BY 1
    NO MINVALUE
    NO MAXVALUE
    CACHE 1
);

CREATE TABLE public.sessions (
    id bigint NOT NULL,
    content_hash bytea NOT NULL,
    received_at timestamp with time zone DEFAULT now() NOT NULL,
    user_id text,
    application_version text,
    session_number integer NOT NULL,
    strategy text,
    start_session_date text,
    end_session_date text,
    gameover_count integer NOT NULL,
    total_game_score integer NOT NULL,
    turning_points integer NOT NULL,
    passed_time_periods text NOT NULL,
    distances_on_turn text NOT NULL,
    extra_fields text,
    raw_data text NOT NULL
);

ALTER TABLE public.sessions ALTER COLUMN id ADD GENERATED ALWAYS AS IDENTITY (
    SEQUENCE NAME public.sessions_id_seq
    START WITH 1
    INCREMENT BY 1
    NO MINVALUE
    NO MAXVALUE
    CACHE 1
);

CREATE TABLE public.traces (
    id bigint NOT NULL,
    received_at timestamp with time zone DEFAULT now() NOT NULL,
    user_id text NOT NULL,
    start_session_date text NOT NULL,
    gameover_count integer NOT NULL,
    precise_distances text NOT NULL,
    raw_data text NOT NULL,
    session_number integer DEFAULT 0 NOT NULL
);

ALTER TABLE public.traces ALTER COLUMN id ADD GENERATED ALWAYS AS IDENTITY (
    SEQUENCE NAME public.traces_id_seq
    START WITH 1
    INCREMENT BY 1
    NO MINVALUE
    NO MAXVALUE
    CACHE 1
);

INSERT INTO public.experiment_tables OVERRIDING SYSTEM VALUE VALUES (1, false, '5527dce972b70866e7284b80c5d8f36b74b0f267f463fe6915d110f7dfdac808', 'Experiment	Baseline
Probability	0.5
BoxSize	1
BoxSpeed	1
EasyTurn	1	2
HardTurn	3	7
Experiment	FastSmall
Probability	0.25
BoxSize	0.7
BoxSpeed	1.4
EasyTurn	2	4
HardTurn	2	5
Experiment	SlowLarge
Probability	0.25
BoxSize	1.4
BoxSpeed	0.75
EasyTurn	3	6
HardTurn	5	10
', '2027-01-04 12:06:59.543264+00', '2027-01-04 12:06:59.546222+00');
INSERT INTO public.experiment_tables OVERRIDING SYSTEM VALUE VALUES (2, true, '8df4aae31d408636cedb92c6da3e25b447e97bca2036b27bcbda074b994ddc4c', 'Experiment	Baseline
Probability	1
BoxSize	2.5
BoxSpeed	0.5
EasyTurn	4	6
HardTurn	8	9
', '2027-01-04 12:06:59.558854+00', '2027-01-04 12:06:59.571844+00');

INSERT INTO public.sessions OVERRIDING SYSTEM VALUE VALUES (1, '\x8d0dccab8db697fb14dce389326a72812f91342eefeb007e3600eb6e7242a31a', '2027-01-04 12:06:59.490248+00', 'old-user', '1.0.3', 6, 'Baseline', '03/15/2025 14:05:09', '03/15/2025 14:06:41', 1, 19, 12, '[1.25,0.5,0.75,2]', '[0.1,0.35,-0.05]', NULL, '{"UserID": "old-user", "ApplicationVersion": "1.0.3", "SessionNumber": 6, "Strategy": "Baseline", "StartSessionDate": "03/15/2025 14:05:09", "EndSessionDate": "03/15/2025 14:06:41", "GameoverCount": 1, "TotalGameScore": 19, "TurningPoints": 12, "PassedTimePeriodsArray": [1.25, 0.5, 0.75, 2], "DistancesOnTurnArray": [0.1, 0.35, -0.05]}');
INSERT INTO public.sessions OVERRIDING SYSTEM VALUE VALUES (2, '\x2f0bf981f9b67cc2ac2c6f565febc6e2c528893290f99e6bf8b9c11deed26d05', '2027-01-04 12:06:59.504406+00', 'old-user', '1.0.3', 6, 'Baseline', '03/15/2025 14:05:09', '03/15/2025 14:06:41', 2, 23, 12, '[1.25,0.5,0.75,2]', '[0.1,0.35,-0.05]', NULL, '{"UserID": "old-user", "ApplicationVersion": "1.0.3", "SessionNumber": 6, "Strategy": "Baseline", "StartSessionDate": "03/15/2025 14:05:09", "EndSessionDate": "03/15/2025 14:06:41", "GameoverCount": 2, "TotalGameScore": 23, "TurningPoints": 12, "PassedTimePeriodsArray": [1.25, 0.5, 0.75, 2], "DistancesOnTurnArray": [0.1, 0.35, -0.05]}');
INSERT INTO public.sessions OVERRIDING SYSTEM VALUE VALUES (3, '\x47d007bbb1cb3d0cf5d3dc5a09bee73ae255a318dbbcf434945c323fab12385f', '2027-01-04 12:06:59.515581+00', 'old-user', '1.0.3', 7, 'Baseline', '03/15/2025 14:05:09', '03/15/2025 14:06:41', 1, 5, 12, '[1.25,0.5,0.75,2]', '[0.1,0.35,-0.05]', '', '{"UserID": "old-user", "ApplicationVersion": "1.0.3", "SessionNumber": 7, "Strategy": "Baseline", "StartSessionDate": "03/15/2025 14:05:09", "EndSessionDate": "03/15/2025 14:06:41", "GameoverCount": 1, "TotalGameScore": 5, "TurningPoints": 12, "PassedTimePeriodsArray": [1.25, 0.5, 0.75, 2], "DistancesOnTurnArray": [0.1, 0.35, -0.05], "LevelSeed": 7}');

INSERT INTO public.traces OVERRIDING SYSTEM VALUE VALUES (1, '2027-01-04 12:06:59.531736+00', 'old-user', '03/15/2025 14:05:09', 2, '[0.25,0.5]', '{"UserID": "old-user", "StartSessionDate": "03/15/2025 14:05:09", "GameoverCount": 2, "SessionNumber": 6, "PreciseDistancesOnTurnArray": [0.25, 0.5]}', 6);

SELECT pg_catalog.setval('public.experiment_tables_id_seq', 2, true);

SELECT pg_catalog.setval('public.sessions_id_seq', 4, true);

SELECT pg_catalog.setval('public.traces_id_seq', 1, true);

ALTER TABLE ONLY public.experiment_tables
    ADD CONSTRAINT experiment_tables_pkey PRIMARY KEY (id);

ALTER TABLE ONLY public.sessions
    ADD CONSTRAINT sessions_content_hash_key UNIQUE (content_hash);

ALTER TABLE ONLY public.sessions
    ADD CONSTRAINT sessions_pkey PRIMARY KEY (id);

ALTER TABLE ONLY public.traces
    ADD CONSTRAINT traces_pkey PRIMARY KEY (id);

CREATE UNIQUE INDEX traces_game ON public.traces USING btree (user_id, start_session_date, gameover_count, session_number);

