using System.Globalization;
using System.Net;
using TurnLab.LoadTest;
using TurnLab.ResearchServer;

// Posts distinct session records to the research data service and reports what it sustained.
// Without --url it starts the service in this process on a fresh temporary database (SQLite, or
// the PostgreSQL database of --postgres). A warm-up run first posts --warmup records, so the
// timed run measures the service rather than the JIT; --noop then runs the same load against an
// endpoint that only reads the form, and prints both figures and their ratio. A service given with
// --url must run with its per-address post limit off: --Research:SessionPostsPerSecond=0.
const string Usage = """
    usage: TurnLab.LoadTest [--records N] [--clients N] [--warmup N] [--noop] [--url http://127.0.0.1:PORT/ | --postgres CONNECTION]
           TurnLab.LoadTest crash-drill [--kills N] [--clients N]
    """;
if (args.Length > 0 && args[0] == "crash-drill")
    return await RunCrashDrillAsync(args[1..]);
var settings = LoadSettings.Parse(args);
if (settings is null)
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
    });
    url = host.BaseAddress;
}

try
{
    using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = settings.Clients };
    using var client = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(30) };
    using var deadline = new CancellationTokenSource(TimeSpan.FromMinutes(10));
    var runId = Guid.NewGuid().ToString("N");
    var countAddress = new Uri(url, "sessions/count");
    var service = new LoadGenerator(client, new Uri(url, "sessions"));

    // The warm-up stores records of its own, so it is counted before the timed run starts.
    var warmup = await service.RunAsync(SampleRecords.Build(settings.Warmup, runId + "-warmup"), settings.Clients, deadline.Token);
    var before = long.Parse(await client.GetStringAsync(countAddress, deadline.Token), CultureInfo.InvariantCulture);
    var outcome = await service.RunAsync(SampleRecords.Build(settings.Records, runId), settings.Clients, deadline.Token);
    var stored = long.Parse(await client.GetStringAsync(countAddress, deadline.Token), CultureInfo.InvariantCulture) - before;

    var throughput = settings.Records / outcome.Elapsed.TotalSeconds;
    var report = new StringWriter(CultureInfo.InvariantCulture);
    report.WriteLine(string.Create(CultureInfo.InvariantCulture, $"""
        target:        {url}{(host is null ? "" : settings.PostgresConnectionString is null ? " (in this process, SQLite)" : " (in this process, PostgreSQL)")}
        warm-up:       {settings.Warmup} records, {warmup.Errors} errors
        records:       {settings.Records} from {settings.Clients} concurrent clients in {outcome.Elapsed.TotalSeconds:F2} s
        throughput:    {throughput:F0} records/s
        latency:       {outcome.LatencySummary}
        errors:        {outcome.Errors}{(outcome.FirstError is null ? "" : $" (first: {outcome.FirstError})")}
        stored count:  {stored} (service count went from {before} to {before + stored})
        """));

    if (settings.Noop)
    {
        await using var noop = await NoopService.StartAsync();
        using var noopHandler = new SocketsHttpHandler { MaxConnectionsPerServer = settings.Clients };
        using var noopClient = new HttpClient(noopHandler) { Timeout = TimeSpan.FromSeconds(30) };
        var yardstick = new LoadGenerator(noopClient, new Uri(noop.BaseAddress, "sessions"));
        await yardstick.RunAsync(SampleRecords.Build(settings.Warmup, runId + "-noop-warmup"), settings.Clients, deadline.Token);
        var noopOutcome = await yardstick.RunAsync(SampleRecords.Build(settings.Records, runId + "-noop"), settings.Clients, deadline.Token);
        var noopThroughput = settings.Records / noopOutcome.Elapsed.TotalSeconds;
        report.WriteLine(string.Create(CultureInfo.InvariantCulture, $"""
            no-op:         {noopThroughput:F0} records/s (reads the form, stores nothing; {noop.BaseAddress})
            no-op latency: {noopOutcome.LatencySummary}
            ratio:         {throughput / noopThroughput:F2} of the no-op endpoint
            """));
    }

    Console.Write(report.ToString());
    var passed = outcome.Errors == 0 && stored == settings.Records;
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

internal sealed record LoadSettings(int Records, int Clients, int Warmup, bool Noop, Uri? Url, string? PostgresConnectionString)
{
    public static LoadSettings? Parse(string[] args)
    {
        int records = 10_000, clients = 50, warmup = 5_000;
        var noop = false;
        Uri? url = null;
        string? postgres = null;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--noop")
            {
                noop = true;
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
        return url is not null && postgres is not null ? null : new LoadSettings(records, clients, warmup, noop, url, postgres);
    }

    public static bool IsLoopback(Uri url) =>
        url.IsLoopback || (IPAddress.TryParse(url.Host.Trim('[', ']'), out var address) && IPAddress.IsLoopback(address));
}
