namespace TurnLab.LoadTest;

/// <summary>Posts records of a source as the game does (a form with one "data" field), timing each post.</summary>
internal sealed class LoadGenerator(HttpClient client, Uri sessionsAddress)
{
    public Task<PhaseOutcome> RunAsync(SampleRecords.Source records, PhaseLength length, int clients, CancellationToken cancellationToken) =>
        TimedPhase.RunAsync(clients, length, index => records[index], record => PostAsync(record, cancellationToken), cancellationToken);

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
