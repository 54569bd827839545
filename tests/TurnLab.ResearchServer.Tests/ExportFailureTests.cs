using System.Net;
using System.Runtime.CompilerServices;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using TurnLab.ResearchServer.Records;
using TurnLab.ResearchServer.Storage;

namespace TurnLab.ResearchServer.Tests;

/// <summary>
/// A download that cannot be read to its end must fail where the researcher sees it: an error
/// status before the body, or a connection cut before the body's end. A 200 with a body that
/// merely stops would pass for a whole study with records missing.
/// </summary>
public sealed class ExportFailureTests
{
    [Theory]
    [InlineData("sessions", 0)]
    [InlineData("sessions", 3)]
    [InlineData("sessions", 2000)]
    [InlineData("sessions.csv", 0)]
    [InlineData("sessions.csv", 3)]
    [InlineData("sessions.csv", 2000)]
    public async Task AListingWhoseReadFailsPartWayEndsAsAFailedResponse(string route, int rowsBeforeFailure)
    {
        await using var service = await TestService.StartAsync(hooks: new ResearchServiceHooks
        {
            ConfigureServices = services => services.AddSingleton<ISessionStore>(new FailingReadStore(rowsBeforeFailure)),
        });

        var outcome = await DownloadAsync(service.Client, route);

        Assert.True(outcome is not (HttpStatusCode.OK, true), $"the broken listing was answered as {outcome}");
        if (outcome.Status == HttpStatusCode.OK)
            Assert.False(outcome.Complete);
        else
            Assert.Equal(HttpStatusCode.InternalServerError, outcome.Status);
    }

    [Fact]
    public async Task AListingOfAHealthyStoreIsReadToTheEnd()
    {
        await using var service = await TestService.StartAsync(hooks: new ResearchServiceHooks
        {
            ConfigureServices = services => services.AddSingleton<ISessionStore>(new FailingReadStore(rowsBeforeFailure: 2000, fail: false)),
        });

        Assert.Equal((HttpStatusCode.OK, true), await DownloadAsync(service.Client, "sessions"));
        Assert.Equal((HttpStatusCode.OK, true), await DownloadAsync(service.Client, "sessions.csv"));
    }

    /// <summary>The status, and whether the whole body arrived as the server framed it.</summary>
    private static async Task<(HttpStatusCode Status, bool Complete)> DownloadAsync(HttpClient client, string route)
    {
        using var answer = await client.GetAsync(route, HttpCompletionOption.ResponseHeadersRead);
        try
        {
            await answer.Content.ReadAsByteArrayAsync();
            return (answer.StatusCode, true);
        }
        catch (Exception e) when (e is HttpRequestException or IOException)
        {
            return (answer.StatusCode, false);
        }
    }

    /// <summary>Lists made-up records, then fails as a damaged database file does in the middle of a read.</summary>
    private sealed class FailingReadStore(int rowsBeforeFailure, bool fail = true) : ISessionStore
    {
        public Task<StoreResult> AddAsync(SessionRecord record, CancellationToken cancellationToken = default) =>
            throw new NotSupportedException();

        public Task<long> CountAsync(CancellationToken cancellationToken = default) => Task.FromResult((long)rowsBeforeFailure);

        public async IAsyncEnumerable<StoredSession> ReadAllAsync([EnumeratorCancellation] CancellationToken cancellationToken = default)
        {
            var numbers = Enumerable.Range(0, 100).Select(i => i * 0.125).ToArray();
            for (var id = 1; id <= rowsBeforeFailure; id++)
            {
                await Task.Yield();
                yield return new StoredSession(id, DateTimeOffset.UnixEpoch, new SessionRecord
                {
                    UserID = $"user {id}",
                    Strategy = "FastSmall",
                    StartSessionDate = "03/15/2025 14:05:09",
                    PassedTimePeriodsArray = numbers,
                    DistancesOnTurnArray = numbers,
                    RawJson = "{}",
                });
            }
            if (fail)
                throw new SqliteException("database disk image is malformed", 11);
        }
    }
}
