using System.Globalization;
using System.Net;
using TurnLab.LoadTest;
using TurnLab.ResearchServer;

// Posts distinct session records to the research data service and reports what it sustained.
// Usage: TurnLab.LoadTest [--records N] [--clients N] [--url http://127.0.0.1:PORT/]
// Without --url it starts the service in this process on a fresh temporary database. A service
// given with --url must run with its per-address post limit off: --Research:SessionPostsPerSecond=0.
var settings = ParseArguments(args);
if (settings is null)
{
    Console.Error.WriteLine("usage: TurnLab.LoadTest [--records N] [--clients N] [--url http://127.0.0.1:PORT/]");
    return 2;
}
var (recordCount, clients, url) = settings.Value;
if (url is not null && !IsLoopback(url))
{
    Console.Error.WriteLine($"refusing {url}: the load test only targets loopback addresses");
    return 2;
}

string? folder = null;
ResearchServiceHost? host = null;
if (url is null)
{
    folder = Directory.CreateTempSubdirectory("turnlab-loadtest-").FullName;
    // Every simulated client posts from 127.0.0.1, so the per-address post limit would measure itself.
    host = await ResearchServiceHost.StartAsync(new ResearchServiceOptions
    {
        DatabasePath = Path.Combine(folder, "research.db"),
        SessionPostsPerSecond = 0,
    });
    url = host.BaseAddress;
}

try
{
    using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = clients };
    using var client = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(30) };
    using var deadline = new CancellationTokenSource(TimeSpan.FromMinutes(5));

    var records = SampleRecords.Build(recordCount, Guid.NewGuid().ToString("N"));
    var countAddress = new Uri(url, "sessions/count");
    // Warm the connections and the code paths the timed run uses, without storing anything.
    await Task.WhenAll(Enumerable.Range(0, clients).Select(_ => client.GetStringAsync(countAddress, deadline.Token)));
    var before = long.Parse(await client.GetStringAsync(countAddress, deadline.Token), CultureInfo.InvariantCulture);

    var outcome = await new LoadGenerator(client, new Uri(url, "sessions")).RunAsync(records, clients, deadline.Token);

    var stored = long.Parse(await client.GetStringAsync(countAddress, deadline.Token), CultureInfo.InvariantCulture) - before;
    var sorted = outcome.Latencies.Order().ToArray();
    var throughput = recordCount / outcome.Elapsed.TotalSeconds;
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"""
        target:        {url}
        records:       {recordCount} from {clients} concurrent clients in {outcome.Elapsed.TotalSeconds:F2} s
        throughput:    {throughput:F0} records/s
        latency:       p50 {Percentile(sorted, 0.50):F1} ms, p99 {Percentile(sorted, 0.99):F1} ms, max {sorted[^1].TotalMilliseconds:F1} ms
        errors:        {outcome.Errors}{(outcome.FirstError is null ? "" : $" (first: {outcome.FirstError})")}
        stored count:  {stored} (service count went from {before} to {before + stored})
        """));
    var passed = outcome.Errors == 0 && stored == recordCount;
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

static double Percentile(TimeSpan[] sorted, double fraction) =>
    sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(fraction * sorted.Length) - 1)].TotalMilliseconds;

static bool IsLoopback(Uri url) =>
    url.IsLoopback || (IPAddress.TryParse(url.Host.Trim('[', ']'), out var address) && IPAddress.IsLoopback(address));

static (int Records, int Clients, Uri? Url)? ParseArguments(string[] args)
{
    int records = 10_000, clients = 50;
    Uri? url = null;
    for (var i = 0; i + 1 < args.Length; i += 2)
    {
        var value = args[i + 1];
        switch (args[i])
        {
            case "--records" when int.TryParse(value, CultureInfo.InvariantCulture, out var n) && n is > 0 and <= 1_000_000:
                records = n;
                break;
            case "--clients" when int.TryParse(value, CultureInfo.InvariantCulture, out var n) && n is > 0 and <= 1_000:
                clients = n;
                break;
            case "--url" when Uri.TryCreate(value.EndsWith('/') ? value : value + "/", UriKind.Absolute, out var parsed):
                url = parsed;
                break;
            default:
                return null;
        }
    }
    return args.Length % 2 == 0 ? (records, clients, url) : null;
}
