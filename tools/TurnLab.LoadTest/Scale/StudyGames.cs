using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using TurnLab.Engine.Serialization;
using TurnLab.Game.Research;
using TurnLab.Research.Contract;
using TurnLab.ResearchServer.Experiments;

namespace TurnLab.LoadTest.Scale;

/// <summary>
/// The games of a made-up study, as its installations would have posted them: each game's session
/// record and per-tap trace in the game's own JSON (written by the game's own types and
/// serializer), the trace's precise distances beside the record's own for the same turns. The
/// study runs from <see cref="StudyStart"/> over <see cref="StudyDays"/> days; the first table
/// version is served from the start, the second (with one more experiment) from the middle on.
/// The games come in blocks of <see cref="BlockSize"/>, each made from its own seed, so blocks can
/// be made in parallel and every build of the same size holds the same games.
/// </summary>
internal sealed class StudyGames
{
    public const int BlockSize = 1_500;
    private const int InstallationsPerBlock = 50;
    public const int StudyDays = 180;
    public static readonly DateTimeOffset StudyStart = new(2026, 6, 1, 0, 0, 0, TimeSpan.Zero);

    private readonly long games;

    public StudyGames(long games, string firstTable, string secondTable)
    {
        this.games = games;
        FirstTable = new Table(firstTable, [.. ExperimentTableCheck.Read(firstTable, out _).Values]);
        SecondTable = new Table(secondTable, [.. ExperimentTableCheck.Read(secondTable, out _).Values]);
    }

    public Table FirstTable { get; }

    public Table SecondTable { get; }

    /// <summary>When the second table version was first served: the middle of the study.</summary>
    public static DateTimeOffset SecondTableServed => StudyStart.AddDays(StudyDays / 2.0);

    public int Blocks => (int)((games + BlockSize - 1) / BlockSize);

    /// <summary>The games of one block, in the order they arrived.</summary>
    public List<StudyGame> Block(int block)
    {
        var random = new Random(HashCode.Combine(20_260_601, block, games));
        var first = (long)block * BlockSize;
        var count = (int)Math.Min(BlockSize, games - first);
        var installations = Enumerable.Range(0, InstallationsPerBlock).Select(_ => new Installation(random)).ToArray();
        var span = TimeSpan.FromDays(StudyDays);
        var result = new List<StudyGame>(count);
        for (var i = 0; i < count; i++)
        {
            var start = StudyStart + span * ((first + i) / (double)games);
            var table = start >= SecondTableServed ? SecondTable : FirstTable;
            result.Add(installations[random.Next(installations.Length)].Play(random, start, table));
        }
        return result;
    }

    /// <summary>A table version: its text, hash and experiments with the share of installations each is given.</summary>
    internal sealed record Table(string Text, IReadOnlyList<ExperimentParametersContainer> Experiments)
    {
        public string Hash { get; } = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(Text)));

        public ExperimentParametersContainer Draw(Random random)
        {
            var total = Experiments.Sum(e => e.Probability);
            var at = random.NextDouble() * total;
            foreach (var experiment in Experiments)
            {
                at -= experiment.Probability;
                if (at <= 0)
                    return experiment;
            }
            return Experiments[^1];
        }
    }

    /// <summary>One installation: its id, consent, and where it is in its launches and games.</summary>
    private sealed class Installation
    {
        private readonly string userId;
        private readonly string version;
        private readonly ConsentStamp consent;
        private readonly float speed;
        private int session;
        private int gameInLaunch;
        private int gamesLeft;
        private DateTimeOffset lastEnd;

        public Installation(Random random)
        {
            var id = new byte[16];
            random.NextBytes(id);
            userId = new Guid(id).ToString();
            version = random.NextDouble() < 0.7 ? "1.4.2" : "1.3.0";
            var key = new byte[32];
            random.NextBytes(key);
            consent = new ConsentStamp
            {
                Answer = "agreed",
                Time = StudyStart.AddDays(random.Next(0, 3)).ToString("O", CultureInfo.InvariantCulture),
                Version = "4b1c0e6f2b1d9c7a5e3f8d2c6b4a1e0f9d8c7b6a5f4e3d2c1b0a9f8e7d6c5b4a",
                KeyHash = Convert.ToHexStringLower(key),
            };
            speed = 4f;
            session = random.Next(1, 4);
        }

        public StudyGame Play(Random random, DateTimeOffset start, Table table)
        {
            if (gamesLeft == 0)
            {
                session++;
                gameInLaunch = 0;
                gamesLeft = 1 + (int)Math.Min(30, -Math.Log(1 - random.NextDouble()) * 6);
            }
            gamesLeft--;
            gameInLaunch++;
            // A game starts after the last one ended, even if the study's clock says otherwise.
            start = new DateTimeOffset(Math.Max(start.Ticks, lastEnd.Ticks) / TimeSpan.TicksPerSecond * TimeSpan.TicksPerSecond, TimeSpan.Zero).AddSeconds(random.Next(2, 9));
            var game = GameOf(random, start, table);
            lastEnd = game.ArrivedAt;
            return game;
        }

        private StudyGame GameOf(Random random, DateTimeOffset start, Table table)
        {
            var experiment = table.Draw(random);
            // Most games are short and a few run long: about 34 turns on average, a few with none.
            var turns = random.NextDouble() < 0.03 ? 0 : (int)Math.Clamp(Math.Exp(Math.Log(25) + (0.8 * Gaussian(random))), 1, 400);
            var turnTimes = new double[turns + 4];
            for (var i = 0; i < turnTimes.Length; i++)
                turnTimes[i] = Math.Round(random.Next(experiment.EasyTurn.min, experiment.HardTurn.max + 1) * experiment.BoxSize / (speed * experiment.BoxSpeed), 6);
            var distances = new float[turns];
            var precise = new float[turns];
            for (var i = 0; i < turns; i++)
            {
                distances[i] = (float)Math.Abs(0.22 + (0.12 * Gaussian(random)));
                precise[i] = (float)Math.Max(0, distances[i] + (0.015 * Gaussian(random)));
            }
            var duration = TimeSpan.FromSeconds(1.5 + turnTimes.Take(turns + 1).Sum());
            var end = start + duration;
            var gems = Enumerable.Range(0, turns / 5).Select(_ => random.Next(1, (turns * 4) + 2)).Order().Distinct().ToArray();
            var startText = start.UtcDateTime.ToString(WireForm.DateFormat, CultureInfo.InvariantCulture);

            var record = new AnalyticsContainer
            {
                UserID = userId,
                ApplicationVersion = version,
                SessionNumber = session,
                Strategy = experiment.Experiment ?? "",
                StartSessionDate = startText,
                EndSessionDate = end.UtcDateTime.ToString(WireForm.DateFormat, CultureInfo.InvariantCulture),
                GameoverCount = gameInLaunch,
                TotalGameScore = turns + (gems.Length * 5),
                TurningPoints = turns,
                PassedTimePeriodsArray = turnTimes[..turns],
                DistancesOnTurnArray = distances,
            };
            var tiles = Enumerable.Range(0, turns).Select(i => (i * 4) + random.Next(1, 4)).ToArray();
            var trace = new TurnTrace
            {
                UserID = userId,
                StartSessionDate = startText,
                GameoverCount = gameInLaunch,
                SessionNumber = session,
                Experiment = experiment,
                ExperimentTableHash = table.Hash,
                GameId = $"{userId}/{session}/{gameInLaunch}",
                TutorialPassed = true,
                SpeedValue = speed,
                PreciseDistancesOnTurnArray = precise,
                PreciseDistanceTiles = tiles,
                PreciseDistanceTurns = [.. Enumerable.Range(1, turns)],
                RecordDistanceTiles = tiles,
                RecordDistanceTurns = [.. Enumerable.Range(1, turns)],
                Taps = Taps(random, turns, turnTimes, tiles, distances, precise),
                TurnTimes = turnTimes,
                GemTiles = gems,
                PhysicsPhase = Math.Round(random.NextDouble() * 0.02, 6),
                // A long game keeps no frame lengths; leaving them out of every game keeps a
                // million-game store on a few tens of gigabytes rather than hundreds.
                FrameSeconds = [],
                Consent = consent,
            };
            return new StudyGame(RecordJson.ToJson(record), RecordJson.ToJson(trace), end.AddSeconds(random.Next(1, 6)), userId, consent.KeyHash);
        }

        private static TapTrace[] Taps(Random random, int turns, double[] turnTimes, int[] tiles, float[] distances, float[] precise)
        {
            var taps = new TapTrace[turns + 1];
            var time = 0.0;
            for (var i = 0; i <= turns; i++)
            {
                time += i == 0 ? 0.8 : turnTimes[i - 1];
                var tile = i == 0 ? -1 : tiles[i - 1];
                var press = Math.Round(time + (random.NextDouble() * 0.05), 6);
                taps[i] = new TapTrace
                {
                    FrameIndex = (int)(press * 60),
                    FromPress = true,
                    Time = press,
                    TimeEarliest = Math.Round(press - 0.0005, 6),
                    TimeLatest = Math.Round(press + 0.0005, 6),
                    TimeSource = "display server",
                    X = (float)(tile * 0.7),
                    Z = (float)(tile * 0.7),
                    DirectionX = i == 0 ? 0 : i % 2,
                    DirectionZ = i == 0 ? 0 : 1 - (i % 2),
                    TileID = tile,
                    TileTimeLineID = i,
                    TileX = (float)(tile * 0.7),
                    TileZ = (float)(tile * 0.7),
                    TileLeftTime = Math.Round(press - 0.05, 6),
                    CornerTileID = tile + 1,
                    CornerX = (float)((tile + 1) * 0.7),
                    CornerZ = (float)((tile + 1) * 0.7),
                    OffsetFromCorner = (float)Math.Round((random.NextDouble() - 0.5) * 0.4, 4),
                    Distance = i == 0 ? -1 : precise[i - 1],
                    FrameTileID = tile,
                    FrameDistance = i == 0 ? -1 : distances[i - 1],
                };
            }
            return taps;
        }

        private static double Gaussian(Random random) =>
            Math.Sqrt(-2 * Math.Log(1 - random.NextDouble())) * Math.Cos(2 * Math.PI * random.NextDouble());
    }
}

/// <summary>One game as posted: the record's and the trace's JSON, when the service took them, and the installation's key hash.</summary>
internal sealed record StudyGame(string RecordJson, string TraceJson, DateTimeOffset ArrivedAt, string UserId, string KeyHash);
