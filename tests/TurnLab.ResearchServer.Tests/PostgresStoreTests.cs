/*
 * Drives the research service on PostgreSQL databases and checks its answers to new, repeated and
 * concurrent posts, the listing order and fields, and that records are still there after a
 * restart. Each PostgreSQL test asks the shared Server fixture for a database, starts a
 * TestService on the connection string it gets and talks to the service through that. The
 * failed-start test needs no server: it starts the host directly with an address where no
 * connection is expected.
 */
using System.Net;

namespace TurnLab.ResearchServer.Tests;

/// <summary>The service with its records in PostgreSQL: the same answers as with the SQLite file.</summary>
public sealed class PostgresStoreTests(PostgresStoreTests.Server server) : IClassFixture<PostgresStoreTests.Server>
{
    [PostgresFact]
    public async Task RecordsAreStoredOnceEachAndListedInArrivalOrderWithTheirFields()
    {
        // A database of its own keeps the exact count of 2 below independent of the other tests.
        await using var service = await TestService.StartAsync(postgresConnectionString: server.NewDatabase());
        var first = Records.Valid("user-1");
        var second = Records.Valid("user-2").With("GameoverCount", 7);

        using var stored = await service.PostRecordAsync(first.ToJsonString());
        using var again = await service.PostRecordAsync(first.ToJsonString());
        using var other = await service.PostRecordAsync(second.ToJsonString());

        Assert.Equal(HttpStatusCode.Created, stored.StatusCode);
        Assert.Equal(HttpStatusCode.OK, again.StatusCode);
        Assert.Equal(HttpStatusCode.Created, other.StatusCode);
        Assert.Equal(2, await service.CountAsync());
        var listed = await service.ListAsync();
        Assert.Equal(["user-1", "user-2"], listed.Select(r => r.GetProperty("UserID").GetString()));
        Assert.Equal(7, listed[1].GetProperty("GameoverCount").GetInt32());
        Assert.Equal(
            first["DistancesOnTurnArray"]!.AsArray().Select(n => n!.GetValue<double>()),
            listed[0].GetProperty("DistancesOnTurnArray").EnumerateArray().Select(e => e.GetDouble()));
        Assert.True(DateTimeOffset.UtcNow - listed[0].GetProperty("ReceivedAt").GetDateTimeOffset() < TimeSpan.FromMinutes(5));
    }

    [PostgresFact]
    public async Task ConcurrentIdenticalPostsAreStoredOnceAndRecordsOutliveTheService()
    {
        var database = server.NewDatabase();
        await using (var service = await TestService.StartAsync(postgresConnectionString: database))
        {
            var json = Records.Valid().ToJsonString();
            // The twenty posts are started without waiting for one another, so the store has to
            // settle which of them is the first.
            var answers = await Task.WhenAll(Enumerable.Range(0, 20).Select(_ => service.PostRecordAsync(json)));
            Assert.All(answers, answer => Assert.True(answer.IsSuccessStatusCode, answer.StatusCode.ToString()));
            // Exactly one answer may be 201 Created; with the line above, the other nineteen must
            // succeed with another status.
            Assert.Single(answers, answer => answer.StatusCode == HttpStatusCode.Created);
        }

        // The first service was disposed at the end of its block, so this count can only come from
        // the database.
        await using var restarted = await TestService.StartAsync(postgresConnectionString: database);
        Assert.Equal(1, await restarted.CountAsync());
    }

    [PostgresFact]
    public Task TableVersionsAreKeptInTheDatabaseAndMatchedToRecordsInTheExports() =>
        ExperimentTableVersionTests.ExportScenarioAsync(server.NewDatabase());

    [Fact]
    public async Task AnUnreachableDatabaseFailsTheStartWithoutShowingThePassword()
    {
        var options = new ResearchServiceOptions
        {
            DatabasePath = "unused.db",
            PostgresConnectionString = "Host=127.0.0.1;Port=1;Username=nobody;Password=s3cret-word;Timeout=2",
        };

        // Any exception type will do, since what matters here is only that the start fails and
        // what its text contains.
        var error = await Assert.ThrowsAnyAsync<Exception>(() => ResearchServiceHost.StartAsync(options));

        // ToString takes in the inner exceptions and the stack trace as well, so the password is
        // looked for in the whole chain and not just in the outer message.
        Assert.DoesNotContain("s3cret-word", error.ToString(), StringComparison.Ordinal);
    }

    /// <summary>One PostgreSQL server for the class, started when the first test needs it.</summary>
    public sealed class Server : IDisposable
    {
        private readonly Lazy<TemporaryPostgres> postgres = new(() => new TemporaryPostgres());

        public string NewDatabase() => postgres.Value.NewDatabase();

        public void Dispose()
        {
            // Reading Value here unasked would start a server only to dispose it when no test had
            // used one.
            if (postgres.IsValueCreated)
            {
                postgres.Value.Dispose();
            }
        }
    }
}
