using System.Net;
using Npgsql;
using TurnLab.LoadTest;

namespace TurnLab.ResearchServer.Tests;

/// <summary>
/// A study on several machines: two standalone services, each its own process with nothing shared
/// but the PostgreSQL database, take posts at the same time. A record posted to both is stored
/// once, because the database, not either process, decides what is already stored.
/// </summary>
public sealed class TwoInstanceTests(SessionStoreContractTests.Databases databases) : IClassFixture<SessionStoreContractTests.Databases>
{
    [PostgresFact]
    public async Task TwoServicesOnOneDatabaseStoreEveryDistinctRecordOnceAndRefuseNone()
    {
        var database = databases.NewPostgresDatabase();
        string[] arguments = [$"--Research:PostgreSql={database}", "--Research:SessionPostsPerSecond=0"];
        using var first = ServiceProcess.Start(arguments);
        using var second = ServiceProcess.Start(arguments);
        // A few dozen connections each, as a handful of busy games would open, well within any descriptor limit.
        using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = 32 };
        using var http = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(60) };

        async Task<HttpStatusCode> PostAsync(ServiceProcess service, string json)
        {
            using var form = new FormUrlEncodedContent([new("data", json)]);
            using var answer = await http.PostAsync(new Uri(service.Address, "sessions"), form);
            return answer.StatusCode;
        }

        var shared = Enumerable.Range(0, 300).Select(i => Records.Valid($"both {i}").ToJsonString()).ToArray();
        var firstOnly = Enumerable.Range(0, 100).Select(i => Records.Valid($"first {i}").ToJsonString()).ToArray();
        var secondOnly = Enumerable.Range(0, 100).Select(i => Records.Valid($"second {i}").ToJsonString()).ToArray();

        // Each shared record goes to both services at once, so the two inserts race in the database.
        var sharedAnswers = shared.Select(json => Task.WhenAll(PostAsync(first, json), PostAsync(second, json))).ToArray();
        var ownAnswers = firstOnly.Select(json => PostAsync(first, json)).Concat(secondOnly.Select(json => PostAsync(second, json))).ToArray();
        await Task.WhenAll(sharedAnswers.Cast<Task>().Concat(ownAnswers));

        Assert.All(ownAnswers, answer => Assert.Equal(HttpStatusCode.Created, answer.Result));
        Assert.All(sharedAnswers, pair => Assert.Equal([HttpStatusCode.OK, HttpStatusCode.Created], pair.Result.Order()));

        await using var connection = new NpgsqlConnection(database);
        await connection.OpenAsync();
        await using var count = new NpgsqlCommand("SELECT COUNT(*), COUNT(DISTINCT user_id) FROM sessions", connection);
        await using var reader = await count.ExecuteReaderAsync();
        Assert.True(await reader.ReadAsync());
        Assert.Equal(500, reader.GetInt64(0));
        Assert.Equal(500, reader.GetInt64(1));

        // Either service lists what both took.
        foreach (var service in new[] { first, second })
            Assert.Equal("500", await http.GetStringAsync(new Uri(service.Address, "sessions/count")));
    }
}
