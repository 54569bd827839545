/*
 * Starts the service through TestService with a callback that sets options in code, then checks
 * that the running host resolves that very object, and that a value outside its range stops the
 * start with an OptionsValidationException.
 */
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Options;

namespace TurnLab.ResearchServer.Tests;

/// <summary>The options an embedding program gives are the ones the service runs with, checked as bound ones are.</summary>
public sealed class EmbeddedOptionsTests
{
    [Fact]
    public async Task TheServiceRunsWithTheGivenInstanceSoNoSettingIsLeftBehind()
    {
        ResearchServiceOptions? given = null;
        await using var service = await TestService.StartAsync(configure: options =>
        {
            options.DashboardRefreshSeconds = 7;
            options.AllowedHosts = "study.example";
            given = options;
        });

        var used = service.Host.Services.GetRequiredService<IOptions<ResearchServiceOptions>>().Value;

        // Same reference, not equal values: a copy that dropped one setting could still agree on
        // the two set here.
        Assert.Same(given, used);
        // The served page shows the 7 as well, so the instance is used and not merely registered.
        Assert.Contains("data-refresh-seconds=\"7\"", await service.Client.GetStringAsync(""), StringComparison.Ordinal);
    }

    [Fact]
    public async Task AGivenSettingOutOfRangeFailsTheStartWithItsReason()
    {
        var error = await Assert.ThrowsAsync<OptionsValidationException>(() => TestService.StartAsync(configure: options => options.SessionPostsPerSecond = -1));

        Assert.Contains(error.Failures, failure => failure.Contains("Research:SessionPostsPerSecond must be from 0 to 1000000.", StringComparison.Ordinal));
    }
}
