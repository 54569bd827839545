/*
 * Checks that posts are answered with status 500 and store nothing while the database refuses
 * inserts, and that the same running service stores them once inserts work again. The test
 * switches the failure on and off through its own connection to the service's database file.
 */
using System.Net;
using Microsoft.Data.Sqlite;

namespace TurnLab.ResearchServer.Tests;

public sealed class StoreFailureTests
{
    [Fact]
    public async Task PostsWhoseWriteFailsAreAnsweredAsFailuresAndTheServiceRecovers()
    {
        await using var service = await TestService.StartAsync();
        // A trigger makes every insert fail inside SQLite, as a full disk or a broken file would.
        await ExecuteAsync(service.DatabasePath, "CREATE TRIGGER refuse BEFORE INSERT ON sessions BEGIN SELECT RAISE(ABORT, 'refused'); END");
        // The bodies are built once, so the retry sends the same five records; the final count of
        // 5 shows that the refused round left nothing behind.
        var records = Enumerable.Range(0, 5).Select(i => Records.Valid($"user {i}").ToJsonString()).ToArray();

        var refused = await Task.WhenAll(records.Select(service.PostRecordAsync));

        Assert.All(refused, answer => Assert.Equal(HttpStatusCode.InternalServerError, answer.StatusCode));
        Assert.Equal(0, await service.CountAsync());

        await ExecuteAsync(service.DatabasePath, "DROP TRIGGER refuse");
        var retried = await Task.WhenAll(records.Select(service.PostRecordAsync));

        Assert.All(retried, answer => Assert.Equal(HttpStatusCode.Created, answer.StatusCode));
        Assert.Equal(5, await service.CountAsync());
    }

    private static async Task ExecuteAsync(string databasePath, string sql)
    {
        // Without pooling, disposing the connection really closes it, so no handle to the
        // service's file lingers.
        await using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = databasePath, Pooling = false }.ToString());
        await connection.OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = sql;
        await command.ExecuteNonQueryAsync();
    }
}
