using System.Net;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Options;
using Npgsql;
using TurnLab.ResearchServer.Storage;

namespace TurnLab.ResearchServer.Tests;

/// <summary>
/// Posts are committed in groups, and a group whose commit fails fails every post in it and
/// leaves none of it stored. The writer is held back by a lock on the database while ten posts
/// queue up, so the ten go into one batch; one of them makes that batch's commit fail.
/// </summary>
public sealed class CommitFailureTests(SessionStoreContractTests.Databases databases) : IClassFixture<SessionStoreContractTests.Databases>
{
    private const string Poison = "fail-at-commit";

    [Fact]
    public async Task SqliteABatchWhoseCommitFailsAnswersEveryPostWithAFailureAndStoresNoneOfIt()
    {
        SqliteSessionStore? store = null;
        await using var service = await TestService.StartAsync(hooks: ReplacingTheSessionStore(services =>
        {
            store = SqliteSessionStore.Open(services.GetRequiredService<IOptions<ResearchServiceOptions>>().Value.DatabasePath, NullLogger<SqliteSessionStore>.Instance);
            // As a commit refused by the disk would: the transaction is rolled back and the writer goes on.
            store.BeforeCommit = batch =>
            {
                if (batch.Any(record => record.Record.UserID == Poison))
                    throw new SqliteException("the commit failed", 10);
            };
            return store;
        }));

        await using var blocker = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = service.DatabasePath, Pooling = false }.ToString());
        await blocker.OpenAsync();
        await Execute(blocker, "BEGIN IMMEDIATE"); // the writer waits for this write lock

        await RunAsync(service, () => store!.Queue, release: () => Execute(blocker, "ROLLBACK"));
    }

    [PostgresFact]
    public async Task PostgresABatchWhoseCommitFailsAnswersEveryPostWithAFailureAndStoresNoneOfIt()
    {
        var database = databases.NewPostgresDatabase();
        PostgresSessionStore? store = null;
        await using var service = await TestService.StartAsync(postgresConnectionString: database, hooks: ReplacingTheSessionStore(_ =>
            store = PostgresSessionStore.Open(database, NullLogger<PostgresSessionStore>.Instance, concurrentBatches: 1)));

        // A deferred check runs at COMMIT, so the batch fails in the commit itself, after every insert went through.
        await using var admin = new NpgsqlConnection(database);
        await admin.OpenAsync();
        await Execute(admin, $"""
            CREATE FUNCTION refuse_marked() RETURNS trigger LANGUAGE plpgsql AS $$
            BEGIN
                IF NEW.user_id = '{Poison}' THEN RAISE EXCEPTION 'the commit failed'; END IF;
                RETURN NULL;
            END $$;
            CREATE CONSTRAINT TRIGGER refuse_marked AFTER INSERT ON sessions
                DEFERRABLE INITIALLY DEFERRED FOR EACH ROW EXECUTE FUNCTION refuse_marked();
            """);
        await using var blocker = new NpgsqlConnection(database);
        await blocker.OpenAsync();
        await using var writeLock = await blocker.BeginTransactionAsync();
        await Execute(blocker, "LOCK TABLE sessions IN EXCLUSIVE MODE");

        await RunAsync(service, () => store!.Queue, release: () => writeLock.RollbackAsync());
    }

    private static ResearchServiceHooks ReplacingTheSessionStore(Func<IServiceProvider, ISessionStore> open) =>
        new() { ConfigureServices = services => services.AddSingleton(open) };

    private static async Task RunAsync(TestService service, Func<GroupCommitQueue> queue, Func<Task> release)
    {
        var first = service.PostRecordAsync(Records.Valid("first").ToJsonString());
        await WaitUntil(() => queue().Taken == 1);
        var grouped = Enumerable.Range(0, 9).Select(i => Records.Valid($"grouped {i}").ToJsonString())
            .Append(Records.Valid(Poison).ToJsonString()).ToArray();
        var groupedAnswers = grouped.Select(service.PostRecordAsync).ToArray();
        await WaitUntil(() => queue().Waiting == grouped.Length);

        await release();

        Assert.Equal(HttpStatusCode.Created, (await first).StatusCode);
        Assert.All(await Task.WhenAll(groupedAnswers), answer => Assert.Equal(HttpStatusCode.InternalServerError, answer.StatusCode));
        Assert.Equal(["first"], (await service.ListAsync()).Select(r => r.GetProperty("UserID").GetString()));

        // The writer goes on: the same records without the one that fails are stored.
        var again = await Task.WhenAll(grouped.SkipLast(1).Select(service.PostRecordAsync));
        Assert.All(again, answer => Assert.Equal(HttpStatusCode.Created, answer.StatusCode));
        Assert.Equal(10, await service.CountAsync());
    }

    private static async Task WaitUntil(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, $"the posts did not reach the store queue in time");
            await Task.Delay(10);
        }
        await Task.Delay(50); // let the writer that took the post reach the lock
    }

    private static async Task Execute(System.Data.Common.DbConnection connection, string sql)
    {
        await using var command = connection.CreateCommand();
        command.CommandText = sql;
        await command.ExecuteNonQueryAsync();
    }
}
