/*
 * Checks which placement price table the service returns for an application: its own if one is
 * configured, otherwise the shared one, which without settings is the bundled table. Each test
 * starts a service with its own options and reads the answer over HTTP.
 */
using System.Net;
using TurnLab.ResearchServer.Endpoints;

namespace TurnLab.ResearchServer.Tests;

public sealed class PlacementPriceTests
{
    [Fact]
    public async Task WithoutSettingsEveryApplicationGetsTheBundledTableWithFullStopPrices()
    {
        await using var service = await TestService.StartAsync();

        foreach (var application in new[] { "org.turnlab.game", "com.example.other" })
        {
            using var answer = await service.Client.GetAsync($"api/getPlacementsPrice/{application}/google_play");
            Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
            Assert.Equal(PlacementPriceTables.Bundled, await answer.Content.ReadAsStringAsync());
        }

        // Entries are name, unit and price split by bars, with semicolons between them. The
        // pattern allows only a full stop in a price, so 0,3 would fail.
        Assert.Matches(@"^([^|;]+\|[^|;]+\|[0-9]+(\.[0-9]+)?;)*[^|;]+\|[^|;]+\|[0-9]+(\.[0-9]+)?$", PlacementPriceTables.Bundled);
    }

    [Fact]
    public async Task AnApplicationWithATableOfItsOwnGetsItAndTheOthersGetTheSharedOne()
    {
        await using var service = await TestService.StartAsync(configure: options =>
        {
            options.PlacementPrices.Shared = "AdMob|shared-unit|0.3";
            options.PlacementPrices.ByApplication["org.turnlab.study"] = "AdMob|study-unit|0.7;";
        });

        // The request spells the application in other letter case than the setting, so the lookup
        // must ignore case.
        Assert.Equal("AdMob|study-unit|0.7;", await service.Client.GetStringAsync("api/getPlacementsPrice/ORG.TurnLab.Study/google_play"));
        Assert.Equal("AdMob|shared-unit|0.3", await service.Client.GetStringAsync("api/getPlacementsPrice/org.turnlab.game/google_play"));
    }
}
