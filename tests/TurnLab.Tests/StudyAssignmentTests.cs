using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using TurnLab.ResearchServer;
using TurnLab.ResearchServer.Tests;

namespace TurnLab.Tests;

/// <summary>
/// A study on a standalone service (SQLite or PostgreSQL) whose table changes while it runs, played
/// by the built program on many installations: every exported record carries the experiment and
/// table its own game played, whenever its installation was assigned and whatever was served
/// since, fresh installations' first games started within the second their table was first served too.
/// </summary>
[Collection(nameof(StudyAssignmentTests))]
public sealed class StudyAssignmentTests : IDisposable
{
    private const string Token = "8c1f4e2a9b7d6053e1f2a3b4c5d6e7f8";

    private const string Version1 =
        "Experiment\tA\nProbability\t1\nBoxSize\t1\nBoxSpeed\t1\nEasyTurn\t1\t2\nHardTurn\t3\t7\n" +
        "Experiment\tB\nProbability\t1\nBoxSize\t1.2\nBoxSpeed\t0.9\nEasyTurn\t1\t3\nHardTurn\t4\t8\n";

    // Every parameter of both experiments moves, so a record labelled with the wrong version shows in any of them.
    private const string Version2 =
        "Experiment\tA\nProbability\t1\nBoxSize\t0.9\nBoxSpeed\t1.1\nEasyTurn\t2\t3\nHardTurn\t3\t9\n" +
        "Experiment\tB\nProbability\t1\nBoxSize\t1.1\nBoxSpeed\t1.2\nEasyTurn\t1\t4\nHardTurn\t5\t8\n";

    // 24 installations assigned under the first table play on after the second goes up, and 12 join under it;
    // launches run a few at a time, as lab machines starting together would.
    private const int AssignedUnderVersion1 = 24;
    private const int JoiningUnderVersion2 = 12;
    private const int LaunchesAtOnce = 4;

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

        var early = Enumerable.Range(0, AssignedUnderVersion1).Select(i => $"early-{i:00}").ToArray();
        var late = Enumerable.Range(0, JoiningUnderVersion2).Select(i => $"late-{i:00}").ToArray();
        await PlayAsync(service, early.Select(name => (name, 1)));

        using (var upload = await http.PutAsync("experiments.tsv", new StringContent(Version2, Encoding.UTF8)))
        {
            Assert.Equal(HttpStatusCode.Created, upload.StatusCode);
        }

        // A start is written to the whole second, so a first game shares its table's first-serving
        // second only when that serving falls early in a second and the game starts soon after. The
        // first fresh installations under the new table reach for it through a gate that holds
        // their fetches, and just after a second begins fetches it once (its first serving) for all.
        using (var gate = new TableGate(new Uri(service, "experiments.tsv")))
        {
            var firstFresh = PlayAsync(service, late.Take(LaunchesAtOnce).Select(name => (name, 1)), table: gate.Address);
            await gate.WaitUntilHoldingAsync(LaunchesAtOnce, TimeSpan.FromSeconds(20));
            var now = DateTime.UtcNow;
            await Task.Delay(WholeSecond(now).AddSeconds(1.01) - now);
            await gate.OpenAsync();
            await firstFresh;
        }

        // Then old and new installations play on, mixed.
        var onward = new List<(string, int)>();
        var stillFresh = new Queue<string>(late.Skip(LaunchesAtOnce));
        foreach (var installation in early)
        {
            onward.Add((installation, 2));
            if (stillFresh.TryDequeue(out var fresh))
                onward.Add((fresh, 1));
        }

        await PlayAsync(service, onward);

        // A launch that ends just after a game over has posted the record but not yet its trace; the
        // trace waits in the installation's folder for its next start. The lab starts those machines
        // once more (the bot playing without error for a few seconds) before the study is read.
        var (records, played) = await ReadStudyAsync(http);
        for (var round = 0; round < 3 && records.Any(r => !played.ContainsKey(Key(r))); round++)
        {
            var waiting = records.Where(r => !played.ContainsKey(Key(r))).Select(r => r.GetProperty("UserID").GetString()!).ToHashSet();
            await PlayAsync(service, early.Concat(late).Where(i => waiting.Contains(IdOf(i))).Select(i => (i, 3)), closing: true);
            (records, played) = await ReadStudyAsync(http);
        }

        var tables = new Dictionary<string, IReadOnlyDictionary<string, Parameters>> { [Hash(Version1)] = Read(Version1), [Hash(Version2)] = Read(Version2) };
        var byInstallation = new Dictionary<string, List<(string Hash, string Experiment, string GameId, DateTime Started)>>();
        foreach (var record in records)
        {
            // The label the service exports is the one the game's own trace says it played.
            var trace = played[Key(record)];
            var exported = record.GetProperty("ExperimentParameters");
            Assert.Equal("game", exported.GetProperty("Source").GetString());
            var hash = exported.GetProperty("TableHash").GetString()!;
            Assert.Equal(trace.GetProperty("ExperimentTableHash").GetString(), hash);
            Assert.Equal(Parameters.Of(trace.GetProperty("Experiment")), Parameters.Of(exported));
            Assert.Equal(trace.GetProperty("GameId").GetString(), record.GetProperty("GameId").GetString());
            // And it is what that table version holds for the experiment the record names.
            var experiment = record.GetProperty("Strategy").GetString()!;
            Assert.True(tables.TryGetValue(hash, out var table), $"a record labelled with table {hash}, which was never up");
            Assert.Equal(table[experiment], Parameters.Of(exported));

            var installation = record.GetProperty("UserID").GetString()!;
            byInstallation.TryAdd(installation, []);
            byInstallation[installation].Add((hash, experiment, record.GetProperty("GameId").GetString()!, Utc(record.GetProperty("StartSessionDateUtc"))));
        }

        Assert.Equal(AssignedUnderVersion1 + JoiningUnderVersion2, byInstallation.Count);
        var (assignedEarly, joinedLate) = (early.Select(i => byInstallation[IdOf(i)]).ToList(), late.Select(i => byInstallation[IdOf(i)]).ToList());
        // Each early installation played both launches: game ids count from 1 in each.
        Assert.All(assignedEarly, i => Assert.Superset(new HashSet<string> { "1", "2" }, i.Select(r => r.GameId.Split('/')[1]).ToHashSet()));
        // An installation keeps the table and experiment it was assigned under through both launches.
        Assert.All(assignedEarly, i => Assert.All(i, r => Assert.Equal((Hash(Version1), i[0].Experiment), (r.Hash, r.Experiment))));
        Assert.All(joinedLate, i => Assert.All(i, r => Assert.Equal((Hash(Version2), i[0].Experiment), (r.Hash, r.Experiment))));
        var all = byInstallation.Values.SelectMany(r => r).ToList();
        Assert.Equal(all.Count, all.Select(r => r.GameId).Distinct().Count());

        // Fresh installations' first games that started within the very second their table was
        // first served: a label by time alone, the start being written to the whole second, gave
        // them the earlier table (or none, before the first). Above they carry their own; the drill
        // is timed to produce such games under the second table, and it must have.
        var firstServed = await FirstServedAsync(http);
        var firstGames = all.Where(r => r.GameId.EndsWith("/1/1", StringComparison.Ordinal)).ToList();
        Assert.True(
            firstGames.Any(r => r.Hash == Hash(Version2) && r.Started == WholeSecond(firstServed[r.Hash])),
            $"no first game under the second table started within the second it was first served ({firstServed[Hash(Version2)]:O}); they started at " +
            string.Join(", ", firstGames.Where(r => r.Hash == Hash(Version2)).Select(r => $"{r.Started:HH:mm:ss}").Order()));
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>The exported records, and the traces by their game.</summary>
    private static async Task<(List<JsonElement> Records, Dictionary<(string, string, int, int), JsonElement> Played)> ReadStudyAsync(HttpClient http)
    {
        var played = new Dictionary<(string, string, int, int), JsonElement>();
        using (var traces = JsonDocument.Parse(await http.GetStringAsync("traces")))
        {
            foreach (var stored in traces.RootElement.EnumerateArray())
            {
                var trace = stored.GetProperty("Trace");
                played[Key(trace)] = trace.Clone();
            }
        }

        using var records = JsonDocument.Parse(await http.GetStringAsync("sessions"));
        return ([.. records.RootElement.EnumerateArray().Select(r => r.Clone())], played);
    }

    /// <summary>When each table version was first served, by its hash.</summary>
    private static async Task<Dictionary<string, DateTime>> FirstServedAsync(HttpClient http)
    {
        using var versions = JsonDocument.Parse(await http.GetStringAsync("experiments/versions"));
        return versions.RootElement.EnumerateArray().Where(v => v.GetProperty("FirstServedAt").ValueKind == JsonValueKind.String)
            .ToDictionary(v => v.GetProperty("Hash").GetString()!, v => Utc(v.GetProperty("FirstServedAt")));
    }

    /// <summary>The user id an installation's folder holds (the records name installations by it).</summary>
    private string IdOf(string installation)
    {
        using var db = StoreFile.OpenReadOnly(Path.Combine(folder, installation));
        using var user = JsonDocument.Parse(StoreFile.Text(db, "UserProperty") ?? "{}");
        return user.RootElement.GetProperty("userID").GetString()!;
    }

    private static (string, string, int, int) Key(JsonElement game) => (
        game.GetProperty("UserID").GetString()!, game.GetProperty("StartSessionDate").GetString()!,
        game.GetProperty("GameoverCount").GetInt32(), game.GetProperty("SessionNumber").GetInt32());

    private static string Hash(string table) => Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes(table)));

    private static DateTime Utc(JsonElement time) => DateTime.Parse(time.GetString()!, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind);

    private static DateTime WholeSecond(DateTime time) => new(time.Ticks - (time.Ticks % TimeSpan.TicksPerSecond), time.Kind);

    private static IReadOnlyDictionary<string, Parameters> Read(string table) =>
        TurnLab.Research.Contract.TsvArrayUtility.FromTsvTo(table).ToDictionary(
            e => e.Experiment!, e => new Parameters(e.BoxSize, e.BoxSpeed, e.EasyTurn.min, e.EasyTurn.max, e.HardTurn.min, e.HardTurn.max));

    /// <summary>Launches of the built program, <see cref="LaunchesAtOnce"/> at a time, in the order given.</summary>
    private async Task PlayAsync(Uri service, IEnumerable<(string Installation, int Launch)> launches, bool closing = false, Uri? table = null)
    {
        using var slots = new SemaphoreSlim(LaunchesAtOnce);
        var running = new List<Task>();
        foreach (var (installation, launch) in launches)
        {
            await slots.WaitAsync();
            running.Add(Task.Run(() =>
            {
                try
                {
                    Play(service, table ?? new Uri(service, "experiments.tsv"), installation, seed: (installation.Sum(c => c) * 10) + launch, closing);
                }
                finally
                {
                    slots.Release();
                }
            }));
        }

        await Task.WhenAll(running);
    }

    /// <summary>One launch of the built program for an installation, pointed at the service as a lab machine would be: its records and table addresses only.</summary>
    private void Play(Uri service, Uri table, string installation, int seed, bool closing)
    {
        var (exit, run) = ProgramProcess.RunToEnd(
            TimeSpan.FromMinutes(3),
            "--headless", "--autoplay", "--frames", closing ? "600" : "3000", "--sloppiness", closing ? "0" : "1", "--seed", seed.ToString(CultureInfo.InvariantCulture),
            $"--DataFolder={Path.Combine(folder, installation)}", "--Research:Embedded=false", "--Http:TimeLimitSeconds=60",
            $"--Endpoints:ResearchData={new Uri(service, "sessions")}", $"--Endpoints:ExperimentTable={table}");
        using (run)
        {
            Assert.True(exit == 0, $"{installation}: " + string.Join('\n', run.ErrorLines));
        }
    }

    /// <summary>
    /// Stands between games and the service's table: holds each fetch until <see cref="OpenAsync"/>
    /// has fetched the table once, then hands every game the service's answer byte for byte.
    /// </summary>
    private sealed class TableGate : IDisposable
    {
        private readonly TaskCompletionSource<(HttpStatusCode Status, string? Type, byte[] Body)> answer = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private readonly Uri table;
        private readonly LocalHttpServer server;
        private int holding;

        public TableGate(Uri table)
        {
            this.table = table;
            server = new LocalHttpServer(async (context, cancellationToken) =>
            {
                Interlocked.Increment(ref holding);
                var (status, type, body) = await answer.Task.WaitAsync(cancellationToken);
                context.Response.StatusCode = (int)status;
                context.Response.ContentType = type;
                await context.Response.Body.WriteAsync(body, cancellationToken);
            });
        }

        public Uri Address => new(server.Url("/experiments.tsv"));

        /// <summary>Waits until <paramref name="count"/> fetches are held, or <paramref name="limit"/> has passed (those that came are answered at the opening).</summary>
        public Task WaitUntilHoldingAsync(int count, TimeSpan limit) =>
            Task.Run(() => Poll.Until(() => Volatile.Read(ref holding) >= count, limit));

        public async Task OpenAsync()
        {
            using var client = new HttpClient();
            using var fetched = await client.GetAsync(table);
            answer.TrySetResult((fetched.StatusCode, fetched.Content.Headers.ContentType?.ToString(), await fetched.Content.ReadAsByteArrayAsync()));
        }

        public void Dispose()
        {
            answer.TrySetResult((HttpStatusCode.ServiceUnavailable, null, []));
            server.Dispose();
        }
    }

    /// <summary>What a record's game played with, as the exports and traces write it and as a table holds it.</summary>
    private readonly record struct Parameters(float BoxSize, float BoxSpeed, int EasyMin, int EasyMax, int HardMin, int HardMax)
    {
        public static Parameters Of(JsonElement p) => new(
            p.GetProperty("BoxSize").GetSingle(), p.GetProperty("BoxSpeed").GetSingle(),
            p.GetProperty("EasyTurn").GetProperty("min").GetInt32(), p.GetProperty("EasyTurn").GetProperty("max").GetInt32(),
            p.GetProperty("HardTurn").GetProperty("min").GetInt32(), p.GetProperty("HardTurn").GetProperty("max").GetInt32());
    }
}
