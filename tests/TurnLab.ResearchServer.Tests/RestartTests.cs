/*
 * Stores two records, restarts the service on the same database and posts the first again, which
 * must be recognised as already stored, with both records still listed in their order.
 */
using System.Net;

namespace TurnLab.ResearchServer.Tests;

public sealed class RestartTests
{
    [Fact]
    public async Task RecordsAndTheirIdentitySurviveARestartOnTheSameDatabase()
    {
        await using var service = await TestService.StartAsync();
        var json = Records.Valid().ToJsonString();
        Assert.Equal(HttpStatusCode.Created, (await service.PostRecordAsync(json)).StatusCode);
        Assert.Equal(HttpStatusCode.Created, (await service.PostRecordAsync(Records.Valid("other").ToJsonString())).StatusCode);

        await service.RestartAsync();
        using var again = await service.PostRecordAsync(json);

        Assert.Equal(HttpStatusCode.OK, again.StatusCode);
        Assert.Equal(["5b2f0c1e-0000-4000-8000-000000000001", "other"],
            (await service.ListAsync()).Select(session => session.GetProperty("UserID").GetString()));
        // Still two: the repeated post added no row.
        Assert.Equal(2, await service.Host.Store.CountAsync());
    }
}
