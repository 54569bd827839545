using System.Net;
using System.Text.Json;

namespace TurnLab.ResearchServer.Tests;

/// <summary>
/// Keyset pages of the listings: "after" the last id of the page before, at most "limit" records,
/// with the filters applied before the limit, on either database; a bad page is a 400.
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

    private static async Task<List<long>> IdsAsync(TestService service, string route)
    {
        using var document = JsonDocument.Parse(await service.Client.GetStringAsync(route));
        return [.. document.RootElement.EnumerateArray().Select(record => record.GetProperty("Id").GetInt64())];
    }
}
