/*
 * Runs the whole path of a study record: a standalone service starts on the chosen database, an
 * autoplayed headless run sends its records there, and ReplayCommand fetches them back and replays
 * them. Run plays the games and Replay calls the command, both inside the test process. The ids
 * come from the service's own session list, which the client reads with the researcher token. One
 * replay is first tried without that token to check the refusal, then two records must replay as
 * identical.
 */
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using TurnLab.Engine.Logging;
using TurnLab.ResearchServer;
using TurnLab.ResearchServer.Tests;

namespace TurnLab.Tests;

/// <summary>
/// A study on a standalone service (SQLite or PostgreSQL): games pointed at it with only its
/// records and table addresses, then each record replayed from the service as the local replay does.
/// </summary>
public sealed class ReplayFromServiceTests : IDisposable
{
    private const string Token = "0f1e2d3c4b5a69788796a5b4c3d2e1f0";

    private readonly string folder = Directory.CreateTempSubdirectory("turnlab-replay-service-").FullName;
    private TemporaryPostgres? postgres;

    /// <summary>
    /// The PostgreSQL case is listed only where a temporary server can be had; otherwise SQLite
    /// runs alone.
    /// </summary>
    public static TheoryData<string> Stores => TemporaryPostgres.MissingReason is null ? ["SQLite", "PostgreSQL"] : ["SQLite"];

    [Theory]
    [MemberData(nameof(Stores))]
    [Trait("Category", "Drill")]
    public async Task ARecordIsReplayedFromAStandaloneServiceToTheSameRecord(string store)
    {
        // The server is assigned to the field inside the expression so that Dispose can end it,
        // even if the test fails later.
        string[] database = store == "PostgreSQL"
            ? ["--Research:PostgreSql=" + (postgres = new TemporaryPostgres()).NewDatabase()]
            : ["--Research:Database=" + Path.Combine(folder, "research.db")];
        // Port 0 lets the system pick a free port, so the real address is read from app.Urls after
        // the start.
        var start = await StandaloneService.StartAsync(["--urls", "http://127.0.0.1:0", "--Research:AccessToken=" + Token, .. database]);
        Assert.True(start.App is not null, start.Refusal);
        await using var app = start.App;
        var service = new Uri(app.Urls.First() + "/");

        Assert.Equal(0, await Run(new StringWriter(), "--headless", "--autoplay", "--frames", "3000", "--sloppiness", "0.5", "--seed", "5", "--Research:Embedded=false",
            $"--Endpoints:ResearchData={new Uri(service, "sessions")}", $"--Endpoints:ExperimentTable={new Uri(service, "experiments.tsv")}"));

        using var client = new HttpClient { BaseAddress = service };
        client.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", Token);
        using var records = JsonDocument.Parse(await client.GetStringAsync("sessions"));
        var ids = records.RootElement.EnumerateArray().Select(r => r.GetProperty("Id").GetInt64()).ToList();
        // The loop below takes up to two ids and would pass quietly with fewer, so the count is
        // checked here.
        Assert.True(ids.Count >= 2, $"only {ids.Count} records reached the service");

        // Without the token the service says no, and the replay says why.
        var refused = new StringWriter();
        var log = new DebugLog();
        // The reason for the refusal goes to the log, so the sink has to be attached before the
        // replay starts.
        using (var captured = new CapturingLogSink(log))
        {
            Assert.Equal(2, await Replay(refused, log, service, ids[0], token: null));
            Assert.True(captured.Contains(LogLevel.Error, "set Research__AccessToken to the researcher token"));
        }

        foreach (var id in ids.Take(2))
        {
            var output = new StringWriter();
            var code = await Replay(output, new DebugLog(), service, id, Token);
            Assert.True(code == 0, $"record {id}: {output}");
            Assert.Contains("DistancesOnTurnArray: identical", output.ToString(), StringComparison.Ordinal);
            Assert.Contains("TotalGameScore: identical", output.ToString(), StringComparison.Ordinal);
        }

        // This client carries the token, so NotFound speaks of the record and not of access.
        using var missing = await client.GetAsync("sessions/999999");
        Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);
    }

    /// <summary>
    /// Runs after the test method has disposed the service, so neither the database nor the folder
    /// is removed while the service still uses it.
    /// </summary>
    public void Dispose()
    {
        postgres?.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    private static async Task<int> Replay(TextWriter output, DebugLog log, Uri service, long id, string? token)
    {
        var launch = LaunchOptions.Parse(["replay", "--record", id.ToString(CultureInfo.InvariantCulture), "--from", service.AbsoluteUri, "--headless"]);
        var settings = DesktopSettings.From(DesktopSettings.Load([.. launch.SettingArguments]), _ => { });
        // The replay reads the token where a researcher keeps it; set only for the call.
        var before = Environment.GetEnvironmentVariable(ReplayCommand.TokenVariable);
        // A null token deletes the variable, which is how the refused replay runs without one. The
        // variable belongs to the whole process, hence the restore in the finally block.
        Environment.SetEnvironmentVariable(ReplayCommand.TokenVariable, token);
        try
        {
            // The await matters: returning the bare task would run the finally block, and put the
            // old token back, before the replay had finished.
            return await ReplayCommand.RunAsync(launch, settings, log, output);
        }
        finally
        {
            Environment.SetEnvironmentVariable(ReplayCommand.TokenVariable, before);
        }
    }

    /// <summary>
    /// The game gets a "player" subfolder as its data folder, which keeps its files apart from the
    /// service's research.db.
    /// </summary>
    private async Task<int> Run(TextWriter output, params string[] args)
    {
        var launch = LaunchOptions.Parse([.. args, $"--DataFolder={Path.Combine(folder, "player")}"]);
        var settings = DesktopSettings.From(DesktopSettings.Load([.. launch.SettingArguments]), _ => { });
        return await DesktopRun.RunAsync(launch, settings, new DebugLog(), output);
    }
}
