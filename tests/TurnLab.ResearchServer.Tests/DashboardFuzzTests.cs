/*
 * Fills one service with fuzzed and hand-made odd records over several batches and reads
 * everything back after each. CsCheck supplies the fuzzed posts and calls the sample function once
 * per batch; that function also posts its share of OddRecords, each with a trace from TraceOf. The
 * routes to read are then built partly from what the service lists, so stored names come back as
 * filters. The batch counter and the user list live outside the function and carry over, which is
 * why the batches must run one at a time.
 */
using System.Net;
using System.Text.Json.Nodes;
using CsCheck;
using Xunit.Abstractions;

namespace TurnLab.ResearchServer.Tests;

/// <summary>
/// No stored record can take the dashboard or an export down: the record fuzzer's posts, and
/// records that are valid but odd (fields missing or null, the first and last days a date can
/// name, the largest numbers, empty and long arrays, very long names, a trace whose numbers are
/// huge), go in batch by batch, and after each batch every view of the dashboard and every export
/// must answer without a 5xx.
/// </summary>
public sealed class DashboardFuzzTests(ITestOutputHelper output)
{
    /// <summary>
    /// Serves both as CsCheck's number of samples and as the divisor that shares out the odd
    /// records, so the two stay in step.
    /// </summary>
    private const int Batches = 6;
    private const int FuzzedPostsPerBatch = 150;

    [Fact]
    public async Task EveryDashboardViewAndExportAnswersWhateverRecordsAreStored()
    {
        // Posts follow one another quickly here. A refusal for rate would pass the check on fuzzed
        // posts, being below 500, but would leave nothing stored to test.
        await using var service = await TestService.StartAsync(configure: options => options.SessionPostsPerSecond = 0);
        // Built once as a list, since every batch takes its part by position.
        var odd = OddRecords().ToList();
        var users = new List<string>();
        var batch = 0;
        // One sample is one batch; the service keeps what every batch before it stored.
        await PostFuzzTests.PostGen.Body.Array[FuzzedPostsPerBatch].SampleAsync(async posts =>
        {
            foreach (var post in posts)
            {
                // The bytes are sent as generated, and the content type is added without
                // validation so that malformed ones reach the service too.
                using var content = new ByteArrayContent(post.Bytes);
                if (post.ContentType is not null)
                    content.Headers.TryAddWithoutValidation("Content-Type", post.ContentType);
                using var answer = await service.Client.PostAsync("sessions", content);
                // Refusing a fuzzed post is a proper answer; only a server error fails.
                Assert.True((int)answer.StatusCode < 500, $"{answer.StatusCode} for {post}");
            }
            // With 20 records and 6 batches the starts are 0, 3, 6, 10, 13 and 16, and each batch
            // takes 4. The extra one makes up for the rounded division, so none is missed, and a
            // few, such as number 3, are posted in two batches.
            foreach (var record in odd.Skip(batch * odd.Count / Batches).Take(odd.Count / Batches + 1))
            {
                using var answer = await service.PostRecordAsync(record.ToJsonString());
                Assert.True(answer.StatusCode is HttpStatusCode.Created or HttpStatusCode.OK or HttpStatusCode.BadRequest, $"{answer.StatusCode} for {record.ToJsonString()}");
                // A record with a null UserID has no id to ask for later and is passed over.
                if (record["UserID"]?.GetValue<string>() is { } user)
                    users.Add(user);
                // Sent even when the record was refused. TraceOf clones the values it shares with
                // the record, because a JsonNode can have only one parent.
                using var trace = await service.Client.PostAsync("traces", new FormUrlEncodedContent([new("data", TraceOf(record).ToJsonString())]));
                Assert.True((int)trace.StatusCode < 500, $"{trace.StatusCode} for the trace of {record.ToJsonString()}");
            }

            var listed = await service.ListAsync();
            var experiments = listed.Select(r => r.GetProperty("Strategy").ToString()).Distinct().Take(3);
            // The last two ids posted are added so that the newest odd ones are asked for even if
            // they are not among the first three listed. In the fifth batch these are the emoji id
            // and odd-016. The empty string asks with a parameter that has no value.
            var installations = listed.Select(r => r.GetProperty("UserID").ToString()).Distinct().Take(3).Concat(users.TakeLast(2)).Append("");
            string[] views =
            [
                "", "?bots=include", "?from=0001-01-01&to=9999-12-31", "?from=2025-03-15&to=2025-03-15",
                .. experiments.Select(e => "?experiment=" + Uri.EscapeDataString(e)),
                .. installations.Select(i => "?installation=" + Uri.EscapeDataString(i)),
            ];
            // Each view is read as a page and as three exports. At most 13 views make 52 routes,
            // and the two unfiltered ones bring that to 54.
            foreach (var route in views.Select(v => "/" + v).Concat(views.SelectMany(v => new[] { "sessions" + v, "sessions.csv" + v, "sessions.parquet" + v })).Concat(["traces", "sessions/count"]))
            {
                using var answer = await service.Client.GetAsync(route);
                var text = await answer.Content.ReadAsStringAsync();
                Assert.True((int)answer.StatusCode < 500, $"batch {batch}: GET {route} answered {(int)answer.StatusCode}: {text[..Math.Min(text.Length, 2000)]}");
            }
            output.WriteLine($"batch {batch}: {listed.Length} records stored, {views.Length} views and their exports answered");
            // Moves on only after every route has answered, so failure messages name the right
            // batch.
            batch++;
        }, iter: Batches, threads: 1, print: posts => $"{posts.Length} posts");
    }

    /// <summary>Records the wire form allows, at its edges.</summary>
    private static IEnumerable<JsonObject> OddRecords()
    {
        var n = 0;
        JsonObject Next() => Records.Valid($"odd-{n++:D3}");
        yield return Next().With("UserID", null);
        yield return Next().With("Strategy", null);
        yield return Next().With("ApplicationVersion", null);
        yield return Next().With("StartSessionDate", null).With("EndSessionDate", null);
        // The first second a DateTime can hold; any step back from it, as for a time zone, would
        // overflow.
        yield return Next().With("StartSessionDate", "01/01/0001 00:00:00").With("EndSessionDate", "01/01/0001 00:00:01");
        yield return Next().With("StartSessionDate", "12/31/9999 23:59:59").With("EndSessionDate", "12/31/9999 23:59:59");
        // Has the shape of a date, but neither the day nor the time exists.
        yield return Next().With("StartSessionDate", "02/30/2025 25:61:61");
        yield return Next().With("StartSessionDate", "not a date at all");
        yield return Next().With("StartSessionDate", "");
        // Two of these distances added together pass the largest double and give infinity, so a
        // sum depends on the order taken. The lists also differ in length, three against four.
        yield return Next().With("DistancesOnTurnArray", new JsonArray(1e308, -1e308, 1e308)).With("PassedTimePeriodsArray", new JsonArray(1e308, -1e308, 5e-324, 0));
        yield return Next().With("DistancesOnTurnArray", new JsonArray()).With("PassedTimePeriodsArray", new JsonArray());
        // The distances sum to about 1.25e307, which a double still holds, but their squares do
        // not fit.
        yield return Next().With("DistancesOnTurnArray", new JsonArray([.. Enumerable.Range(0, 5000).Select(i => (JsonNode)(i * 1e300))]));
        // Any sum of this score with another positive one needs more than 32 bits.
        yield return Next().With("TotalGameScore", int.MaxValue).With("GameoverCount", int.MaxValue).With("SessionNumber", int.MinValue);
        yield return Next().With("TotalGameScore", int.MinValue).With("GameoverCount", int.MinValue).With("TurningPoints", int.MinValue);
        yield return Next().With("Strategy", new string('S', 10_000)).With("UserID", new string('u', 10_000));
        // Mixes markup, a right-to-left override, a combining accent, an emoji outside the basic
        // plane and characters that HTML, CSV and query strings each treat specially.
        yield return Next().With("Strategy", "<script>alert(1)</script>\u202e\u0301").With("UserID", "\ud83d\ude00 & \" ' <b>");
        yield return Next().With("ApplicationVersion", "1.0+autoplay");
        // Here the fields are absent altogether, which is a different case from the empty arrays
        // above.
        yield return Next().Without("DistancesOnTurnArray").Without("PassedTimePeriodsArray");
        yield return Next().With("Strategy", "").With("UserID", "");
        // Ends a day before it starts, so its length comes out as minus 24 hours.
        yield return Next().With("StartSessionDate", "03/15/2025 14:05:09").With("EndSessionDate", "03/14/2025 14:05:09");
    }

    /// <summary>A trace linked to <paramref name="record"/> whose numbers are as odd as its own.</summary>
    private static JsonObject TraceOf(JsonObject record) => new()
    {
        ["UserID"] = record["UserID"]?.DeepClone(),
        ["StartSessionDate"] = record["StartSessionDate"]?.DeepClone(),
        ["GameoverCount"] = record["GameoverCount"]?.DeepClone(),
        ["SessionNumber"] = record["SessionNumber"]?.DeepClone(),
        ["Taps"] = new JsonArray(new JsonObject { ["Distance"] = 1e308, ["PreciseDistance"] = -1e308, ["Time"] = 1e308 }),
        ["PreciseDistancesOnTurnArray"] = new JsonArray(1e308, -1e308, 0),
    };
}
