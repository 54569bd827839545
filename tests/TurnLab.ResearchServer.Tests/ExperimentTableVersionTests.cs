/*
 * Covers tables uploaded with PUT: which are refused, which one is served, and which one's
 * parameters are exported beside each record. Fixture starts a service with a table file and an
 * access token, and wraps the upload, export and post requests. Two constant tables with different
 * Baseline values let a result show which table it came from. ExportScenarioAsync depends on time:
 * a record is matched by its start date against the tables served until then, so its fetches,
 * uploads and posts must keep their order.
 */
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace TurnLab.ResearchServer.Tests;

/// <summary>Uploaded experiment tables: checked with the game's reader, kept as versions, and matched to records in the exports.</summary>
public sealed class ExperimentTableVersionTests
{
    /// <summary>
    /// Every Baseline value here differs from the one in UploadedTable, so a mix-up of the two
    /// tables shows in any column.
    /// </summary>
    private const string FileTable = "Experiment\tBaseline\nProbability\t0.5\nBoxSize\t1\nBoxSpeed\t1\nEasyTurn\t1\t2\nHardTurn\t3\t7\n" +
        "Experiment\tFastSmall\nProbability\t0.5\nBoxSize\t0.7\nBoxSpeed\t1.4\nEasyTurn\t2\t4\nHardTurn\t2\t5\n";

    /// <summary>
    /// Leaves out FastSmall on purpose: the export scenario needs an experiment that only the older
    /// table holds.
    /// </summary>
    private const string UploadedTable = "Experiment\tBaseline\nProbability\t1\nBoxSize\t2.5\nBoxSpeed\t0.5\nEasyTurn\t4\t6\nHardTurn\t8\t9\n";

    /// <summary>
    /// Each row holds a label, the bytes to upload and a piece of the reason the answer must
    /// contain.
    /// </summary>
    public static TheoryData<string, byte[], string> UnreadableTables => new()
    {
        { "empty", [], "no experiment" },
        { "no experiment line", Encoding.UTF8.GetBytes("Probability\t0.5\nBoxSize\t1\n"), "no experiment" },
        { "only the no-experiment name", Encoding.UTF8.GetBytes("Experiment\tNoExperiment\nBoxSize\t1\n"), "no experiment" },
        { "experiment without a name", Encoding.UTF8.GetBytes("Experiment\t\nBoxSize\t1\n"), "no experiment" },
        { "range line one cell short", Encoding.UTF8.GetBytes("Experiment\tA\nEasyTurn\t1\n"), "cannot read this table" },
        { "experiment line without its name cell", Encoding.UTF8.GetBytes("Experiment\n"), "cannot read this table" },
        { "not UTF-8", [0x45, 0x78, 0xff, 0xfe, 0x0a], "not UTF-8" },
    };

    [Theory]
    [MemberData(nameof(UnreadableTables))]
    public async Task ATableTheGameCannotReadIsRefusedWithTheReasonAndChangesNothing(string name, byte[] table, string reason)
    {
        await using var fixture = await Fixture.StartAsync();
        // A good table goes in first, so that the last assertion can tell "unchanged" from "fell
        // back to the file": after the refusal the upload must still be served.
        using var good = await fixture.UploadAsync(Encoding.UTF8.GetBytes(UploadedTable));
        Assert.Equal(HttpStatusCode.Created, good.StatusCode);

        using var refused = await fixture.UploadAsync(table);

        Assert.Contains(reason, await refused.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        // Passes the label as the message, so a failure names the table that was wrongly accepted.
        Assert.True(refused.StatusCode == HttpStatusCode.BadRequest, name);
        Assert.Equal(UploadedTable, await fixture.Service.Client.GetStringAsync("experiments.tsv"));
    }

    [Fact]
    public async Task AnUploadIsServedFromThenOnAndNeedsTheToken()
    {
        await using var fixture = await Fixture.StartAsync();
        Assert.Equal(FileTable, await fixture.Service.Client.GetStringAsync("experiments.tsv"));

        // Sent directly through the client and not through UploadAsync, which would add the token.
        // The table served afterwards must still be the file's.
        using var anonymous = await fixture.Service.Client.PutAsync("experiments.tsv", new StringContent(UploadedTable));
        Assert.Equal(HttpStatusCode.Unauthorized, anonymous.StatusCode);
        Assert.Equal(FileTable, await fixture.Service.Client.GetStringAsync("experiments.tsv"));

        using var uploaded = await fixture.UploadAsync(Encoding.UTF8.GetBytes(UploadedTable));
        Assert.Equal(HttpStatusCode.Created, uploaded.StatusCode);
        using var answer = JsonDocument.Parse(await uploaded.Content.ReadAsStringAsync());
        // The hash is taken over the uploaded bytes and written as lower-case hex, so a client can
        // compute it and compare.
        Assert.Equal(Sha256(UploadedTable), answer.RootElement.GetProperty("Hash").GetString());
        Assert.Equal(["Baseline"], answer.RootElement.GetProperty("Experiments").EnumerateArray().Select(e => e.GetString()));
        Assert.Equal(UploadedTable, await fixture.Service.Client.GetStringAsync("experiments.tsv"));
    }

    /// <summary>Records before any table, between the file's table and an upload, and after it; run on either database.</summary>
    internal static async Task ExportScenarioAsync(string? postgresConnectionString)
    {
        await using var fixture = await Fixture.StartAsync(postgresConnectionString);
        // Before any table was served: no parameters.
        await fixture.PostAsync("early", "Baseline", new DateTime(2020, 1, 1, 12, 0, 0, DateTimeKind.Utc));

        // Fetched for its effect and not its text: the file's table has to be served before the
        // next record's start to be matched to it.
        await fixture.Service.Client.GetStringAsync("experiments.tsv");
        // Record dates carry whole seconds only. Cutting 12:00:05.3 down to 12:00:05 would place
        // the record before the fetch just made, so the time is moved up to 12:00:06.
        var betweenTables = NextWholeSecond(DateTime.UtcNow);
        await fixture.PostAsync("file-baseline", "Baseline", betweenTables);

        // The chosen start may still lie ahead of the clock. Waiting until it has passed by 50 ms
        // ensures that the upload comes after the record's start; otherwise the record could be
        // matched to the new table.
        while (DateTime.UtcNow <= betweenTables.AddMilliseconds(50))
            await Task.Delay(50);
        using (var uploaded = await fixture.UploadAsync(Encoding.UTF8.GetBytes(UploadedTable)))
            Assert.Equal(HttpStatusCode.Created, uploaded.StatusCode);
        await fixture.Service.Client.GetStringAsync("experiments.tsv");
        // Moves the start one second further past the fetch: at 12:00:08.4 the records are dated
        // 12:00:10.
        var afterUpload = NextWholeSecond(DateTime.UtcNow).AddSeconds(1);
        await fixture.PostAsync("upload-baseline", "Baseline", afterUpload);
        // The new table has no FastSmall: the latest table that holds it is the file.
        await fixture.PostAsync("upload-fastsmall", "FastSmall", afterUpload);
        // Has a valid date but a name that neither table holds, so its parameters must stay empty
        // and not be borrowed from another experiment.
        await fixture.PostAsync("unknown", "NotInAnyTable", afterUpload);

        var csv = await fixture.GetAsync("sessions.csv");
        var lines = csv.Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        var header = lines[0].Split(',');
        // Reduces each row to seven cells joined by spaces, keyed by user. Splitting at every
        // comma ignores quoting, so a comma inside a quoted cell would shift the cells after it;
        // the columns read here must not come after such a cell.
        var rows = lines.Skip(1).Select(line => line.Split(',')).ToDictionary(
            cells => cells[Array.IndexOf(header, "UserID")].Trim('"'),
            cells => string.Join(' ', new[] { "BoxSize", "BoxSpeed", "EasyTurnMin", "EasyTurnMax", "HardTurnMin", "HardTurnMax", "ExperimentTableHash" }
                .Select(column => cells[Array.IndexOf(header, column)])));
        var fileHash = Sha256(FileTable);
        var uploadHash = Sha256(UploadedTable);
        // Seven empty cells joined by six spaces.
        Assert.Equal("      ", rows["early"]);
        Assert.Equal($"1 1 1 2 3 7 {fileHash}", rows["file-baseline"]);
        Assert.Equal($"2.5 0.5 4 6 8 9 {uploadHash}", rows["upload-baseline"]);
        // The values and the hash must come from the same table: the upload is newer, but
        // FastSmall is found only in the file.
        Assert.Equal($"0.7 1.4 2 4 2 5 {fileHash}", rows["upload-fastsmall"]);
        Assert.Equal("      ", rows["unknown"]);

        using var json = JsonDocument.Parse(await fixture.GetAsync("sessions"));
        var byUser = json.RootElement.EnumerateArray().ToDictionary(r => r.GetProperty("UserID").GetString()!, r => r.GetProperty("ExperimentParameters"));
        // The JSON export marks a missing match with an explicit null, where the CSV has blank
        // cells.
        Assert.Equal(JsonValueKind.Null, byUser["early"].ValueKind);
        Assert.Equal(2.5, byUser["upload-baseline"].GetProperty("BoxSize").GetDouble());
        Assert.Equal(8, byUser["upload-baseline"].GetProperty("HardTurn").GetProperty("min").GetInt32());
        Assert.Equal(uploadHash, byUser["upload-baseline"].GetProperty("TableHash").GetString());
        Assert.Equal(fileHash, byUser["upload-fastsmall"].GetProperty("TableHash").GetString());
    }

    /// <summary>
    /// Drops the fraction and then adds a second, so the result is always later than the input:
    /// 12:00:05.3 and 12:00:05.0 both become 12:00:06.
    /// </summary>
    private static DateTime NextWholeSecond(DateTime time) =>
        new DateTime(time.Ticks - time.Ticks % TimeSpan.TicksPerSecond, DateTimeKind.Utc).AddSeconds(1);

    private static string Sha256(string text) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)));

    /// <summary>
    /// Owns the service and the temporary folder with its table file; disposing it ends both.
    /// </summary>
    private sealed class Fixture : IAsyncDisposable
    {
        private const string Token = "table-test-token";
        private readonly string folder;

        private Fixture(TestService service, string folder)
        {
            Service = service;
            this.folder = folder;
        }

        public TestService Service { get; }

        public static async Task<Fixture> StartAsync(string? postgresConnectionString = null)
        {
            var folder = Directory.CreateTempSubdirectory("turnlab-tables-").FullName;
            var path = Path.Combine(folder, "table.tsv");
            await File.WriteAllTextAsync(path, FileTable);
            // Setting a token makes the service demand it for uploads, so UploadAsync and GetAsync
            // send it as a bearer token.
            var service = await TestService.StartAsync(path, postgresConnectionString, configure: options => options.AccessToken = Token);
            return new Fixture(service, folder);
        }

        /// <summary>
        /// Returns the answer whatever its status, since some tests expect a refusal; the caller
        /// disposes it.
        /// </summary>
        public Task<HttpResponseMessage> UploadAsync(byte[] table)
        {
            var request = new HttpRequestMessage(HttpMethod.Put, "experiments.tsv") { Content = new ByteArrayContent(table) };
            request.Content.Headers.ContentType = new MediaTypeHeaderValue("text/tab-separated-values");
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", Token);
            return Service.Client.SendAsync(request);
        }

        /// <summary>
        /// For exports that must succeed: an error status throws here, before its body could be
        /// mistaken for data.
        /// </summary>
        public async Task<string> GetAsync(string route)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, route);
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", Token);
            using var answer = await Service.Client.SendAsync(request);
            answer.EnsureSuccessStatusCode();
            return await answer.Content.ReadAsStringAsync();
        }

        /// <summary>
        /// Only the user, experiment and start vary. Requiring 201 also means that each call must
        /// differ from the earlier ones, as a repeated record would be answered with 200.
        /// </summary>
        public async Task PostAsync(string user, string experiment, DateTime start)
        {
            var record = Records.Valid(user)
                .With("Strategy", experiment)
                .With("StartSessionDate", start.ToString("MM/dd/yyyy HH:mm:ss", CultureInfo.InvariantCulture));
            using var answer = await Service.PostRecordAsync(record.ToJsonString());
            Assert.Equal(HttpStatusCode.Created, answer.StatusCode);
        }

        public async ValueTask DisposeAsync()
        {
            // The service stops first, so that it no longer uses the table file when the folder is
            // deleted.
            await Service.DisposeAsync();
            Directory.Delete(folder, recursive: true);
        }
    }
}
