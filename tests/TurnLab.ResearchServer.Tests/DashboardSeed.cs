/*
 * Builds the same list of session records on each call, each paired with the facts a test needs to
 * check what the dashboard shows. Build walks a plan of experiments, installations and games and
 * then adds the bot's games, while Record turns each slot into JSON on top of Records.Valid. One
 * Random and one running game number are shared by the whole walk, so the order of calls is part
 * of the data: adding or moving a draw shifts the values of the records after it.
 */
using System.Globalization;
using System.Text.Json.Nodes;

namespace TurnLab.ResearchServer.Tests;

/// <summary>
/// A small study for the dashboard's tests: three experiments over five days, several
/// installations each, and a few records of the bot, all drawn from one fixed seed.
/// </summary>
internal static class DashboardSeed
{
    public sealed record Seeded(string UserId, string Experiment, DateTime Start, bool Bot, int Score);

    public static readonly DateTime FirstDay = new(2025, 3, 10, 0, 0, 0, DateTimeKind.Utc);

    public static List<(Seeded Facts, JsonObject Record)> Build()
    {
        var random = new Random(20250310);
        var study = new List<(Seeded, JsonObject)>();
        var plan = new (string Experiment, int Installations, int Games, int ScoreFrom, int ScoreTo, double Difficulty)[]
        {
            ("Baseline", 5, 3, 10, 30, 1.0),
            ("FastSmall", 3, 4, 4, 20, 1.6),
            ("SlowLarge", 2, 3, 20, 45, 0.7),
        };
        // Runs on across installations and experiments: 0 to 32 for the plan (15 + 12 + 6 games)
        // and 33 to 36 for the bot.
        var game = 0;
        foreach (var (experiment, installations, games, scoreFrom, scoreTo, difficulty) in plan)
        {
            for (var i = 0; i < installations; i++)
            {
                var user = $"{experiment.ToLowerInvariant()}-{i + 1:00}";
                for (var g = 0; g < games; g++)
                    study.Add(Record(random, user, experiment, "1.0.0", g + 1, game++, scoreFrom, scoreTo, difficulty));
            }
        }
        // The bot plays Baseline; its records must stay out of the dashboard unless asked for.
        for (var g = 0; g < 4; g++)
            study.Add(Record(random, "bot-run", "Baseline", "1.0.0+autoplay", g + 1, game++, 80, 90, 0.2));
        return study;
    }

    private static (Seeded, JsonObject) Record(
        Random random, string user, string experiment, string version, int gameOver, int index, int scoreFrom, int scoreTo, double difficulty)
    {
        // Day and hour together repeat only after 40 games, so the 37 records all start at
        // different times. Index 12 gives day 12 % 5 = 2, hour 9 + 4 = 13 and minute 84 % 60 = 24,
        // which is 12 March at 13:24.
        var start = FirstDay.AddDays(index % 5).AddHours(9 + index % 8).AddMinutes(index * 7 % 60);
        // The upper bound of Next is exclusive, hence the + 1; the turns below therefore range
        // from 6 to 13.
        var score = random.Next(scoreFrom, scoreTo + 1);
        var turns = random.Next(6, 14);
        // One period more than there are turns. ToArray fixes the draws, as a lazy query would
        // draw new numbers each time it was read.
        var times = Enumerable.Range(0, turns + 1).Select(_ => Math.Round(0.2 + random.NextDouble() * 0.5, 3)).ToArray();
        // Shorter runs (harder turns) give larger distances, so the scatter shows a slope.
        var distances = times.Take(turns).Select(t => Math.Round(Math.Max(0.01, difficulty * (0.45 - 0.5 * (t - 0.2)) + (random.NextDouble() - 0.5) * 0.12), 3)).ToArray();
        var record = Records.Valid(user)
            .With("ApplicationVersion", version)
            .With("SessionNumber", 1)
            .With("Strategy", experiment)
            .With("StartSessionDate", start.ToString("MM/dd/yyyy HH:mm:ss", CultureInfo.InvariantCulture))
            .With("EndSessionDate", start.AddSeconds(40 + score * 2).ToString("MM/dd/yyyy HH:mm:ss", CultureInfo.InvariantCulture))
            .With("GameoverCount", gameOver)
            .With("TotalGameScore", score)
            .With("TurningPoints", turns)
            .With("PassedTimePeriodsArray", new JsonArray(times.Select(t => (JsonNode)t).ToArray()))
            .With("DistancesOnTurnArray", new JsonArray(distances.Select(d => (JsonNode)d).ToArray()));
        // The bot flag comes from the version's suffix, so the facts and the record cannot
        // disagree about it.
        return (new Seeded(user, experiment, start, version.Contains("+autoplay", StringComparison.Ordinal), score), record);
    }
}
