using System.Net;
using System.Text;
using System.Text.Json;
using TurnLab.ResearchServer;
using TurnLab.ResearchServer.Tests;

namespace TurnLab.Tests;

/// <summary>
/// A study on a standalone service (SQLite or PostgreSQL) whose table changes while it runs, played
/// by the built program: every exported record carries the experiment and table its own game
/// played, whenever its installation was assigned and whatever was served since, a fresh
/// installation's first game (started within the second its table was first served) too.
/// </summary>
[Collection(nameof(StudyAssignmentTests))]
public sealed class StudyAssignmentTests : IDisposable
{
    private const string Version1 = "Experiment\tA\nProbability\t1\nBoxSize\t1\nBoxSpeed\t1\nEasyTurn\t1\t2\nHardTurn\t3\t7\n";
    private const string Token = "8c1f4e2a9b7d6053e1f2a3b4c5d6e7f8";

    private const string Version2 = "Experiment\tA\nProbability\t1\nBoxSize\t1\nBoxSpeed\t1.1\nEasyTurn\t1\t2\nHardTurn\t3\t9\n";

    private readonly string folder = Directory.CreateTempSubdirectory("turnlab-study-").FullName;

    public static TheoryData<string> Stores => TemporaryPostgres.MissingReason is null ? ["SQLite", "PostgreSQL"] : ["SQLite"];

    [Theory]
    [MemberData(nameof(Stores))]
    [Trait("Category", "Drill")]
    public async Task RecordsKeepTheTableTheirInstallationWasAssignedUnderAfterANewTableGoesUp(string store)
    {
        var tablePath = Path.Combine(folder, "table.tsv");
        await File.WriteAllTextAsync(tablePath, Version1);
        using var postgres = store == "PostgreSQL" ? new TemporaryPostgres() : null;
        string[] database = postgres is not null
            ? ["--Research:PostgreSql=" + postgres.NewDatabase()]
            : ["--Research:Database=" + Path.Combine(folder, "research.db")];
        var start = await StandaloneService.StartAsync(["--urls", "http://127.0.0.1:0", "--Research:AccessToken=" + Token, "--Research:ExperimentTable=" + tablePath, .. database]);
        Assert.True(start.App is not null, start.Refusal);
        await using var app = start.App;
        var service = new Uri(app.Urls.First() + "/");
        using var http = new HttpClient { BaseAddress = service };
        http.DefaultRequestHeaders.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", Token);

        Play(service, "early", seed: 1);
        using (var upload = await http.PutAsync("experiments.tsv", new StringContent(Version2, Encoding.UTF8)))
        {
            Assert.Equal(HttpStatusCode.Created, upload.StatusCode);
        }

        Play(service, "early", seed: 2);
        Play(service, "late", seed: 3);

        var played = new Dictionary<(string, string, int, int), JsonElement>();
        using var traces = JsonDocument.Parse(await http.GetStringAsync("traces"));
        foreach (var stored in traces.RootElement.EnumerateArray())
        {
            var trace = stored.GetProperty("Trace");
            played[Key(trace)] = trace.Clone();
        }

        using var records = JsonDocument.Parse(await http.GetStringAsync("sessions"));
        var byInstallation = new Dictionary<string, List<(string Hash, float Speed, int HardMax, string GameId)>>();
        foreach (var record in records.RootElement.EnumerateArray())
        {
            var trace = played[Key(record)];
            var parameters = record.GetProperty("ExperimentParameters");
            Assert.Equal("game", parameters.GetProperty("Source").GetString());
            var experiment = trace.GetProperty("Experiment");
            Assert.Equal(experiment.GetProperty("BoxSpeed").GetSingle(), parameters.GetProperty("BoxSpeed").GetSingle());
            Assert.Equal(experiment.GetProperty("HardTurn").GetProperty("max").GetInt32(), parameters.GetProperty("HardTurn").GetProperty("max").GetInt32());
            Assert.Equal(trace.GetProperty("ExperimentTableHash").GetString(), parameters.GetProperty("TableHash").GetString());
            Assert.Equal(trace.GetProperty("GameId").GetString(), record.GetProperty("GameId").GetString());
            byInstallation.TryAdd(record.GetProperty("UserID").GetString()!, []);
            byInstallation[record.GetProperty("UserID").GetString()!].Add((
                parameters.GetProperty("TableHash").GetString()!, parameters.GetProperty("BoxSpeed").GetSingle(), parameters.GetProperty("HardTurn").GetProperty("max").GetInt32(), record.GetProperty("GameId").GetString()!));
        }

        Assert.Equal(2, byInstallation.Count);
        var (early, late) = (byInstallation.Values.Single(r => r[0].Speed == 1f), byInstallation.Values.Single(r => r[0].Speed != 1f));
        Assert.All(early, r => Assert.Equal((Hash(Version1), 1f, 7), (r.Hash, r.Speed, r.HardMax)));
        Assert.All(late, r => Assert.Equal((Hash(Version2), 1.1f, 9), (r.Hash, r.Speed, r.HardMax)));
        // Both launches of the early installation: game ids count from 1 in each launch, and no two games share one.
        Assert.True(early.Count >= 2, "the early installation played fewer than two games");
        Assert.Equal(early.Count + late.Count, early.Concat(late).Select(r => r.GameId).Distinct().Count());
        Assert.Contains(early, r => r.GameId.EndsWith("/1/1", StringComparison.Ordinal));
        Assert.Contains(early, r => r.GameId.EndsWith("/2/1", StringComparison.Ordinal));

        // Each fresh installation's first game started within the second its table was first served,
        // where a label by time alone took the earlier table or none.
        using var versions = JsonDocument.Parse(await http.GetStringAsync("experiments/versions"));
        var firstServed = versions.RootElement.EnumerateArray().ToDictionary(
            v => v.GetProperty("Hash").GetString()!,
            v => DateTime.Parse(v.GetProperty("FirstServedAt").GetString()!, System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.RoundtripKind));
        foreach (var record in records.RootElement.EnumerateArray().Where(r => r.GetProperty("GameId").GetString()!.EndsWith("/1/1", StringComparison.Ordinal)))
        {
            var started = DateTime.Parse(record.GetProperty("StartSessionDateUtc").GetString()!, System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.RoundtripKind);
            var served = firstServed[record.GetProperty("ExperimentParameters").GetProperty("TableHash").GetString()!];
            Assert.True(Math.Abs((started - served).TotalSeconds) < 2, $"a first game started at {started:O}, its table first served at {served:O}");
        }
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private static (string, string, int, int) Key(JsonElement game) => (
        game.GetProperty("UserID").GetString()!, game.GetProperty("StartSessionDate").GetString()!,
        game.GetProperty("GameoverCount").GetInt32(), game.GetProperty("SessionNumber").GetInt32());

    private static string Hash(string table) => Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes(table)));

    /// <summary>One launch of the built program for an installation, pointed at the service as a lab machine would be: its records and table addresses only.</summary>
    private void Play(Uri service, string installation, int seed)
    {
        var (exit, run) = ProgramProcess.RunToEnd(
            TimeSpan.FromMinutes(3),
            "--headless", "--autoplay", "--frames", "3000", "--sloppiness", "1", "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture),
            $"--DataFolder={Path.Combine(folder, installation)}", "--Research:Embedded=false",
            $"--Endpoints:ResearchData={new Uri(service, "sessions")}", $"--Endpoints:ExperimentTable={new Uri(service, "experiments.tsv")}");
        using (run)
        {
            Assert.True(exit == 0, string.Join('\n', run.ErrorLines));
        }
    }
}
