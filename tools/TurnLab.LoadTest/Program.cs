using System.Globalization;
using System.Net;
using TurnLab.LoadTest;
using TurnLab.ResearchServer;

// Posts distinct session records to the research data service and reports what it sustained.
// Without --url it starts the service in this process on a fresh temporary database (SQLite, or
// the PostgreSQL database of --postgres). A warm-up first posts at least --warmup records to each
// side, and for at least as long as a timed phase: code is compiled again, optimised, only once it
// has run a while, so a shorter warm-up leaves the first round measuring the JIT. Each timed phase
// runs for at least --seconds and at least --records records, in --rounds rounds; with --noop every
// round also runs the same load against an endpoint that only reads the form, the two sides taking
// turns so that a change in the machine's load hits both, and the medians of the rounds and their
// ratio are printed. "store" runs the same rounds against the session store alone, without HTTP.
// A service given with --url must run with its per-address post limit off:
// --Research:SessionPostsPerSecond=0.
const string Usage = """
    usage: TurnLab.LoadTest [--seconds S] [--rounds N] [--records N] [--clients N] [--warmup N] [--noop] [--url http://127.0.0.1:PORT/ | --postgres CONNECTION [--naive]]
           TurnLab.LoadTest store [--seconds S] [--rounds N] [--records N] [--clients N] [--warmup N] [--postgres CONNECTION [--naive]]
           TurnLab.LoadTest crash-drill [--kills N] [--clients N]
      --seconds S   each timed phase runs at least S seconds (default 3)
      --rounds N    timed rounds; the figures are their medians (default 3)
      --records N   each timed phase posts at least N records (default 1000)
      --clients N   concurrent clients, each posting its next record when the last is answered (default 50)
      --warmup N    records posted before the timed rounds, on each side, for at least --seconds too (default 5000; 0: none)
      --noop        every round also times an endpoint that only reads the form; prints the ratio
      --naive       PostgreSQL only: each record one INSERT committed on its own instead of the service's batches (the yardstick)
      store         callers add parsed records to the session store directly: the writer's own ceiling
    """ + TurnLab.LoadTest.Scale.StoreBuilder.Usage + TurnLab.LoadTest.Scale.ScaleBenchmark.Usage + TurnLab.LoadTest.Scale.ScaleReference.Usage;
if (args.Length > 0 && args[0] == "crash-drill")
    return await RunCrashDrillAsync(args[1..]);
if (args.Length > 0 && args[0] == "build-store")
    return await TurnLab.LoadTest.Scale.StoreBuilder.RunAsync(args[1..], Console.Out);
if (args.Length > 0 && args[0] == "scale")
    return await TurnLab.LoadTest.Scale.ScaleBenchmark.RunAsync(args[1..], Console.Out);
if (args.Length > 0 && args[0] == "scale-reference")
    return await TurnLab.LoadTest.Scale.ScaleReference.RunAsync(args[1..], Console.Out);
var storeAlone = args.Length > 0 && args[0] == "store";
var settings = LoadSettings.Parse(storeAlone ? args[1..] : args);
if (settings is null || (storeAlone && (settings.Noop || settings.Url is not null)) || (settings.Naive && settings.PostgresConnectionString is null))
{
    Console.Error.WriteLine(Usage);
    return 2;
}
if (settings.Url is { } target && !LoadSettings.IsLoopback(target))
{
    Console.Error.WriteLine($"refusing {target}: the load test only targets loopback addresses");
    return 2;
}

string? folder = null;
ResearchServiceHost? host = null;
var url = settings.Url;
if (url is null)
{
    folder = Directory.CreateTempSubdirectory("turnlab-loadtest-").FullName;
    // Every simulated client posts from 127.0.0.1, so the per-address post limit would measure itself;
    // the embedded service's small connection limit would likewise refuse clients beyond it.
    host = await ResearchServiceHost.StartAsync(new ResearchServiceOptions
    {
        DatabasePath = Path.Combine(folder, "research.db"),
        PostgresConnectionString = settings.PostgresConnectionString,
        SessionPostsPerSecond = 0,
        MaxConnections = Math.Max(64, settings.Clients + 16),
    }, settings.Naive
        // The last registration is the one the service takes.
        ? new ResearchServiceHooks { ConfigureServices = services => services.AddSingleton<TurnLab.ResearchServer.Storage.ISessionStore>(_ => new NaivePostgresSessionStore(settings.PostgresConnectionString!)) }
        : null);
    url = host.BaseAddress;
}

try
{
    using var deadline = new CancellationTokenSource(TimeSpan.FromMinutes(10) + 3 * settings.Rounds * settings.PhaseLength.Time);
    if (storeAlone)
        return await StoreBenchmark.RunAsync(host!, settings, Console.Out, deadline.Token);

    using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = settings.Clients };
    using var client = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(30) };
    var runId = Guid.NewGuid().ToString("N");
    var countAddress = new Uri(url, "sessions/count");
    var service = new LoadGenerator(client, new Uri(url, "sessions"));

    // The no-op endpoint listens from the start, so both sides can take turns in every round.
    await using var noop = settings.Noop ? await NoopService.StartAsync() : null;
    using var noopHandler = new SocketsHttpHandler { MaxConnectionsPerServer = settings.Clients };
    using var noopClient = new HttpClient(noopHandler) { Timeout = TimeSpan.FromSeconds(30) };
    var yardstick = noop is null ? null : new LoadGenerator(noopClient, new Uri(noop.BaseAddress, "sessions"));

    // The warm-up stores records of its own, so it is counted before the timed rounds start.
    var warmup = await service.RunAsync(new SampleRecords.Source(runId + "-warmup"), settings.WarmupLength, settings.Clients, deadline.Token);
    var noopWarmup = yardstick is null ? null
        : await yardstick.RunAsync(new SampleRecords.Source(runId + "-noop-warmup"), settings.WarmupLength, settings.Clients, deadline.Token);
    var before = long.Parse(await client.GetStringAsync(countAddress, deadline.Token), CultureInfo.InvariantCulture);
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"""
        target:        {url}{(host is null ? "" : settings.PostgresConnectionString is null ? " (in this process, SQLite)" : settings.Naive ? " (in this process, PostgreSQL, one insert per record)" : " (in this process, PostgreSQL)")}
        warm-up:       {warmup.Sent} records in {warmup.Elapsed.TotalSeconds:F2} s, {warmup.Errors} errors{(noopWarmup is null ? "" : $"; no-op {noopWarmup.Sent} in {noopWarmup.Elapsed.TotalSeconds:F2} s, {noopWarmup.Errors} errors")}
        """));

    var rounds = new List<PhaseOutcome>();
    var noopRounds = new List<PhaseOutcome>();
    for (var round = 1; round <= settings.Rounds; round++)
    {
        // The sides take turns going first, so neither always runs on a machine the other just warmed.
        // Each round's records are new to the service; the no-op's are made the same way.
        PhaseOutcome? noopRound = null;
        if (yardstick is not null && round % 2 == 0)
            noopRound = await yardstick.RunAsync(new SampleRecords.Source($"{runId}-noop-{round}"), settings.PhaseLength, settings.Clients, deadline.Token);
        var serviceRound = await service.RunAsync(new SampleRecords.Source($"{runId}-{round}"), settings.PhaseLength, settings.Clients, deadline.Token);
        if (yardstick is not null && round % 2 == 1)
            noopRound = await yardstick.RunAsync(new SampleRecords.Source($"{runId}-noop-{round}"), settings.PhaseLength, settings.Clients, deadline.Token);

        rounds.Add(serviceRound);
        if (noopRound is not null)
            noopRounds.Add(noopRound);
        Console.WriteLine($"{$"round {round}:",-15}service {RoundFigures(serviceRound)}{(noopRound is null ? "" : $"; no-op {RoundFigures(noopRound)}")}");
    }
    var stored = long.Parse(await client.GetStringAsync(countAddress, deadline.Token), CultureInfo.InvariantCulture) - before;

    var all = PhaseOutcome.Together(rounds);
    var throughput = PhaseOutcome.MedianThroughput(rounds);
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"""
        records:       {all.Sent} from {settings.Clients} concurrent clients in {all.Elapsed.TotalSeconds:F2} s ({settings.Rounds} rounds of at least {settings.PhaseLength.Time.TotalSeconds:0.###} s and {settings.PhaseLength.Records} records)
        throughput:    {throughput:F0} records/s (median of the rounds)
        latency:       {all.LatencySummary} (all rounds)
        errors:        {all.Errors}{(all.FirstError is null ? "" : $" (first: {all.FirstError})")}
        stored count:  {stored} (service count went from {before} to {before + stored})
        """));

    if (noop is not null)
    {
        var noopThroughput = PhaseOutcome.MedianThroughput(noopRounds);
        var noopAll = PhaseOutcome.Together(noopRounds);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"""
            no-op:         {noopThroughput:F0} records/s (median of the rounds; reads the form, stores nothing; {noop.BaseAddress})
            no-op latency: {noopAll.LatencySummary} (all rounds){(noopAll.Errors == 0 ? "" : $"; {noopAll.Errors} errors (first: {noopAll.FirstError})")}
            ratio:         {throughput / noopThroughput:F2} of the no-op endpoint (median over median)
            """));
    }

    var passed = all.Errors == 0 && stored == all.Sent;
    Console.WriteLine(passed ? "result:        every record stored exactly once" : "result:        FAILED");
    return passed ? 0 : 1;
}
finally
{
    if (host is not null)
        await host.DisposeAsync();
    if (folder is not null)
        Directory.Delete(folder, recursive: true);
}

static string RoundFigures(PhaseOutcome phase) => string.Create(CultureInfo.InvariantCulture,
    $"{phase.Throughput:F0} records/s, p99 {phase.Percentile(0.99):F1} ms ({phase.Sent} in {phase.Elapsed.TotalSeconds:F2} s{(phase.Errors == 0 ? "" : $", {phase.Errors} errors")})");

static async Task<int> RunCrashDrillAsync(string[] args)
{
    int kills = 30, clients = 20;
    for (var i = 0; i + 1 < args.Length; i += 2)
    {
        if (args[i] == "--kills" && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var k) && k is > 0 and <= 1000)
            kills = k;
        else if (args[i] == "--clients" && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var c) && c is > 0 and <= 1000)
            clients = c;
        else
            return 2;
    }
    var folder = Directory.CreateTempSubdirectory("turnlab-crash-drill-").FullName;
    try
    {
        var random = new Random();
        var report = await new CrashDrill(kills, clients, Console.Out)
            .RunAsync(folder, () => TimeSpan.FromMilliseconds(random.Next(300, 1500)), CancellationToken.None);
        Console.WriteLine(report);
        return report.Passed ? 0 : 1;
    }
    finally
    {
        Directory.Delete(folder, recursive: true);
    }
}

/// <param name="PhaseLength">How long each timed phase runs: at least --records records and at least --seconds.</param>
internal sealed record LoadSettings(PhaseLength PhaseLength, int Rounds, int Clients, int Warmup, bool Noop, Uri? Url, string? PostgresConnectionString, bool Naive = false)
{
    /// <summary>At least --warmup records, and for at least a timed phase's time; none at all with --warmup 0.</summary>
    public PhaseLength WarmupLength => new(Warmup, Warmup > 0 ? PhaseLength.Time : TimeSpan.Zero);

    public static LoadSettings? Parse(string[] args)
    {
        int records = 1_000, clients = 50, warmup = 5_000, rounds = 3;
        var seconds = 3.0;
        var noop = false;
        var naive = false;
        Uri? url = null;
        string? postgres = null;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] is "--noop" or "--naive")
            {
                noop |= args[i] == "--noop";
                naive |= args[i] == "--naive";
                continue;
            }
            if (i + 1 == args.Length)
                return null;
            var value = args[++i];
            switch (args[i - 1])
            {
                case "--records" when int.TryParse(value, CultureInfo.InvariantCulture, out var n) && n is > 0 and <= 1_000_000:
                    records = n;
                    break;
                case "--clients" when int.TryParse(value, CultureInfo.InvariantCulture, out var n) && n is > 0 and <= 1_000:
                    clients = n;
                    break;
                case "--warmup" when int.TryParse(value, CultureInfo.InvariantCulture, out var n) && n is >= 0 and <= 1_000_000:
                    warmup = n;
                    break;
                case "--seconds" when double.TryParse(value, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var s) && s is >= 0 and <= 600:
                    seconds = s;
                    break;
                case "--rounds" when int.TryParse(value, CultureInfo.InvariantCulture, out var n) && n is > 0 and <= 100:
                    rounds = n;
                    break;
                case "--url" when Uri.TryCreate(value.EndsWith('/') ? value : value + "/", UriKind.Absolute, out var parsed):
                    url = parsed;
                    break;
                case "--postgres" when !string.IsNullOrWhiteSpace(value):
                    postgres = value;
                    break;
                default:
                    return null;
            }
        }
        return url is not null && postgres is not null
            ? null
            : new LoadSettings(new PhaseLength(records, TimeSpan.FromSeconds(seconds)), rounds, clients, warmup, noop, url, postgres, naive);
    }

    public static bool IsLoopback(Uri url) =>
        url.IsLoopback || (IPAddress.TryParse(url.Host.Trim('[', ']'), out var address) && IPAddress.IsLoopback(address));
}
