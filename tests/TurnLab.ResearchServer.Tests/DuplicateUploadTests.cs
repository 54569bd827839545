/*
 * Checks that the service recognises a record it already holds by its content, whether the repeat
 * comes later, at the same moment or in another spelling. Each test posts through the shared
 * service field and reads three signs: the status (201 when stored, 200 when already there), the
 * Id in the answer and the number of stored records. The exact counts rely on a store that starts
 * empty; xUnit creates a new instance of the class for each test case, so InitializeAsync starts a
 * service for each.
 */
using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace TurnLab.ResearchServer.Tests;

public sealed class DuplicateUploadTests : IAsyncLifetime
{
    private TestService service = null!;

    public async Task InitializeAsync() => service = await TestService.StartAsync();

    public async Task DisposeAsync() => await service.DisposeAsync();

    [Fact]
    public async Task ARecordPostedAgainIsStoredOnceAndBothPostsSucceed()
    {
        var json = Records.Valid().ToJsonString();

        using var first = await service.PostRecordAsync(json);
        using var second = await service.PostRecordAsync(json);

        Assert.Equal(HttpStatusCode.Created, first.StatusCode);
        Assert.Equal(HttpStatusCode.OK, second.StatusCode);
        // The repeat is answered with the Id of the stored record, so a client that retries learns
        // the same Id as the first time.
        Assert.Equal(await IdOf(first), await IdOf(second));
        Assert.Equal(1, await service.CountAsync());
    }

    [Fact]
    public async Task ConcurrentIdenticalPostsAreStoredOnce()
    {
        var json = Records.Valid().ToJsonString();

        // The posts are all started before any is awaited, so they can overlap inside the service.
        // A check for an existing record followed by a separate insert could let two of them
        // through.
        var answers = await Task.WhenAll(Enumerable.Range(0, 20).Select(_ => service.PostRecordAsync(json)));

        Assert.All(answers, answer => Assert.True(answer.IsSuccessStatusCode, answer.StatusCode.ToString()));
        // Exactly one post may report that it stored the record; the other 19 succeed and carry
        // the same Id.
        Assert.Single(answers, answer => answer.StatusCode == HttpStatusCode.Created);
        Assert.Single((await Task.WhenAll(answers.Select(IdOf))).Distinct());
        Assert.Equal(1, await service.CountAsync());
    }

    public static TheoryData<string, bool> Variants => new()
    {
        { "same content, other spacing, key order and number spelling", true },
        { "one distance differs", false },
        { "only the game over count differs", false },
        { "an extra key added", false },
    };

    [Theory]
    [MemberData(nameof(Variants))]
    public async Task IdentityIsTheRecordsContent(string variant, bool isDuplicate)
    {
        var original = Records.Valid();
        // The variant's text is both the label of the case and the key of this switch, so a new
        // row in Variants needs an arm here or the test throws.
        var other = variant switch
        {
            "same content, other spacing, key order and number spelling" => Respelled(original),
            "one distance differs" => Records.Valid().With("DistancesOnTurnArray", new JsonArray(0.1, 0.35, -0.06)).ToJsonString(),
            "only the game over count differs" => Records.Valid().With("GameoverCount", 3).ToJsonString(),
            "an extra key added" => Records.Valid().With("LevelSeed", 1).ToJsonString(),
            _ => throw new ArgumentOutOfRangeException(nameof(variant)),
        };

        using var first = await service.PostRecordAsync(original.ToJsonString());
        using var second = await service.PostRecordAsync(other);

        Assert.Equal(HttpStatusCode.Created, first.StatusCode);
        Assert.Equal(isDuplicate ? HttpStatusCode.OK : HttpStatusCode.Created, second.StatusCode);
        Assert.Equal(isDuplicate ? 1 : 2, await service.CountAsync());
    }

    // The same record as another serializer might write it: indented, keys reversed, 0.5 as 5e-1.
    private static string Respelled(JsonObject record)
    {
        // A JsonNode can have only one parent, so each value is cloned before it goes into the new
        // object.
        var reversed = new JsonObject(record.Reverse().Select(field => KeyValuePair.Create(field.Key, field.Value?.DeepClone())));
        var text = reversed.ToJsonString(new JsonSerializerOptions { WriteIndented = true }).Replace("0.5,", "5e-1,", StringComparison.Ordinal);
        // Makes sure the replacement took place. If the valid record no longer held a 0.5 followed
        // by a comma, the case would pass without testing number spelling.
        Assert.Contains("5e-1,", text, StringComparison.Ordinal);
        return text;
    }

    private static async Task<long> IdOf(HttpResponseMessage answer)
    {
        using var body = JsonDocument.Parse(await answer.Content.ReadAsStringAsync());
        return body.RootElement.GetProperty("Id").GetInt64();
    }
}
