using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text.Json;
using TurnLab.ResearchServer.Access;

namespace TurnLab.ResearchServer.Tests;

/// <summary>
/// Named researchers' tokens: a read token reads, a manage token also changes and reads the audit
/// log, which names who exported or changed what; wrong tokens are held back per address, never
/// the right token of a researcher elsewhere.
/// </summary>
public sealed class ResearcherRoleTests : IAsyncLifetime
{
    private const string AliceReads = "a11ce0aa9c1e7b2d4a6f8e0c1b3d5f7a";
    private const string BobManages = "b0b0b0ff7b2d4a6f8e0c1b3d5f7a9e2c";
    private const string Table = "Experiment\tOnly\nProbability\t1\nBoxSize\t1\nBoxSpeed\t1\nEasyTurn\t1\t2\nHardTurn\t3\t7\n";

    private TestService service = null!;

    public async Task InitializeAsync() => service = await TestService.StartAsync(configure: options =>
    {
        options.Researchers["alice"] = new ResearcherSetting { Token = AliceReads, Role = "read" };
        options.Researchers["bob"] = new ResearcherSetting { Token = BobManages, Role = "manage" };
    });

    public async Task DisposeAsync() => await service.DisposeAsync();

    [Fact]
    public async Task AReadTokenExportsButChangesNothingAndTheAuditLogNamesWhoDidWhat()
    {
        using (var posted = await service.PostRecordAsync(Records.Valid("participant-1").ToJsonString()))
            Assert.Equal(HttpStatusCode.Created, posted.StatusCode);

        using (var export = await SendAsync(HttpMethod.Get, "sessions.csv?experiment=FastSmall", AliceReads))
            Assert.Equal(HttpStatusCode.OK, export.StatusCode);
        using (var upload = await SendAsync(HttpMethod.Put, "experiments.tsv", AliceReads, Table))
        {
            Assert.Equal(HttpStatusCode.Forbidden, upload.StatusCode);
            Assert.Equal("alice's token may read but not change anything; this needs a manage token", await upload.Content.ReadAsStringAsync());
        }
        using (var audit = await SendAsync(HttpMethod.Get, "audit", AliceReads))
            Assert.Equal(HttpStatusCode.Forbidden, audit.StatusCode);
        using (var upload = await SendAsync(HttpMethod.Put, "experiments.tsv", BobManages, Table))
            Assert.Equal(HttpStatusCode.Created, upload.StatusCode);
        using (var wrong = await SendAsync(HttpMethod.Get, "sessions", "c0ffee" + BobManages[6..]))
            Assert.Equal(HttpStatusCode.Unauthorized, wrong.StatusCode);
        using (var deletion = await SendAsync(HttpMethod.Delete, "installations/participant-1", AliceReads))
            Assert.Equal(HttpStatusCode.Forbidden, deletion.StatusCode);
        using (var deletion = await SendAsync(HttpMethod.Delete, "installations/participant-1", BobManages))
            Assert.Equal(HttpStatusCode.OK, deletion.StatusCode);
        // The dashboard's page and the count are looked at, not exported.
        using (var page = await SendAsync(HttpMethod.Get, "", AliceReads))
            Assert.Equal(HttpStatusCode.OK, page.StatusCode);

        var entries = await AuditAsync();

        Assert.Equal(
            [("alice", AuditLog.Export, "GET /sessions.csv?experiment=FastSmall", 200), ("bob", AuditLog.TableUpload, "PUT /experiments.tsv", 201), ("unknown", AuditLog.SignInFailure, "GET /sessions: a wrong token", 0),
                ("bob", AuditLog.Deletion, "DELETE /installations/participant-1", 200)],
            entries.Select(e => (e.GetProperty("Who").GetString(), e.GetProperty("Action").GetString(), e.GetProperty("Detail").GetString(),
                e.TryGetProperty("Status", out var status) ? status.GetInt32() : 0)));
        Assert.All(entries, e => Assert.Equal("127.0.0.1", e.GetProperty("Address").GetString()));
        Assert.All(entries, e => Assert.True(DateTimeOffset.UtcNow - e.GetProperty("At").GetDateTimeOffset() < TimeSpan.FromMinutes(5)));
        // Paging: after the first line.
        Assert.Equal(entries.Skip(1).Select(e => e.GetProperty("Id").GetInt64()), (await AuditAsync("?after=" + entries[0].GetProperty("Id").GetInt64())).Select(e => e.GetProperty("Id").GetInt64()));
        Assert.DoesNotContain(AliceReads, await File.ReadAllTextAsync(Path.Combine(service.Folder, "audit.jsonl")), StringComparison.Ordinal);
    }

    [Fact]
    public async Task TwoThousandWrongTokensFromOneAddressAreHeldBackWhileTheRightTokenFromAnotherIsServed()
    {
        var answers = new List<HttpStatusCode>();
        using var throttle = new SemaphoreSlim(50);
        var attempts = Enumerable.Range(0, 2000).Select(async i =>
        {
            await throttle.WaitAsync();
            try
            {
                using var answer = await SendAsync(HttpMethod.Get, "sessions/count", $"{i:x32}");
                lock (answers)
                    answers.Add(answer.StatusCode);
            }
            finally
            {
                throttle.Release();
            }
        });
        await Task.WhenAll(attempts);

        Assert.Equal(FailedTokenLimit.Failures, answers.Count(a => a == HttpStatusCode.Unauthorized));
        Assert.Equal(2000 - FailedTokenLimit.Failures, answers.Count(a => a == HttpStatusCode.TooManyRequests));

        // From the held-back address even the right token waits; from another it is served at once.
        using (var held = await SendAsync(HttpMethod.Get, "sessions/count", BobManages))
        {
            Assert.Equal(HttpStatusCode.TooManyRequests, held.StatusCode);
            Assert.InRange(held.Headers.RetryAfter!.Delta!.Value, TimeSpan.FromSeconds(1), FailedTokenLimit.Window);
        }
        using var elsewhere = ClientFrom(IPAddress.Parse("127.0.0.2"));
        using var request = new HttpRequestMessage(HttpMethod.Get, "sessions/count");
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", BobManages);
        using (var served = await elsewhere.SendAsync(request))
            Assert.Equal(HttpStatusCode.OK, served.StatusCode);

        // The log holds the failures up to the limit, not every one of the flood.
        var entries = await AuditAsync(client: elsewhere);
        Assert.Equal(FailedTokenLimit.Failures, entries.Count(e => e.GetProperty("Action").GetString() == AuditLog.SignInFailure));
        Assert.Single(entries, e => e.GetProperty("Detail").GetString()!.EndsWith("refused for 5 minutes", StringComparison.Ordinal));
    }

    private async Task<List<JsonElement>> AuditAsync(string query = "", HttpClient? client = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(service.Host.BaseAddress, "audit" + query));
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", BobManages);
        using var answer = await (client ?? service.Client).SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        using var document = JsonDocument.Parse(await answer.Content.ReadAsStringAsync());
        return [.. document.RootElement.EnumerateArray().Select(e => e.Clone())];
    }

    private Task<HttpResponseMessage> SendAsync(HttpMethod method, string route, string token, string? body = null)
    {
        var request = new HttpRequestMessage(method, route);
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        if (body is not null)
            request.Content = new StringContent(body);
        return service.Client.SendAsync(request);
    }

    /// <summary>A client whose connections come from <paramref name="source"/>, another loopback address.</summary>
    private HttpClient ClientFrom(IPAddress source) => new(new SocketsHttpHandler
    {
        ConnectCallback = async (context, cancellationToken) =>
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            try
            {
                socket.Bind(new IPEndPoint(source, 0));
                await socket.ConnectAsync(context.DnsEndPoint.Host, context.DnsEndPoint.Port, cancellationToken);
                return new NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        },
    })
    { BaseAddress = service.Host.BaseAddress };
}
