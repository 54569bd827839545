using System.Net;
using System.Net.Http.Headers;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Options;
using TurnLab.ResearchServer.Endpoints;

namespace TurnLab.ResearchServer.Tests;

/// <summary>The researchers' routes need the token where one is set, and a service others can reach must have one.</summary>
public sealed class ResearcherAccessTests
{
    /// <summary>
    /// Needs lower-case letters, because one of the wrong tokens below is this one in upper case.
    /// </summary>
    private const string Token = "k3Jq-researcher-token-9f2e";

    public static TheoryData<string> ResearcherRoutes => new() { "sessions", "sessions.csv", "sessions.parquet", "sessions/count" };

    [Theory]
    [MemberData(nameof(ResearcherRoutes))]
    public async Task WithATokenSetAResearcherRouteNeedsItAndRefusesAWrongOne(string route)
    {
        var folder = Directory.CreateTempSubdirectory("turnlab-access-").FullName;
        var start = await StandaloneService.StartAsync(
            ["--urls", "http://127.0.0.1:0", "--Research:Database=" + Path.Combine(folder, "r.db"), "--Research:AccessToken=" + Token]);
        Assert.NotNull(start.App);
        await using var app = start.App;
        // Port 0 lets the system choose a free port, so the real address is known only from the
        // running app.
        using var client = new HttpClient { BaseAddress = new Uri(app.Urls.First() + "/") };
        try
        {
            // The game's post needs no token.
            using var posted = await client.PostAsync("sessions", new FormUrlEncodedContent([new("data", Records.Valid().ToJsonString())]));
            Assert.Equal(HttpStatusCode.Created, posted.StatusCode);

            using var without = await client.GetAsync(route);
            Assert.Equal(HttpStatusCode.Unauthorized, without.StatusCode);
            Assert.Equal("Bearer", without.Headers.WwwAuthenticate.Single().Scheme);
            Assert.Contains("Authorization: Bearer", await without.Content.ReadAsStringAsync(), StringComparison.Ordinal);

            // An unrelated word, the token one character short, one character too long, and in
            // other letter case: only an exact match over the full length may pass.
            foreach (var wrong in new[] { "wrong", Token[..^1], Token + "x", Token.ToUpperInvariant() })
            {
                using var refused = await SendAsync(client, route, wrong);
                Assert.Equal(HttpStatusCode.Unauthorized, refused.StatusCode);
                Assert.Equal("the researcher token is wrong", await refused.Content.ReadAsStringAsync());
            }

            using var allowed = await SendAsync(client, route, Token);
            Assert.Equal(HttpStatusCode.OK, allowed.StatusCode);
            // The count route answers with the number of records, 1 after the single post above;
            // the two listings must show that record's Strategy.
            Assert.Contains(route == "sessions/count" ? "1" : "FastSmall", await allowed.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        }
        finally
        {
            // The app is stopped here because its own disposal comes only when the method ends,
            // after this block, and the database file should no longer be in use when its folder
            // is deleted.
            await app.StopAsync();
            Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [InlineData("127.0.0.1", null, "Allowed")]
    [InlineData("::1", null, "Allowed")]
    [InlineData("10.1.2.3", null, "NoTokenOffLoopback")]
    [InlineData("10.1.2.3", "Bearer " + Token, "NoTokenOffLoopback")]
    public void WithoutATokenOnlyARequestThatReachedLoopbackIsLetIn(string localAddress, string? authorization, string expected)
    {
        var options = Options.Create(new ResearchServiceOptions { DatabasePath = "unused.db" });
        var access = new ResearcherAccess(options, new Access.FailedTokenLimit(TimeProvider.System), new Access.AuditLog(options, TimeProvider.System, NullLogger<Access.AuditLog>.Instance));
        var context = new DefaultHttpContext();
        context.Connection.LocalIpAddress = IPAddress.Parse(localAddress);
        if (authorization is not null)
            context.Request.Headers.Authorization = authorization;

        Assert.Equal(expected, access.Decide(context).ToString());
    }

    /// <summary>
    /// Five posts in quick succession meet a burst of 3 and a refill of one a second. How many get
    /// through depends on how long the posts take, so the test fixes only that the first is stored,
    /// that at least one is refused, and that the stored count equals the number of 201 answers.
    /// </summary>
    [Fact]
    public async Task PostsBeyondTheRateLimitAreRefusedWith429AndNotStored()
    {
        await using var service = await TestService.StartAsync(configure: options =>
        {
            options.SessionPostsPerSecond = 1;
            options.SessionPostBurst = 3;
        });

        var answers = new List<HttpStatusCode>();
        for (var i = 0; i < 5; i++)
        {
            // Each post has its own user, so none is answered 200 as a repeat of an earlier one.
            using var answer = await service.PostRecordAsync(Records.Valid($"user-{i}").ToJsonString());
            answers.Add(answer.StatusCode);
        }

        Assert.Equal(HttpStatusCode.Created, answers[0]);
        Assert.Contains(HttpStatusCode.TooManyRequests, answers);
        Assert.Equal(answers.Count(a => a == HttpStatusCode.Created), await service.CountAsync());
    }

    /// <summary>
    /// Puts the token on this one request and not on the client, whose other requests must go
    /// without it.
    /// </summary>
    private static Task<HttpResponseMessage> SendAsync(HttpClient client, string route, string token)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, route);
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return client.SendAsync(request);
    }
}
