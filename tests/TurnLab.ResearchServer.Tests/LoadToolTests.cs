/*
 * Tests the load tool in process, without starting a server. TimedPhase is run with a callback
 * that notes each index it is given, and its outcome is compared with those notes. Generated
 * sample records go through the server's own parser, and command lines are turned into settings
 * and described in one line of text for comparison.
 */
using System.Collections.Concurrent;
using System.Text;
using TurnLab.LoadTest;
using TurnLab.ResearchServer.Records;

namespace TurnLab.ResearchServer.Tests;

/// <summary>
/// The load tool's own arithmetic: a timed phase must send every record it makes exactly once (the
/// stored count check compares against what it sent), and its options must mean what the usage says.
/// </summary>
public sealed class LoadToolTests
{
    /// <summary>
    /// The cases are an empty phase, one bounded by its record count alone, and one where 80 ms
    /// outlast the single record asked for.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(300, 0)]
    [InlineData(1, 80)]
    public async Task APhaseSendsEachRecordNumberOnceAndRunsAtLeastItsLength(int records, int milliseconds)
    {
        var length = new PhaseLength(records, TimeSpan.FromMilliseconds(milliseconds));
        // Sends may overlap, so the indexes are gathered in a collection that takes concurrent
        // adds.
        var sent = new ConcurrentBag<int>();

        var outcome = await TimedPhase.RunAsync(8, length, index => index, async index =>
        {
            sent.Add(index);
            // Either branch lets the send finish later rather than at once; the delay also holds
            // down how many records fit into the timed case.
            if (milliseconds == 0)
                await Task.Yield();
            else
                await Task.Delay(1);
            // A text counts as an error and null as success. With 300 records, indexes 7, 107 and
            // 207 are refused, so three errors are expected.
            return index % 100 == 7 ? "refused" : null;
        }, CancellationToken.None);

        Assert.Equal(sent.Count, sent.Distinct().Count());
        Assert.Equal(sent.Count, outcome.Sent);
        Assert.Equal(outcome.Sent, outcome.Latencies.Length);
        Assert.Equal(sent.Count(i => i % 100 == 7), outcome.Errors);
        // Without a time the indexes must be exactly 0 to records - 1. With one the count depends
        // on the machine, so only the lower bounds are checked.
        if (milliseconds == 0)
            Assert.Equal(Enumerable.Range(0, records), sent.Order());
        else
            Assert.True(outcome.Sent >= records && outcome.Elapsed >= length.Time, $"{outcome.Sent} sent in {outcome.Elapsed}");
    }

    [Fact]
    public void SampleRecordsAreValidAndDistinctBeyondTheirVariants()
    {
        var source = new SampleRecords.Source("run");
        // 600 records go twice round the 256 variants and into a third pass, so repeated numbers
        // are certain to occur.
        var parsed = Enumerable.Range(0, 600).Select(i => SessionRecordParser.Parse(Encoding.UTF8.GetBytes(source[i]))).ToList();

        Assert.Equal(600, parsed.Select(r => r.UserID).Distinct().Count());
        Assert.All(parsed, r => Assert.Equal(101, r.PassedTimePeriodsArray.Count));
        // Record 256 reuses record 0's numbers; its user id alone tells it apart.
        Assert.Equal(parsed[0].DistancesOnTurnArray, parsed[256].DistancesOnTurnArray);
        Assert.NotEqual(parsed[0].UserID, parsed[256].UserID);
    }

    /// <summary>
    /// Each row pairs a command line with the settings it should give, or null where it must be
    /// refused. The warm-up follows --seconds, but zero warm-up records also mean zero seconds.
    /// </summary>
    public static TheoryData<string, string?> Options => new()
    {
        { "", "3 s, 3 rounds, 1000 records, 50 clients, 5000 warm-up over 3 s" },
        { "--seconds 0.5 --rounds 5 --records 20 --clients 400 --warmup 0 --noop", "0.5 s, 5 rounds, 20 records, 400 clients, 0 warm-up over 0 s, no-op" },
        { "--warmup 100 --seconds 1.5", "1.5 s, 3 rounds, 1000 records, 50 clients, 100 warm-up over 1.5 s" },
        { "--seconds 1,5", null },
        { "--seconds -1", null },
        { "--rounds 0", null },
        { "--records", null },
        { "--url http://127.0.0.1:5080 --postgres Host=x", null },
    };

    [Theory]
    [MemberData(nameof(Options))]
    public void OptionsAreReadAsTheUsageSays(string arguments, string? expected)
    {
        // Dropping empty entries turns the empty string into no arguments, which tests the
        // defaults.
        var settings = LoadSettings.Parse(arguments.Split(' ', StringSplitOptions.RemoveEmptyEntries));

        var described = settings is null ? null
            : $"{settings.PhaseLength.Time.TotalSeconds} s, {settings.Rounds} rounds, {settings.PhaseLength.Records} records, "
              + $"{settings.Clients} clients, {settings.Warmup} warm-up over {settings.WarmupLength.Time.TotalSeconds} s{(settings.Noop ? ", no-op" : "")}";
        Assert.Equal(expected, described);
    }
}
