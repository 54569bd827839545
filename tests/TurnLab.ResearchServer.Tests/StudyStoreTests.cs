using System.Globalization;
using TurnLab.LoadTest.Scale;
using TurnLab.Research.Contract;
using TurnLab.ResearchServer.Storage;

namespace TurnLab.ResearchServer.Tests;

/// <summary>
/// The stores the scale measurements run on: what the store builder writes must be what the
/// service itself would have stored from the games' posts, or every figure measured on them is
/// about some other data. A service opened on a built store reads every record, finds every
/// record's trace with matching precise distances, and tells the two table versions apart.
/// </summary>
public sealed class StudyStoreTests(SessionStoreContractTests.Databases databases) : IClassFixture<SessionStoreContractTests.Databases>
{
    // Two blocks and part of a third: records of one installation are spread over blocks' edges too.
    private const int Games = 3_100;

    [Theory]
    [MemberData(nameof(SessionStoreContractTests.Stores), MemberType = typeof(SessionStoreContractTests))]
    public async Task AServiceOnABuiltStoreReadsEveryRecordWithItsTraceAndTableVersion(string store)
    {
        var (target, start) = Target(store);
        var output = new StringWriter();

        Assert.Equal(0, await StoreBuilder.RunAsync(["--records", Games.ToString(CultureInfo.InvariantCulture), .. target], output));

        await using var service = await start();
        var sessions = await service.Host.Store.ReadAllAsync().ToListAsync();
        var traces = await service.Host.Traces.ReadDistancesAsync().ToDictionaryAsync(t => (t.UserID, t.StartSessionDate, t.GameoverCount, t.SessionNumber));
        var tables = await ((IExperimentTableStore)service.Host.Services.GetService(typeof(IExperimentTableStore))!).ReadServedAsync();

        Assert.Equal(Games, sessions.Count);
        Assert.Equal(Games, traces.Count);
        Assert.Equal(2, tables.Count);
        Assert.Equal(3, sessions.Select(s => s.Record.Strategy).Distinct().Count(name => name != "Rhythm"));
        foreach (var session in sessions)
        {
            var record = session.Record;
            var trace = traces[(record.UserID!, record.StartSessionDate!, record.GameoverCount, record.SessionNumber)];
            Assert.Equal(record.DistancesOnTurnArray.Count, trace.PreciseDistancesOnTurnArray.Length);
            Assert.All(record.DistancesOnTurnArray.Zip(trace.PreciseDistancesOnTurnArray), pair => Assert.InRange(pair.Second - pair.First, -0.1, 0.1));
            Assert.Equal(record.Strategy, trace.Experiment?.Experiment);

            var started = DateTime.ParseExact(record.StartSessionDate!, WireForm.DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal);
            var ended = DateTime.ParseExact(record.EndSessionDate!, WireForm.DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal);
            // Each game was played under the version served when it started, and arrived after it ended.
            var served = tables.Last(t => t.FirstServedAt <= new DateTimeOffset(started, TimeSpan.Zero));
            Assert.Equal(served.Hash, trace.ExperimentTableHash);
            Assert.InRange(session.ReceivedAt.UtcDateTime, ended, ended.AddHours(2));
        }
        // A store is built new, never added to: a second build on it is refused and changes nothing.
        Assert.Equal(2, await StoreBuilder.RunAsync(["--records", "10", .. target], output));
        Assert.Equal(Games, await service.Host.Store.CountAsync());
    }

    private (string[] Target, Func<Task<TestService>> Start) Target(string store)
    {
        if (store == SessionStoreContractTests.Postgres)
        {
            var connection = databases.NewPostgresDatabase();
            return (["--postgres", connection], () => TestService.StartAsync(postgresConnectionString: connection));
        }
        var path = databases.NewSqlitePath();
        return (["--sqlite", path], () => TestService.StartAsync(configure: options => options.DatabasePath = path));
    }
}
