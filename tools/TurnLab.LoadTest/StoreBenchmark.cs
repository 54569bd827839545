using System.Globalization;
using System.Text;
using TurnLab.ResearchServer;
using TurnLab.ResearchServer.Records;
using TurnLab.ResearchServer.Storage;

namespace TurnLab.LoadTest;

/// <summary>
/// The session store alone: concurrent callers add records to the service's own store object,
/// as the post route does once it has read and checked a form, with no HTTP in between. Each
/// record is made and parsed before its add is timed, so what is measured is the store: the
/// caller's share of the preparation and the writer's batches and commits up to the disk. With
/// the service's figure beside it, this tells how much of a post's cost is the writer's.
/// </summary>
internal static class StoreBenchmark
{
    public static async Task<int> RunAsync(ResearchServiceHost host, LoadSettings settings, TextWriter output, CancellationToken cancellationToken)
    {
        var store = host.Store;
        var runId = Guid.NewGuid().ToString("N");
        var warmup = await RunPhaseAsync(store, new SampleRecords.Source(runId + "-warmup"), settings.WarmupLength, settings.Clients, cancellationToken);
        var before = await store.CountAsync(cancellationToken);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"""
            store:         the {(settings.PostgresConnectionString is null ? "SQLite" : settings.Naive ? "naive PostgreSQL (one insert per record)" : "PostgreSQL")} session store in this process, no HTTP ({settings.Clients} concurrent callers, each adding its next parsed record once the last is stored)
            warm-up:       {warmup.Sent} records in {warmup.Elapsed.TotalSeconds:F2} s, {warmup.Errors} errors
            """));

        var rounds = new List<PhaseOutcome>();
        for (var round = 1; round <= settings.Rounds; round++)
        {
            var phase = await RunPhaseAsync(store, new SampleRecords.Source($"{runId}-{round}"), settings.PhaseLength, settings.Clients, cancellationToken);
            rounds.Add(phase);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{$"round {round}:",-15}{phase.Throughput:F0} records/s, p99 {phase.Percentile(0.99):F1} ms ({phase.Sent} in {phase.Elapsed.TotalSeconds:F2} s{(phase.Errors == 0 ? "" : $", {phase.Errors} errors")})"));
        }
        var stored = await store.CountAsync(cancellationToken) - before;

        var all = PhaseOutcome.Together(rounds);
        var throughput = PhaseOutcome.MedianThroughput(rounds);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"""
            records:       {all.Sent} from {settings.Clients} concurrent callers in {all.Elapsed.TotalSeconds:F2} s ({settings.Rounds} rounds of at least {settings.PhaseLength.Time.TotalSeconds:0.###} s and {settings.PhaseLength.Records} records)
            throughput:    {throughput:F0} records/s (median of the rounds): {1e6 / throughput:F1} µs per record
            latency:       {all.LatencySummary} (all rounds)
            errors:        {all.Errors}{(all.FirstError is null ? "" : $" (first: {all.FirstError})")}
            stored count:  {stored} (store count went from {before} to {before + stored})
            """));
        var passed = all.Errors == 0 && stored == all.Sent;
        output.WriteLine(passed ? "result:        every record stored exactly once" : "result:        FAILED");
        return passed ? 0 : 1;
    }

    private static Task<PhaseOutcome> RunPhaseAsync(ISessionStore store, SampleRecords.Source records, PhaseLength length, int callers, CancellationToken cancellationToken) =>
        TimedPhase.RunAsync(callers, length,
            index => SessionRecordParser.Parse(Encoding.UTF8.GetBytes(records[index])),
            async record =>
            {
                try
                {
                    var result = await store.AddAsync(record, cancellationToken).ConfigureAwait(false);
                    return result.IsDuplicate ? $"stored already as {result.Id}" : null;
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    return e.Message;
                }
            },
            cancellationToken);
}
