/*
 * Posts a seeded study to a running service and keeps, beside each record, what the dashboard
 * should make of it. The loop index decides by its remainders which records get a trace, what that
 * trace says and whether it goes in first, so the variations mix without randomness. AssertFigures
 * then works out the figures from the kept list and compares them with what DashboardQueries
 * loads, for the whole study, for each filter and after a deletion. A second test goes over HTTP
 * and follows the page's entity tag as a trace and then a record arrive.
 */
using System.Net;
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using TurnLab.ResearchServer.Dashboard;

namespace TurnLab.ResearchServer.Tests;

/// <summary>
/// The dashboard's figures as the database counts them, on the SQLite file and on PostgreSQL alike,
/// against the same figures worked out here from the records and traces that were posted: traces
/// that come before their record, after it, without a session number or naming the table they
/// played, versions inferred from the table served, filters, and an installation withdrawn.
/// </summary>
public sealed class DashboardAggregateTests(SessionStoreContractTests.Databases databases) : IClassFixture<SessionStoreContractTests.Databases>
{
    /// <summary>
    /// 64 hex digits, the length of a SHA-256 hash, so it can stand where a table's hash does while
    /// differing from the served table's.
    /// </summary>
    private static readonly string SaidHash = string.Concat(Enumerable.Repeat("ab", 32));

    /// <summary>
    /// One posted record with the answers expected of it. Precise is null when no trace was sent,
    /// Version is the table hash the record should be counted under, and GameNumber is null when
    /// the trace's GameId gives no number, in which case the record's GameoverCount counts instead.
    /// </summary>
    private sealed record Posted(DashboardSeed.Seeded Facts, JsonObject Record, double[]? Precise, string Version, int? GameNumber)
    {
        public double[] Distances => [.. Record["DistancesOnTurnArray"]!.AsArray().Select(d => d!.GetValue<double>())];
    }

    [Theory]
    [MemberData(nameof(SessionStoreContractTests.Stores), MemberType = typeof(SessionStoreContractTests))]
    public async Task TheDatabaseCountsWhatTheRecordsAndTracesHold(string store)
    {
        // The bundled table is first served before the study starts, so a record whose game said nothing is labelled with it.
        var clock = new TestClock(new DateTimeOffset(2025, 3, 1, 0, 0, 0, TimeSpan.Zero));
        // The service runs on the test's clock, so the time at which the table is first served is
        // set here and not by the machine.
        var database = databases.New(store, new ResearchServiceHooks { Time = clock });
        await using var service = await database.StartAsync();
        // This request is what makes the table served on 1 March. Its hash is taken from the text
        // received, so the test needs no copy of the table.
        var table = await service.Client.GetStringAsync("experiments.tsv");
        var servedHash = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(table)));
        clock.Advance(TimeSpan.FromDays(30));

        var posted = new List<Posted>();
        var study = DashboardSeed.Build();
        for (var i = 0; i < study.Count; i++)
        {
            var (facts, record) = study[i];
            // Even-numbered records of people get a trace. Its distances are the record's less
            // 0.05, never below 0 and rounded to three places, so 1.25 becomes 1.2 and 0.03
            // becomes 0. The 0.4 added at the end makes the list one longer than the record's, so
            // figures drawn from the wrong list differ in count as well as in mean.
            double[]? precise = i % 2 == 0 && !facts.Bot ? [.. record["DistancesOnTurnArray"]!.AsArray().Select(d => Math.Round(Math.Max(0, d!.GetValue<double>() - 0.05), 3)).Append(0.4)] : null;
            var trace = precise is null ? null : TraceTests.TraceOf(record, precise);
            // The remainders overlap on purpose of coverage: record 12, if a person's, both names
            // its table and carries game number 22, while record 6 only names its table.
            var said = i % 6 == 0 && trace is not null;
            int? gameNumber = i % 4 == 0 && trace is not null ? 10 + i : null;
            if (said)
            {
                trace!["Experiment"] = JsonNode.Parse($$$"""{"Experiment":"{{{facts.Experiment}}}","Probability":1,"BoxSize":1,"BoxSpeed":1,"EasyTurn":{"min":1,"max":2},"HardTurn":{"min":3,"max":7}}""");
                trace["ExperimentTableHash"] = SaidHash;
            }
            // Half-said experiments (no speed here) and ids without a number say nothing, as the service's trace reader reads them.
            if (i % 10 == 8 && trace is not null && !said)
            {
                // BoxSpeed is left out, so the hash beside it must not count: the expected version
                // stays the served table's. Record 8 is such a case, while 18 is already fully
                // said and is passed over.
                trace["Experiment"] = JsonNode.Parse($$$"""{"Experiment":"{{{facts.Experiment}}}","Probability":1,"BoxSize":1,"EasyTurn":{"min":1,"max":2},"HardTurn":{"min":3,"max":7}}""");
                trace["ExperimentTableHash"] = SaidHash;
            }
            // Every other numbered id has a leading zero: record 8 ends in "018" and must be read
            // as 18, record 4 ends in "14". Record 10 ends in "x10", which gives no number, so its
            // GameNumber stays null.
            if (gameNumber is { } number)
                trace!["GameId"] = $"{facts.UserId}/1/{(i % 8 == 0 ? "0" : "")}{number}";
            else if (trace is not null && i % 8 == 2)
                trace["GameId"] = $"{facts.UserId}/1/x{i}";
            // A trace of an earlier game says no session number; it still links to its record.
            if (i == 4)
                trace!.Remove("SessionNumber");
            // Traces reach the service before their record, or after it.
            if (trace is not null && i % 3 == 0)
                await PostTraceAsync(service, trace);
            using (var answer = await service.PostRecordAsync(record.ToJsonString()))
                Assert.Equal(HttpStatusCode.Created, answer.StatusCode);
            // The complement of the condition before the record's post, so each trace is sent
            // exactly once: those of records 0, 6 and 12 go first, those of 2, 4 and 8 follow.
            if (trace is not null && i % 3 != 0)
                await PostTraceAsync(service, trace);
            posted.Add(new Posted(facts, record, precise, said ? SaidHash : servedHash, gameNumber));
        }

        // The queries are taken from the service's own container and called directly, so the
        // figures are compared as numbers and not as page text.
        var queries = service.Host.Services.GetRequiredService<DashboardQueries>();
        async Task<DashboardData> ViewAsync(SessionFilter filter, bool split = false) => await queries.LoadAsync(filter, split, null, CancellationToken.None);
        var people = posted.Where(p => !p.Facts.Bot).ToList();

        var all = await ViewAsync(new SessionFilter(null, null, null, IncludeBots: false));
        AssertFigures(people, all);
        Assert.Equal(["Baseline", "FastSmall", "SlowLarge"], all.AllExperiments);
        // The served table's version is expected first, whatever the counts are.
        Assert.Equal(people.GroupBy(p => p.Version).OrderBy(g => g.Key == servedHash ? 0 : 1).Select(g => (g.Key, (long)g.Count())), all.Versions);
        // A turn is drawn only where it has both a distance and a time, so the shorter list sets
        // the number. With three distances and four times a record gives 3 turns, or 4 once a
        // trace brings its extra distance.
        Assert.Equal(people.Sum(p => Math.Min(p.Precise?.Length ?? p.Distances.Length, p.Record["PassedTimePeriodsArray"]!.AsArray().Count)), all.Groups.Sum(g => g.ScatterTurns));
        // The latest active installation is drawn, its games in the order they started.
        var latest = people[^1].Facts.UserId;
        Assert.Equal(latest, all.ChosenInstallation);
        Assert.Equal(people.Where(p => p.Facts.UserId == latest).OrderBy(p => p.Facts.Start).Select(p => (long)p.Facts.Score), all.InstallationGames.Select(g => g.Score));

        // Each filter is paired with the same rule written over the posted list. Both end days of
        // the date range count in full, and the first eight digits of a hash are enough to select
        // its version.
        var cases = new (SessionFilter Filter, Func<Posted, bool> Keeps)[]
        {
            (new SessionFilter(null, null, null, IncludeBots: true), _ => true),
            (new SessionFilter("FastSmall", null, null, IncludeBots: false), p => !p.Facts.Bot && p.Facts.Experiment == "FastSmall"),
            (new SessionFilter(null, new DateOnly(2025, 3, 11), new DateOnly(2025, 3, 12), IncludeBots: false),
                p => !p.Facts.Bot && p.Facts.Start.Date >= new DateTime(2025, 3, 11) && p.Facts.Start.Date <= new DateTime(2025, 3, 12)),
            (new SessionFilter(null, null, null, IncludeBots: false, SaidHash[..8]), p => !p.Facts.Bot && p.Version == SaidHash),
        };
        foreach (var (filter, keeps) in cases)
            AssertFigures([.. posted.Where(keeps)], await ViewAsync(filter));

        var split = await ViewAsync(new SessionFilter(null, null, null, IncludeBots: false), split: true);
        // Split by version, an experiment gives one group for each table it was played with, so
        // the key is the pair. Experiments come in ordinal order and the served table comes first
        // within each.
        Assert.Equal(
            people.GroupBy(p => (p.Facts.Experiment, p.Version)).OrderBy(g => g.Key.Experiment, StringComparer.Ordinal).ThenBy(g => g.Key.Version == servedHash ? 0 : 1).Select(g => (g.Key.Experiment, g.Key.Version, (long)g.Count())),
            split.Groups.Select(g => (g.Experiment, g.TableHash!, g.Totals.Records)));

        // A withdrawn installation's records and traces leave every figure.
        var withdrawn = people[0].Facts.UserId;
        // The rows are deleted in the database itself, from both tables, since a trace left behind
        // would have no record among the expected ones.
        await database.ScalarAsync($"DELETE FROM sessions WHERE user_id = '{withdrawn}'");
        await database.ScalarAsync($"DELETE FROM traces WHERE user_id = '{withdrawn}'");
        AssertFigures([.. people.Where(p => p.Facts.UserId != withdrawn)], await ViewAsync(new SessionFilter(null, null, null, IncludeBots: false)));
    }

    [Fact]
    public async Task AnOpenPageThatAsksAgainGetsA304UntilARecordOrTraceArrives()
    {
        await using var service = await TestService.StartAsync();
        var record = Records.Valid("refresh");
        using (await service.PostRecordAsync(record.ToJsonString()))
        {
        }

        // Returns the status with the entity tag, so that one comparison can check both. The tag
        // goes out exactly as it was received, and a missing one becomes an empty string.
        async Task<(HttpStatusCode, string)> PageAsync(string? tag, string query = "")
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, query);
            if (tag is not null)
                request.Headers.TryAddWithoutValidation("If-None-Match", tag);
            using var answer = await service.Client.SendAsync(request);
            return (answer.StatusCode, answer.Headers.ETag?.ToString() ?? "");
        }

        var (status, tag) = await PageAsync(null);
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal((HttpStatusCode.NotModified, tag), await PageAsync(tag));
        // Another view of the same records is another page.
        Assert.Equal(HttpStatusCode.OK, (await PageAsync(tag, "?experiment=Baseline")).Item1);
        await PostTraceAsync(service, TraceTests.TraceOf(record, 0.5));
        // The new tag is kept for the last step: asking with the old one would give a 200 because
        // of the trace alone and prove nothing about the record posted next.
        var (afterTrace, traceTag) = await PageAsync(tag);
        Assert.Equal(HttpStatusCode.OK, afterTrace);
        using (await service.PostRecordAsync(Records.Valid("refresh 2").ToJsonString()))
        {
        }
        Assert.Equal(HttpStatusCode.OK, (await PageAsync(traceTag)).Item1);
    }

    /// <summary>Every group's figures as the posted records give them.</summary>
    private static void AssertFigures(List<Posted> expected, DashboardData data)
    {
        Assert.Equal(expected.Count, data.RecordCount);
        Assert.Equal(expected.Select(p => p.Facts.Experiment).Distinct().Order(StringComparer.Ordinal), data.Groups.Select(g => g.Experiment));
        foreach (var row in data.Summary)
        {
            // Groups by experiment alone, so this check fits views that are not split by version.
            var group = expected.Where(p => p.Facts.Experiment == row.Group.Experiment).ToList();
            var name = row.Group.Experiment;
            // The experiment's name is put on both sides so that a failure shows which group was
            // wrong.
            Assert.Equal((name, group.Count), (name, (int)row.Records));
            Assert.Equal((name, group.Select(p => p.Facts.UserId).Distinct().Count()), (name, (int)row.Installations));
            // Game numbers count upwards within an installation, so its highest is taken and these
            // are summed. An installation with games 3 and 14 and another with 5 give 19, not 22.
            var games = group.GroupBy(p => p.Facts.UserId).Sum(launch => launch.Max(p => p.GameNumber ?? p.Record["GameoverCount"]!.GetValue<int>()));
            Assert.Equal((name, (long)games), (name, row.Games));
            Assert.Equal(group.Average(p => p.Facts.Score), row.MeanScore, 9);
            Assert.Equal((name, group.Count(p => p.Precise is not null)), (name, (int)row.Traces));
            var precise = group.Where(p => p.Precise is not null).SelectMany(p => p.Precise!).ToList();
            // Average throws on an empty list, and a group without precise distances is expected
            // to report NaN, not 0.
            Assert.Equal(precise.Count == 0 ? double.NaN : precise.Average(), row.MeanPreciseDistance, 9);
            Assert.Equal(group.SelectMany(p => p.Distances).Average(), row.MeanDistance, 9);
            Assert.Equal(precise.Count, row.Group.PreciseDistances.Total);
            Assert.Equal(group.SelectMany(p => p.Distances).Count(), row.Group.PerFrameDistances.Total);
            Assert.Equal(group.GroupBy(p => p.Facts.Score).OrderBy(g => g.Key).Select(g => ((long)g.Key, (long)g.Count())),
                row.Group.Scores.Counts.Select(c => (c.Key, c.Value)));
            // Records per hour of their start in a view of up to two days, else per day (the seed's study spans five).
            long Bin(DateTime start) => data.Times.Unit == TimeUnit.Hour ? (long)Math.Floor((start - DateTime.UnixEpoch).TotalHours) : (long)(start.Date - DateTime.UnixEpoch).TotalDays;
            // The unit follows the span of the whole view and not of this group, so all groups
            // share one time axis. A span of exactly two days still counts by the hour.
            Assert.Equal(expected.Max(p => p.Facts.Start) - expected.Min(p => p.Facts.Start) <= TimeSpan.FromDays(2) ? TimeUnit.Hour : TimeUnit.Day, data.Times.Unit);
            // Bins are whole units since 1970: a start at 14:05 on 11 March 2025 falls in day
            // 20158 or hour 483806.
            Assert.Equal(group.GroupBy(p => Bin(p.Facts.Start)).OrderBy(g => g.Key).Select(g => (g.Key, (long)g.Count())),
                row.Group.Times.OrderBy(t => t.Key).Select(t => (t.Key, t.Value)));
        }
    }

    private static async Task PostTraceAsync(TestService service, JsonObject trace)
    {
        // Checks for 201 here, because a refused trace would otherwise only show up later as a
        // wrong figure.
        using var answer = await TraceTests.PostTraceAsync(service, trace.ToJsonString());
        Assert.Equal(HttpStatusCode.Created, answer.StatusCode);
    }
}
