/*
 * Starts the service as its own process on a given database and runs one long withdrawal scenario
 * over HTTP. Two installations each post two records and two traces; install-a is then withdrawn
 * with its secret and install-b deleted by a researcher. The steps share the service's state and
 * must stay in order, because later counts and the audit lines depend on what earlier requests
 * stored or deleted. Three kinds of client take part: the game without a token, a researcher who
 * may manage, and one who may only read.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using TurnLab.LoadTest;

namespace TurnLab.ResearchServer.Tests;

/// <summary>
/// A participant's withdrawal against the standalone service, on SQLite and on PostgreSQL: the
/// installation's records and traces deleted on its own proof, another's untouched, forged
/// requests refused, a researcher's deletion with the token, the audit kept, exports without them.
/// </summary>
[Trait("Category", "Drill")]
public sealed class WithdrawalDrills(SessionStoreContractTests.Databases databases) : IClassFixture<SessionStoreContractTests.Databases>, IDisposable
{
    private const string Token = "drill-manager-token-3f9a1c5d7e2b4a60";
    private const string ReaderToken = "drill-reader-token-8c1e4f2a9b7d3065";
    /// <summary>
    /// xUnit creates a new instance of the class per test, so each run gets its own folder. Dispose
    /// removes it after the awaited drill has ended and its service has been disposed.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("turnlab-withdrawal-").FullName;

    [Fact]
    public Task OnSqlite() => DrillAsync($"--Research:Database={Path.Combine(folder, "research.db")}");

    [PostgresFact]
    public Task OnPostgreSql() => DrillAsync($"--Research:PostgreSql={databases.NewPostgresDatabase()}");

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private static async Task DrillAsync(string database)
    {
        using var service = ServiceProcess.Start([database, $"--Research:AccessToken={Token}", $"--Research:Researchers:ana:Token={ReaderToken}", "--Research:Researchers:ana:Role=read", "--Research:SessionPostsPerSecond=0"]);
        using var game = new HttpClient { BaseAddress = service.Address };
        using var researcher = new HttpClient { BaseAddress = service.Address };
        researcher.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", Token);
        var (secretA, secretB) = (Secret(), Secret());
        foreach (var (user, secret) in new[] { ("install-a", secretA), ("install-b", secretB) })
        {
            // The game number tells a user's two posts apart. This leaves 2 records and 2 traces
            // per installation, the base for the counts below.
            for (var game1 = 1; game1 <= 2; game1++)
            {
                Assert.Equal(HttpStatusCode.Created, (await Post(game, "sessions", Records.Valid(user).With("GameoverCount", game1).ToJsonString())).StatusCode);
                Assert.Equal(HttpStatusCode.Created, (await Post(game, "traces", Trace(user, game1, secret))).StatusCode);
            }
        }

        // Forged: another installation's secret, a made-up one, an installation never seen, no secret at all.
        Assert.Equal(HttpStatusCode.Forbidden, (await Withdraw(game, "install-a", secretB)).StatusCode);
        Assert.Equal(HttpStatusCode.Forbidden, (await Withdraw(game, "install-a", Secret())).StatusCode);
        // An unknown installation is answered with NotFound, a known one with the wrong secret
        // with Forbidden.
        Assert.Equal(HttpStatusCode.NotFound, (await Withdraw(game, "install-c", secretA)).StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, (await Withdraw(game, "install-a", "")).StatusCode);
        // A later trace cannot swap in another key for an installation that has one.
        await Post(game, "traces", Trace("install-a", 9, secretB));
        // The trace for game 9 named install-a but carried the hash of secretB. That secret is
        // still refused, so the key from the first traces stands.
        Assert.Equal(HttpStatusCode.Forbidden, (await Withdraw(game, "install-a", secretB)).StatusCode);
        // Still 2 + 2 records: the refused requests deleted nothing. Traces are not part of this
        // count.
        Assert.Equal(4, await CountAsync(researcher, "install-a", "install-b"));

        // The exports say each record's consent, from its trace.
        using (var list = JsonDocument.Parse(await researcher.GetStringAsync("sessions")))
        {
            Assert.All(list.RootElement.EnumerateArray(), r => Assert.Equal(("agreed", new string('a', 64)), (r.GetProperty("Consent").GetProperty("Answer").GetString(), r.GetProperty("Consent").GetProperty("Version").GetString())));
        }

        Assert.Contains("Research consent: agreed at", await researcher.GetStringAsync("/?installation=install-b"), StringComparison.Ordinal);
        var before = (await researcher.GetStringAsync("sessions.csv")).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        var answerColumn = Array.IndexOf(before[0].Split(','), "ConsentAnswer");
        // Header names are bare while values are quoted, hence the quotes in the expected text.
        // Splitting at commas finds the right cell only while no earlier value in the row contains
        // a comma.
        Assert.All(before.Skip(1), row => Assert.Equal("\"agreed\"", row.Split(',')[answerColumn]));

        using (var answer = await Withdraw(game, "install-a", secretA))
        {
            Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
            // Three traces, not two: games 1 and 2 plus the later one for game 9, which was stored
            // although its key was not taken over. The text is compared exactly, including
            // property order.
            Assert.Equal("""{"records":2,"traces":3}""", await answer.Content.ReadAsStringAsync());
        }

        var csv = await researcher.GetStringAsync("sessions.csv");
        Assert.DoesNotContain("install-a", csv, StringComparison.Ordinal);
        Assert.Equal(2, csv.Split('\n').Count(l => l.Contains("install-b", StringComparison.Ordinal)));
        var traces = await researcher.GetStringAsync("traces");
        Assert.DoesNotContain("install-a", traces, StringComparison.Ordinal);
        Assert.Contains("install-b", traces, StringComparison.Ordinal);

        // Asked again (the first answer was lost): nothing more to delete, still confirmed.
        using (var again = await Withdraw(game, "install-a", secretA))
        {
            // Install-a has no data left, yet it is not treated like the never seen install-c,
            // which got NotFound.
            Assert.Equal("""{"records":0,"traces":0}""", await again.Content.ReadAsStringAsync());
        }

        // The researchers' deletion needs a token that may manage, not only read.
        Assert.Equal(HttpStatusCode.Unauthorized, (await game.DeleteAsync("installations/install-b")).StatusCode);
        using (var reader = new HttpClient { BaseAddress = service.Address })
        {
            reader.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", ReaderToken);
            // Forbidden rather than Unauthorized: the token is recognised, but its role is read.
            Assert.Equal(HttpStatusCode.Forbidden, (await reader.DeleteAsync("installations/install-b")).StatusCode);
        }

        using (var deleted = await researcher.DeleteAsync("installations/install-b"))
        {
            // Both records and both traces are still there to delete, so neither install-a's
            // withdrawal nor the two refused deletions touched them.
            Assert.Equal("""{"records":2,"traces":2}""", await deleted.Content.ReadAsStringAsync());
        }

        Assert.Equal(0, await CountAsync(researcher, "install-a", "install-b"));
        var audit = await researcher.GetStringAsync("deletions");
        using var lines = JsonDocument.Parse(audit);
        // The audit lists deletions oldest first. The repeated withdrawal has its own line with
        // zero counts, refused requests have none, and requestedBy separates a withdrawal by
        // secret from a deletion by token.
        Assert.Equal(
            [("install-a", 2L, 3L, "installation"), ("install-a", 0L, 0L, "installation"), ("install-b", 2L, 2L, "researcher")],
            lines.RootElement.EnumerateArray().Select(l => (l.GetProperty("installation").GetString(), l.GetProperty("records").GetInt64(), l.GetProperty("traces").GetInt64(), l.GetProperty("requestedBy").GetString())));
        Assert.All(lines.RootElement.EnumerateArray(), l => Assert.True(DateTimeOffset.UtcNow - l.GetProperty("at").GetDateTimeOffset() < TimeSpan.FromMinutes(5)));
        // The secret must appear neither in the audit nor in what the service process has printed.
        Assert.DoesNotContain(secretA, audit + service.Output, StringComparison.Ordinal);
        Assert.DoesNotContain(secretB, audit + service.Output, StringComparison.Ordinal);
        Assert.Equal(HttpStatusCode.Unauthorized, (await game.GetAsync("deletions")).StatusCode);
    }

    /// <summary>
    /// 32 random bytes become 64 lower-case hex characters, different on each call.
    /// </summary>
    private static string Secret() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));

    /// <summary>
    /// KeyHash is the SHA-256 of the secret's hex text, not of the 32 bytes behind it. Withdraw
    /// sends that same text, so the two must keep the same form or the rightful secret would no
    /// longer match.
    /// </summary>
    private static string Trace(string user, int gameover, string secret) => new JsonObject
    {
        ["UserID"] = user,
        ["StartSessionDate"] = "03/15/2025 14:05:09",
        ["GameoverCount"] = gameover,
        ["SessionNumber"] = 4,
        ["Consent"] = new JsonObject
        {
            ["Answer"] = "agreed",
            ["Version"] = new string('a', 64),
            ["KeyHash"] = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(secret))),
        },
    }.ToJsonString();

    private static Task<HttpResponseMessage> Post(HttpClient client, string route, string json) =>
        client.PostAsync(route, new FormUrlEncodedContent([new("data", json)]));

    private static Task<HttpResponseMessage> Withdraw(HttpClient client, string user, string secret) =>
        client.PostAsync("withdrawals", new FormUrlEncodedContent([new("user", user), new("secret", secret)]));

    /// <summary>
    /// Counts session records, not traces, summed over the users given. It reads the list through
    /// the researcher's client, since it needs the token.
    /// </summary>
    private static async Task<int> CountAsync(HttpClient researcher, params string[] users)
    {
        using var list = JsonDocument.Parse(await researcher.GetStringAsync("sessions"));
        return list.RootElement.EnumerateArray().Count(r => users.Contains(r.GetProperty("UserID").GetString()));
    }
}
