using Microsoft.Extensions.Logging.Abstractions;
using TurnLab.ResearchServer.Records;
using TurnLab.ResearchServer.Storage;

namespace TurnLab.ResearchServer.Tests;

/// <summary>
/// The SQLite store's write-ahead log under posts that never pause: its pages are copied back to
/// the database beside the writer, and the log must still start again from its top now and then,
/// or it grows until the disk is full.
/// </summary>
public sealed class SqliteLogTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("turnlab-log-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public async Task TheLogStaysBoundedUnderPostsThatNeverPause()
    {
        const int longLog = 1_000, records = 20_000, callers = 32;
        var path = Path.Combine(folder, "research.db");
        var store = SqliteSessionStore.Open(path, NullLogger<SqliteSessionStore>.Instance, longLog);
        var stored = 0L;
        await using (store)
        {
            var next = -1;
            await Task.WhenAll(Enumerable.Range(0, callers).Select(_ => Task.Run(async () =>
            {
                int i;
                while ((i = Interlocked.Increment(ref next)) < records)
                    await store.AddAsync(Record(i));
            })));
            stored = await store.CountAsync();

            // The log file keeps its largest size while the store is open: the high-water mark.
            var logPages = new FileInfo(path + "-wal").Length / (4096 + 24);
            var written = new FileInfo(path).Length / 4096;
            Assert.True(written > 10 * longLog, $"the test wrote only {written} pages: too few to show the bound");
            // Left to grow, it holds every commit's pages: 45,000 to 65,000 of them here. Bounded, it
            // holds the limit and what came while one checkpoint beside the writer ran (6,000 to 8,000).
            Assert.True(logPages < 20 * longLog, $"the log reached {logPages} pages for {written} pages of records");
        }
        Assert.Equal(records, stored);
    }

    private static SessionRecord Record(int i)
    {
        var numbers = Enumerable.Range(0, 150).Select(n => n * 0.013 + i % 97).ToArray();
        return new SessionRecord
        {
            UserID = $"log {i}",
            ApplicationVersion = "1.0.3",
            SessionNumber = 1,
            Strategy = "FastSmall",
            GameoverCount = 1,
            TotalGameScore = i,
            TurningPoints = 150,
            PassedTimePeriodsArray = numbers,
            DistancesOnTurnArray = numbers,
            RawJson = "{}",
        };
    }
}
