using System.Diagnostics;
using System.Globalization;

namespace TurnLab.LoadTest;

/// <summary>
/// How long a phase runs: until it has sent at least <paramref name="Records"/> and at least
/// <paramref name="Time"/> has passed; with no time it sends exactly its records.
/// </summary>
internal readonly record struct PhaseLength(int Records, TimeSpan Time);

/// <summary>What one phase did: how many it sent, in what time, and each send's latency.</summary>
internal sealed record PhaseOutcome(int Sent, TimeSpan Elapsed, TimeSpan[] Latencies, int Errors, string? FirstError)
{
    public double Throughput => Elapsed > TimeSpan.Zero ? Sent / Elapsed.TotalSeconds : 0;

    public string LatencySummary => Latencies.Length == 0
        ? "no posts"
        : string.Create(CultureInfo.InvariantCulture,
            $"p50 {Percentile(0.50):F2} ms, p99 {Percentile(0.99):F2} ms, max {Sorted[^1].TotalMilliseconds:F1} ms");

    /// <summary>The latency below which <paramref name="fraction"/> of the sends finished, in milliseconds.</summary>
    public double Percentile(double fraction) => Latencies.Length == 0
        ? 0
        : Sorted[Math.Min(Sorted.Length - 1, Math.Max(0, (int)Math.Ceiling(fraction * Sorted.Length) - 1))].TotalMilliseconds;

    private TimeSpan[]? sorted;

    private TimeSpan[] Sorted
    {
        get
        {
            if (sorted is null)
            {
                sorted = (TimeSpan[])Latencies.Clone();
                Array.Sort(sorted);
            }
            return sorted;
        }
    }

    /// <summary>Several phases taken together: their sends, times, latencies and errors added up.</summary>
    public static PhaseOutcome Together(IReadOnlyCollection<PhaseOutcome> phases) => new(
        phases.Sum(p => p.Sent),
        TimeSpan.FromTicks(phases.Sum(p => p.Elapsed.Ticks)),
        phases.SelectMany(p => p.Latencies).ToArray(),
        phases.Sum(p => p.Errors),
        phases.Select(p => p.FirstError).FirstOrDefault(e => e is not null));

    /// <summary>The median of the phases' throughputs (the mean of the middle two for an even count).</summary>
    public static double MedianThroughput(IReadOnlyCollection<PhaseOutcome> phases)
    {
        var rates = phases.Select(p => p.Throughput).Order().ToArray();
        return rates.Length == 0 ? 0
            : rates.Length % 2 == 1 ? rates[rates.Length / 2]
            : (rates[rates.Length / 2 - 1] + rates[rates.Length / 2]) / 2;
    }
}

/// <summary>
/// Runs one phase: a fixed number of concurrent clients, each taking the next record number,
/// making that record (untimed) and sending it (timed), until the phase's length is reached.
/// Every number is taken once, so records made from distinct numbers are each sent once.
/// </summary>
internal static class TimedPhase
{
    /// <param name="make">Makes record N; not part of the latency.</param>
    /// <param name="send">Sends a record; null when it went through, otherwise what went wrong.</param>
    public static async Task<PhaseOutcome> RunAsync<T>(int clients, PhaseLength length, Func<int, T> make, Func<T, Task<string?>> send, CancellationToken cancellationToken)
    {
        var errors = 0;
        string? firstError = null;
        var next = -1;
        var clock = Stopwatch.StartNew();

        async Task<List<TimeSpan>> ClientAsync()
        {
            var latencies = new List<TimeSpan>();
            int index;
            while ((index = Interlocked.Increment(ref next)) < length.Records || clock.Elapsed < length.Time)
            {
                cancellationToken.ThrowIfCancellationRequested();
                var record = make(index);
                var started = Stopwatch.GetTimestamp();
                var error = await send(record).ConfigureAwait(false);
                latencies.Add(Stopwatch.GetElapsedTime(started));
                if (error is not null)
                {
                    Interlocked.Increment(ref errors);
                    Interlocked.CompareExchange(ref firstError, error, null);
                }
            }
            return latencies;
        }

        var perClient = await Task.WhenAll(Enumerable.Range(0, clients).Select(_ => Task.Run(ClientAsync, cancellationToken))).ConfigureAwait(false);
        var elapsed = clock.Elapsed;
        var all = perClient.SelectMany(l => l).ToArray();
        return new PhaseOutcome(all.Length, elapsed, all, errors, firstError);
    }
}
