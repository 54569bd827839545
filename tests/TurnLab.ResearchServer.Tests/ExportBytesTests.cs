/*
 * Seeds one fixed study into each store, downloads five export routes and compares every byte with
 * files kept in the ExportBytes folder. SeedAsync posts records and then their traces while a test
 * clock moves by fixed steps, so stored times repeat from run to run. Its values, their order and
 * the steps are all part of the expected bytes: changing any of them means the kept files no
 * longer match.
 */
using System.Net;
using System.Text;
using System.Text.Json.Nodes;

namespace TurnLab.ResearchServer.Tests;

/// <summary>
/// The exports' bytes for one study of awkward records, on each store, against the bytes kept
/// beside this test: a researcher's script that read last month's export must read this month's
/// the same, so no cell, number spelling or column may change unnoticed while the export's
/// reading and writing are made faster.
/// </summary>
public sealed class ExportBytesTests(SessionStoreContractTests.Databases databases) : IClassFixture<SessionStoreContractTests.Databases>
{
    /// <summary>
    /// Read from the test's output folder, so the kept files have to be copied there by the build.
    /// </summary>
    private static readonly string Expected = Path.Combine(AppContext.BaseDirectory, "ExportBytes");

    [Theory]
    [MemberData(nameof(SessionStoreContractTests.Stores), MemberType = typeof(SessionStoreContractTests))]
    public async Task EveryExportWritesTheStudyByteForByteAsBefore(string store)
    {
        // Starts at a fraction of a second, .125, so that the exports' handling of milliseconds is
        // covered too.
        var clock = new TestClock(new DateTimeOffset(2025, 3, 15, 9, 0, 0, 125, TimeSpan.Zero));
        var database = databases.New(store, new ResearchServiceHooks { Time = clock });
        await using var service = await database.StartAsync();
        await SeedAsync(service, clock);
        // A row changed outside the service is left out of the exports, not written half.
        await database.ScalarAsync("UPDATE sessions SET distances_on_turn = '[1,' WHERE user_id = 'damaged'");

        // Differences are gathered and asserted once at the end, so one run reports every route
        // that changed and not just the first.
        var differences = new List<string>();
        foreach (var route in new[] { "sessions.csv", "sessions", "sessions.csv?after=3&limit=4", "sessions?experiment=FastSmall&bots=exclude", "turns.csv" })
        {
            // Bytes, not text: decoding to a string first could hide a change of encoding or a
            // byte order mark.
            var bytes = await service.Client.GetByteArrayAsync(route);
            var file = Path.Combine(Expected, FileName(route));
            var expected = await File.ReadAllBytesAsync(file);
            if (!bytes.AsSpan().SequenceEqual(expected))
            {
                // The store's name is part of the file name, so runs on different stores do not
                // overwrite each other's output.
                var written = Path.Combine(Path.GetTempPath(), $"turnlab-export-{store}-{FileName(route)}");
                await File.WriteAllBytesAsync(written, bytes);
                differences.Add($"{route} on {store} differs from {file} at byte {FirstDifference(bytes, expected)}; it was written to {written}");
            }
        }
        Assert.Empty(differences);
    }

    /// <summary>
    /// Turns a route into a file name: "sessions.csv?after=3&amp;limit=4" becomes
    /// "sessions.csv_after-3_limit-4", which has a dot and is kept, while "sessions" becomes
    /// "sessions.json".
    /// </summary>
    private static string FileName(string route) =>
        new StringBuilder(route).Replace('?', '_').Replace('&', '_').Replace('=', '-').ToString() is var name && name.Contains('.', StringComparison.Ordinal) ? name : name + ".json";

    /// <summary>
    /// When one array is the start of the other, the shorter length is returned: 10 equal bytes
    /// against 12 give 10, the place where the longer one goes on.
    /// </summary>
    private static int FirstDifference(byte[] a, byte[] b)
    {
        var length = Math.Min(a.Length, b.Length);
        for (var i = 0; i < length; i++)
        {
            if (a[i] != b[i])
                return i;
        }
        return length;
    }

    /// <summary>
    /// Records with and without traces, parameters from the game and inferred from the served
    /// table, odd texts and numbers, a trace kept without a session number, and a bot's run.
    /// </summary>
    internal static async Task SeedAsync(TestService service, TestClock clock)
    {
        // Serving the table comes before the records, because records without a trace get their
        // parameters from a table already served. The dated starts, from 09:10 on, lie after this
        // serving at 09:00:00.125.
        using (var table = await service.Client.GetAsync("experiments.tsv"))
            Assert.Equal(HttpStatusCode.OK, table.StatusCode);
        clock.Advance(TimeSpan.FromMinutes(5));

        var played = new JsonObject
        {
            ["Experiment"] = "FastSmall",
            ["Probability"] = 0.25,
            ["BoxSize"] = 0.7,
            ["BoxSpeed"] = 1.4,
            ["EasyTurn"] = new JsonObject { ["min"] = 2, ["max"] = 4 },
            ["HardTurn"] = new JsonObject { ["min"] = 2, ["max"] = 5 },
        };
        // Numbers whose spelling easily changes: a double needing seventeen digits, a small
        // exponent, a whole number and negative zero.
        var traced = Records.Valid("traced").With("StartSessionDate", "03/15/2025 09:10:00").With("PassedTimePeriodsArray", new JsonArray(0.30000000000000004, 1e-7, 2, -0.0));
        // Begins with "=", which a spreadsheet would take for a formula.
        var inferred = Records.Valid("inferred").With("StartSessionDate", "03/15/2025 09:11:00").With("ApplicationVersion", "=1+1");
        // Null texts, dates that cannot be parsed (month 13, hour 25), an empty array, and doubles
        // at the edges of their range: the most negative one and 5e-324, the smallest above zero.
        // The version text holds quotes, a comma and a line break, which CSV must quote.
        var odd = new JsonObject
        {
            ["UserID"] = null,
            ["ApplicationVersion"] = "1.0 \"quoted\", with comma\r\nand a line",
            ["SessionNumber"] = 1,
            ["Strategy"] = null,
            ["StartSessionDate"] = "not a date",
            ["EndSessionDate"] = "13/45/2025 25:61:61",
            ["GameoverCount"] = 1,
            ["TotalGameScore"] = -3,
            ["TurningPoints"] = 0,
            ["PassedTimePeriodsArray"] = new JsonArray(),
            ["DistancesOnTurnArray"] = new JsonArray(1e308, -1.7976931348623157e308, 5e-324, 123456789012345680, 1e15, 1e14, 0.0001, 0.00001),
            ["Level"] = new JsonObject { ["Seed"] = 7, ["Name"] = "Ünïcödé ✓ 速" },
        };
        var withoutSession = Records.Valid("kept-without-session").With("Strategy", "SlowLarge").With("StartSessionDate", "03/15/2025 09:12:00");
        var exactAndZero = Records.Valid("exact-and-zero").With("StartSessionDate", "03/15/2025 09:13:00");
        var bot = Records.Valid("bot").With("ApplicationVersion", "1.0.3+autoplay").With("StartSessionDate", "03/16/2025 00:00:01").With("DistancesOnTurnArray", new JsonArray());
        var damaged = Records.Valid("damaged").With("StartSessionDate", "03/15/2025 09:14:00");
        var formula = Records.Valid("@formula").With("Strategy", "-Baseline").With("StartSessionDate", "03/15/2025 09:15:00");

        // Order matters: the route with after=3 and limit=4 cuts its page from this sequence.
        foreach (var record in new[] { traced, inferred, odd, withoutSession, exactAndZero, bot, damaged, formula })
        {
            clock.Advance(TimeSpan.FromSeconds(1.25));
            using var posted = await service.PostRecordAsync(record.ToJsonString());
            Assert.Equal(HttpStatusCode.Created, posted.StatusCode);
        }

        var traces = new[]
        {
            TraceTests.TraceOf(traced, 0.91, 1.25, 1e-9).With("Experiment", played).With("ExperimentTableHash", "0123abcd".PadRight(64, 'e')).With("GameId", "traced/4/2")
                .With("Consent", new JsonObject { ["Answer"] = "agreed", ["Time"] = "2025-03-15T09:00:00Z", ["Version"] = "ff".PadRight(64, '0') }),
            // The record without a user is linked to a trace of the empty user, as before.
            TraceTests.TraceOf(Records.Valid("").With("StartSessionDate", "not a date").With("GameoverCount", 1).With("SessionNumber", 1)).With("GameId", "\"odd\", =game"),
            TraceTests.TraceOf(withoutSession, 3.5).Without("SessionNumber"),
            TraceTests.TraceOf(exactAndZero, 7).Without("SessionNumber"),
            TraceTests.TraceOf(exactAndZero, 8).With("Experiment", new JsonObject { ["Experiment"] = "half" }),
            TraceTests.TraceOf(bot),
        };
        // Sent only after all records are stored, each half a second after the last.
        foreach (var trace in traces)
        {
            clock.Advance(TimeSpan.FromSeconds(0.5));
            using var posted = await TraceTests.PostTraceAsync(service, trace.ToJsonString());
            Assert.Equal(HttpStatusCode.Created, posted.StatusCode);
        }
    }
}
