using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;

namespace TurnLab.ResearchServer.Tests;

/// <summary>
/// What one large post costs the service in memory, from its body's arrival to its stored row:
/// near the body's own size, so the few large posts let through at once cannot exhaust the
/// machine. What it may cost: the posted bytes kept once, and a long text field once more as .NET
/// text (two bytes a character); nothing else grows with the body (it cost four to eight times
/// the body before, on either store). Measured as everything the process allocates during the post, sent from
/// bytes encoded beforehand so that the client itself allocates almost nothing meanwhile.
/// It runs alone: what the process allocates would count the tests beside it too.
/// </summary>
[Collection(nameof(PostMemoryTests))]
public sealed class PostMemoryTests(SessionStoreContractTests.Databases databases) : IClassFixture<SessionStoreContractTests.Databases>
{
    private static readonly string[] ShapeNames = ["a long text field", "two long arrays", "a long extra key"];

    // What each shape costs at least, in times the body's size, as measured on either store: the
    // body kept once and the long text once more as .NET text (3.0), the body and the arrays' numbers
    // (2.2), the body and the extra key's text kept verbatim (2.0). A busy machine adds to a post's
    // cost what the process allocates meanwhile (up to half the body's size was seen): the limit is
    // the floor and three quarters of the body more, still well below the four to eight times of old.
    private static double Floor(string shape) => shape switch
    {
        "a long text field" => 3.0,
        "two long arrays" => 2.2,
        _ => 2.0,
    };

    private const double Margin = 0.75;

    public static TheoryData<string, string> Shapes
    {
        get
        {
            var data = new TheoryData<string, string>();
            foreach (var store in SessionStoreContractTests.StoreNames)
            {
                foreach (var shape in ShapeNames)
                    data.Add(store, shape);
            }
            return data;
        }
    }

    private static JsonObject Build(string shape, string userId) => shape switch
    {
        "a long text field" => Records.Valid(userId).With("Strategy", new string('s', 3_900_000)),
        "two long arrays" => Records.Valid(userId)
            .With("PassedTimePeriodsArray", new JsonArray(Enumerable.Range(0, 50_000).Select(i => (JsonNode)(i * 0.37 + 0.123456)).ToArray()))
            .With("DistancesOnTurnArray", new JsonArray(Enumerable.Range(0, 50_000).Select(i => (JsonNode)(i * 0.011 + 0.0987654)).ToArray())),
        _ => Records.Valid(userId).With("Notes", new string('n', 3_900_000)),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public async Task ALargePostCostsLittleMoreThanItsOwnSize(string store, string shape)
    {
        await using var service = await databases.New(store).StartAsync();
        using var http = new HttpClient { BaseAddress = service.Host.BaseAddress, Timeout = TimeSpan.FromMinutes(1) };
        static byte[] Body(string shape, int i) => Encoding.ASCII.GetBytes("data=" + Uri.EscapeDataString(Build(shape, $"memory {i}").ToJsonString()));

        async Task<long> PostAsync(byte[] body)
        {
            using var content = new ByteArrayContent(body);
            content.Headers.ContentType = new MediaTypeHeaderValue("application/x-www-form-urlencoded");
            var before = GC.GetTotalAllocatedBytes(precise: true);
            using var answer = await http.PostAsync("sessions", content);
            var allocated = GC.GetTotalAllocatedBytes(precise: true) - before;
            Assert.Equal(HttpStatusCode.Created, answer.StatusCode);
            return allocated;
        }

        // The first pays for compiling and for filling the buffer pools; of the others, the least
        // is the post's own cost, the rest being whatever else ran in the process meanwhile.
        await PostAsync(Body(shape, 0));
        var least = long.MaxValue;
        var size = 0;
        for (var i = 1; i <= 8; i++)
        {
            var body = Body(shape, i);
            size = body.Length;
            least = Math.Min(least, await PostAsync(body));
        }

        Console.WriteLine($"{store}, {shape}: body {size / 1048576.0:F2} MiB, allocated {least / 1048576.0:F2} MiB ({(double)least / size:F1}x)");
        var limit = Floor(shape) + Margin;
        Assert.True(least < limit * size, $"{store}, {shape}: a post of {size} bytes allocated {least} bytes ({(double)least / size:F2} times its size; at least {Floor(shape)} times is its own, the limit {limit} times)");
    }
}

[CollectionDefinition(nameof(PostMemoryTests), DisableParallelization = true)]
public sealed class PostMemoryCollection;
