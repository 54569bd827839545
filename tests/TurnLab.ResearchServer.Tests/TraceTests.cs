/*
 * Checks how the service takes game traces and joins them to session records, entirely through its
 * HTTP endpoints. Each test posts records and traces as form data, then reads the lists, the CSV
 * export or the dashboard page back. A trace belongs to a record when the link fields copied by
 * TraceOf agree, so tests build the trace from the record and alter a field to break the link. The
 * static helpers also serve the per-turn export tests.
 */
using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace TurnLab.ResearchServer.Tests;

public sealed class TraceTests : IAsyncLifetime
{
    private TestService service = null!;

    /// <summary>
    /// xUnit makes a new instance for each test and each theory row, so each starts with its own
    /// service and an empty database, and exact counts can be asserted.
    /// </summary>
    public async Task InitializeAsync() => service = await TestService.StartAsync();

    public async Task DisposeAsync() => await service.DisposeAsync();

    [Fact]
    public async Task ATraceIsKeptOncePerGameAndItsPreciseDistancesStandBesideTheRecordsInBothExports()
    {
        var record = Records.Valid();
        using (var posted = await service.PostRecordAsync(record.ToJsonString()))
        {
            Assert.Equal(HttpStatusCode.Created, posted.StatusCode);
        }

        var trace = TraceOf(record, 0.91, 1.25);
        using (var first = await PostTraceAsync(trace.ToJsonString()))
        {
            Assert.Equal(HttpStatusCode.Created, first.StatusCode);
        }

        // Sent again (an answer lost on the way): stored once, and the first stays as it was.
        using (var again = await PostTraceAsync(TraceOf(record, 5, 5).ToJsonString()))
        {
            // Only the distances differ from the first post, 5 and 5 against 0.91 and 1.25, while
            // the link fields are the same. The answer is therefore OK with Duplicate set, not
            // Created, and the reads below must still show 0.91 and 1.25.
            Assert.Equal(HttpStatusCode.OK, again.StatusCode);
            Assert.True(JsonDocument.Parse(await again.Content.ReadAsStringAsync()).RootElement.GetProperty("Duplicate").GetBoolean());
        }

        using var list = JsonDocument.Parse(await service.Client.GetStringAsync("traces"));
        var stored = Assert.Single(list.RootElement.EnumerateArray().ToArray());
        Assert.Equal(3, stored.GetProperty("Trace").GetProperty("Taps").GetArrayLength());

        var session = Assert.Single(await service.ListAsync());
        Assert.Equal([0.91, 1.25], session.GetProperty("PreciseDistancesOnTurnArray").EnumerateArray().Select(e => e.GetDouble()));
        var rows = ExportTests.ParseCsv(await service.Client.GetStringAsync("sessions.csv"));
        var cells = rows[0].Zip(rows[1]).ToDictionary(pair => pair.First, pair => pair.Second);
        Assert.Equal("0.91;1.25", cells["PreciseDistancesOnTurnArray"]);
        // The precise column must stand directly to the right of the record's own, so that the two
        // can be compared side by side.
        Assert.Equal(rows[0].IndexOf("DistancesOnTurnArray") + 1, rows[0].IndexOf("PreciseDistancesOnTurnArray"));

        // The dashboard's summary: the records' mean turn distance beside the traces' precise one.
        var page = await service.Client.GetStringAsync("");
        Assert.Contains("data-cell=\"mean-distance\">0.133<", page, StringComparison.Ordinal);
        // 1.080 is (0.91 + 1.25) / 2; had the second post replaced the first, it would be 5.000.
        Assert.Contains("data-cell=\"mean-precise-distance\"><strong>1.080</strong> (1 trace)<", page, StringComparison.Ordinal);
    }

    [Fact]
    public async Task ARecordWithoutATraceHasNoPreciseDistances()
    {
        using (await service.PostRecordAsync(Records.Valid().ToJsonString()))
        {
        }

        // With GameoverCount 9 the trace is for another game than the posted record, so a trace is
        // stored but must not be joined to it.
        using (await PostTraceAsync(TraceOf(Records.Valid().With("GameoverCount", 9), 1).ToJsonString()))
        {
        }

        var session = Assert.Single(await service.ListAsync());
        // The property is still present, as an explicit null; GetProperty would throw if it were
        // left out.
        Assert.Equal(JsonValueKind.Null, session.GetProperty("PreciseDistancesOnTurnArray").ValueKind);
    }

    /// <summary>
    /// In order: no JSON at all, an array instead of an object, a missing UserID, a GameoverCount
    /// that is fractional and then a string, a distance that is not a number, and a SessionNumber
    /// that is a string and then fractional.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1, 2]")]
    [InlineData("{\"StartSessionDate\":\"03/15/2026 14:05:09\",\"GameoverCount\":1}")]
    [InlineData("{\"UserID\":\"u\",\"StartSessionDate\":\"03/15/2026 14:05:09\",\"GameoverCount\":1.5}")]
    [InlineData("{\"UserID\":\"u\",\"StartSessionDate\":\"03/15/2026 14:05:09\",\"GameoverCount\":\"1\"}")]
    [InlineData("{\"UserID\":\"u\",\"StartSessionDate\":\"03/15/2026 14:05:09\",\"GameoverCount\":1,\"PreciseDistancesOnTurnArray\":[\"a\"]}")]
    [InlineData("{\"UserID\":\"u\",\"StartSessionDate\":\"03/15/2026 14:05:09\",\"GameoverCount\":1,\"SessionNumber\":\"7\"}")]
    [InlineData("{\"UserID\":\"u\",\"StartSessionDate\":\"03/15/2026 14:05:09\",\"GameoverCount\":1,\"SessionNumber\":7.5}")]
    public async Task ATraceThatCannotBeLinkedOrReadIsRefused(string json)
    {
        using var answer = await PostTraceAsync(json);
        Assert.Equal(HttpStatusCode.BadRequest, answer.StatusCode);
        using var list = JsonDocument.Parse(await service.Client.GetStringAsync("traces"));
        // A refusal must also leave nothing behind, so the status alone is not enough.
        Assert.Empty(list.RootElement.EnumerateArray());
    }

    private Task<HttpResponseMessage> PostTraceAsync(string json) => PostTraceAsync(service, json);

    /// <summary>
    /// Takes the service as an argument so that other test classes can post to their own.
    /// </summary>
    internal static Task<HttpResponseMessage> PostTraceAsync(TestService service, string json) =>
        service.Client.PostAsync("traces", new FormUrlEncodedContent([new("data", json)]));

    /// <summary>A trace as the game posts it beside the record: its link fields and session number, distances and a few taps.</summary>
    internal static JsonObject TraceOf(JsonObject record, params double[] precise) => new()
    {
        ["UserID"] = record["UserID"]!.GetValue<string>(),
        ["StartSessionDate"] = record["StartSessionDate"]!.GetValue<string>(),
        ["GameoverCount"] = record["GameoverCount"]!.GetValue<int>(),
        ["SessionNumber"] = record["SessionNumber"]!.GetValue<int>(),
        ["PreciseDistancesOnTurnArray"] = new JsonArray([.. precise.Select(d => (JsonNode)d)]),
        ["Taps"] = new JsonArray(new JsonObject { ["Time"] = 0.1 }, new JsonObject { ["Time"] = 0.5 }, new JsonObject { ["Time"] = 0.9 }),
    };
}
