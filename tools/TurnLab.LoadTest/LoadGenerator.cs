using System.Diagnostics;

namespace TurnLab.LoadTest;

/// <summary>Posts every record once, from a fixed number of concurrent clients, timing each post.</summary>
internal sealed class LoadGenerator(HttpClient client, Uri sessionsAddress)
{
    public sealed record Outcome(TimeSpan Elapsed, TimeSpan[] Latencies, int Errors, string? FirstError)
    {
        public string LatencySummary
        {
            get
            {
                if (Latencies.Length == 0)
                    return "no posts";
                var sorted = Latencies.Order().ToArray();
                return string.Create(System.Globalization.CultureInfo.InvariantCulture,
                    $"p50 {Percentile(sorted, 0.50):F1} ms, p99 {Percentile(sorted, 0.99):F1} ms, max {sorted[^1].TotalMilliseconds:F1} ms");
            }
        }

        private static double Percentile(TimeSpan[] sorted, double fraction) =>
            sorted[Math.Min(sorted.Length - 1, Math.Max(0, (int)Math.Ceiling(fraction * sorted.Length) - 1))].TotalMilliseconds;
    }

    public async Task<Outcome> RunAsync(string[] records, int clients, CancellationToken cancellationToken)
    {
        var latencies = new TimeSpan[records.Length];
        var errors = 0;
        string? firstError = null;
        var next = -1;
        var clock = Stopwatch.StartNew();

        async Task ClientAsync()
        {
            int index;
            while ((index = Interlocked.Increment(ref next)) < records.Length)
            {
                var started = Stopwatch.GetTimestamp();
                var error = await PostAsync(records[index], cancellationToken).ConfigureAwait(false);
                latencies[index] = Stopwatch.GetElapsedTime(started);
                if (error is not null)
                {
                    Interlocked.Increment(ref errors);
                    Interlocked.CompareExchange(ref firstError, error, null);
                }
            }
        }

        await Task.WhenAll(Enumerable.Range(0, clients).Select(_ => Task.Run(ClientAsync, cancellationToken))).ConfigureAwait(false);
        return new Outcome(clock.Elapsed, latencies, errors, firstError);
    }

    private async Task<string?> PostAsync(string record, CancellationToken cancellationToken)
    {
        try
        {
            using var form = new FormUrlEncodedContent([new("data", record)]);
            using var answer = await client.PostAsync(sessionsAddress, form, cancellationToken).ConfigureAwait(false);
            return answer.StatusCode == System.Net.HttpStatusCode.Created
                ? null
                : $"{(int)answer.StatusCode}: {await answer.Content.ReadAsStringAsync(cancellationToken).ConfigureAwait(false)}";
        }
        catch (HttpRequestException e)
        {
            return e.Message;
        }
        catch (System.Net.Sockets.SocketException e) // seen unwrapped from a connection set up under heavy load
        {
            return e.Message;
        }
        catch (TaskCanceledException e) when (!cancellationToken.IsCancellationRequested)
        {
            return $"timed out: {e.Message}";
        }
    }
}
