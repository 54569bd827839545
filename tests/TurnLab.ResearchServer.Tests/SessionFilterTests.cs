using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Primitives;
using TurnLab.ResearchServer.Dashboard;

namespace TurnLab.ResearchServer.Tests;

public sealed class SessionFilterTests
{
    private const string First = "0123abcd" + "00000000000000000000000000000000000000000000000000000001";
    private const string Second = "0123abcd" + "ff000000000000000000000000000000000000000000000000000002";

    [Theory]
    // A prefix naming one known version becomes its whole hash, in any case the digits came in.
    [InlineData("0123abcd00", First, null)]
    [InlineData("0123ABCDFF", Second, null)]
    [InlineData(First, First, null)]
    // Two known versions start so: the researcher is told to give more digits.
    [InlineData("0123abcd", "0123abcd", "starts more than one table version's hash")]
    // A version this service never served may still be one a game played: kept as given.
    [InlineData("99999999", "99999999", null)]
    public void AVersionPrefixIsMadeTheOneKnownHashItNames(string given, string resolved, string? problem)
    {
        var filter = SessionFilter.Read(Query(("version", given)), includeBotsByDefault: true, out var readProblem);
        Assert.Null(readProblem);
        var result = filter.WithVersionOf([First, Second], out var resolveProblem);
        Assert.Equal(resolved, result.Version);
        if (problem is null)
            Assert.Null(resolveProblem);
        else
            Assert.Contains(problem, resolveProblem, StringComparison.Ordinal);
    }

    [Fact]
    public void AVersionFilterKeepsOnlyTheRecordsOfThatVersionAndComesBackInItsQuery()
    {
        var filter = SessionFilter.Read(Query(("version", "0123abcd00")), includeBotsByDefault: false, out _).WithVersionOf([First, Second], out _);
        Assert.True(filter.MatchesVersion(First));
        Assert.False(filter.MatchesVersion(Second));
        // A record whose version is not known ("") is not of any version.
        Assert.False(filter.MatchesVersion(""));
        Assert.True(new SessionFilter(null, null, null, false).MatchesVersion(""));
        Assert.Equal($"?bots=exclude&version={First}", filter.ToQuery());
    }

    private static QueryCollection Query(params (string Key, string Value)[] pairs) =>
        new(pairs.ToDictionary(p => p.Key, p => new StringValues(p.Value)));
}
