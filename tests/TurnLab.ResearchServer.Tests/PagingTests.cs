using System.Net;
using System.Text.Json;

namespace TurnLab.ResearchServer.Tests;

/// <summary>
/// Keyset pages of the listings of records and traces: "after" the last id of the page before,
/// at most "limit" of them, with the filters applied before the limit, on either database; a bad
/// page or filter is a 400.
/// </summary>
public sealed class PagingTests(SessionStoreContractTests.Databases databases) : IClassFixture<SessionStoreContractTests.Databases>
{
    [Theory]
    [MemberData(nameof(SessionStoreContractTests.Stores), MemberType = typeof(SessionStoreContractTests))]
    public async Task PagesFollowEachOtherWithoutGapsOrRepeatsAndTheFiltersComeBeforeTheLimit(string store)
    {
        await using var service = await databases.New(store).StartAsync();
        for (var i = 0; i < 7; i++)
        {
            using var posted = await service.PostRecordAsync(Records.Valid($"player-{i}").With("Strategy", i % 2 == 0 ? "Even" : "Odd").ToJsonString());
            Assert.Equal(HttpStatusCode.Created, posted.StatusCode);
        }
        var all = (await IdsAsync(service, "sessions")).ToList();
        Assert.Equal(7, all.Count);

        var paged = new List<long>();
        var pages = 0;
        for (long after = 0; ; pages++)
        {
            var page = await IdsAsync(service, $"sessions?after={after}&limit=3");
            paged.AddRange(page);
            if (page.Count < 3)
                break;
            after = page[^1];
        }
        Assert.Equal(all, paged);
        Assert.Equal(2, pages);

        var even = all.Where((_, i) => i % 2 == 0).ToList();
        Assert.Equal(even.Take(2), await IdsAsync(service, "sessions?experiment=Even&limit=2"));
        Assert.Equal(even.Skip(2), await IdsAsync(service, $"sessions?experiment=Even&after={even[1]}&limit=2"));

        // The CSV pages alike: a header and the page's rows.
        var csv = await service.Client.GetStringAsync($"sessions.csv?after={all[4]}&limit=10");
        Assert.Equal(1 + 2, csv.Split("\r\n", StringSplitOptions.RemoveEmptyEntries).Length);

        foreach (var bad in new[] { "after=-1", "after=x", "limit=0", "limit=1000001", "limit=" })
        {
            using var answer = await service.Client.GetAsync("sessions?" + bad);
            Assert.Equal(HttpStatusCode.BadRequest, answer.StatusCode);
        }
    }

    [Theory]
    [MemberData(nameof(SessionStoreContractTests.Stores), MemberType = typeof(SessionStoreContractTests))]
    public async Task TracesComeInPagesAndTheirFiltersKeepTheExperimentAndDaysTheyName(string store)
    {
        await using var service = await databases.New(store).StartAsync();
        for (var i = 0; i < 6; i++)
        {
            var record = Records.Valid($"player-{i}").With("StartSessionDate", $"03/{10 + i}/2025 14:05:09");
            var trace = TraceTests.TraceOf(record, 0.5);
            trace["Experiment"] = new System.Text.Json.Nodes.JsonObject
            {
                ["Experiment"] = i % 2 == 0 ? "Even" : "Odd",
                ["Probability"] = 1,
                ["BoxSize"] = 1,
                ["BoxSpeed"] = 1,
                ["EasyTurn"] = new System.Text.Json.Nodes.JsonObject { ["min"] = 1, ["max"] = 2 },
                ["HardTurn"] = new System.Text.Json.Nodes.JsonObject { ["min"] = 3, ["max"] = 7 },
            };
            using var posted = await service.Client.PostAsync("traces", new FormUrlEncodedContent([new("data", trace.ToJsonString())]));
            Assert.Equal(HttpStatusCode.Created, posted.StatusCode);
        }
        var all = await IdsAsync(service, "traces");
        Assert.Equal(6, all.Count);

        Assert.Equal(all.Take(4), await IdsAsync(service, "traces?limit=4"));
        Assert.Equal(all.Skip(4), await IdsAsync(service, $"traces?after={all[3]}&limit=4"));
        Assert.Equal([all[0], all[2], all[4]], await IdsAsync(service, "traces?experiment=Even"));
        Assert.Equal([all[1], all[2]], await IdsAsync(service, "traces?from=2025-03-11&to=2025-03-12"));
        Assert.Equal([all[3]], await IdsAsync(service, "traces?experiment=Odd&from=2025-03-12&limit=1"));
        using var bad = await service.Client.GetAsync("traces?from=yesterday");
        Assert.Equal(HttpStatusCode.BadRequest, bad.StatusCode);
    }

    private static async Task<List<long>> IdsAsync(TestService service, string route)
    {
        using var document = JsonDocument.Parse(await service.Client.GetStringAsync(route));
        return [.. document.RootElement.EnumerateArray().Select(record => record.GetProperty("Id").GetInt64())];
    }
}
